using System.Numerics;
using Knockdoll.Platform.Input;
using Knockdoll.Platform.Math;

namespace Knockdoll.Platform.Tests.Input;

/// <summary>A pinhole camera for picking tests: at <see cref="Position"/>, looking along +z, 540x960 pixels.</summary>
internal sealed class PinholeRaySource : IPointerRaySource
{
    public const float WIDTH = 540f;
    public const float HEIGHT = 960f;
    private static readonly float tanHalf = MathF.Tan(25f * MathF.PI / 180f);

    public Vector3 Position { get; set; } = new(0f, 0f, -10f);

    public bool TryGetRay(Vector2 pixel, out Ray ray)
    {
        float ndcX = 2f * pixel.X / WIDTH - 1f;
        float ndcY = 1f - 2f * pixel.Y / HEIGHT;
        ray = new Ray(Position, new Vector3(ndcX * tanHalf * WIDTH / HEIGHT, ndcY * tanHalf, 1f));
        return true;
    }

    public Vector2 ToPixel(Vector3 world)
    {
        var d = world - Position;
        float ndcX = d.X / (d.Z * tanHalf * WIDTH / HEIGHT);
        float ndcY = d.Y / (d.Z * tanHalf);
        return new Vector2((ndcX + 1f) * 0.5f * WIDTH, (1f - ndcY) * 0.5f * HEIGHT);
    }
}

internal sealed class InputRig
{
    public InputRig()
    {
        Engine = new Engine { RethrowComponentErrors = true };
        Camera = new PinholeRaySource();
        Touch = InputSetup.Install(Engine, Camera);
        Host = new HeadlessHost(Engine);
    }

    public Engine Engine { get; }
    public PinholeRaySource Camera { get; }
    public TouchInputSystem Touch { get; }
    public HeadlessHost Host { get; }
    public Pointer Pointer => Engine.RequireService<Pointer>();

    /// <summary>A selectable, draggable handle at <paramref name="position"/> on <paramref name="plane"/>.</summary>
    public (Selectable Selectable, DragMover Mover) AddHandle(string name, Vector3 position, DragPlane? plane, float radius = 0.3f)
    {
        var o = Engine.Scene.CreateObject(name);
        o.Transform.Position = position;
        var s = o.AddComponent<Selectable>();
        s.PickRadius = radius;
        var m = o.AddComponent<DragMover>();
        m.Plane = plane;
        return (s, m);
    }

    public DragPlane AddPlane(string name, Vector3 position)
    {
        var o = Engine.Scene.CreateObject(name);
        o.Transform.Position = position;
        return o.AddComponent<DragPlane>();
    }

    public void Frame() => Host.RunFrames(1);
}
