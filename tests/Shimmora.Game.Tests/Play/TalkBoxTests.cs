/*
 * Checks the speech bubbles of a character: dragging, typing, where they start, and what is kept
 * for the next run. The simpler tests use a CharacterWorld with one man, while those that depend
 * on window size, couple mode or a restart run the whole game through GameOnStage. A drag is made
 * on the screen, but the position is stored in the character's own frame, so the tests compare
 * both. ScreenOf and ScreenRect turn bubble coordinates into screen pixels, and Prefs shows what
 * was stored. Rebuild and Restart then prove that the stored values are read back.
 */
using System.Numerics;
using Shimmora.Engine.Core;
using Shimmora.Engine.Testing;
using Shimmora.Engine.UI;
using Shimmora.Game.Ads.Promo;
using Shimmora.Game.Foundation;
using Shimmora.Game.Layout;
using Shimmora.Game.Play;
using Shimmora.Game.Scenes;
using static Shimmora.Game.Data.DataManager;

namespace Shimmora.Game.Tests.Play;

[Collection(RuntimeCollection.Name)]
public sealed class TalkBoxTests
{
    // a point of the bubble image beside its text field, in the bubble's own space (corner at 0, 0)
    private static readonly Vector2 Grip = new(8, -8);

    /// <summary>
    /// Category 16 is the first bubble of a man. Its style has to be in Prefs before Create, which
    /// reads it while building the character.
    /// </summary>
    private static preCharacter ManWithBubble(CharacterWorld world)
    {
        Prefs.SetString(CharacterWorld.Format(Prefs.STYLE_SAVE, 1, 16), "bubble1_1");
        var c = world.Create(Gender_Type.Man);
        // the talk box starts on the frame after its bubble appears
        world.Frame();
        return c;
    }

    /// <summary>
    /// Maps a point of the bubble to the screen with its current matrix, so the same Grip gives a
    /// new result once the bubble has moved or is mirrored.
    /// </summary>
    private static Vector2 ScreenOf(preCharacter c, Vector2 local) =>
        Vector2.Transform(local, c.Char_Man[16]!.RectTransform.ScreenMatrix);

    /// <summary>
    /// The bubble starts at x = -190. Facing normally, 50 pixels to the right give -140; turned by
    /// 180 they give -240, because the character's x axis then points left on screen.
    /// </summary>
    [Theory]
    [InlineData(0, -140)]
    [InlineData(180, -240)]
    public void A_bubble_dragged_50_px_right_follows_the_pointer_on_screen_and_stores_its_position(int reversal, int x)
    {
        using var world = new CharacterWorld();
        Prefs.SetInt(CharacterWorld.Format(Prefs.REVERSAL_SAVE, 1), reversal);
        var c = ManWithBubble(world);
        var bubble = c.Char_Man[16]!.RectTransform;
        var from = ScreenOf(c, Grip);
        var input = world.Driver.Runtime.Input;

        // The drag is made by hand, one frame per pointer state, so that the input field can be
        // checked in the middle of it.
        input.SetPointer(from, true);
        world.Frame();
        input.SetPointer(from + new Vector2(20, 0), true);
        world.Frame();
        // no typing while the bubble moves
        Assert.False(c.InputField_1!.Enabled);
        input.SetPointer(from + new Vector2(50, 0), true);
        world.Frame();
        input.SetPointer(from + new Vector2(50, 0), false);
        world.Frame();

        Assert.True(c.InputField_1.Enabled);
        // mirrored, the bubble moves left in the character's frame and right on screen
        Assert.Equal(new Vector2(x, 125), bubble.AnchoredPosition);
        // The gripped point must have moved by exactly the pointer's 50 pixels, equal to three
        // decimals, with no sideways drift in y.
        Assert.Equal(from.X + 50, ScreenOf(c, Grip).X, 3);
        Assert.Equal(from.Y, ScreenOf(c, Grip).Y, 3);
        Assert.Equal(x, Prefs.GetInt("moveX_1_Man_16", 99));
        Assert.Equal(125, Prefs.GetInt("moveY_1_Man_16", 99));
        // A character built anew from Prefs must stand where the drag ended.
        Assert.Equal(new Vector2(x, 125), world.Rebuild(c).Char_Man[16]!.RectTransform.AnchoredPosition);
    }

    [Fact]
    public void A_drag_upward_on_screen_moves_the_bubble_up_in_the_characters_frame()
    {
        using var world = new CharacterWorld();
        var c = ManWithBubble(world);
        var from = ScreenOf(c, Grip);

        world.Driver.Drag(from, from + new Vector2(-300, -700), frames: 7);

        // From the base (-190, 125), 300 pixels left give x = -490. Screen y grows downwards, so
        // -700 on screen adds 700 and gives y = 825.
        Assert.Equal(new Vector2(-490, 825), c.Char_Man[16]!.RectTransform.AnchoredPosition);
        Assert.Equal(-490, Prefs.GetInt("moveX_1_Man_16"));
        Assert.Equal(825, Prefs.GetInt("moveY_1_Man_16"));
    }

    [Fact]
    public void A_bubble_dropped_where_its_position_truncates_to_zero_comes_back_at_its_base()
    {
        using var world = new CharacterWorld();
        var c = ManWithBubble(world);
        var from = ScreenOf(c, Grip);

        // from the base (-190, 125) to (0.6, -0.4): screen y grows downwards
        world.Driver.Drag(from, from + new Vector2(190.6f, 125.4f), frames: 4);

        var dropped = c.Char_Man[16]!.RectTransform.AnchoredPosition;
        Assert.Equal(0.6f, dropped.X, 3);
        Assert.Equal(-0.4f, dropped.Y, 3);
        // The cast to int cuts 0.6 and -0.4 to 0. The default of 99 shows that the zeros were
        // really written and the keys are not just missing.
        Assert.Equal(0, Prefs.GetInt("moveX_1_Man_16", 99));
        Assert.Equal(0, Prefs.GetInt("moveY_1_Man_16", 99));
        // A stored (0, 0) counts as never moved, so the rebuilt bubble returns to its base and not
        // to the spot where it was dropped.
        Assert.Equal(new Vector2(-190, 125), world.Rebuild(c).Char_Man[16]!.RectTransform.AnchoredPosition);
    }

    [Fact]
    public void An_edit_stores_its_text_and_the_placeholder_is_in_the_current_language()
    {
        using var world = new CharacterWorld();
        BaseScene.LANGUAGE_TYPE = 1;
        var c = ManWithBubble(world);
        Assert.Equal("Please enter your text.", c.Text_bubble_defult1!.Value);

        world.Driver.Click(c.InputField_1!.GameObject.Name);
        world.Driver.Type("Hello");
        // Return ends the edit, and the text is expected in Prefs after it.
        world.Driver.PressKey(KeyCode.Return);

        Assert.Equal("Hello", Prefs.GetString("move_Text_1_Man_tap_bubble1"));
        // The key ends in the bubble's own category name, so an edit of the first bubble must
        // leave the second one's text empty.
        Assert.Equal("", Prefs.GetString("move_Text_1_Man_tap_bubble2"));
        Assert.Equal("Hello", world.Rebuild(c).InputField_1!.Value);
    }

    public static TheoryData<int, int, bool, bool> Windows
    {
        // Three window sizes, solo or couple, mirrored or not: 3 * 2 * 2 = 12 cases.
        get
        {
            var data = new TheoryData<int, int, bool, bool>();
            foreach (var (w, h) in new[] { (720, 1280), (918, 1632), (540, 960) })
            {
                foreach (var couple in new[] { false, true })
                {
                    data.Add(w, h, couple, false);
                    data.Add(w, h, couple, true);
                }
            }
            return data;
        }
    }

    [Theory]
    [MemberData(nameof(Windows))]
    public void A_200_px_drag_moves_the_bubble_200_px_on_screen_at_every_window_size_scale_and_facing(
        int width, int height, bool couple, bool mirrored)
    {
        using var game = new GameOnStage(new Vector2(width, height), couple, mirrored);
        var bubble = game.Bubble(game.Selected, first: true);
        var from = ScreenOf(bubble, Grip);
        // up and towards the middle of the stage, so that the bubble stays on it
        var stageMiddle = game.ScreenRect("Stage").Center;
        // 120 across and 160 up make a drag of 200 pixels, since 120² + 160² = 200². The sign
        // points the horizontal part at the stage's middle, because a bubble reaching the edge
        // would stop and fall short of the pointer.
        var drag = new Vector2(MathF.Sign(stageMiddle.X - from.X) * 120, -160);

        game.Driver.Drag(from, from + drag, frames: 8);

        var moved = ScreenOf(bubble, Grip) - from;
        // Allows 2 pixels between the drag and the bubble's movement, measured on screen, so that
        // window scale, couple scale and mirroring are all included.
        Assert.True(Vector2.Distance(moved, drag) <= 2f, $"the bubble moved {moved} on screen for a drag of {drag}");
        var position = bubble.AnchoredPosition;
        // Positions are stored as integers cut towards zero, so the same cast is applied before
        // comparing.
        Assert.Equal((int)position.X, Prefs.GetInt(game.Key(Prefs.MOVE_X_SAVE, first: true), 99999));
        Assert.Equal((int)position.Y, Prefs.GetInt(game.Key(Prefs.MOVE_Y_SAVE, first: true), 99999));
    }

    [Theory]
    [InlineData(false, false)]
    [InlineData(true, true)]
    public void A_bubble_dragged_past_the_stage_stops_at_its_edge(bool couple, bool mirrored)
    {
        using var game = new GameOnStage(new Vector2(918, 1632), couple, mirrored);
        var bubble = game.Bubble(game.Selected, first: true);
        var stage = game.ScreenRect("Stage");

        var from = ScreenOf(bubble, Grip);
        // Goes far beyond the stage's upper left corner. The bubble's own edges, not the pointer,
        // must end on the stage's edges.
        game.Driver.Drag(from, from + new Vector2(-3000, -3000), frames: 6);
        var upperLeft = ScreenRect(bubble);
        Assert.Equal(stage.X, upperLeft.X, 1);
        Assert.Equal(stage.Y, upperLeft.Y, 1);

        // The bubble has moved, so the grip has to be worked out again or the press would miss it.
        from = ScreenOf(bubble, Grip);
        game.Driver.Drag(from, from + new Vector2(3000, 3000), frames: 6);
        var lowerRight = ScreenRect(bubble);
        Assert.Equal(stage.XMax, lowerRight.XMax, 1);
        Assert.Equal(stage.YMax, lowerRight.YMax, 1);
        // What is stored must be the position at the edge where the bubble stopped, not the one
        // the pointer asked for.
        Assert.Equal((int)bubble.AnchoredPosition.X, Prefs.GetInt(game.Key(Prefs.MOVE_X_SAVE, first: true), 99999));
        Assert.Equal((int)bubble.AnchoredPosition.Y, Prefs.GetInt(game.Key(Prefs.MOVE_Y_SAVE, first: true), 99999));
    }

    public static TheoryData<bool, Gender_Type, bool> Placements => new()
    {
        { false, Gender_Type.Man, false },
        { false, Gender_Type.Man, true },
        { false, Gender_Type.Girl, false },
        { false, Gender_Type.Girl, true },
        { true, Gender_Type.Man, false },
        { true, Gender_Type.Man, true },
        { true, Gender_Type.Girl, false },
        { true, Gender_Type.Girl, true },
    };

    [Theory]
    [MemberData(nameof(Placements))]
    public void Both_bubbles_start_inside_the_stage_clear_of_its_buttons_and_the_tab_bar(bool couple, Gender_Type first, bool mirrored)
    {
        // the largest bubble image; in couple mode the partner is of the other gender
        using var game = new GameOnStage(new Vector2(918, 1632), couple, mirrored, first, bubble: "bubble12_1");
        var stage = game.ScreenRect("Stage");
        var keepClear = new List<(string Name, Rect Rect)> { ("btn_move", game.ScreenRect("btn_move")), ("tab bar", game.ScreenRect(TabBar.ObjectName)) };
        // Find returns null for a button that is not there, so just the arrows present in this
        // mode are kept clear.
        foreach (var name in new[] { "btn_Left", "btn_Right" })
        {
            if (game.Driver.Find(name) is { } button)
                keepClear.Add((name, ScreenRect(button.RectTransform!)));
        }
        // Guards against an area silently missing. Solo has the move button and the tab bar, 2 in
        // all; couple mode has exactly one arrow button as well, so 3 + 1 = 4.
        Assert.Equal(couple ? 4 : 2, keepClear.Count + (couple ? 1 : 0));

        var bubbles = new List<Rect>();
        foreach (var number in couple ? new[] { 1, 2 } : [1])
        {
            foreach (var isFirst in new[] { true, false })
            {
                var bubble = game.Bubble(number, isFirst);
                Assert.True(bubble.GameObject.ActiveInHierarchy);
                // at its default spot, not dragged there
                Assert.Equal(0, Prefs.GetInt(game.Key(Prefs.MOVE_X_SAVE, isFirst, number), 0));
                var rect = ScreenRect(bubble);
                var what = $"character {number} bubble {(isFirst ? 1 : 2)} at {rect}";
                // Half a pixel of slack on each side absorbs rounding in the layout.
                Assert.True(rect.X >= stage.X - 0.5f && rect.XMax <= stage.XMax + 0.5f && rect.Y >= stage.Y - 0.5f && rect.YMax <= stage.YMax + 0.5f,
                    $"{what} is not inside the stage {stage}");
                foreach (var (name, clear) in keepClear)
                    Assert.False(rect.Overlaps(clear), $"{what} overlaps {name} at {clear}");
                // Compares with the bubbles already collected, and adding this one afterwards
                // covers every pair, including those of two different characters.
                Assert.DoesNotContain(bubbles, other => other.Overlaps(rect));
                bubbles.Add(rect);
            }
        }
    }

    [Fact]
    public void A_text_the_player_deleted_stays_deleted_after_a_restart_and_the_placeholder_shows()
    {
        using var game = new GameOnStage(new Vector2(720, 1280), couple: false, mirrored: false);
        var field = game.Character(1).InputField_1!;

        game.Driver.ClickAt(game.Driver.ScreenCenterOf(field.GameObject));
        game.Driver.Type("Hello");
        game.Driver.PressKey(KeyCode.Return);
        Assert.Equal("Hello", Prefs.GetString(game.Key(Prefs.MOVE_TEXT_SAVE, first: true)));
        game.Driver.ClickAt(game.Driver.ScreenCenterOf(field.GameObject));
        // Puts the caret behind the last letter, so that five backspaces remove all of "Hello"
        // wherever the click had placed it.
        game.Driver.PressKey(KeyCode.End);
        for (var i = 0; i < 5; i++)
            game.Driver.PressKey(KeyCode.Backspace);
        game.Driver.PressKey(KeyCode.Return);
        Assert.Equal("", field.Value);

        game.Restart();

        // The character is looked up again, since the restart ended the run that field belonged
        // to.
        var restored = game.Character(1);
        Assert.Equal("", restored.InputField_1!.Value);
        // The placeholder can only show over an empty field, so a deleted text must come back as
        // empty and not as the last words stored before it.
        Assert.True(restored.Text_bubble_defult1!.IsActiveAndEnabled);
        Assert.Equal("Please enter your text.", restored.Text_bubble_defult1.Value);
        Assert.Equal("", Prefs.GetString(game.Key(Prefs.MOVE_TEXT_SAVE, first: true)));
    }

    [Theory]
    [InlineData("bubble1_1", "안녕하세요 오늘 날씨가 정말 좋네요 우리 같이 공원에 산책하러 갈래요 아니면 카페에 갈까요")]
    [InlineData("bubble4_2", "Hello there, what a lovely day it is today, shall we take a walk in the park or go for a coffee")]
    public void A_bubble_takes_typing_until_three_lines_are_full_and_keeps_the_text_inside_its_box(string style, string typed)
    {
        using var game = new GameOnStage(new Vector2(918, 1632), couple: false, mirrored: false, bubble: style);
        var c = game.Character(1);
        var field = c.InputField_1!;
        game.Driver.ClickAt(game.Driver.ScreenCenterOf(field.GameObject));
        // Types one character at a time, so the limit is tested at each of them and the field
        // keeps those that fit.
        foreach (var letter in typed.EnumerateRunes())
            game.Driver.Type(letter.ToString());
        var full = field.Value;
        // once full, a letter is refused (a narrow one may still have found room before)
        game.Driver.Type(typed[..1]);
        game.Driver.PressKey(KeyCode.Return);

        var text = c.Text_bubble1!;
        // The sample has to be longer than the bubble can hold; otherwise the limit would never be
        // reached and the checks below would show nothing.
        Assert.True(full.Length < typed.Length, $"all of \"{typed}\" was taken");
        Assert.Equal(full, field.Value);
        // The first 20 characters must be there unchanged, which rules out a field that refuses
        // typing too early.
        Assert.StartsWith(typed[..20], full, StringComparison.Ordinal);
        Assert.True(text.Layout.LineCount <= 3, $"{text.Layout.LineCount} lines");
        Assert.False(text.Layout.Overflows);
        // Lines may break only between words, so a word that no longer fits on the last line must
        // not be split to squeeze it in.
        Assert.Equal(0, text.Layout.BrokenWordCount);
        Assert.Equal(field.Value, Prefs.GetString(game.Key(Prefs.MOVE_TEXT_SAVE, first: true)));
    }

    private static Vector2 ScreenOf(RectTransform rt, Vector2 local) => Vector2.Transform(local, rt.ScreenMatrix);

    private static Rect ScreenRect(RectTransform rt)
    {
        // Takes the smallest and largest coordinates of all four corners, because mirroring swaps
        // left and right and no fixed corner is then the upper left one.
        Span<Vector2> corners = stackalloc Vector2[4];
        rt.GetScreenCorners(corners);
        var min = Vector2.Min(Vector2.Min(corners[0], corners[1]), Vector2.Min(corners[2], corners[3]));
        var max = Vector2.Max(Vector2.Max(corners[0], corners[1]), Vector2.Max(corners[2], corners[3]));
        return Rect.MinMaxRect(min.X, min.Y, max.X, max.Y);
    }

    /// <summary>The whole game on a window of a given size, started on a stored stage: solo (a man, or
    /// the given gender) or couple (the partner of the other gender, selected), mirrored or not, both
    /// bubbles of every character showing a bubble image.</summary>
    private sealed class GameOnStage : IDisposable
    {
        /// <summary>
        /// Kept so that Open can apply the size again after a restart.
        /// </summary>
        private readonly Vector2 _window;

        public GameOnStage(Vector2 window, bool couple, bool mirrored, Gender_Type first = Gender_Type.Man, string bubble = "bubble1_1")
        {
            _window = window;
            // The driver must run before the Prefs below are written, and they must be written
            // before Open loads the first scene, so that the game finds them as if an earlier run
            // had stored them.
            Driver = TestDriver.Start(rt =>
            {
                // nothing listens on port 1: the ad library gives up at once and the game goes on
                QelvoADLib.ServerBaseUrl = "http://127.0.0.1:1/";
                GameScenes.Register(rt.Scenes);
            }, systemLanguage: "en-US");
            Selected = couple ? 2 : 1;
            Prefs.SetBool(Prefs.GAME_START, true);
            Prefs.SetInt(Prefs.PLAY_MODE, couple ? 2 : 1);
            Prefs.SetInt(Prefs.RAST_CHAR, Selected);
            for (var number = 1; number <= 2; number++)
            {
                // Character 2 gets the other gender: with a girl first, number 1 is a girl and
                // number 2 a man.
                var gender = number == 1 ? first : first == Gender_Type.Man ? Gender_Type.Girl : Gender_Type.Man;
                Prefs.SetInt(Prefs.Name(Prefs.CHAR_GENDER, number), (int)gender);
                Prefs.SetInt(Prefs.Name(Prefs.REVERSAL_SAVE, number), mirrored ? 180 : 0);
                // The first bubble's category is 16 for a man and 18 for a girl, and the second
                // bubble's is the next number.
                var index = gender == Gender_Type.Man ? 16 : 18;
                Prefs.SetString(Prefs.Name(Prefs.STYLE_SAVE, number, index), bubble);
                Prefs.SetString(Prefs.Name(Prefs.STYLE_SAVE, number, index + 1), bubble);
            }
            Open();
        }

        public TestDriver Driver { get; }

        /// <summary>The number of the selected character.</summary>
        public int Selected { get; }

        /// <summary>
        /// Looked up on each use and not kept, so it also finds the new scene after Restart.
        /// </summary>
        public GameScene Game => Driver.Find(Strings.GAME_SCENE)!.GetComponent<GameScene>()!;

        /// <summary>
        /// Numbers start at 1 and the array at 0.
        /// </summary>
        public preCharacter Character(int number) => Game.mPlayChar[number - 1]!.GetComponent<preCharacter>()!;

        public RectTransform Bubble(int number, bool first)
        {
            var c = Character(number);
            return (first ? c.preTalkBox1 : c.preTalkBox2)!.GameObject.RectTransform!;
        }

        /// <summary>A bubble key (position or text) of a character, the selected one unless given.</summary>
        public string Key(string format, bool first, int number = 0)
        {
            var c = Character(number == 0 ? Selected : number);
            var box = first ? c.preTalkBox1! : c.preTalkBox2!;
            // Text keys end in the category's name and position keys in its number, as in
            // move_Text_1_Man_tap_bubble1 and moveX_1_Man_16.
            object last = format == Prefs.MOVE_TEXT_SAVE ? box.mCategoryName : box.mCategory;
            return Prefs.Name(format, c.mLeftRight, c.Gender_Type.ToString(), last);
        }

        public Rect ScreenRect(string name) => TalkBoxTests.ScreenRect(Driver.Find(name)!.RectTransform!);

        /// <summary>Ends the run and starts the app again on the same data folder.</summary>
        public void Restart()
        {
            Driver.Restart();
            Open();
        }

        private void Open()
        {
            // Set before the scene loads, so that the game is laid out for this window from the
            // start.
            Driver.Runtime.UI.ScreenSize = _window;
            Driver.Runtime.Scenes.LoadScene(FirstScene.Name);
            // The scene's object can exist while the change of scene is still going on, so the
            // wait also asks for the scene manager to be idle.
            Driver.RunUntil(() => Driver.Find(Strings.GAME_SCENE) is not null
                && VorSceneManager.Instance._currentAction == ACTION.ACTION_NONE, what: "the game screen");
            // the fade and the first layout settle
            Driver.Seconds(0.6);
        }

        public void Dispose() => Driver.Dispose();
    }
}
