namespace Knockdoll.Platform.Rendering;

/// <summary>What the command line asks of the window's picture.</summary>
public enum RenderQualityChoice
{
    /// <summary>High on a graphics card, low on a software rasteriser.</summary>
    Auto,
    Low,
    High,
}

/// <summary>
/// The picture's cost settings. Low drops multisampling and shrinks the sun's shadow map: on a software
/// rasteriser those two are half the frame, and the fight still reads.
/// </summary>
public sealed record RenderQuality(string Name, bool Multisample, int ShadowMapSize)
{
    public static RenderQuality High { get; } = new("high", Multisample: true, ShadowMapSize: 2048);
    public static RenderQuality Low { get; } = new("low", Multisample: false, ShadowMapSize: 1024);

    // Renderer names the common software GL drivers report.
    private static readonly string[] softwareRenderers = ["llvmpipe", "softpipe", "swrast", "swiftshader", "software rasterizer", "lavapipe"];

    /// <summary>Whether a GL renderer name is a software rasteriser; an unknown (null) name is taken as hardware.</summary>
    public static bool IsSoftwareRenderer(string? rendererName)
    {
        if (string.IsNullOrWhiteSpace(rendererName)) return false;
        foreach (var s in softwareRenderers)
        {
            if (rendererName.Contains(s, StringComparison.OrdinalIgnoreCase)) return true;
        }
        return false;
    }

    /// <summary>The settings for a choice, given the renderer the window got.</summary>
    public static RenderQuality Resolve(RenderQualityChoice choice, string? rendererName) => choice switch
    {
        RenderQualityChoice.Low => Low,
        RenderQualityChoice.High => High,
        _ => IsSoftwareRenderer(rendererName) ? Low : High,
    };

    /// <summary>Parses a command-line value (low, high, auto); null when it is none of them.</summary>
    public static RenderQualityChoice? ParseChoice(string value) => value.ToLowerInvariant() switch
    {
        "auto" => RenderQualityChoice.Auto,
        "low" => RenderQualityChoice.Low,
        "high" => RenderQualityChoice.High,
        _ => null,
    };
}
