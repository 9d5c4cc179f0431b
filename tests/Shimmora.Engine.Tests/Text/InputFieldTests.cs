/*
 * Drives an InputField in a running scene with clicks, typed text and keys, and checks its value,
 * caret, focus, placeholder and events. TextScene supplies the runtime and the driver that moves
 * its clock. A press is matched against what was last drawn, so a frame has to run after a field
 * is added and before it is clicked. The constructor does this for the shared field and collects
 * its change and end-of-edit events in two lists, which the tests compare in full to catch events
 * that are missing or raised twice.
 */
using System.Numerics;
using Shimmora.Engine.Assets;
using Shimmora.Engine.Core;
using Shimmora.Engine.Rendering;
using Shimmora.Engine.UI;

namespace Shimmora.Engine.Tests.Text;

[Collection(RuntimeCollection.Name)]
public sealed class InputFieldTests : IDisposable
{
    private static readonly Vector2 FieldAt = new(0, 200);
    /// <summary>
    /// Lies below the shared field and also below the second field that one test adds, so a press
    /// here hits neither.
    /// </summary>
    private static readonly Vector2 Away = new(0, -400);

    private readonly TextScene _scene = new();
    private readonly InputField _field;
    private readonly List<string> _changed = [];
    private readonly List<string> _ended = [];

    public InputFieldTests()
    {
        _field = _scene.AddField(FieldAt, new Vector2(500, 80));
        _field.OnValueChanged.AddListener(_changed.Add);
        _field.OnEndEdit.AddListener(_ended.Add);
        // the first frame draws the screen, so that presses find the field
        _scene.Runtime.RunFrame();
    }

    public void Dispose() => _scene.Dispose();

    private EventSystem Events => _scene.Runtime.UI.Events;

    /// <summary>
    /// The click also places the caret, at the character nearest the field's middle. Typing
    /// therefore continues an existing value only while that value is short enough to end before
    /// the middle, as it is where the tests focus a field again.
    /// </summary>
    private void Focus(string typed = "")
    {
        _scene.Click(FieldAt);
        Assert.True(_field.IsFocused);
        if (typed.Length > 0)
            _scene.Type(typed);
    }

    [Fact]
    public void A_click_focuses_the_field_and_typed_Korean_and_English_show_in_the_value_and_the_text()
    {
        Assert.False(_field.IsFocused);
        _scene.Click(FieldAt);
        Assert.True(_field.IsFocused);
        Assert.Same(_field.GameObject, Events.CurrentSelected);

        _scene.Type("안녕");
        _scene.Type(" hi");

        Assert.Equal("안녕 hi", _field.Value);
        Assert.Equal("안녕 hi", _field.TextComponent!.Value);
        // Each batch of typed text raises one change event, however many characters it holds.
        Assert.Equal(["안녕", "안녕 hi"], _changed);
        // The caret counts UTF-16 units: two syllables, a space and two letters make 5.
        Assert.Equal(5, _field.CaretPosition);
        Assert.Empty(_ended);
    }

    [Fact]
    public void Typing_drops_control_characters_keeps_astral_ones_and_stops_at_the_limit()
    {
        Focus("a\tb\n\u0007c😀\r");
        // The tab, the line feed, the bell and the carriage return are gone, while the emoji's
        // surrogate pair is kept whole.
        Assert.Equal("abc😀", _field.Value);

        // The limit counts whole characters and not UTF-16 units. The value is already 5 units
        // long but only 4 characters, so one of the three syllables still goes in.
        _field.CharacterLimit = 5;
        _scene.Type("가나다");
        Assert.Equal("abc😀가", _field.Value);
        _scene.Type("z");
        Assert.Equal("abc😀가", _field.Value);
        // The refused "z" changed nothing and so raised no event.
        Assert.Equal(["abc😀", "abc😀가"], _changed);
    }

    [Fact]
    public void A_field_limited_to_fit_takes_typing_while_its_text_fits_and_takes_it_again_after_a_deletion()
    {
        var text = _field.TextComponent!;
        // Best fit may shrink the text from 40 down to 20 over two lines, so typing is refused
        // only once the text no longer fits at the smallest size.
        text.FontSize = 40;
        text.MinFontSize = 20;
        text.MaxLineCount = 2;
        text.BestFit = true;
        _field.LimitToFit = true;
        Focus();

        for (var i = 0; i < 150; i++)
            _scene.Type("가");
        var full = _field.Value;
        // Fewer than the 150 typed syllables are in the value, so the field and not the loop
        // stopped the typing.
        Assert.InRange(full.Length, 10, 149);
        Assert.True(text.Fits(full));
        Assert.False(text.Fits(full + "가"));
        Assert.Equal(20, text.ResolvedFontSize);
        // spaces fill the rest of the line, and then no more: a run of them may not hang past the edge
        _scene.Type(new string(' ', 30));
        var spaced = _field.Value;
        // At least one of the 30 spaces must be refused.
        Assert.InRange(spaced.Length, full.Length, full.Length + 29);
        Assert.False(text.Fits(spaced + " "));
        // Takes the spaces away again, so that the two deletions below remove syllables.
        _field.Value = full;

        // after a deletion typing is taken again, a batch as far as it fits
        _scene.Press(KeyCode.Backspace);
        _scene.Press(KeyCode.Backspace);
        _scene.Type("나다라마");
        // Two syllables were deleted, so there is room for two: the batch is cut after its second
        // one and not refused as a whole.
        Assert.Equal(full[..^2] + "나다", _field.Value);

        // values from code are not cut
        var longer = full + full;
        _field.Value = longer;
        Assert.Equal(longer, _field.Value);
    }

    /// <summary>
    /// The last three cases need more than one UTF-16 unit removed at a time: a surrogate pair, an
    /// e with a combining accent, and a thumb with its skin tone, which is two code points and four
    /// units.
    /// </summary>
    [Theory]
    [InlineData("안녕 hi", "안녕 h")]
    [InlineData("안녕", "안")]
    [InlineData("a😀", "a")]
    [InlineData("ae\u0301", "a")]
    [InlineData("x👍🏽", "x")]
    public void Backspace_removes_the_whole_character_before_the_caret(string typed, string left)
    {
        Focus(typed);
        _scene.Press(KeyCode.Backspace);

        Assert.Equal(left, _field.Value);
        Assert.Equal(left, _changed[^1]);
        Assert.Equal(left.Length, _field.CaretPosition);
    }

    [Fact]
    public void Backspace_in_an_empty_field_changes_nothing()
    {
        Focus();
        _scene.Press(KeyCode.Backspace);
        Assert.Equal("", _field.Value);
        Assert.Empty(_changed);
    }

    [Fact]
    public void Caret_keys_move_over_whole_characters_and_typing_goes_in_at_the_caret()
    {
        // The emoji takes two units, so the caret starts at 4 and goes to 3 and then 1, never to 2
        // inside the pair.
        Focus("a😀b");
        _scene.Press(KeyCode.Left);
        Assert.Equal(3, _field.CaretPosition);
        _scene.Press(KeyCode.Left);
        Assert.Equal(1, _field.CaretPosition);
        _scene.Type("x");
        Assert.Equal("ax😀b", _field.Value);
        _scene.Press(KeyCode.Right);
        // Typing "x" left the caret at 2, and one step right over the emoji takes it to 4.
        Assert.Equal(4, _field.CaretPosition);

        _scene.Press(KeyCode.Home);
        _scene.Type("[");
        _scene.Press(KeyCode.End);
        _scene.Type("]");
        Assert.Equal("[ax😀b]", _field.Value);

        // The caret is behind the last character, where Delete has nothing to remove.
        _scene.Press(KeyCode.Delete);
        Assert.Equal("[ax😀b]", _field.Value);
        _scene.Press(KeyCode.Home);
        _scene.Press(KeyCode.Delete);
        Assert.Equal("ax😀b]", _field.Value);
    }

    [Fact]
    public void Holding_backspace_repeats_after_a_delay()
    {
        Focus("abcdefghij");
        _scene.Runtime.Input.SetKey(KeyCode.Backspace, true);
        // The press itself removes one character; the 0.4 seconds that follow are still within the
        // delay, so no second one goes.
        _scene.Runtime.RunFrame();
        _scene.Driver.Seconds(0.4);
        Assert.Equal("abcdefghi", _field.Value);

        _scene.Driver.Seconds(0.3);
        // Nine characters were left before the repeats began, so two to seven more have gone. The
        // range leaves room for the exact rate.
        Assert.InRange(_field.Value.Length, 2, 7);

        _scene.Runtime.Input.SetKey(KeyCode.Backspace, false);
        _scene.Runtime.RunFrame();
        var left = _field.Value;
        // A full second is far longer than the delay, so a repeat that outlived the release would
        // show.
        _scene.Driver.Seconds(1);
        Assert.Equal(left, _field.Value);
    }

    [Fact]
    public void Enter_ends_the_edit_once_with_the_value_and_a_new_click_edits_again()
    {
        Focus("말풍선");
        _scene.Press(KeyCode.Return);

        Assert.Equal(["말풍선"], _ended);
        Assert.False(_field.IsFocused);
        Assert.Null(Events.CurrentSelected);
        // The field has lost its focus, so neither the letter nor the second Enter may reach it.
        _scene.Type("x");
        _scene.Press(KeyCode.Return);
        Assert.Equal("말풍선", _field.Value);
        Assert.Equal(["말풍선"], _ended);

        Focus("!");
        _scene.Press(KeyCode.Return);
        Assert.Equal(["말풍선", "말풍선!"], _ended);
    }

    [Fact]
    public void A_press_elsewhere_ends_the_edit_once()
    {
        Focus("hi");
        _scene.Click(Away);

        Assert.Equal(["hi"], _ended);
        Assert.False(_field.IsFocused);
        // The edit is already over, so a second press outside must not end it again.
        _scene.Click(Away);
        _scene.Type("more");
        Assert.Equal(["hi"], _ended);
        Assert.Equal("hi", _field.Value);
    }

    [Fact]
    public void Pressing_another_field_ends_the_first_edit_and_types_into_the_second()
    {
        var second = _scene.AddField(new Vector2(0, -100), new Vector2(500, 80), "Second");
        var secondEnded = new List<string>();
        second.OnEndEdit.AddListener(secondEnded.Add);
        // Draws the new field, as a press can only find what is on the screen.
        _scene.Runtime.RunFrame();
        Focus("one");

        _scene.Click(new Vector2(0, -100));
        _scene.Type("two");

        Assert.Equal(["one"], _ended);
        Assert.True(second.IsFocused);
        Assert.False(_field.IsFocused);
        Assert.Equal("one", _field.Value);
        Assert.Equal("two", second.Value);
        // The second edit is still open, so its end event has not been raised.
        Assert.Empty(secondEnded);
    }

    private sealed class BackWatcher : Component
    {
        public int Seen { get; private set; }

        protected override void Update()
        {
            // Counts the updates in which the back key is visible to ordinary components.
            if (Input.BackPressed)
                Seen++;
        }
    }

    [Fact]
    public void Escape_ends_the_edit_and_the_screen_does_not_see_the_back_key()
    {
        var watcher = new GameObject("Screen").AddComponent<BackWatcher>();
        Focus("hi");

        // the desktop's Escape is the back key as well
        _scene.Press(KeyCode.Escape, KeyCode.Back);

        Assert.Equal(["hi"], _ended);
        Assert.False(_field.IsFocused);
        // The field used up the key, so leaving an edit does not also count as going back on the
        // screen.
        Assert.Equal(0, watcher.Seen);

        // No edit is open now, so the same keys pass through to the watcher.
        _scene.Press(KeyCode.Escape, KeyCode.Back);
        Assert.Equal(1, watcher.Seen);
        Assert.Equal(["hi"], _ended);
    }

    [Theory]
    [InlineData("field")]
    [InlineData("group")]
    public void A_field_that_is_not_interactable_takes_no_focus_and_no_typing(string how)
    {
        // The group sits on the field's own object, so the field has to respect it although its
        // own flag stays true.
        var group = how == "group" ? _field.GameObject.AddComponent<CanvasGroup>() : null;
        if (group is null)
            _field.Interactable = false;
        else
            group.Interactable = false;

        _scene.Click(FieldAt);
        _scene.Type("hi");
        _scene.Press(KeyCode.Return);

        Assert.False(_field.IsFocused);
        Assert.Equal("", _field.Value);
        Assert.Empty(_changed);
        Assert.Empty(_ended);
        // Without focus and with an empty value, the placeholder stays visible despite the click.
        Assert.True(_field.Placeholder!.Enabled);

        // interactable again, the next press focuses it (though it kept the selection)
        if (group is null)
            _field.Interactable = true;
        else
            group.Interactable = true;
        Focus("ok");
        Assert.Equal("ok", _field.Value);
    }

    [Fact]
    public void The_placeholder_shows_only_while_the_field_is_empty_and_not_focused()
    {
        var placeholder = _field.Placeholder!;
        Assert.True(placeholder.Enabled);

        Focus();
        Assert.False(placeholder.Enabled);
        _scene.Type("a");
        _scene.Press(KeyCode.Return);
        Assert.False(placeholder.Enabled);

        _field.Value = "";
        Assert.True(placeholder.Enabled);
        // Setting the value from code raises the change event just as typing does.
        Assert.Equal(["a", ""], _changed);

        Focus();
        _scene.Press(KeyCode.Return);
        Assert.True(placeholder.Enabled);
        // An edit that ends without any text still raises its event, with the empty value.
        Assert.Equal(["a", ""], _ended);
    }

    [Fact]
    public void Disabling_a_focused_field_ends_the_edit_and_a_disabled_field_ignores_presses()
    {
        Focus("drag");
        _field.Enabled = false;

        // No frame has run since the field was disabled, so the edit ends within the assignment
        // itself.
        Assert.Equal(["drag"], _ended);
        Assert.False(_field.IsFocused);
        _scene.Click(FieldAt);
        Assert.False(_field.IsFocused);

        _field.Enabled = true;
        Focus("!");
        Assert.Equal("drag!", _field.Value);
    }

    /// <summary>
    /// Finds the caret among the drawn quads as a plain white one narrower than 5 units. M11 is a
    /// quad's width here and M31 the x of its centre.
    /// </summary>
    private int CaretQuads() => _scene.Runtime.UI.ScreenList.Quads.ToArray()
        .Count(q => ReferenceEquals(q.Texture, Texture2D.WhitePixel) && q.Transform.M11 < 5f);

    [Fact]
    public void The_caret_blinks_behind_the_last_character_while_focused()
    {
        Assert.Equal(0, CaretQuads());
        Focus("hi");
        Assert.Equal(1, CaretQuads());
        var caret = _scene.Runtime.UI.ScreenList.Quads.ToArray().Single(q => ReferenceEquals(q.Texture, Texture2D.WhitePixel) && q.Transform.M11 < 5f);
        var lastGlyph = _scene.Runtime.UI.ScreenList.Quads.ToArray().Last(q => !ReferenceEquals(q.Texture, Texture2D.WhitePixel));
        // Half the width added to the centre gives the glyph's right edge, so the caret's centre
        // must lie at or beyond it.
        Assert.True(caret.Transform.M31 >= lastGlyph.Transform.M31 + (lastGlyph.Transform.M11 / 2f));

        _scene.Driver.Seconds(0.6);
        Assert.Equal(0, CaretQuads());
        _scene.Driver.Seconds(0.5);
        Assert.Equal(1, CaretQuads());
        // The caret was hidden at about 0.6 seconds and shown at about 1.1, so another half second
        // brings it to the hidden part again. Typing restarts the blink, which is why it is
        // visible right after the "!".
        _scene.Driver.Seconds(0.5);
        _scene.Type("!");
        Assert.Equal(1, CaretQuads());

        _scene.Press(KeyCode.Return);
        _scene.Driver.Seconds(1);
        Assert.Equal(0, CaretQuads());
    }

    [Fact]
    public void A_focused_field_lets_the_loop_sleep_until_the_caret_blinks_and_the_caret_then_changes()
    {
        Focus("hi");
        var runtime = _scene.Runtime;
        var clock = _scene.Driver.Clock;
        // With no step per frame, time moves only through Advance, so the wait can be followed
        // exactly.
        clock.FrameStep = 0;
        // the frames after the typing settle; then only the blink is due, within half a period
        for (var i = 0; i < 10 && runtime.SecondsUntilNextFrame() == 0; i++)
        {
            clock.Advance(1.0 / 60);
            runtime.RunFrame();
        }
        // Zero would mean that a frame is due at once. A positive wait of at most half a period
        // shows that the blink alone wakes the loop.
        var wait = runtime.SecondsUntilNextFrame();
        Assert.InRange(wait, 0.001, _field.CaretBlinkPeriod / 2);
        Assert.Equal(1, CaretQuads());

        // Sleeps exactly as long as the loop asked. The caret must be gone in that very frame; a
        // wait that was too short would still show it.
        clock.Advance(wait);
        runtime.RunFrame(slept: wait);
        Assert.Equal(0, CaretQuads());
        Assert.True(runtime.UI.ScreenChanged);
    }

    [Fact]
    public void A_click_puts_the_caret_at_the_nearest_character()
    {
        _field.Value = "abcdef";
        // The field is 500 wide around its centre, so this is 2 units inside the left edge, before
        // the first character.
        _scene.Click(FieldAt + new Vector2(-248, 0));
        Assert.Equal(0, _field.CaretPosition);

        _scene.Click(FieldAt + new Vector2(200, 0));
        Assert.Equal(6, _field.CaretPosition);

        var text = _field.TextComponent!;
        var between = text.Layout.GetCaretPosition(3);
        // One unit to the right of the boundary between "c" and "d" is still nearer to that
        // boundary than to the next.
        _scene.Click(FieldAt + new Vector2(between.X + 1f, 0));
        Assert.Equal(3, _field.CaretPosition);
    }

    [Fact]
    public void Typing_a_new_syllable_rasterizes_exactly_one_glyph()
    {
        // A font of its own starts with an empty atlas, so glyphs drawn by other tests cannot
        // affect the count.
        using var font = new Font(TestFonts.KoreanPath);
        _field.TextComponent!.Font = font;
        Focus("가");
        var count = font.GlyphCount;
        var page = font.Atlas.Pages[0];
        var version = page.Version;

        _scene.Type("뷁");
        Assert.Equal(count + 1, font.GlyphCount);
        // The first page was written to, so the new glyph was added there and not on a second
        // page.
        Assert.True(page.Version > version);

        _scene.Type("뷁가");
        // Both syllables have been drawn before, so repeating them adds no glyph.
        Assert.Equal(count + 1, font.GlyphCount);
        Assert.Contains(_scene.Runtime.UI.ScreenList.Quads.ToArray(), q => ReferenceEquals(q.Texture, page));
    }
}
