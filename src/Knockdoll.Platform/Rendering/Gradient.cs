using Knockdoll.Platform.Math;

namespace Knockdoll.Platform.Rendering;

public readonly record struct GradientColorKey(Color Color, float Time);

public readonly record struct GradientAlphaKey(float Alpha, float Time);

/// <summary>
/// Colour along 0..1 from colour keys and alpha keys, blended linearly between keys and held flat
/// before the first and after the last. No keys: opaque white.
/// </summary>
public sealed class Gradient
{
    private GradientColorKey[] colorKeys = [];
    private GradientAlphaKey[] alphaKeys = [];

    public IReadOnlyList<GradientColorKey> ColorKeys => colorKeys;
    public IReadOnlyList<GradientAlphaKey> AlphaKeys => alphaKeys;

    /// <summary>A gradient of one colour key and one alpha key.</summary>
    public static Gradient Solid(Color color, float alpha)
    {
        var g = new Gradient();
        g.SetKeys([new GradientColorKey(color, 0f)], [new GradientAlphaKey(alpha, 0f)]);
        return g;
    }

    public void SetKeys(GradientColorKey[] colors, GradientAlphaKey[] alphas)
    {
        ArgumentNullException.ThrowIfNull(colors);
        ArgumentNullException.ThrowIfNull(alphas);
        SetKeys(colors.AsSpan(), alphas.AsSpan());
    }

    /// <summary>
    /// Replaces the keys (kept sorted by time). Fades rebuild their gradient every frame, so this reuses its arrays
    /// when the key counts stay the same: with span arguments it allocates nothing.
    /// </summary>
    public void SetKeys(ReadOnlySpan<GradientColorKey> colors, ReadOnlySpan<GradientAlphaKey> alphas)
    {
        if (colorKeys.Length != colors.Length) colorKeys = new GradientColorKey[colors.Length];
        if (alphaKeys.Length != alphas.Length) alphaKeys = new GradientAlphaKey[alphas.Length];
        colors.CopyTo(colorKeys);
        alphas.CopyTo(alphaKeys);
        // Insertion sort: a handful of keys, usually already in order; stable for equal times.
        for (int i = 1; i < colorKeys.Length; i++)
        {
            var k = colorKeys[i];
            int j = i - 1;
            for (; j >= 0 && colorKeys[j].Time > k.Time; j--) colorKeys[j + 1] = colorKeys[j];
            colorKeys[j + 1] = k;
        }
        for (int i = 1; i < alphaKeys.Length; i++)
        {
            var k = alphaKeys[i];
            int j = i - 1;
            for (; j >= 0 && alphaKeys[j].Time > k.Time; j--) alphaKeys[j + 1] = alphaKeys[j];
            alphaKeys[j + 1] = k;
        }
    }

    public Color Evaluate(float time)
    {
        var rgb = EvaluateColor(time);
        return rgb with { A = EvaluateAlpha(time) };
    }

    private Color EvaluateColor(float t)
    {
        var keys = colorKeys;
        if (keys.Length == 0) return Color.White;
        if (t <= keys[0].Time) return keys[0].Color;
        for (int i = 1; i < keys.Length; i++)
        {
            if (t <= keys[i].Time)
            {
                float span = keys[i].Time - keys[i - 1].Time;
                float u = span > 1e-6f ? (t - keys[i - 1].Time) / span : 1f;
                return Color.Lerp(keys[i - 1].Color, keys[i].Color, u);
            }
        }
        return keys[^1].Color;
    }

    private float EvaluateAlpha(float t)
    {
        var keys = alphaKeys;
        if (keys.Length == 0) return 1f;
        if (t <= keys[0].Time) return keys[0].Alpha;
        for (int i = 1; i < keys.Length; i++)
        {
            if (t <= keys[i].Time)
            {
                float span = keys[i].Time - keys[i - 1].Time;
                float u = span > 1e-6f ? (t - keys[i - 1].Time) / span : 1f;
                return keys[i - 1].Alpha + (keys[i].Alpha - keys[i - 1].Alpha) * u;
            }
        }
        return keys[^1].Alpha;
    }
}
