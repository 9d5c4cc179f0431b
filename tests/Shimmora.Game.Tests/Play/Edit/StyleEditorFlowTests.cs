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
    private readonly GameWorld _world = new();

    public void Dispose() => _world.Dispose();

    private TestDriver Driver => _world.Driver;

    private GameScene Game => _world.Game;

    private StyleEditor Editor => Game.mEditor!;

    private static string Key(string format, params object[] args) => GameWorld.Key(format, args);

    private Gender SelectedGender => Game.mGender[Game.leftRight - 1];

    private string[] Names => SelectedGender == Gender.Man ? Strings.Category_Name_Man : Strings.Category_Name_Girl;

    private int Index(string category) => Array.IndexOf(Names, category);

    /// <summary>The top rows of the stage that the top bar's round buttons hang over: the undo and redo
    /// buttons change their tint there with what can be undone, which is not the stage.</summary>
    private const int BarOverhang = 6;

    /// <summary>The stage square of a settled 720 × 1280 screenshot (rows count from the bottom: 505 … 1224),
    /// less the bar's overhang.</summary>
    private Color32[] Stage()
    {
        Driver.Seconds(1.0);
        var screen = Driver.Screenshot();
        Assert.Equal((720, 1280), (screen.Width, screen.Height));
        return screen.GetPixels32().AsSpan(505 * 720, 720 * (720 - BarOverhang)).ToArray();
    }

    private string Shown(int number, int category)
    {
        var character = _world.Character(number);
        return character.Gender_Type == Gender.Man ? character.GetItemName_Man(category) : character.GetItemName_Girl(category);
    }

    private void Chord(KeyCode key, params KeyCode[] held)
    {
        foreach (var k in held)
            Driver.Runtime.Input.SetKey(k, true);
        Driver.PressKey(key);
        foreach (var k in held)
            Driver.Runtime.Input.SetKey(k, false);
        Driver.Frame();
    }

    private bool FreeToUse(string item) => item != DataManager.CancelItemName && DataManager.Instance!.GetVideo(SelectedGender, item);

    // ---- one step of each kind, as the player makes it ----

    private void ItemStep(Random rng)
    {
        var categories = Enumerable.Range(0, Names.Length).Where(c => !Names[c].Contains("bubble", StringComparison.Ordinal) && Names[c] != "tap_bg").ToArray();
        _world.SelectTab(categories[rng.Next(categories.Length)]);
        var items = Game.mMyPageAdapter!.mItemList.Select(i => i.image_name).Where(n => FreeToUse(n) && n != Game.mItemName).ToArray();
        _world.TapItem(items[rng.Next(items.Length)]);
    }

    private void CancelStep(Random rng)
    {
        var categories = Enumerable.Range(0, Names.Length)
            .Where(c => Names[c].StartsWith("acc_", StringComparison.Ordinal) || Names[c].StartsWith("tap_hand", StringComparison.Ordinal)
                || Names[c] == "tap_bubble2").ToArray();
        var category = categories[rng.Next(categories.Length)];
        _world.SelectTab(category);
        if (Shown(Game.leftRight, category).Length == 0)
            _world.TapItem(Game.mMyPageAdapter!.mItemList.Select(i => i.image_name).First(FreeToUse));
        else
            _world.TapItem(DataManager.CancelItemName);
    }

    private void MoveStep(Random rng)
    {
        _world.SelectTab(rng.Next(0, 7));
        Driver.Click("btn_move");
        Driver.Seconds(0.3);
        var arrow = new[] { "btn_top", "btn_bottom", "btn_left", "btn_right" }[rng.Next(4)];
        for (var i = rng.Next(1, 4); i > 0; i--)
            Driver.Click(arrow);
        Driver.Click("btn_x");
        Driver.Seconds(0.3);
    }

    private void TextStep(Random rng)
    {
        _world.SelectTab(Index("tap_bubble1"));
        if (Shown(Game.leftRight, Index("tap_bubble1")).Length == 0)
        {
            _world.TapItem(Game.mMyPageAdapter!.mItemList.Select(i => i.image_name).Where(FreeToUse).ElementAt(rng.Next(3)));
            return;
        }
        var field = _world.Character(Game.leftRight).InputField_1!;
        var text = "hi " + rng.Next(1000).ToString(System.Globalization.CultureInfo.InvariantCulture);
        field.Value = text;
        field.OnEndEdit.Invoke(text);
        Driver.Frame();
    }

    private void BackgroundStep(Random rng)
    {
        _world.SelectTab(Index("tap_bg"));
        var items = Game.mMyPageAdapter!.mItemList.Select(i => i.image_name).Where(n => FreeToUse(n) && n != Prefs.GetString(Prefs.BG, "bg_1")).ToArray();
        _world.TapItem(items[rng.Next(items.Length)]);
    }

    private void ModeStep(Random rng)
    {
        if (Prefs.GetInt(Prefs.PLAY_MODE, 1) == 1)
            _world.EnterCoupleMode(rng.Next(2) == 0 ? "Man" : "Girl");
        else
            _world.LeaveCoupleMode();
    }

    private void ResetStep()
    {
        Driver.Click("GameScene/TopBar/btn_reset");
        Driver.Click(GameWorld.InDialog("PopReset", "btn_reset"));
        Driver.Seconds(0.3);
    }

    private void LoadStep()
    {
        Assert.True(DataManager.Instance!.SaveData_Load(0));
        Game.GameInit(true);
        Driver.Frames(2);
    }

    private void CoupleStep(string button)
    {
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
        Editor.Seed(3);
        _world.SelectTab(2);

        var firstStage = Stage();
        var firstValues = WorkingStyle.Read();
        var start = Editor.History.UndoCount;
        Action[] kinds =
        [
            () => ItemStep(rng), () => MoveStep(rng), () => Driver.Click("btn_resersal"), () => TextStep(rng),
            () => BackgroundStep(rng), () => CancelStep(rng), () => ModeStep(rng), () => Driver.Click("btn_dice"),
            () => CoupleStep("btn_swap"), () => CoupleStep("btn_face"), () => Driver.Click("btn_dice"), ResetStep,
            () => ItemStep(rng), LoadStep, () => ModeStep(rng),
        ];
        var tries = 0;
        var kindsSeen = new HashSet<string>();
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
        Assert.Superset(new HashSet<string> { "item", "move", "mirror", "text", "background", "mode", "randomize", "swap", "face", "reset", "load" }, kindsSeen);
        var lastStage = Stage();
        var lastValues = WorkingStyle.Read();
        Assert.NotEqual(firstStage, lastStage);
        Assert.True(Game.mEditor!.btn_undo!.Interactable);

        // the button, the keys and the call all undo the same way
        for (var i = 0; i < 30; i++)
        {
            switch (i % 3)
            {
                case 0: Driver.Click("GameScene/TopBar/btn_undo"); break;
                case 1: Chord(KeyCode.Z, KeyCode.LeftControl); break;
                default: Assert.True(Editor.Undo()); break;
            }
        }
        Assert.Equal(start, Editor.History.UndoCount);
        Assert.Equal(firstValues, WorkingStyle.Read());
        Assert.Equal(firstStage, Stage());

        for (var i = 0; i < 30; i++)
        {
            switch (i % 3)
            {
                case 0: Driver.Click("GameScene/TopBar/btn_redo"); break;
                case 1: Chord(KeyCode.Y, KeyCode.LeftControl); break;
                default: Chord(KeyCode.Z, KeyCode.LeftControl, KeyCode.LeftShift); break;
            }
        }
        Assert.False(Editor.History.CanRedo);
        Assert.False(Game.mEditor.btn_redo!.Interactable);
        Assert.Equal(lastValues, WorkingStyle.Read());
        Assert.Equal(lastStage, Stage());
    }
}
