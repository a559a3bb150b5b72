/*
 * Turns platform colours into raylib byte colours, for vertices and tints, or into float vectors
 * for shader uniforms, either unchanged or in linear light.
 */
using System.Numerics;
using PColor = Knockdoll.Platform.Math.Color;
using RColor = Raylib_cs.Color;

namespace Knockdoll.Desktop.Rendering;

internal static class ColorConvert
{
    public static RColor ToRaylib(PColor c)
    {
        var (r, g, b, a) = c.ToBytes();
        return new RColor(r, g, b, a);
    }

    /// <summary>sRGB channels to linear light, times <paramref name="intensity"/>.</summary>
    public static Vector3 ToLinear(PColor c, float intensity = 1f) =>
        new Vector3(Lin(c.R), Lin(c.G), Lin(c.B)) * intensity;

    public static Vector3 ToVector3(PColor c) => new(c.R, c.G, c.B);

    /// <summary>
    /// Zero and below give 0, because Pow of a negative base is NaN.
    /// </summary>
    private static float Lin(float x) => x <= 0f ? 0f : MathF.Pow(x, 2.2f);
}
