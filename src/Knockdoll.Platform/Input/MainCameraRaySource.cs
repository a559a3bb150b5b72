using System.Numerics;
using Knockdoll.Platform.Cameras;
using Knockdoll.Platform.Math;

namespace Knockdoll.Platform.Input;

/// <summary>Rays from the scene's main camera: what the touch layer uses unless told otherwise.</summary>
public sealed class MainCameraRaySource : IPointerRaySource
{
    private readonly Engine engine;

    public MainCameraRaySource(Engine engine) => this.engine = engine ?? throw new ArgumentNullException(nameof(engine));

    public bool TryGetRay(Vector2 windowPixel, out Ray ray)
    {
        var camera = Camera.FindMain(engine.Scene);
        if (camera is null)
        {
            ray = default;
            return false;
        }
        ray = camera.ScreenPointToRay(windowPixel);
        return true;
    }
}
