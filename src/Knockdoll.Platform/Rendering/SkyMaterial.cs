using System.Numerics;
using Knockdoll.Platform.Math;

namespace Knockdoll.Platform.Rendering;

public enum SkyKind
{
    /// <summary>Vertical blend: bottom colour below the horizon, horizon colour at it, top colour overhead.</summary>
    Gradient,
    /// <summary>The gradient plus a sun disc and glow toward the sun (the active sun's direction).</summary>
    Procedural,
}

/// <summary>What the sky looks like. Levels pick one; <see cref="RenderSettings"/> holds the current one.</summary>
public sealed record SkyMaterial
{
    public string Name { get; init; } = "Default";
    public SkyKind Kind { get; init; } = SkyKind.Gradient;
    public Color TopColor { get; init; } = new(0.36f, 0.58f, 0.92f);
    public Color HorizonColor { get; init; } = new(0.86f, 0.91f, 0.98f);
    public Color BottomColor { get; init; } = new(0.55f, 0.58f, 0.66f);

    /// <summary>Higher values make the horizon band thinner.</summary>
    public float HorizonSharpness { get; init; } = 2.2f;

    public Color SunColor { get; init; } = new(1f, 0.95f, 0.82f);

    /// <summary>Angular radius of the sun disc in degrees (procedural skies).</summary>
    public float SunSize { get; init; } = 2.5f;

    /// <summary>Strength of the halo around the sun (procedural skies).</summary>
    public float SunGlow { get; init; } = 0.35f;

    /// <summary>Sky colour in a world direction; the renderer's shader computes the same per pixel.</summary>
    public Color Evaluate(Vector3 direction, Vector3 towardSun)
    {
        var d = VectorMath.SafeNormalize(direction);
        float y = d.Y;
        Color c;
        if (y >= 0f)
        {
            float t = MathF.Pow(VectorMath.Clamp01(y), 1f / MathF.Max(0.01f, HorizonSharpness));
            c = Color.Lerp(HorizonColor, TopColor, t);
        }
        else
        {
            float t = MathF.Pow(VectorMath.Clamp01(-y), 1f / MathF.Max(0.01f, HorizonSharpness * 1.5f));
            c = Color.Lerp(HorizonColor, BottomColor, t);
        }
        if (Kind != SkyKind.Procedural) return c;
        var s = VectorMath.SafeNormalize(towardSun);
        float cos = Vector3.Dot(d, s);
        float angle = MathF.Acos(System.Math.Clamp(cos, -1f, 1f)) * Euler.RAD_TO_DEG;
        float disc = angle < SunSize ? 1f : 0f;
        float glow = SunGlow * MathF.Pow(VectorMath.Clamp01(cos), 64f);
        float k = VectorMath.Clamp01(disc + glow);
        return Color.Lerp(c, SunColor, k);
    }
}
