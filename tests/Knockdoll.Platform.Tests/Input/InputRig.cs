using System.Numerics;
using Knockdoll.Platform.Input;
using Knockdoll.Platform.Cameras;

namespace Knockdoll.Platform.Tests.Input;

internal sealed class InputRig
{
    public InputRig()
    {
        Engine = new Engine { RethrowComponentErrors = true };
        var cam = Engine.Scene.CreateObject("Main Camera");
        cam.Tag = Camera.MAIN_CAMERA_TAG;
        cam.Transform.Position = new Vector3(0f, 0f, -10f);
        Camera = cam.AddComponent<Camera>();
        Touch = InputSetup.Install(Engine);
        Host = new HeadlessHost(Engine);
    }

    public Engine Engine { get; }
    /// <summary>The main camera: 10 units behind the origin, looking along +z, 540x960 pixels.</summary>
    public Camera Camera { get; }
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

    public Vector2 ToPixel(Vector3 world)
    {
        var p = Camera.WorldToScreenPoint(world);
        return new Vector2(p.X, p.Y);
    }
}
