/*
 * Draws and measures UI texts with glyphs from the shared font atlases. Draw and Measure both
 * fetch an atlas and a scale from the fonts object, then let BreakLines fill one reused line list.
 * Draw places the block by its alignment and passes each line to DrawRun. Layout and drawing take
 * their advances from the same function and scale, so a line's computed width matches what is
 * drawn. Characters must have been passed to the fonts' Note beforehand, because nothing here adds
 * them to the atlas.
 */
using System.Numerics;
using System.Text;
using Knockdoll.Platform.UI;
using Raylib_cs;

namespace Knockdoll.Desktop;

/// <summary>Alignment and glyph drawing of UI texts (line breaking is <see cref="TextLayout"/>), without allocating per frame.</summary>
internal sealed class UiRendererText
{
    private const float LINE_HEIGHT = 1.2f;

    private readonly UiRendererFonts fonts;
    /// <summary>
    /// Scratch result of the latest BreakLines call, overwritten by each Draw or Measure, so the
    /// two must not overlap on different threads.
    /// </summary>
    private readonly List<TextLine> lines = new(16);

    public UiRendererText(UiRendererFonts fonts) => this.fonts = fonts;

    /// <summary>
    /// Draws <paramref name="content"/> in the rectangle (pixels, y down, relative to the current draw origin)
    /// at <paramref name="pixelSize"/>, with optional shadow and outline.
    /// </summary>
    public void Draw(string content, string fontId, float pixelSize, TextAlignment alignment, bool wrap, Rectangle box,
        Raylib_cs.Color color, Raylib_cs.Color? outline, float outlinePixels, Raylib_cs.Color? shadow, Vector2 shadowOffset)
    {
        if (content.Length == 0 || pixelSize < 1f) return;
        var font = fonts.Get(fontId, pixelSize, out float scale);
        BreakLines(content, font, scale, wrap ? box.Width : float.MaxValue);

        float lineHeight = pixelSize * LINE_HEIGHT;
        float blockHeight = lines.Count * lineHeight;
        // The alignment value counts left, centre, right within top, middle, bottom: 5 gives
        // column 2 (right) and row 1 (middle). Reordering the enum would break this.
        int column = (int)alignment % 3;
        int row = (int)alignment / 3;
        float y = row switch
        {
            0 => box.Y,
            1 => box.Y + (box.Height - blockHeight) * 0.5f,
            _ => box.Y + box.Height - blockHeight,
        };
        // Centres the glyphs in their line: at 20 px a line is 24 px high, so the text moves down
        // 2 px.
        y += (lineHeight - pixelSize) * 0.5f;

        for (int i = 0; i < lines.Count; i++)
        {
            var (start, end, width) = lines[i];
            float x = column switch
            {
                0 => box.X,
                1 => box.X + (box.Width - width) * 0.5f,
                _ => box.X + box.Width - width,
            };
            var at = new Vector2(x, y + i * lineHeight);
            // Shadow, then outline, then fill: later runs cover earlier ones, so this order keeps
            // the text on top.
            if (shadow is { } s) DrawRun(content, start, end, font, pixelSize, scale, at + shadowOffset, s);
            if (outline is { } o && outlinePixels > 0f)
            {
                // The outline is eight copies of the run, 45 degrees apart on a circle of the
                // outline's radius; at 2 px the diagonal copies shift about 1.41 px each way.
                for (int k = 0; k < 8; k++)
                {
                    float a = k * MathF.PI / 4f;
                    DrawRun(content, start, end, font, pixelSize, scale, at + new Vector2(MathF.Cos(a), MathF.Sin(a)) * outlinePixels, o);
                }
            }
            DrawRun(content, start, end, font, pixelSize, scale, at, color);
        }
    }

    /// <summary>Width in pixels of a single-line text.</summary>
    public float Measure(string content, string fontId, float pixelSize)
    {
        var font = fonts.Get(fontId, pixelSize, out float scale);
        BreakLines(content, font, scale, float.MaxValue);
        float w = 0f;
        foreach (var l in lines) w = MathF.Max(w, l.Width);
        return w;
    }

    private static void DrawRun(string s, int start, int end, Font font, float pixelSize, float scale, Vector2 at, Raylib_cs.Color color)
    {
        float x = at.X;
        int i = start;
        while (i < end)
        {
            // A broken surrogate decodes to the replacement character instead of throwing, and the
            // step of at least one char keeps the loop moving.
            Rune.DecodeFromUtf16(s.AsSpan(i, end - i), out var rune, out int used);
            i += System.Math.Max(used, 1);
            int cp = rune.Value;
            if (cp < 32) continue;
            // A space draws nothing but still advances x; control characters above do neither.
            if (cp != ' ') Raylib.DrawTextCodepoint(font, cp, new Vector2(x, at.Y), pixelSize, color);
            x += UiRendererFonts.Advance(font, cp) * scale;
        }
    }

    private void BreakLines(string s, Font font, float scale, float maxWidth)
    {
        var metrics = new FontMetrics(font, scale);
        TextLayout.BreakLines(s, ref metrics, maxWidth, lines);
    }

    /// <summary>Advances from a font atlas at a scale, without boxing.</summary>
    private readonly struct FontMetrics(Font font, float scale) : IGlyphAdvance
    {
        public float Advance(int codepoint) => UiRendererFonts.Advance(font, codepoint) * scale;
    }
}
