using Knockdoll.Platform.Rendering;
using Raylib_cs;

namespace Knockdoll.Desktop.Rendering;

/// <summary>The sprites, drawn in code at start-up as white shapes with soft edges (tinted when drawn).</summary>
internal sealed unsafe class SpriteTextures : IDisposable
{
    private const int SIZE = 128;
    private const int SUPERSAMPLE = 4;

    private readonly Texture2D[] sprites;

    public SpriteTextures()
    {
        var shapes = Enum.GetValues<SpriteShape>();
        sprites = new Texture2D[shapes.Length];
        foreach (var s in shapes) sprites[(int)s] = Make(SIZE, SIZE, (x, y) => Alpha(s, x, y));
        // Across a line's width (v), solid in the middle and soft at both edges.
        Stroke = Make(8, 32, (_, y) => 1f - SmoothStep(0.55f, 1f, MathF.Abs(y)));
        // Black, clear in the middle and darker toward the corners; stretched over the whole picture.
        Vignette = Make(128, 128, (x, y) =>
        {
            float r = MathF.Sqrt(x * x + y * y) / MathF.Sqrt(2f);
            return SmoothStep(0.45f, 1f, r);
        }, black: true);
    }

    public Texture2D Vignette { get; }

    public Texture2D Stroke { get; }

    public Texture2D Get(SpriteShape shape) => sprites[(int)shape];

    public void Dispose()
    {
        foreach (var t in sprites) Raylib.UnloadTexture(t);
        Raylib.UnloadTexture(Stroke);
        Raylib.UnloadTexture(Vignette);
    }

    /// <summary>Coverage of a shape at (x, y), both -1..1 with y up.</summary>
    private static float Alpha(SpriteShape shape, float x, float y)
    {
        float r = MathF.Sqrt(x * x + y * y);
        switch (shape)
        {
            case SpriteShape.Glow:
                {
                    float t = 1f - SmoothStep(0f, 1f, r);
                    return t * t;
                }
            case SpriteShape.Disc:
                return 1f - SmoothStep(0.88f, 0.94f, r);
            case SpriteShape.Ring:
                return SmoothStep(0.62f, 0.68f, r) * (1f - SmoothStep(0.88f, 0.94f, r));
            case SpriteShape.Star:
                {
                    float ax = MathF.Abs(x), ay = MathF.Abs(y);
                    float rays = MathF.Max(MathF.Exp(-ax * 14f - ay * 2.4f), MathF.Exp(-ay * 14f - ax * 2.4f));
                    float core = MathF.Exp(-r * r * 18f);
                    return System.Math.Clamp(rays + core, 0f, 1f) * (1f - SmoothStep(0.9f, 1f, r));
                }
            case SpriteShape.Arrow:
                return Supersampled(x, y, static (px, py) =>
                    (py > 0.05f && py < 0.9f && MathF.Abs(px) < (0.9f - py) * 0.95f) // head
                    || (py <= 0.1f && py > -0.85f && MathF.Abs(px) < 0.24f));         // shaft
            case SpriteShape.RotateArrows:
                return Supersampled(x, y, static (px, py) => InRotateArrows(px, py));
            default:
                return 0f;
        }
    }

    private static bool InRotateArrows(float x, float y)
    {
        float r = MathF.Sqrt(x * x + y * y);
        float a = MathF.Atan2(y, x) * 180f / MathF.PI;
        if (a < 0f) a += 360f;
        // Two arcs, each ending in a head at its counter-clockwise end.
        bool arc = r > 0.58f && r < 0.76f && ((a > 25f && a < 140f) || (a > 205f && a < 320f));
        return arc || InHead(x, y, 150f) || InHead(x, y, 330f);
    }

    private static bool InHead(float x, float y, float angleDegrees)
    {
        float a = angleDegrees * MathF.PI / 180f;
        // Local frame at the arc's end: along the tangent (t) and out from the centre (n).
        float cx = MathF.Cos(a) * 0.67f, cy = MathF.Sin(a) * 0.67f;
        float tx = -MathF.Sin(a), ty = MathF.Cos(a);
        float nx = MathF.Cos(a), ny = MathF.Sin(a);
        float along = (x - cx) * tx + (y - cy) * ty + 0.14f;
        float side = (x - cx) * nx + (y - cy) * ny;
        return along > 0f && along < 0.3f && MathF.Abs(side) < (0.3f - along) * 0.95f;
    }

    private static float Supersampled(float x, float y, Func<float, float, bool> inside)
    {
        const float STEP = 2f / SIZE / SUPERSAMPLE;
        int hits = 0;
        for (int i = 0; i < SUPERSAMPLE; i++)
        {
            for (int j = 0; j < SUPERSAMPLE; j++)
            {
                if (inside(x + (i - SUPERSAMPLE / 2f + 0.5f) * STEP, y + (j - SUPERSAMPLE / 2f + 0.5f) * STEP)) hits++;
            }
        }
        return hits / (float)(SUPERSAMPLE * SUPERSAMPLE);
    }

    private static float SmoothStep(float a, float b, float x)
    {
        float t = System.Math.Clamp((x - a) / (b - a), 0f, 1f);
        return t * t * (3f - 2f * t);
    }

    private static Texture2D Make(int width, int height, Func<float, float, float> alpha, bool black = false)
    {
        var pixels = new Color[width * height];
        for (int py = 0; py < height; py++)
        {
            for (int px = 0; px < width; px++)
            {
                float x = (px + 0.5f) / width * 2f - 1f;
                float y = 1f - (py + 0.5f) / height * 2f;
                byte a = (byte)System.Math.Clamp((int)MathF.Round(alpha(x, y) * 255f), 0, 255);
                byte c = black ? (byte)0 : (byte)255;
                pixels[py * width + px] = new Color(c, c, c, a);
            }
        }
        fixed (Color* data = pixels)
        {
            var image = new Image
            {
                Data = data,
                Width = width,
                Height = height,
                Mipmaps = 1,
                Format = PixelFormat.UncompressedR8G8B8A8,
            };
            var texture = Raylib.LoadTextureFromImage(image);
            Raylib.GenTextureMipmaps(ref texture);
            Raylib.SetTextureFilter(texture, TextureFilter.Trilinear);
            Raylib.SetTextureWrap(texture, TextureWrap.Clamp);
            return texture;
        }
    }
}
