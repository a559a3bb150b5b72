/*
 * Builds the window icon pixel by pixel and hands it to Raylib, so the window must already exist
 * when Apply is called. Each pixel is tested at a 4 by 4 grid of points against the disc and
 * against the figure, which InFigure composes from circles and capsules. The share of hits gives
 * smooth edges and sets both colour and alpha.
 */
using Raylib_cs;

namespace Knockdoll.Desktop;

/// <summary>The window's icon, drawn in code: a white toy fighter in guard on a coral disc.</summary>
internal static unsafe class WindowIcon
{
    private const int SIZE = 64;
    private const int SUPERSAMPLE = 4;

    public static void Apply()
    {
        var pixels = new Color[SIZE * SIZE];
        for (int py = 0; py < SIZE; py++)
        {
            for (int px = 0; px < SIZE; px++)
            {
                int disc = 0, figure = 0;
                for (int i = 0; i < SUPERSAMPLE; i++)
                {
                    for (int j = 0; j < SUPERSAMPLE; j++)
                    {
                        // Maps sample centres to -1..1 with y up, while pixel rows run down: the
                        // first sample of column 0 lies at x = -0.996.
                        float x = (px + (i + 0.5f) / SUPERSAMPLE) / SIZE * 2f - 1f;
                        float y = 1f - (py + (j + 0.5f) / SUPERSAMPLE) / SIZE * 2f;
                        // A radius of about 0.97 leaves roughly one pixel of margin at the icon's
                        // edge.
                        if (x * x + y * y < 0.94f) disc++;
                        if (InFigure(x, y)) figure++;
                    }
                }
                const float SAMPLES = SUPERSAMPLE * SUPERSAMPLE;
                float a = disc / SAMPLES, f = figure / SAMPLES;
                // Coral disc, white figure over it.
                byte r = (byte)(255 * f + 255 * (1 - f));
                // Half coverage by the figure gives green 183, midway between 111 and 255.
                byte g = (byte)(255 * f + 111 * (1 - f));
                byte b = (byte)(255 * f + 97 * (1 - f));
                // Both counts come from the same 16 samples, so alpha takes the larger; a sum
                // could reach 510 and not fit a byte.
                pixels[py * SIZE + px] = new Color(r, g, b, (byte)(255 * System.Math.Max(a, f)));
            }
        }
        // The array stays pinned while Raylib reads it through the raw pointer.
        fixed (Color* data = pixels)
        {
            Raylib.SetWindowIcon(new Image { Data = data, Width = SIZE, Height = SIZE, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 });
        }
    }

    private static bool InFigure(float x, float y)
    {
        bool head = Sq(x + 0.05f) + Sq(y - 0.5f) < Sq(0.17f);
        // Limbs join by sharing end points: both legs start where the body ends, and the forearm
        // starts where the upper arm ends. Move a joint in all its calls.
        bool body = Capsule(x, y, -0.08f, 0.25f, -0.12f, -0.15f, 0.15f);
        bool legL = Capsule(x, y, -0.12f, -0.15f, -0.38f, -0.62f, 0.08f);
        bool legR = Capsule(x, y, -0.12f, -0.15f, 0.18f, -0.62f, 0.08f);
        bool armUpper = Capsule(x, y, -0.05f, 0.2f, 0.22f, 0.05f, 0.07f);
        bool armFore = Capsule(x, y, 0.22f, 0.05f, 0.42f, 0.3f, 0.07f);
        bool fist = Sq(x - 0.44f) + Sq(y - 0.33f) < Sq(0.11f);
        return head || body || legL || legR || armUpper || armFore || fist;
    }

    private static bool Capsule(float x, float y, float ax, float ay, float bx, float by, float radius)
    {
        float dx = bx - ax, dy = by - ay;
        // Position of the nearest point on the segment, from 0 at a to 1 at b; clamping rounds the
        // ends. The end points must differ, or 0/0 gives NaN and the shape vanishes.
        float t = System.Math.Clamp(((x - ax) * dx + (y - ay) * dy) / (dx * dx + dy * dy), 0f, 1f);
        return Sq(x - (ax + dx * t)) + Sq(y - (ay + dy * t)) < radius * radius;
    }

    private static float Sq(float v) => v * v;
}
