/*
 * Runs one data-driven test of the line breaker: TextLayout.BreakLines fills a list with lines
 * given as start and end indices, and the test slices the source text by them. With fixed glyph
 * widths, each expected break can be worked out by counting characters.
 */
using Knockdoll.Platform.UI;

namespace Knockdoll.Platform.Tests.UI;

public class TextLayoutTests
{
    private struct TenEach : IGlyphAdvance
    {
        /// <summary>
        /// Ten per codepoint makes a width of 50 hold five characters and 60 hold six, so "loading"
        /// splits into "loadin" and "g".
        /// </summary>
        public readonly float Advance(int codepoint) => 10f;
    }

    [Theory]
    [InlineData("hello world", 50f, new[] { "hello", "world" })]
    [InlineData("abcdefghij", 50f, new[] { "abcde", "fghij" })]
    [InlineData("a b c d e f", 50f, new[] { "a b c", "d e f" })]
    [InlineData("hi abcdefgh", 50f, new[] { "hi", "abcde", "fgh" })]
    [InlineData("word   next", 50f, new[] { "word", "next" })]
    [InlineData("等级加载中测试", 50f, new[] { "等级加载中", "测试" })]
    [InlineData("加载中 loading", 60f, new[] { "加载中", "loadin", "g" })]
    [InlineData("one\ntwo\r\nthree", 1000f, new[] { "one", "two", "three" })]
    [InlineData("fits on one line", 1000f, new[] { "fits on one line" })]
    [InlineData("", 50f, new[] { "" })]
    public void LinesBreakAtSpacesAndBetweenCjkCharacters(string text, float width, string[] expected)
    {
        var metrics = new TenEach();
        var lines = new List<TextLine>();
        TextLayout.BreakLines(text, ref metrics, width, lines);
        Assert.Equal(expected, lines.Select(l => text[l.Start..l.End]).ToArray());
        Assert.All(lines, l => Assert.Equal((l.End - l.Start) * 10f, l.Width));
        // A lone character may exceed the width, because it cannot be split further.
        Assert.All(lines, l => Assert.True(l.Width <= width || l.End - l.Start == 1));
    }
}
