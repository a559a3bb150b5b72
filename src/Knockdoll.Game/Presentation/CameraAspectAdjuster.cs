using Knockdoll.Platform.Cameras;
using Knockdoll.Platform.Math;
using Knockdoll.Platform.Scene;

namespace Knockdoll.Game.Presentation;

/// <summary>On the main camera: moves it along its view direction once per level so the fighters fit the screen's shape.</summary>
public sealed class CameraAspectAdjuster : Component
{
    /// <summary>World units along the camera's forward direction (positive: closer) from the aspect ratio (width / height).</summary>
    public Curve? ratioToAdjustmentCurve;

    /// <summary>How far the last adjustment moved the camera.</summary>
    public float LastAdjustment { get; private set; }

    public void AdjustToAspectRatio()
    {
        var camera = GetComponent<Camera>();
        float aspect = camera?.Aspect ?? (float)Camera.DEFAULT_PIXEL_WIDTH / Camera.DEFAULT_PIXEL_HEIGHT;
        float a = ratioToAdjustmentCurve?.Evaluate(aspect) ?? 0f;
        if (!float.IsFinite(a)) a = 0f;
        LastAdjustment = a;
        Transform.Position += Transform.Forward * a;
    }
}
