using System.Numerics;
using Knockdoll.Platform.IK;
using Knockdoll.Platform.Math;
using Knockdoll.Platform.Rendering;
using Knockdoll.Platform.Scene;
using Knockdoll.Platform.Timing;

namespace Knockdoll.Game.Fatalities;

/// <summary>
/// A spot the player drags one limb handle onto to start the finishing move. While shown, a pulsing line runs from
/// the marker to the handle it waits for.
/// </summary>
public sealed class FatalityTargetPlacement : Component
{
    /// <summary>The limb handle that must reach this marker.</summary>
    public Transform? target;

    /// <summary>The effector of the limb handle that must reach this marker.</summary>
    public EffectorKind bipedEffector;

    /// <summary>Compared with the squared distance (0.2: a handle nearer than about 0.447 m has arrived).</summary>
    public float closeEnoughThreshold = 0.2f;
    public Color lineColor = new(1f, 0.8f, 0.2f);
    public Curve? lineFadeCurve;

    /// <summary>Scaled seconds of one half of the line's pulse.</summary>
    public float lineFadeCycleDuration = 0.5f;

    private LineRenderer? line;
    private readonly Gradient gradient = new();
    private readonly GradientColorKey[] colorKeys = new GradientColorKey[1];
    private readonly GradientAlphaKey[] alphaKeys = new GradientAlphaKey[1];

    /// <summary>The line's alpha as last set (1 = opaque).</summary>
    public float LineAlpha => alphaKeys[0].Alpha;

    public LineRenderer? Line => line;

    /// <summary>Whether the handle is near enough to count as arrived.</summary>
    public bool CloseEnough => target is not null && Vector3.DistanceSquared(target.Position, Transform.Position) < closeEnoughThreshold;

    protected override void OnFirstActive()
    {
        line = GetComponent<LineRenderer>() ?? SceneObject.AddComponent<LineRenderer>();
        line.PositionCount = 2;
        SetAlpha(1f);
        StartRoutine(LineFade(false));
    }

    private void SetAlpha(float alpha)
    {
        colorKeys[0] = new GradientColorKey(lineColor, 0f);
        alphaKeys[0] = new GradientAlphaKey(alpha, 0f);
        gradient.SetKeys(colorKeys.AsSpan(), alphaKeys.AsSpan());
        if (line is not null) line.ColorGradient = gradient;
    }

    /// <summary>One half of the pulse; the next half starts in the other direction for as long as the marker is shown.</summary>
    private IEnumerator<Wait> LineFade(bool fadeIn)
    {
        while (true)
        {
            float t = 0f;
            float duration = lineFadeCycleDuration;
            while (true)
            {
                t = MathF.Min(t + Time.DeltaTime, duration);
                // A zero cycle cannot be divided by: the line just stays lit.
                float progress = duration > 0f ? t / duration : 1f;
                float a = VectorMath.Clamp01(lineFadeCurve?.Evaluate(progress) ?? progress);
                SetAlpha(fadeIn ? a : 1f - a);
                if (t >= duration) break;
                yield return Wait.NextFrame;
            }
            if (!SceneObject.ActiveInHierarchy) yield break;
            fadeIn = !fadeIn;
            yield return Wait.NextFrame;
        }
    }

    protected override void OnAfterAnimation()
    {
        if (line is null || target is null) return;
        line.SetPosition(0, Transform.Position);
        line.SetPosition(1, target.Position);
    }
}
