using System.Text;

namespace Knockdoll.Platform.UI;

/// <summary>Width of a character at the size being laid out (a font atlas, or a fixed width in tests).</summary>
public interface IGlyphAdvance
{
    float Advance(int codepoint);
}

/// <summary>One laid-out line: characters [<see cref="Start"/>, <see cref="End"/>) of the text and their width.</summary>
public readonly record struct TextLine(int Start, int End, float Width);

/// <summary>Line breaking for texts: at new lines, and to fit a width at spaces or between CJK characters.</summary>
public static class TextLayout
{
    /// <summary>
    /// Fills <paramref name="lines"/> with the lines of <paramref name="text"/> no wider than <paramref name="maxWidth"/>
    /// (where it can be helped: a word longer than the width is cut where it stops fitting). Trailing spaces of a broken
    /// line are dropped and do not count in its width; the next line starts after them.
    /// </summary>
    public static void BreakLines<TMetrics>(string text, ref TMetrics metrics, float maxWidth, List<TextLine> lines)
        where TMetrics : IGlyphAdvance
    {
        ArgumentNullException.ThrowIfNull(text);
        ArgumentNullException.ThrowIfNull(lines);
        lines.Clear();
        int lineStart = 0;
        float width = 0f;
        int breakEnd = -1; // a possible end of this line (before a space run, or after a CJK character)
        float widthAtBreak = 0f;
        int i = 0;
        while (i < text.Length)
        {
            Rune.DecodeFromUtf16(text.AsSpan(i), out var rune, out int used);
            used = System.Math.Max(used, 1);
            int cp = rune.Value;
            if (cp == '\n')
            {
                lines.Add(new TextLine(lineStart, TrimCarriageReturn(text, lineStart, i), width));
                i += used;
                lineStart = i;
                width = 0f;
                breakEnd = -1;
                continue;
            }
            if (cp == '\r')
            {
                i += used; // part of a Windows line end: no width
                continue;
            }
            float advance = metrics.Advance(cp);
            if (cp == ' ')
            {
                if (i > lineStart && text[i - 1] != ' ')
                {
                    breakEnd = i;
                    widthAtBreak = width;
                }
            }
            else if (width + advance > maxWidth && i > lineStart)
            {
                // Spaces may hang past the edge; anything else starts a new line.
                if (breakEnd > lineStart)
                {
                    lines.Add(new TextLine(lineStart, breakEnd, widthAtBreak));
                    lineStart = SkipSpaces(text, breakEnd);
                }
                else
                {
                    lines.Add(new TextLine(lineStart, i, width)); // one long word: cut where it stops fitting
                    lineStart = i;
                }
                i = lineStart;
                width = 0f;
                breakEnd = -1;
                continue;
            }
            width += advance;
            i += used;
            if (IsCjk(cp))
            {
                breakEnd = i;
                widthAtBreak = width;
            }
        }
        lines.Add(new TextLine(lineStart, text.Length, width));
    }

    /// <summary>Characters that allow a line break after them without a space.</summary>
    public static bool IsCjk(int cp) =>
        cp is >= 0x2E80 and <= 0x9FFF or >= 0xF900 and <= 0xFAFF or >= 0xFF00 and <= 0xFFEF or >= 0x20000 and <= 0x2FA1F;

    private static int SkipSpaces(string s, int i)
    {
        while (i < s.Length && s[i] == ' ') i++;
        return i;
    }

    private static int TrimCarriageReturn(string s, int start, int end) => end > start && s[end - 1] == '\r' ? end - 1 : end;
}
