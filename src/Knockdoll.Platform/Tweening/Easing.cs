namespace Knockdoll.Platform.Tweening;

public enum Ease : byte
{
    Linear,
    InQuad, OutQuad, InOutQuad,
    InCubic, OutCubic, InOutCubic,
    InSine, OutSine, InOutSine,
    InBack, OutBack, InOutBack,
    InBounce, OutBounce, InOutBounce,
    InElastic, OutElastic,
}

/// <summary>Easing curves: progress 0..1 in, eased progress out (0 at 0 and 1 at 1; back and elastic overshoot between).</summary>
public static class Easing
{
    private const float BACK = 1.70158f;
    private const float BACK_IN_OUT = BACK * 1.525f;
    private const float ELASTIC = 2f * MathF.PI / 3f;

    public static float Evaluate(Ease ease, float t)
    {
        if (t <= 0f) return 0f;
        if (t >= 1f) return 1f;
        switch (ease)
        {
            case Ease.InQuad: return t * t;
            case Ease.OutQuad: return 1f - (1f - t) * (1f - t);
            case Ease.InOutQuad: return t < 0.5f ? 2f * t * t : 1f - Sq(-2f * t + 2f) / 2f;
            case Ease.InCubic: return t * t * t;
            case Ease.OutCubic: return 1f - Cube(1f - t);
            case Ease.InOutCubic: return t < 0.5f ? 4f * t * t * t : 1f - Cube(-2f * t + 2f) / 2f;
            case Ease.InSine: return 1f - MathF.Cos(t * MathF.PI / 2f);
            case Ease.OutSine: return MathF.Sin(t * MathF.PI / 2f);
            case Ease.InOutSine: return -(MathF.Cos(MathF.PI * t) - 1f) / 2f;
            case Ease.InBack: return (BACK + 1f) * t * t * t - BACK * t * t;
            case Ease.OutBack: return 1f + (BACK + 1f) * Cube(t - 1f) + BACK * Sq(t - 1f);
            case Ease.InOutBack:
                return t < 0.5f
                    ? Sq(2f * t) * ((BACK_IN_OUT + 1f) * 2f * t - BACK_IN_OUT) / 2f
                    : (Sq(2f * t - 2f) * ((BACK_IN_OUT + 1f) * (t * 2f - 2f) + BACK_IN_OUT) + 2f) / 2f;
            case Ease.InBounce: return 1f - OutBounce(1f - t);
            case Ease.OutBounce: return OutBounce(t);
            case Ease.InOutBounce: return t < 0.5f ? (1f - OutBounce(1f - 2f * t)) / 2f : (1f + OutBounce(2f * t - 1f)) / 2f;
            case Ease.InElastic: return -MathF.Pow(2f, 10f * t - 10f) * MathF.Sin((t * 10f - 10.75f) * ELASTIC);
            case Ease.OutElastic: return MathF.Pow(2f, -10f * t) * MathF.Sin((t * 10f - 0.75f) * ELASTIC) + 1f;
            default: return t;
        }
    }

    // Four parabolic arcs, each lower than the last, meeting 1 at their ends.
    private static float OutBounce(float t)
    {
        const float N = 7.5625f;
        const float D = 2.75f;
        if (t < 1f / D) return N * t * t;
        if (t < 2f / D) { t -= 1.5f / D; return N * t * t + 0.75f; }
        if (t < 2.5f / D) { t -= 2.25f / D; return N * t * t + 0.9375f; }
        t -= 2.625f / D;
        return N * t * t + 0.984375f;
    }

    private static float Sq(float x) => x * x;
    private static float Cube(float x) => x * x * x;
}
