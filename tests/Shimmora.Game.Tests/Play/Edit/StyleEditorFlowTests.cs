/*
 * Plays the whole game through taps and keys and checks what StyleEditor records, undoes, redoes,
 * randomizes, links and swaps. Each test chooses a first character and then acts through GameWorld
 * and its driver, comparing the shown items, the stored Prefs and the values from
 * WorkingStyle.Read. The step helpers each make one kind of player action, and the long random
 * test cycles through them. They depend on the selected tab and gender, since the item list and
 * the category names follow that selection.
 */
using Shimmora.Engine.Assets;
using Shimmora.Engine.Core;
using Shimmora.Engine.Testing;
using Shimmora.Game.Data;
using Shimmora.Game.Foundation;
using Shimmora.Game.Layout;
using Shimmora.Game.Play;
using Shimmora.Game.Play.Edit;
using Gender = Shimmora.Game.Data.DataManager.Gender_Type;

namespace Shimmora.Game.Tests.Play.Edit;

/// <summary>The editor on the whole game: steps made by taps, undone and redone, randomize, links and
/// the couple helpers, from a fresh data folder.</summary>
[Collection(RuntimeCollection.Name)]
public sealed class StyleEditorFlowTests : IDisposable
{
    /// <summary>
    /// xUnit creates a new instance of the class for each test, so each test gets its own
    /// GameWorld, which Dispose ends.
    /// </summary>
    private readonly GameWorld _world = new();

    public void Dispose() => _world.Dispose();

    private TestDriver Driver => _world.Driver;

    private GameScene Game => _world.Game;

    private StyleEditor Editor => Game.mEditor!;

    private static string Key(string format, params object[] args) => GameWorld.Key(format, args);

    /// <summary>
    /// leftRight counts characters from 1 while mGender is indexed from 0, hence the subtraction.
    /// </summary>
    private Gender SelectedGender => Game.mGender[Game.leftRight - 1];

    private string[] Names => SelectedGender == Gender.Man ? Strings.Category_Name_Man : Strings.Category_Name_Girl;

    /// <summary>
    /// Looks the name up in the list of the selected gender, so the result can change after a mode
    /// change or a swap. An unknown name gives -1.
    /// </summary>
    private int Index(string category) => Array.IndexOf(Names, category);

    /// <summary>The stage square of a settled 720 × 1280 screenshot (rows count from the bottom: 505 … 1224).</summary>
    private Color32[] Stage()
    {
        // Lets a second pass first, so that movement still running does not make two pictures of
        // the same state differ.
        Driver.Seconds(1.0);
        var screen = Driver.Screenshot();
        // The slice below counts in rows of 720 pixels, so another screen size would silently cut
        // out the wrong area.
        Assert.Equal((720, 1280), (screen.Width, screen.Height));
        return screen.GetPixels32().AsSpan(505 * 720, 720 * 720).ToArray();
    }

    /// <summary>
    /// Reads the item name from the live character and not from Prefs, so a test can notice when
    /// the screen and the storage disagree.
    /// </summary>
    private string Shown(int number, int category)
    {
        var character = _world.Character(number);
        return character.Gender_Type == Gender.Man ? character.GetItemName_Man(category) : character.GetItemName_Girl(category);
    }

    /// <summary>
    /// Puts the held keys down before the main key and releases them after it, since the shortcut
    /// has to see both at the same moment. The closing frame runs with the held keys up again, so
    /// they do not leak into the next action.
    /// </summary>
    private void Chord(KeyCode key, params KeyCode[] held)
    {
        foreach (var k in held)
            Driver.Runtime.Input.SetKey(k, true);
        Driver.PressKey(key);
        foreach (var k in held)
            Driver.Runtime.Input.SetKey(k, false);
        Driver.Frame();
    }

    /// <summary>A lock or link toggle of tab <paramref name="index"/>.</summary>
    private GameObject Toggle(int index, string name) => Game.mCategory!.GetChild(index).Find(name)!.GameObject;

    /// <summary>
    /// The cancel entry is in the item list but is not an item, and GetVideo answers false for
    /// items still locked behind a video. Tapping either would not put an item on.
    /// </summary>
    private bool FreeToUse(string item) => item != DataManager.CancelItemName && DataManager.Instance!.GetVideo(SelectedGender, item);

    // ---- one step of each kind, as the player makes it ----

    private void ItemStep(Random rng)
    {
        // Bubbles and the background have steps of their own, so they are left out here.
        var categories = Enumerable.Range(0, Names.Length).Where(c => !Names[c].Contains("bubble", StringComparison.Ordinal) && Names[c] != "tap_bg").ToArray();
        _world.SelectTab(categories[rng.Next(categories.Length)]);
        // The list belongs to the tab selected just before. The item already chosen is left out,
        // because tapping it again would change nothing and add no step.
        var items = Game.mMyPageAdapter!.mItemList.Select(i => i.image_name).Where(n => FreeToUse(n) && n != Game.mItemName).ToArray();
        _world.TapItem(items[rng.Next(items.Length)]);
    }

    private void CancelStep(Random rng)
    {
        // Limited to accessories, hands and the second bubble, where the cancel entry is used to
        // empty the slot.
        var categories = Enumerable.Range(0, Names.Length)
            .Where(c => Names[c].StartsWith("acc_", StringComparison.Ordinal) || Names[c].StartsWith("tap_hand", StringComparison.Ordinal)
                || Names[c] == "tap_bubble2").ToArray();
        var category = categories[rng.Next(categories.Length)];
        _world.SelectTab(category);
        // An empty slot has nothing to cancel, so this call puts an item on instead and a later
        // one can remove it.
        if (Shown(Game.leftRight, category).Length == 0)
            _world.TapItem(Game.mMyPageAdapter!.mItemList.Select(i => i.image_name).First(FreeToUse));
        else
            _world.TapItem(DataManager.CancelItemName);
    }

    private void MoveStep(Random rng)
    {
        // The upper bound of Next is exclusive, so this picks one of the tabs 0 to 6.
        _world.SelectTab(rng.Next(0, 7));
        Driver.Click("btn_move");
        Driver.Seconds(0.3);
        var arrow = new[] { "btn_top", "btn_bottom", "btn_left", "btn_right" }[rng.Next(4)];
        // One to three presses of the same arrow. They share a merge key and should end up as a
        // single step in the history.
        for (var i = rng.Next(1, 4); i > 0; i--)
            Driver.Click(arrow);
        Driver.Click("btn_x");
        Driver.Seconds(0.3);
    }

    private void TextStep(Random rng)
    {
        _world.SelectTab(Index("tap_bubble1"));
        // Text needs a visible bubble. When there is none, this call spends its turn on showing
        // one of the first three free bubbles, and a later call types the text.
        if (Shown(Game.leftRight, Index("tap_bubble1")).Length == 0)
        {
            _world.TapItem(Game.mMyPageAdapter!.mItemList.Select(i => i.image_name).Where(FreeToUse).ElementAt(rng.Next(3)));
            return;
        }
        var field = _world.Character(Game.leftRight).InputField_1!;
        var text = "hi " + rng.Next(1000).ToString(System.Globalization.CultureInfo.InvariantCulture);
        field.Value = text;
        // Setting the value alone does not stand for finished typing, so the end-of-edit event is
        // raised by hand as well.
        field.OnEndEdit.Invoke(text);
        Driver.Frame();
    }

    private void BackgroundStep(Random rng)
    {
        _world.SelectTab(Index("tap_bg"));
        // The stored background is left out, with bg_1 assumed when nothing is stored, so that the
        // tap always changes something.
        var items = Game.mMyPageAdapter!.mItemList.Select(i => i.image_name).Where(n => FreeToUse(n) && n != Prefs.GetString(Prefs.BG, "bg_1")).ToArray();
        _world.TapItem(items[rng.Next(items.Length)]);
    }

    private void ModeStep(Random rng)
    {
        // Play mode 1 is the single character. The step switches to the other mode, so two calls
        // in a row lead back to the first one.
        if (Prefs.GetInt(Prefs.PLAY_MODE, 1) == 1)
            _world.EnterCoupleMode(rng.Next(2) == 0 ? "Man" : "Girl");
        else
            _world.LeaveCoupleMode();
    }

    private void ResetStep()
    {
        // The button in the top bar opens the dialog and the one inside it confirms. Both are
        // called btn_reset, so each is addressed by where it sits.
        Driver.Click("GameScene/TopBar/btn_reset");
        Driver.Click(GameWorld.InDialog("PopReset", "btn_reset"));
        Driver.Seconds(0.3);
    }

    private void LoadStep()
    {
        // Slot 0 must have been saved earlier in the test. Loading changes the stored values, and
        // GameInit then rebuilds the stage from them.
        Assert.True(DataManager.Instance!.SaveData_Load(0));
        Game.GameInit(true);
        Driver.Frames(2);
    }

    private void CoupleStep(string button)
    {
        // Swap and face need two characters. In single mode the turn goes to entering couple mode,
        // with a generator of its own so that the sequence of the caller's rng is not shifted.
        if (Prefs.GetInt(Prefs.PLAY_MODE, 1) == 1)
            ModeStep(new Random(0));
        else
            Driver.Click(button);
    }

    [Fact]
    public void Thirty_random_steps_of_every_kind_undo_to_the_first_stage_and_redo_to_the_last()
    {
        _world.ChooseFirstCharacter("Girl");
        // a slot to load later, of a style that differs from what the steps make
        var rng = new Random(18);
        ItemStep(rng);
        Assert.True(DataManager.Instance!.SaveStyleInit());
        Driver.Seconds(1);
        // Fixes the editor's own random source, which is separate from rng, so that the dice steps
        // repeat from run to run.
        Editor.Seed(3);
        // a tab whose move button is off: the stage shows which tab an undo comes back to (the one a
        // step was made on)
        _world.SelectTab(Index("tap_bg"));

        var firstStage = Stage();
        var firstValues = WorkingStyle.Read();
        // Choosing the character and the item may already have left steps, so counts are taken
        // relative to this one.
        var start = Editor.History.UndoCount;
        Action[] kinds =
        [
            // the first step leaves the tab as it is, so that undoing it comes back to this very tab
            () => Driver.Click("btn_resersal"), () => ItemStep(rng), () => MoveStep(rng), () => TextStep(rng),
            () => BackgroundStep(rng), () => CancelStep(rng), () => ModeStep(rng), () => Driver.Click("btn_dice"),
            () => CoupleStep("btn_swap"), () => CoupleStep("btn_face"), () => Driver.Click("btn_dice"), ResetStep,
            () => ItemStep(rng), LoadStep, () => ModeStep(rng),
        ];
        var tries = 0;
        var kindsSeen = new HashSet<string>();
        // Runs until exactly 30 steps are recorded, going round the list of kinds more than once.
        // An action may change nothing and add no step, which is why actions are counted in tries
        // and capped.
        for (var k = 0; Editor.History.UndoCount - start < 30; k++)
        {
            Assert.True(++tries < 100, "the steps keep changing nothing");
            var before = Editor.History.UndoCount;
            kinds[k % kinds.Length]();
            // a step is one entry in the history, and one step's presses never make two
            Assert.InRange(Editor.History.UndoCount - before, 0, 1);
            if (Editor.History.UndoCount > before)
                kindsSeen.Add(Editor.History.Last!.Kind);
        }
        // The first argument is the set that must be contained in the second, so extra kinds would
        // be accepted but a missing one fails.
        Assert.Superset(new HashSet<string> { "item", "move", "mirror", "text", "background", "mode", "randomize", "swap", "face", "reset", "load" }, kindsSeen);
        var lastStage = Stage();
        var lastValues = WorkingStyle.Read();
        // Without this check, an undo that did nothing could pass the comparisons below.
        Assert.NotEqual(firstStage, lastStage);
        Assert.True(Game.mEditor!.btn_undo!.Interactable);

        // the button, the keys and the call all undo the same way
        for (var i = 0; i < 30; i++)
        {
            switch (i % 3)
            {
                case 0: Driver.Click("GameScene/TopBar/EditButtons/btn_undo"); break;
                case 1: Chord(KeyCode.Z, KeyCode.LeftControl); break;
                default: Assert.True(Editor.Undo()); break;
            }
        }
        // The steps made before the random part must still be there, so undoing must not have
        // taken more than the thirty.
        Assert.Equal(start, Editor.History.UndoCount);
        Assert.Equal(firstValues, WorkingStyle.Read());
        Assert.Equal(firstStage, Stage());

        for (var i = 0; i < 30; i++)
        {
            switch (i % 3)
            {
                case 0: Driver.Click("GameScene/TopBar/EditButtons/btn_redo"); break;
                case 1: Chord(KeyCode.Y, KeyCode.LeftControl); break;
                default: Chord(KeyCode.Z, KeyCode.LeftControl, KeyCode.LeftShift); break;
            }
        }
        // Together with the disabled button this shows that all the undone steps were used up by
        // the thirty redos.
        Assert.False(Editor.History.CanRedo);
        Assert.False(Game.mEditor.btn_redo!.Interactable);
        Assert.Equal(lastValues, WorkingStyle.Read());
        Assert.Equal(lastStage, Stage());
    }

    [Fact]
    public void A_randomize_never_picks_a_locked_item_or_a_locked_category_and_a_seed_makes_it_again()
    {
        _world.ChooseFirstCharacter("Man");
        var data = DataManager.Instance!;
        // At least one item has to be locked, or the check that no locked item is picked would
        // prove nothing.
        Assert.Contains(data.mVideo_Man, v => !v.Value);
        // a bubble with its text, which a randomize leaves alone
        _world.SelectTab(Index("tap_bubble1"));
        _world.TapItem(Game.mMyPageAdapter!.mItemList.Select(i => i.image_name).First(FreeToUse));
        Prefs.SetString(Key(Prefs.MOVE_TEXT_SAVE, 1, "Man", "tap_bubble1"), "stay");
        // the lock toggles of two tabs, tapped
        foreach (var category in new[] { "tap_top", "tap_hair_f" })
        {
            _world.SelectTab(Index(category));
            Driver.ClickAt(Driver.ScreenCenterOf(Toggle(Index(category), "btn_lock")));
            Assert.True(Editor.IsLocked(category));
        }
        // Holds the two locked categories and both bubbles, the four that a randomize must leave
        // alone.
        var kept = new[] { "tap_top", "tap_hair_f", "tap_bubble1", "tap_bubble2" }.Select(c => Prefs.GetString(Key(Prefs.STYLE_SAVE, 1, Index(c)))).ToArray();
        var changed = new HashSet<int>();
        // The look before the first roll. A category counts as changed if any of the 25 rolls
        // shows something else than this.
        var before = Enumerable.Range(0, Strings.Basic_man.Length).Select(c => Shown(1, c)).ToArray();

        Editor.Seed(11);
        for (var run = 0; run < 25; run++)
        {
            Driver.Click("btn_dice");
            for (var c = 0; c < Strings.Basic_man.Length; c++)
            {
                var item = Shown(1, c);
                // An empty name means that the slot shows nothing, which a randomize may choose,
                // so only real items are looked up.
                Assert.True(item.Length == 0 || data.GetVideo(Gender.Man, item), $"{item} is locked behind a video");
                if (item != before[c])
                    changed.Add(c);
            }
            Assert.True(data.GetVideo(Gender.Man, Prefs.GetString(Prefs.BG, "bg_1")));
        }
        Assert.Equal(kept, new[] { "tap_top", "tap_hair_f", "tap_bubble1", "tap_bubble2" }.Select(c => Prefs.GetString(Key(Prefs.STYLE_SAVE, 1, Index(c)))).ToArray());
        Assert.Equal("stay", Prefs.GetString(Key(Prefs.MOVE_TEXT_SAVE, 1, "Man", "tap_bubble1")));
        // every other category took part
        Assert.Equal(Enumerable.Range(0, Strings.Basic_man.Length).Where(c => !new[] { "tap_top", "tap_hair_f", "tap_bubble1", "tap_bubble2" }.Contains(Names[c])), changed.Order());

        // the same seed from the same stage gives the same style
        var made = WorkingStyle.Read();
        Driver.Click("GameScene/TopBar/EditButtons/btn_undo");
        var start = WorkingStyle.Read();
        // Seeding again after the undo repeats both inputs of the roll, the random sequence and
        // the starting style. With only one of them repeated, the results could differ.
        Editor.Seed(42);
        Driver.Click("btn_dice");
        var first = WorkingStyle.Read();
        Driver.Click("GameScene/TopBar/EditButtons/btn_undo");
        Assert.Equal(start, WorkingStyle.Read());
        Editor.Seed(42);
        Driver.Click("btn_dice");
        Assert.Equal(first, WorkingStyle.Read());
        Assert.NotEqual(made, first);
    }

    [Fact]
    public void Locks_and_links_are_kept_across_runs()
    {
        _world.ChooseFirstCharacter("Girl");
        Driver.ClickAt(Driver.ScreenCenterOf(Toggle(0, "btn_lock")));
        _world.SelectTab(Index("tap_eye_l"));
        Driver.ClickAt(Driver.ScreenCenterOf(Toggle(Index("tap_eye_l"), "btn_link")));
        Assert.True(Prefs.GetBool(StyleEditor.LockKey("tap_top")));
        // The fallback is true, so reading false proves that the cleared link was really written
        // and is not just missing.
        Assert.False(Prefs.GetBool(StyleEditor.LinkKey("eye"), true));

        // The restart drops the running game, so what is found afterwards has to come from
        // storage.
        Driver.Restart();
        _world.WaitForGame();
        Assert.True(Editor.IsLocked("tap_top"));
        // The link was cleared on the left eye's tab and is asked for by the right one, because it
        // is stored once for the pair under "eye". Eyebrows and hands were not touched and show
        // the defaults, linked and apart.
        Assert.False(Editor.IsLinked("tap_eye_r"));
        Assert.True(Editor.IsLinked("tap_eyebrow_l"));
        Assert.False(Editor.IsLinked("tap_hand_l"));
        var tab = Game.mCategory!.GetChild(0).GameObject.GetComponent<preEditTab>()!;
        // Sprite 1 of the tab stands for the locked state, so the picture is restored along with
        // the stored value.
        Assert.Same(tab.sp_Lock[1], tab.Image_lock!.Sprite);
        // no lock on a bubble's tab, a link only on paired sides
        Assert.False(Toggle(Index("tap_bubble1"), "btn_lock").ActiveSelf);
        Assert.False(Toggle(0, "btn_link").ActiveSelf);
        Assert.True(Toggle(Index("tap_hair_r"), "btn_link").ActiveSelf);
    }

    [Fact]
    public void Linked_eyes_choose_and_move_together_and_unlinked_sides_keep_to_themselves()
    {
        _world.ChooseFirstCharacter("Girl");
        var left = Index("tap_eye_l");
        var right = Index("tap_eye_r");
        _world.SelectTab(left);
        // Picks a free item of variant 3 that is not already shown, so the tap makes a real change
        // on both sides.
        var eye = Game.mMyPageAdapter!.mItemList.Select(i => i.image_name).First(n => FreeToUse(n) && n != Shown(1, left) && n.StartsWith("eye_l_3", StringComparison.Ordinal));
        _world.TapItem(eye);
        Assert.Equal(eye.Replace("_l_", "_r_", StringComparison.Ordinal), Shown(1, right));
        Assert.Equal(Shown(1, right), Prefs.GetString(Key(Prefs.STYLE_SAVE, 1, right)));

        Driver.Click("btn_move");
        Driver.Seconds(0.3);
        for (var i = 0; i < 3; i++)
            Driver.Click("btn_right");
        Driver.Click("btn_top");
        // Three presses right at two each give x 6, and one press up gives y 2. The linked eye
        // mirrors x to -6 and keeps y, so the pair stays symmetrical.
        Assert.Equal((6, 2), (Prefs.GetInt(Key(Prefs.MOVE_X_SAVE, 1, "Girl", left)), Prefs.GetInt(Key(Prefs.MOVE_Y_SAVE, 1, "Girl", left))));
        Assert.Equal((-6, 2), (Prefs.GetInt(Key(Prefs.MOVE_X_SAVE, 1, "Girl", right)), Prefs.GetInt(Key(Prefs.MOVE_Y_SAVE, 1, "Girl", right))));
        var slotRight = _world.Character(1).Char_Gril[right]!.RectTransform.AnchoredPosition;
        // The right eye's base is (26, -176), and the mirrored offset (-6, 2) is added to it.
        Assert.Equal(new System.Numerics.Vector2(26 - 6, -176 + 2), slotRight);
        // the four presses are one step, and so is the choice with its other side
        var steps = Editor.History.UndoCount;
        // Addressed by its full path because the top bar has a btn_reset too. Resetting one eye's
        // offset also clears the linked one.
        Driver.Click("GameScene/ob_Move/Panel/btn_reset");
        Assert.Equal((0, 0), (Prefs.GetInt(Key(Prefs.MOVE_X_SAVE, 1, "Girl", right)), Prefs.GetInt(Key(Prefs.MOVE_Y_SAVE, 1, "Girl", right))));
        Driver.Click("btn_x");
        Driver.Seconds(0.3);
        // The three undos take back the reset, then the four presses, then the choice. The reset
        // made the count steps + 1, so three fewer leaves steps - 2.
        Assert.True(Editor.Undo());
        Assert.Equal((-6, 2), (Prefs.GetInt(Key(Prefs.MOVE_X_SAVE, 1, "Girl", right)), Prefs.GetInt(Key(Prefs.MOVE_Y_SAVE, 1, "Girl", right))));
        Assert.True(Editor.Undo());
        Assert.Equal(eye.Replace("_l_", "_r_", StringComparison.Ordinal), Shown(1, right));
        Assert.True(Editor.Undo());
        Assert.Equal(steps - 2, Editor.History.UndoCount);
        Assert.Equal(Strings.Basic_gril[right], Shown(1, right));
        Assert.Equal(0, Prefs.GetInt(Key(Prefs.MOVE_X_SAVE, 1, "Girl", right)));

        // hands are apart by default, and eyes once their link is off
        Editor.SetLinked("tap_eye_l", false);
        _world.SelectTab(left);
        var other = Game.mMyPageAdapter!.mItemList.Select(i => i.image_name).First(n => FreeToUse(n) && n != Shown(1, left));
        _world.TapItem(other);
        Assert.Equal(Strings.Basic_gril[right], Shown(1, right));
        // The right eye shows its basic item although nothing is stored for it, since an empty
        // stored value falls back to the basic one.
        Assert.Equal("", Prefs.GetString(Key(Prefs.STYLE_SAVE, 1, right)));
        _world.SelectTab(Index("tap_hand_l"));
        _world.TapItem(Game.mMyPageAdapter!.mItemList.Select(i => i.image_name).First(FreeToUse));
        Assert.Equal("", Shown(1, Index("tap_hand_r")));
    }

    [Fact]
    public void Swap_and_face_keep_each_characters_style_and_bubbles()
    {
        _world.ChooseFirstCharacter("Man");
        _world.TapItem(Game.mMyPageAdapter!.mItemList[3].image_name);
        _world.EnterCoupleMode("Girl");
        _world.TapItem(Game.mMyPageAdapter!.mItemList[4].image_name);
        // The text and the reversal are written straight to Prefs, so the stage is rebuilt and
        // Baseline called before the values are read. The two undos at the end must return to
        // exactly these values.
        Prefs.SetString(Key(Prefs.MOVE_TEXT_SAVE, 2, "Girl", "tap_bubble1"), "her words");
        Prefs.SetInt(Key(Prefs.REVERSAL_SAVE, 2), 180);
        Game.GameInit(true);
        Editor.Baseline();
        var values = WorkingStyle.Read();
        var manTop = Shown(1, 0);
        var girlTop = Shown(2, 0);
        Assert.Equal(2, Game.leftRight);

        Driver.Click("btn_swap");
        // After the swap, number 1 holds gender value 1, the girl, and number 2 holds 0, the man.
        Assert.Equal(1, Prefs.GetInt(Key(Prefs.CHAR_GENDER, 1)));
        Assert.Equal(0, Prefs.GetInt(Key(Prefs.CHAR_GENDER, 2)));
        Assert.Equal((girlTop, manTop), (Shown(1, 0), Shown(2, 0)));
        // Her text was stored under number 2 and has to be moved to number 1, or the bubble would
        // lose its words.
        Assert.Equal("her words", _world.Character(1).InputField_1!.Value);
        Assert.Equal(180, Prefs.GetInt(Key(Prefs.REVERSAL_SAVE, 1)));
        // the girl stays the one being edited, now on the left
        Assert.Equal(1, Game.leftRight);
        Assert.Equal(Gender.Girl, Game.mGender[0]);
        var swapped = WorkingStyle.Read();
        // The first three values are left out. From there on, each value must equal the one that
        // OtherCharacter names for the other character before the swap.
        for (var i = 3; i < values.Length; i++)
            Assert.Equal(values[WorkingStyle.OtherCharacter(i)], swapped[i]);

        Driver.Click("btn_face");
        Assert.Equal((StyleEditor.FacingRight, StyleEditor.FacingLeft), (Prefs.GetInt(Key(Prefs.REVERSAL_SAVE, 1)), Prefs.GetInt(Key(Prefs.REVERSAL_SAVE, 2))));
        // The angle is a float, so it is rounded before being compared with the whole-number
        // constant.
        Assert.Equal(StyleEditor.FacingLeft, (int)MathF.Round(_world.Character(2).Transform.LocalEulerAngles.Y));
        Assert.Equal((girlTop, manTop), (Shown(1, 0), Shown(2, 0)));
        Assert.Equal("her words", Prefs.GetString(Key(Prefs.MOVE_TEXT_SAVE, 1, "Girl", "tap_bubble1")));

        Assert.True(Editor.Undo());
        Assert.True(Editor.Undo());
        Assert.Equal(values, WorkingStyle.Read());
        Assert.Equal((manTop, girlTop), (Shown(1, 0), Shown(2, 0)));
    }

    [Fact]
    public void Shortcuts_act_on_the_bare_screen_and_rest_while_a_bubble_is_typed_in()
    {
        _world.ChooseFirstCharacter("Girl");
        var steps = Editor.History.UndoCount;

        // M mirrors and R randomizes, one step each. Ctrl+Z then takes back only the randomize,
        // leaving the mirror step in place and one step to redo.
        Driver.PressKey(KeyCode.M);
        Assert.Equal(180, Prefs.GetInt(Key(Prefs.REVERSAL_SAVE, 1)));
        Driver.PressKey(KeyCode.R);
        Assert.Equal(steps + 2, Editor.History.UndoCount);
        Assert.Equal("randomize", Editor.History.Last!.Kind);
        Chord(KeyCode.Z, KeyCode.LeftControl);
        Assert.Equal((steps + 1, 1), (Editor.History.UndoCount, Editor.History.RedoCount));

        Driver.PressKey(KeyCode.Tab);
        Assert.Equal(1, Game.mCategoryNum);
        // Going back twice from tab 1 passes tab 0 and wraps round to the last one.
        Chord(KeyCode.Tab, KeyCode.LeftShift);
        Chord(KeyCode.Tab, KeyCode.LeftShift);
        Assert.Equal(Names.Length - 1, Game.mCategoryNum);

        // page down, then up, through the tops
        _world.SelectTab(0);
        var grid = Game.mMyPageAdapter!.Grid!;
        Driver.PressKey(KeyCode.PageDown);
        // A page must move by at least two rows, and paging up must return exactly to the first
        // item.
        Assert.True(grid.FirstVisibleIndex >= ItemGrid.Columns * 2);
        Driver.PressKey(KeyCode.PageUp);
        Assert.Equal(0, grid.FirstVisibleIndex);

        // the arrows nudge while the move panel is open: one step a press, repeated while held
        Driver.Click("btn_move");
        Driver.Seconds(0.3);
        Driver.PressKey(KeyCode.Left);
        Assert.Equal(-2, Prefs.GetInt(Key(Prefs.MOVE_X_SAVE, 1, "Girl", 0)));
        // The key is held by hand here to test the repeat.
        Driver.Runtime.Input.SetKey(KeyCode.Up, true);
        Driver.Seconds(1.0);
        Driver.Runtime.Input.SetKey(KeyCode.Up, false);
        Driver.Frame();
        // 12 to 20 means six to ten nudges of two within the second. A range is used because the
        // exact number depends on how the repeat falls on the frames.
        Assert.InRange(Prefs.GetInt(Key(Prefs.MOVE_Y_SAVE, 1, "Girl", 0)), 12, 20);
        Driver.Click("btn_x");
        Driver.Seconds(0.3);

        // F1 shows the list over the screen, Escape closes it
        Driver.PressKey(KeyCode.F1);
        var overlay = Editor.PopShortcuts!;
        Assert.True(Game.IsActiveLayer(overlay));
        Assert.Equal("Shortcuts", overlay.Text_title!.Value);
        Assert.Equal("Undo", overlay.Text_actions[0]!.Value);
        // under the overlay the other keys rest
        Driver.PressKey(KeyCode.M);
        // Still 180 from the first press of M. Had the key worked under the overlay, the character
        // would have been turned back.
        Assert.Equal(180, Prefs.GetInt(Key(Prefs.REVERSAL_SAVE, 1)));
        Driver.PressBack();
        Assert.False(Game.IsActiveLayer(overlay));
        Chord(KeyCode.S, KeyCode.LeftControl);
        Assert.True(Game.IsActiveLayer(Game.PopSave!));
        Driver.PressBack();
        Chord(KeyCode.P, KeyCode.LeftControl);
        Assert.True(Game.IsActiveLayer(Game.PopPhoto!));
        Driver.PressBack();
        Driver.Seconds(0.5);

        // typing in a bubble: the letters go into the text, no key acts
        _world.SelectTab(Index("tap_bubble1"));
        _world.TapItem(Game.mMyPageAdapter!.mItemList.Select(i => i.image_name).First(FreeToUse));
        var field = _world.Character(1).InputField_1!;
        Driver.ClickAt(Driver.ScreenCenterOf(field.GameObject));
        // Without focus the keys would act as shortcuts and the checks below would test the wrong
        // situation.
        Assert.True(field.IsFocused);
        var before = WorkingStyle.Read();
        var count = Editor.History.UndoCount;
        foreach (var key in new[] { KeyCode.M, KeyCode.R, KeyCode.Tab, KeyCode.F1 })
            Driver.PressKey(key);
        Chord(KeyCode.Z, KeyCode.LeftControl);
        // Each key would leave a trace had it acted: M, R and Ctrl+Z in the values or the history,
        // F1 as an open layer and Tab as another category.
        Assert.Equal(before, WorkingStyle.Read());
        Assert.Equal(count, Editor.History.UndoCount);
        Assert.Equal(0, Game.GetLayerCount());
        Assert.Equal(Index("tap_bubble1"), Game.mCategoryNum);
    }
}
