/*
 * Checks how a UI text chooses its font size under best fit, in a live scene that xUnit builds
 * anew for each test. Box sizes its rectangle from the metrics of the font in use, so three lines
 * at the smallest size go in whichever font that is. LiesWhole then judges the layout from its
 * lines and heights, apart from the engine's own Overflows flag. Setting a property and reading
 * ResolvedFontSize or Layout is enough: no test here runs a frame.
 */
using System.Numerics;
using Shimmora.Engine.Core;
using Shimmora.Engine.Rendering;
using Shimmora.Engine.UI;
using UIText = Shimmora.Engine.UI.Text;

namespace Shimmora.Engine.Tests.Text;

[Collection(RuntimeCollection.Name)]
public sealed class TextFitTests : IDisposable
{
    private const float Largest = 24f;
    private const float Smallest = 12f;

    private readonly TextScene _scene = new();

    public void Dispose() => _scene.Dispose();

    /// <summary>A box that holds three lines at the smallest size, shrinking to fit from the largest.</summary>
    private UIText Box(string value, float width = 160f)
    {
        // The empty text only gives access to the font's metrics, which the height needs before
        // the real text exists. If ascent + descent and line height were both 1, the height would
        // be 12 × 3 + 0.5 = 36.5.
        var font = _scene.AddText("", Vector2.Zero, Vector2.One).Font;
        var height = Smallest * (font.Ascent + font.Descent + (2 * font.LineHeight)) + 0.5f;
        var text = _scene.AddText(value, new Vector2(0, 200), new Vector2(width, height));
        text.FontSize = Largest;
        text.MinFontSize = Smallest;
        text.MaxLineCount = 3;
        text.BestFit = true;
        return text;
    }

    private static bool LiesWhole(TextLayout layout, Rect rect) =>
        layout.LineCount <= 3 && layout.PreferredHeight <= rect.Height + 0.01f && layout.Lines.ToArray().All(l => l.Width <= rect.Width + 0.01f);

    [Theory]
    [InlineData("Hi", false)]
    [InlineData("안녕", false)]
    [InlineData("A longer line that has to wrap over lines", true)]
    [InlineData("말풍선에 들어가는 조금 긴 한국어 문장입니다", true)]
    public void A_text_takes_the_largest_size_at_which_it_lies_whole_with_every_word_whole(string value, bool shrinks)
    {
        var text = Box(value);
        var size = text.ResolvedFontSize;

        Assert.Equal(shrinks, size < Largest);
        Assert.InRange(size, Smallest, Largest);
        Assert.True(LiesWhole(text.Layout, text.RectTransform.Rect), $"at {size} the text does not lie whole");
        Assert.Equal(0, text.Layout.BrokenWordCount);
        if (shrinks)
        {
            // one step larger it would not fit
            text.MinFontSize = text.FontSize = size + 1f;
            // Minimum and maximum are now equal, which leaves best fit a single size to lay out. A
            // layout that lies whole only by breaking a word counts as not fitting.
            Assert.False(LiesWhole(text.Layout, text.RectTransform.Rect) && text.Layout.BrokenWordCount == 0,
                $"{size + 1} would have fitted too");
        }
    }

    [Fact]
    public void A_word_wider_than_the_box_shrinks_before_it_breaks_and_breaks_only_at_the_smallest_size()
    {
        var text = Box("Supercalifragilistic");
        Assert.True(text.ResolvedFontSize < Largest);
        Assert.Equal(1, text.Layout.LineCount);
        Assert.Equal(0, text.Layout.BrokenWordCount);

        // a run without spaces too long for one line even at the smallest size breaks between syllables
        text.Value = new string('가', 30);
        // At one em per syllable, 30 syllables at size 12 are 360 wide and 13 go on a line of 160.
        // That makes three lines, so the run is broken and still lies whole.
        Assert.True(text.Layout.BrokenWordCount > 0);
        Assert.True(LiesWhole(text.Layout, text.RectTransform.Rect));
        Assert.False(text.Layout.Overflows);
    }

    [Fact]
    public void A_text_too_long_for_the_smallest_size_stays_at_it_and_Fits_says_so()
    {
        var text = Box("");
        var tooLong = string.Join(' ', Enumerable.Repeat("word", 40));
        // Fits judges a candidate while the text's own value is still empty.
        Assert.True(text.Fits("a few words"));
        Assert.False(text.Fits(tooLong));

        text.Value = tooLong;
        Assert.Equal(Smallest, text.ResolvedFontSize);
        Assert.True(text.Layout.Overflows);
        // only the lines that fit are drawn
        Assert.Equal(3, text.Layout.VisibleLineCount);
    }

    [Fact]
    public void Without_best_fit_the_size_is_the_font_size()
    {
        var text = Box("A longer line that has to wrap over lines");
        text.BestFit = false;
        Assert.Equal(Largest, text.ResolvedFontSize);
        // With ascent + descent and line height at 1, the box is 36.5 high, while two lines at
        // size 24 need 48.
        Assert.False(text.Fits("A longer line that has to wrap over lines and more and more"));
    }
}
