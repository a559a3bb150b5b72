using System.Numerics;

namespace Knockdoll.Platform.UI.Sprites;

/// <summary>Paints a recipe into straight-alpha RGBA bytes (row 0 at the top), one pixel of anti-aliasing at edges.</summary>
public static class SpriteRasterizer
{
    /// <summary>Rasterizes at <paramref name="scale"/> times the native size (at least 1 pixel each way).</summary>
    public static byte[] Rasterize(SpriteRecipe recipe, float scale, out int width, out int height)
    {
        ArgumentNullException.ThrowIfNull(recipe);
        if (!float.IsFinite(scale) || scale <= 0f) scale = 1f;
        width = System.Math.Max(1, (int)MathF.Round(recipe.Width * scale));
        height = System.Math.Max(1, (int)MathF.Round(recipe.Height * scale));
        var pixels = new byte[width * height * 4];
        float sx = recipe.Width / (float)width;
        float sy = recipe.Height / (float)height;
        float aa = MathF.Max(sx, sy); // one output pixel, in recipe units
        for (int y = 0; y < height; y++)
        {
            for (int x = 0; x < width; x++)
            {
                var p = new Vector2((x + 0.5f) * sx, (y + 0.5f) * sy);
                float r = 0f, g = 0f, b = 0f, a = 0f;
                float nearest = float.MaxValue;
                var bleed = Math.Color.Clear;
                foreach (var shape in recipe.Shapes)
                {
                    float distance = shape.Distance(p);
                    if (distance < nearest)
                    {
                        nearest = distance;
                        bleed = shape.Color;
                    }
                    float coverage = System.Math.Clamp(0.5f - distance / aa, 0f, 1f);
                    if (coverage <= 0f) continue;
                    float sa = shape.Color.A * coverage;
                    float outA = sa + a * (1f - sa);
                    if (outA <= 0f) continue;
                    r = (shape.Color.R * sa + r * a * (1f - sa)) / outA;
                    g = (shape.Color.G * sa + g * a * (1f - sa)) / outA;
                    b = (shape.Color.B * sa + b * a * (1f - sa)) / outA;
                    a = outA;
                }
                // Fully clear pixels take the nearest shape's colour, so filtering does not darken edges.
                if (a <= 0f) (r, g, b) = (bleed.R, bleed.G, bleed.B);
                int i = (y * width + x) * 4;
                pixels[i] = ToByte(r);
                pixels[i + 1] = ToByte(g);
                pixels[i + 2] = ToByte(b);
                pixels[i + 3] = ToByte(a);
            }
        }
        return pixels;
    }

    private static byte ToByte(float v) => (byte)System.Math.Clamp((int)MathF.Round(v * 255f), 0, 255);
}
