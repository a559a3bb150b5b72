using Knockdoll.Platform.Math;

namespace Knockdoll.Platform.Rendering;

public enum SkyKind
{
    /// <summary>Vertical blend: bottom colour below the horizon, horizon colour at it, top colour overhead.</summary>
    Gradient,
    /// <summary>The gradient plus a sun disc and glow toward the sun (the active sun's direction).</summary>
    Procedural,
}

/// <summary>What the sky looks like (the renderer's sky shader draws it). Levels pick one; <see cref="RenderSettings"/> holds the current one.</summary>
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
}
