/*
 * Checks the line breaking, alignment, truncation and caret lookup of TextLayout directly, without
 * a runtime or a canvas. Lay builds a fresh layout at one fixed size, and the tests compare its
 * lines and glyphs with widths that Width adds up from the font's advances. Rectangles are sized
 * from those same advances, so the expected breaks hold for whichever Korean font is installed.
 * The y axis points up, so later lines have smaller baselines.
 */
using System.Numerics;
using Shimmora.Engine.Core;
using Shimmora.Engine.Rendering;
using Shimmora.Engine.UI;

namespace Shimmora.Engine.Tests.Text;

public sealed class TextLayoutTests
{
    private const float Size = 20f;
    private static Font Font => TestFonts.Shared;

    private static TextLayout Lay(string text, Rect rect, TextAnchor alignment = TextAnchor.UpperLeft, float spacing = 1f,
        HorizontalWrapMode horizontal = HorizontalWrapMode.Wrap, VerticalWrapMode vertical = VerticalWrapMode.Overflow)
    {
        var layout = new TextLayout();
        layout.Build(text, Font, Size, rect, alignment, spacing, horizontal, vertical);
        return layout;
    }

    /// <summary>
    /// Adds advances rune by rune, so a surrogate pair such as an emoji counts once. Spaces count
    /// too, also at the end of the string, where a wrapped line's own Width leaves them out.
    /// </summary>
    private static float Width(string s) => s.EnumerateRunes().Sum(r => Font.GetAdvance(r.Value)) * Size;

    /// <summary>
    /// Start and End are UTF-16 offsets into the source string. The space at which a line wraps
    /// lies inside its range, a line break does not.
    /// </summary>
    private static string[] LineTexts(TextLayout layout, string text) =>
        [.. layout.Lines.ToArray().Select(l => text[l.Start..l.End])];

    [Fact]
    public void Korean_syllables_and_English_letters_have_advances_and_move_the_pen()
    {
        const string text = "한국어 English 안녕";
        var layout = Lay(text, new Rect(0, 0, 1000, 100));

        Assert.All(text.Where(c => c != ' '), c => Assert.True(Font.GetAdvance(c) > 0.2f, $"'{c}' has no advance"));
        Assert.True(Font.GetAdvance('한') > 0.8f, "a Hangul syllable is about an em wide");
        var glyphs = layout.Glyphs.ToArray();
        // Spaces move the pen but yield no glyph: 3 + 7 + 2 = 12 glyphs for 14 characters.
        Assert.Equal(text.Count(c => c != ' '), glyphs.Length);
        for (var i = 1; i < glyphs.Length; i++)
            Assert.True(glyphs[i].X > glyphs[i - 1].X, $"glyph {i} does not move right");
        Assert.Equal(Width(text), layout.PreferredWidth, 3);
    }

    [Fact]
    public void English_wraps_at_the_last_space_that_fits()
    {
        const string text = "hello world again and more";
        var width = Width("hello world") + 1f;
        var layout = Lay(text, new Rect(0, 0, width, 500));

        Assert.Equal(["hello world ", "again and ", "more"], LineTexts(layout, text));
        foreach (var line in layout.Lines)
            Assert.True(line.Width <= width, $"a line is {line.Width} wide in {width}");
        // The space after "world" belongs to the first line's text but not to its width; otherwise
        // the line would measure wider than its two words.
        Assert.Equal(Width("hello world"), layout.Lines[0].Width, 3);
    }

    [Fact]
    public void Korean_wraps_at_spaces_and_breaks_between_syllables_when_a_word_is_too_long()
    {
        const string words = "안녕하세요 반갑습니다";
        // Two syllables of the second word would still go on the first line, yet the word moves
        // down whole because it has room on a line of its own.
        var byWord = Lay(words, new Rect(0, 0, Width("안녕하세요 반갑"), 500));
        Assert.Equal(["안녕하세요 ", "반갑습니다"], LineTexts(byWord, words));

        const string longWord = "가나다라마바사아자차카타";
        var width = Width("가나다라") + 1f;
        var broken = Lay(longWord, new Rect(0, 0, width, 500));
        // Four syllables and one spare unit per line split the twelve syllables into 4 + 4 + 4.
        Assert.Equal(["가나다라", "마바사아", "자차카타"], LineTexts(broken, longWord));
        Assert.All(broken.Lines.ToArray(), l => Assert.True(l.Width <= width));
    }

    /// <summary>
    /// The broken count is of breaks, not words: ten syllables at four to a line give 4 + 4 + 2,
    /// one word with two breaks. A single trailing space may hang past the edge, but four of them
    /// count as overflow. Those rows have room for ten lines, so it is the width that overflows
    /// there.
    /// </summary>
    [Theory]
    // widths in the advances of the given text
    [InlineData("hello world again", "hello world", 0, false)]
    [InlineData("안녕하세요 반갑습니다", "안녕하세요 반갑", 0, false)]
    [InlineData("가나다라마바사아자차", "가나다라", 2, false)]
    [InlineData("a supercalifragilistic word", "supercal", 2, false)]
    [InlineData("한 줄", "한", 0, true)]
    [InlineData("spaces    ", "spaces", 0, true)]
    [InlineData("spaces ", "spaces", 0, false)]
    public void Words_broken_inside_and_lines_past_the_rectangle_are_reported(string text, string widthOf, int broken, bool overflows)
    {
        // "한 줄" needs two lines at this width and gets the height of one and a half, so it
        // overflows at the bottom.
        var lineHeights = text == "한 줄" ? 1.5f : 10f;
        var layout = Lay(text, new Rect(0, 0, Width(widthOf) + 0.5f, Font.LineHeight * Size * lineHeights));

        Assert.Equal(broken, layout.BrokenWordCount);
        Assert.Equal(overflows, layout.Overflows);
    }

    [Fact]
    public void A_line_that_does_not_wrap_overflows_the_side()
    {
        var layout = Lay("no wrapping here", new Rect(0, 0, Width("no wrap"), 500), horizontal: HorizontalWrapMode.Overflow);
        Assert.True(layout.Overflows);
        Assert.Equal(0, layout.BrokenWordCount);
        // One unit more than the text's width is enough for the same unwrapped line to stay
        // inside.
        Assert.False(Lay("no wrapping here", new Rect(0, 0, Width("no wrapping here") + 1f, 500), horizontal: HorizontalWrapMode.Overflow).Overflows);
    }

    [Fact]
    public void Line_breaks_start_new_lines_one_line_step_apart()
    {
        const string text = "one\ntwo\n\n셋";
        var layout = Lay(text, new Rect(0, 0, 500, 500), spacing: 1.5f);

        // The two breaks in a row leave an empty line, which keeps its place and its full step.
        Assert.Equal(["one", "two", "", "셋"], LineTexts(layout, text));
        var step = Font.LineHeight * Size * 1.5f;
        Assert.Equal(step, layout.LineStep, 3);
        var lines = layout.Lines.ToArray();
        for (var i = 1; i < lines.Length; i++)
            Assert.Equal(lines[i - 1].Baseline - step, lines[i].Baseline, 3);
        // Spacing widens only the steps between lines; the first baseline stays one ascent below
        // the top edge at 500.
        Assert.Equal(500f - (Font.Ascent * Size), lines[0].Baseline, 3);
        Assert.Equal('셋', layout.Glyphs[^1].Codepoint);
    }

    [Theory]
    [InlineData(TextAnchor.UpperLeft, 0f, 0)]
    [InlineData(TextAnchor.UpperCenter, 0.5f, 0)]
    [InlineData(TextAnchor.UpperRight, 1f, 0)]
    [InlineData(TextAnchor.MiddleLeft, 0f, 1)]
    [InlineData(TextAnchor.MiddleCenter, 0.5f, 1)]
    [InlineData(TextAnchor.MiddleRight, 1f, 1)]
    [InlineData(TextAnchor.LowerLeft, 0f, 2)]
    [InlineData(TextAnchor.LowerCenter, 0.5f, 2)]
    [InlineData(TextAnchor.LowerRight, 1f, 2)]
    public void Alignment_places_the_lines_in_the_rectangle(TextAnchor alignment, float column, int row)
    {
        var rect = new Rect(-100, -50, 300, 200);
        const string text = "짧은 줄\nA longer second line";
        var layout = Lay(text, rect, alignment);

        var ascent = Font.Ascent * Size;
        var descent = Font.Descent * Size;
        var block = layout.LineStep + ascent + descent;
        var lines = layout.Lines.ToArray();
        // Each line is aligned by its own width, so the short first line and the longer second one
        // start at different x unless the column is 0.
        foreach (var line in lines)
            Assert.Equal(rect.X + (column * (rect.Width - line.Width)), line.X, 3);
        var top = lines[0].Baseline + ascent;
        var bottom = lines[1].Baseline - descent;
        Assert.Equal(block, top - bottom, 3);
        switch (row)
        {
            case 0:
                Assert.Equal(rect.YMax, top, 3);
                break;
            case 1:
                Assert.Equal(rect.Center.Y, (top + bottom) / 2f, 3);
                break;
            default:
                Assert.Equal(rect.Y, bottom, 3);
                break;
        }
        // A glyph's X is the pen position, not the edge of its ink, so the first one equals the
        // line's start exactly.
        Assert.Equal(lines[0].X, layout.Glyphs[0].X, 3);
    }

    [Fact]
    public void Overflow_modes_keep_long_lines_whole_and_truncation_drops_the_lines_that_do_not_fit()
    {
        const string text = "a a a a a a a a";
        var rect = new Rect(0, 0, Width("a a"), (Font.LineHeight * Size * 2f) + 1f);

        var wrapped = Lay(text, rect, vertical: VerticalWrapMode.Truncate);
        // Truncation takes no line out of the layout: all four stay in Lines and in
        // PreferredHeight, as three steps plus one ascent and descent. Only VisibleLineCount drops
        // to the two that the height holds.
        Assert.Equal(["a a ", "a a ", "a a ", "a a"], LineTexts(wrapped, text));
        Assert.Equal(2, wrapped.VisibleLineCount);
        Assert.Equal((3 * wrapped.LineStep) + ((Font.Ascent + Font.Descent) * Size), wrapped.PreferredHeight, 3);

        var overflowing = Lay(text, rect, vertical: VerticalWrapMode.Overflow);
        Assert.Equal(4, overflowing.VisibleLineCount);

        var oneLine = Lay(text, rect, horizontal: HorizontalWrapMode.Overflow);
        Assert.Equal(1, oneLine.LineCount);
        Assert.Equal(Width(text), oneLine.PreferredWidth, 3);
        Assert.True(oneLine.PreferredWidth > rect.Width);

        // a box lower than one line still shows its first line
        var tiny = Lay("말풍선", new Rect(0, 0, 500, 2), vertical: VerticalWrapMode.Truncate);
        Assert.Equal(1, tiny.VisibleLineCount);
    }

    [Fact]
    public void Carets_stand_before_characters_and_a_point_finds_the_nearest_caret()
    {
        const string text = "ab😀c\n둘째";
        var layout = Lay(text, new Rect(0, 0, 500, 500));

        // Indices are UTF-16 offsets: the emoji takes 2 and 3, so "c" is at 4. The line break at 5
        // has no glyph, and the second line begins at 6.
        Assert.Equal([0, 1, 2, 4, 6, 7], layout.Glyphs.ToArray().Select(g => g.Index));
        Assert.Equal(0x1F600, layout.Glyphs[2].Codepoint);
        var emoji = layout.GetCaretPosition(2);
        var afterEmoji = layout.GetCaretPosition(4);
        Assert.Equal(Width("ab"), emoji.X, 3);
        Assert.Equal(Width("ab😀"), afterEmoji.X, 3);
        var secondLine = layout.GetCaretPosition(6);
        Assert.Equal(0f, secondLine.X);
        Assert.Equal(layout.Lines[1].Baseline, secondLine.Y);
        // The caret at the line break stands at the end of the first line, not at the start of the
        // next.
        Assert.Equal(Width("ab😀c"), layout.GetCaretPosition(5).X, 3);

        Assert.Equal(4, layout.GetIndexAt(afterEmoji + new Vector2(1f, 2f)));
        Assert.Equal(7, layout.GetIndexAt(layout.GetCaretPosition(7) + new Vector2(-1f, -3f)));
        // Points outside the text go to the nearest end: far right of the last line gives 8, the
        // text's length, and above and left of the first line gives 0.
        Assert.Equal(8, layout.GetIndexAt(new Vector2(400f, layout.Lines[1].Baseline)));
        Assert.Equal(0, layout.GetIndexAt(new Vector2(-50f, 600f)));
    }

    [Fact]
    public void An_empty_text_has_one_empty_line_with_an_aligned_caret()
    {
        var layout = Lay("", new Rect(0, 0, 200, 100), TextAnchor.MiddleCenter);

        Assert.Equal(1, layout.LineCount);
        Assert.Equal(0, layout.GlyphCount);
        // With no glyphs, the line has zero width, so centring puts its caret in the middle of the
        // 200 wide rectangle.
        Assert.Equal(100f, layout.GetCaretPosition(0).X, 3);
        Assert.Equal(0f, layout.PreferredWidth);
    }
}
