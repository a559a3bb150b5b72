using Knockdoll.Platform.Math;

namespace Knockdoll.Platform.Rendering;

/// <summary>Distance fog, blended toward <see cref="Color"/> between <see cref="Start"/> and <see cref="End"/> metres.</summary>
public sealed record FogSettings
{
    public bool Enabled { get; init; }
    public Color Color { get; init; } = new(0.8f, 0.86f, 0.95f);
    public float Start { get; init; } = 15f;
    public float End { get; init; } = 60f;
}

/// <summary>
/// Scene-wide look: the sky, ambient light and fog. A service of the engine; it returns to its defaults
/// whenever a scene starts loading, so each level sets what it wants while it is built.
/// </summary>
public sealed class RenderSettings
{
    public static SkyMaterial DefaultSky { get; } = new();

    public SkyMaterial Sky { get; set; } = DefaultSky;

    /// <summary>Ambient light from above (the hemisphere term's sky half).</summary>
    public Color AmbientSkyColor { get; set; }

    /// <summary>Ambient light from below (the hemisphere term's ground half).</summary>
    public Color AmbientGroundColor { get; set; }

    /// <summary>Scales both ambient colours.</summary>
    public float AmbientIntensity { get; set; }

    public FogSettings Fog { get; set; } = new();

    /// <summary>Darkness of the soft shadows cast by the sun, 0 (none) to 1 (black).</summary>
    public float ShadowStrength { get; set; }

    /// <summary>Half the side of the square, around where the camera looks, in which the sun casts shadows (metres).</summary>
    public float ShadowDistance { get; set; }

    /// <summary>Darkening toward the corners of the picture, 0 (none) to 1 (strong).</summary>
    public float Vignette { get; set; }

    /// <summary>Brightness before the filmic curve; 1 is neutral.</summary>
    public float Exposure { get; set; }

    public RenderSettings() => Reset();

    public static RenderSettings Of(Engine engine) => RenderWorld.Of(engine).Settings;

    public void Reset()
    {
        Sky = DefaultSky;
        AmbientSkyColor = new Color(0.62f, 0.70f, 0.85f);
        AmbientGroundColor = new Color(0.42f, 0.38f, 0.36f);
        AmbientIntensity = 1f;
        Fog = new FogSettings();
        ShadowStrength = 0.55f;
        ShadowDistance = 9f;
        Exposure = 1f;
        Vignette = 0.22f;
    }
}
