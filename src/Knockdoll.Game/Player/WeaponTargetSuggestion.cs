using Knockdoll.Game.Flow;
using Knockdoll.Platform.Math;
using Knockdoll.Platform.Rendering;
using Knockdoll.Platform.Scene;
using Knockdoll.Platform.Timing;

namespace Knockdoll.Game.Players;

/// <summary>
/// The weapon tutorial's hint: a line from the tutorial weapon to the first limb handle that fades out and in, one
/// half-cycle per <see cref="lineFadeCycleDuration"/>, while the hint is shown; its sprite faces the camera's way.
/// </summary>
public class WeaponTargetSuggestion : Component
{
    public Transform? target;
    public Color lineColor = new(1f, 0.85f, 0.2f);
    public Curve? lineFadeCurve;
    public float lineFadeCycleDuration = 1f;

    private LineRenderer? line;
    private Gradient gradient = Gradient.Solid(Color.White, 1f);
    private GradientColorKey colorKey;
    private GradientAlphaKey alphaKey;

    /// <summary>The alpha the line has now (tests, tuning).</summary>
    public float Alpha => alphaKey.Alpha;

    protected override void OnFirstActive()
    {
        line = GetComponent<LineRenderer>();
        colorKey = new GradientColorKey(lineColor, 0f);
        alphaKey = new GradientAlphaKey(1f, 0f);
        ApplyGradient();
        StartRoutine(LineFade(false));
    }

    /// <summary>One half-cycle of the fade; the next starts inverted while the hint is still shown.</summary>
    private IEnumerator<Wait> LineFade(bool fadeIn)
    {
        float t = 0f;
        float duration = lineFadeCycleDuration > 0f ? lineFadeCycleDuration : 1f;
        while (true)
        {
            yield return Wait.NextFrame;
            t = MathF.Min(t + Time.DeltaTime, duration);
            float a = lineFadeCurve?.Evaluate(t / duration) ?? t / duration;
            alphaKey = new GradientAlphaKey(fadeIn ? a : 1f - a, 0f);
            ApplyGradient();
            if (t >= duration) break;
        }
        if (!IsDestroyed && SceneObject.ActiveInHierarchy) StartRoutine(LineFade(!fadeIn));
    }

    private void ApplyGradient()
    {
        gradient = new Gradient();
        gradient.SetKeys([colorKey], [alphaKey]);
        if (line is not null) line.ColorGradient = gradient;
    }

    protected override void OnAfterAnimation()
    {
        if (line is not null && target is not null)
        {
            line.PositionCount = 2;
            line.SetPosition(0, Transform.Position);
            line.SetPosition(1, target.Position);
        }
        var camera = GameController.Instance?.mainCamera;
        if (camera is not null && !camera.IsDestroyed)
        {
            Transform.Forward = camera.Transform.Forward;
        }
    }
}
