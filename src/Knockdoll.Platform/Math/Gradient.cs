using System.Numerics;

namespace Knockdoll.Platform.Math;

/// <summary>A colour (red, green, blue, 0 to 1) at a time between 0 and 1.</summary>
public readonly record struct GradientColorKey(float Time, Vector3 Color);

/// <summary>An opacity (0 to 1) at a time between 0 and 1.</summary>
public readonly record struct GradientAlphaKey(float Time, float Alpha);

/// <summary>
/// Colour over a 0-to-1 parameter, colour and opacity keyed separately. Between keys the values blend linearly;
/// outside them the end keys hold. No colour keys mean white, no alpha keys opaque. Evaluates as RGBA.
/// </summary>
public sealed class Gradient
{
    private readonly GradientColorKey[] colorKeys;
    private readonly GradientAlphaKey[] alphaKeys;

    public Gradient(IEnumerable<GradientColorKey> colorKeys, IEnumerable<GradientAlphaKey> alphaKeys)
    {
        ArgumentNullException.ThrowIfNull(colorKeys);
        ArgumentNullException.ThrowIfNull(alphaKeys);
        this.colorKeys = colorKeys.OrderBy(k => k.Time).ToArray();
        this.alphaKeys = alphaKeys.OrderBy(k => k.Time).ToArray();
        if (this.colorKeys.Any(k => !float.IsFinite(k.Time)) || this.alphaKeys.Any(k => !float.IsFinite(k.Time)))
        {
            throw new ArgumentException("gradient key times must be finite numbers");
        }
    }

    /// <summary>One colour and one opacity throughout.</summary>
    public Gradient(Vector3 color, float alpha) : this([new GradientColorKey(0f, color)], [new GradientAlphaKey(0f, alpha)]) { }

    public IReadOnlyList<GradientColorKey> ColorKeys => colorKeys;
    public IReadOnlyList<GradientAlphaKey> AlphaKeys => alphaKeys;

    /// <summary>RGBA at <paramref name="time"/>.</summary>
    public Vector4 Evaluate(float time) => new(EvaluateColor(time), EvaluateAlpha(time));

    public Vector3 EvaluateColor(float time)
    {
        var k = colorKeys;
        if (k.Length == 0) return Vector3.One;
        if (!(time > k[0].Time)) return k[0].Color;
        if (time >= k[^1].Time) return k[^1].Color;
        int i = 0;
        while (k[i + 1].Time <= time) i++;
        float s = (time - k[i].Time) / (k[i + 1].Time - k[i].Time);
        return Vector3.Lerp(k[i].Color, k[i + 1].Color, s);
    }

    public float EvaluateAlpha(float time)
    {
        var k = alphaKeys;
        if (k.Length == 0) return 1f;
        if (!(time > k[0].Time)) return k[0].Alpha;
        if (time >= k[^1].Time) return k[^1].Alpha;
        int i = 0;
        while (k[i + 1].Time <= time) i++;
        float s = (time - k[i].Time) / (k[i + 1].Time - k[i].Time);
        return k[i].Alpha + (k[i + 1].Alpha - k[i].Alpha) * s;
    }
}
