/*
 * Drives the game screen's controls with real clicks and compares the running scene with what
 * Prefs has stored. Each test first chooses a character, brings the stage into a certain state and
 * then acts on one control; where several paths should end alike, a theory runs them through the
 * same closing checks. Dress and Undressed form a pair that fills and checks one character's
 * stored values without touching the stage. The waits of 0.4 seconds after panel and bar clicks
 * let the movement end before the next step relies on it.
 */
using Shimmora.Engine.UI;
using Shimmora.Game.Foundation;
using Shimmora.Game.Layout;
using Shimmora.Game.Play;
using static Shimmora.Game.Tests.Play.GameWorld;

namespace Shimmora.Game.Tests.Play;

/// <summary>The game screen's buttons, the mirror and move controls and the resets, played in the real game.</summary>
[Collection(RuntimeCollection.Name)]
public sealed class GameScreenTests : IDisposable
{
    private readonly GameWorld _world = new();

    public void Dispose() => _world.Dispose();

    private Engine.Testing.TestDriver Driver => _world.Driver;

    /// <summary>
    /// All four changes end on a selected character that faces 0, though by different ways. Reset
    /// turns character 1 from 180 back; switch turns character 2 and then selects 1, which was not
    /// turned; couple turns 1 and then selects the new partner; solo turns 2, and leaving selects 1
    /// again.
    /// </summary>
    public static TheoryData<string> MirrorChanges => ["reset", "switch", "couple", "solo"];

    [Theory]
    [MemberData(nameof(MirrorChanges))]
    public void The_mirror_button_shows_the_facing_of_the_selected_character(string change)
    {
        _world.ChooseFirstCharacter("Man");
        if (change is "switch" or "solo")
            _world.EnterCoupleMode("Girl");
        // the character selected now faces the other way; then the selection or the facing changes
        Driver.Click("btn_resersal");
        Assert.Equal(180, _world.MirrorButtonAngle());
        switch (change)
        {
            case "reset":
                Driver.Click("GameScene/TopBar/btn_reset");
                Driver.Click(InDialog("PopReset", "btn_reset"));
                break;
            case "switch":
                Driver.Click("btn_Right");
                break;
            case "couple":
                _world.EnterCoupleMode("Girl");
                break;
            case "solo":
                _world.LeaveCoupleMode();
                break;
        }
        Driver.Frames(2);

        var game = _world.Game;
        // The key is built from leftRight after the change, so it belongs to the character
        // selected now; a button still at 180 from the one before would fail.
        var stored = Prefs.GetInt(Key(Prefs.REVERSAL_SAVE, game.leftRight));
        Assert.Equal(0, stored);
        Assert.Equal(stored, _world.MirrorButtonAngle());
        // a press turns the character the way the button showed
        Driver.Click("btn_resersal");
        Assert.Equal(180, Prefs.GetInt(Key(Prefs.REVERSAL_SAVE, game.leftRight)));
        Assert.Equal(180, _world.MirrorButtonAngle());
    }

    public static TheoryData<string> Rebuilds => ["couple", "init", "new character"];

    [Theory]
    [MemberData(nameof(Rebuilds))]
    public void A_rebuilt_stage_closes_the_move_panel(string rebuild)
    {
        _world.ChooseFirstCharacter("Man");
        Driver.Click("btn_move");
        Driver.Seconds(0.4);
        var move = _world.Game.ob_Move!;
        Assert.True(move.IsOpen);

        switch (rebuild)
        {
            case "couple":
                _world.EnterCoupleMode("Girl");
                break;
            case "init":
                // what loading a saved style does
                _world.Game.GameInit(true);
                break;
            case "new character":
                _world.Game.NewCharPop();
                Driver.Frames(2);
                Driver.Click("btn_start");
                break;
        }
        Driver.Seconds(0.4);

        Assert.False(move.IsOpen);
        Assert.Null(Driver.Find($"{Strings.GAME_SCENE}/{MovePanel.RootName}/{MovePanel.CardName}"));
        // open again, the panel moves the character that stands on the stage now
        Driver.Click("btn_move");
        Driver.Seconds(0.4);
        Driver.Click("btn_right");
        // The character on the stage starts without an offset, so a single press gives 2; had the
        // panel kept hold of a removed character, this one would still be at 0.
        Assert.Equal(2, _world.Character(_world.Game.leftRight).PosX);
    }

    [Fact]
    public void The_background_tab_marks_the_background_in_use()
    {
        _world.ChooseFirstCharacter("Girl");
        var bgTab = Array.IndexOf(Strings.Category_Name_Girl, "tap_bg");
        _world.SelectTab(bgTab);
        _world.Cell("bg_1");
        // The whole list is compared, so this also shows that no second cell is marked; after the
        // tap on bg_3 the mark has to leave bg_1.
        Assert.Equal(["bg_1"], _world.MarkedCells());

        _world.TapItem("bg_3");
        Assert.Equal(["bg_3"], _world.MarkedCells());

        // back on the tab later, the mark is where the background is
        _world.SelectTab(0);
        _world.SelectTab(bgTab);
        _world.Cell("bg_3");
        Assert.Equal(["bg_3"], _world.MarkedCells());
        Assert.Equal("bg_3", Prefs.GetString(Prefs.BG));
    }

    [Fact]
    public void The_back_key_closes_an_open_move_panel_before_anything_else()
    {
        _world.ChooseFirstCharacter("Man");
        var game = _world.Game;
        var exits = 0;
        // Counts the back presses that get as far as the scene manager, so one used up by a panel
        // or dialog can be told from one that asks to leave.
        Shimmora.Game.Scenes.VorSceneManager.Instance.Exit += () => exits++;
        Driver.Click("btn_move");
        Driver.Seconds(0.4);

        Driver.PressBack();
        Driver.Seconds(0.4);
        Assert.False(game.ob_Move!.IsOpen);
        Assert.Equal(0, exits);

        // a dialog over the open panel is on top: it closes first, then the panel
        Driver.Click("btn_move");
        Driver.Seconds(0.4);
        Driver.Click("GameScene/TopBar/btn_reset");
        Driver.PressBack();
        // The move panel is not a counted layer: the count is 0 with the dialog gone while the
        // panel is still open, so IsOpen has to be asked separately.
        Assert.Equal(0, game.GetLayerCount());
        Assert.True(game.ob_Move.IsOpen);
        Driver.PressBack();
        Assert.False(game.ob_Move.IsOpen);
        Assert.Equal(0, exits);

        // with nothing open the back key has its usual meaning again
        Driver.PressBack();
        Driver.Frames(2);
        Assert.Equal(1, exits);
    }
    /// <summary>Everything stored for a character, as a player leaves it: a style, an offset, a bubble text, a mirror.</summary>
    private static void Dress(int character)
    {
        Prefs.SetString(Key(Prefs.STYLE_SAVE, character, 0), "top_0_2_2");
        // Offsets and texts are kept per gender, and values for both are written here whatever the
        // character is, so that clearing just the keys of its present gender would be noticed.
        Prefs.SetInt(Key(Prefs.MOVE_X_SAVE, character, "Girl", 6), 8);
        Prefs.SetInt(Key(Prefs.MOVE_Y_SAVE, character, "Man", 19), -4);
        Prefs.SetString(Key(Prefs.MOVE_TEXT_SAVE, character, "Man", "tap_bubble2"), "hi");
        Prefs.SetInt(Key(Prefs.REVERSAL_SAVE, character), 180);
    }

    /// <summary>
    /// True only if all five values are cleared; one that remains is enough for false. The fallback
    /// of 99 makes a missing number count as not cleared, so clearing has to leave a stored 0.
    /// </summary>
    private static bool Undressed(int character) =>
        Prefs.GetString(Key(Prefs.STYLE_SAVE, character, 0)) == ""
        && Prefs.GetInt(Key(Prefs.MOVE_X_SAVE, character, "Girl", 6), 99) == 0
        && Prefs.GetInt(Key(Prefs.MOVE_Y_SAVE, character, "Man", 19), 99) == 0
        && Prefs.GetString(Key(Prefs.MOVE_TEXT_SAVE, character, "Man", "tap_bubble2")) == ""
        && Prefs.GetInt(Key(Prefs.REVERSAL_SAVE, character), 99) == 0;

    [Theory]
    [InlineData("solo button", false)]
    [InlineData("new character", true)]
    public void Leaving_couple_mode_clears_the_partner_and_a_new_character_clears_both_and_the_background(string path, bool clearsFirst)
    {
        _world.ChooseFirstCharacter("Man");
        _world.EnterCoupleMode("Girl");
        Dress(1);
        Dress(2);
        _world.SelectTab(Array.IndexOf(Strings.Category_Name_Girl, "tap_bg"));
        _world.TapItem("bg_3");

        if (path == "solo button")
        {
            _world.LeaveCoupleMode();
        }
        else
        {
            _world.Game.NewCharPop();
            Driver.Frames(2);
            Driver.Click("btn_girl");
            Driver.Click("btn_start");
            Driver.Frames(2);
        }

        var game = _world.Game;
        Assert.True(Undressed(2));
        Assert.Equal(clearsFirst, Undressed(1));
        Assert.Equal(1, Prefs.GetInt(Prefs.PLAY_MODE));
        Assert.Equal((1, false), (game.leftRight, game.btn_leftRight!.ActiveSelf));
        Assert.Null(game.mPlayChar[1]);
        // Going solo keeps what character 1 had and leaves bg_3 in place; a new character begins
        // again with bg_1. Storage and stage are checked apart, as a changed key does not prove a
        // changed picture.
        var bg = clearsFirst ? "bg_1" : "bg_3";
        Assert.Equal(bg, Prefs.GetString(Prefs.BG));
        Assert.Equal(bg, game.Image_Bg!.Sprite!.Name);
    }

    [Fact]
    public void Each_switch_button_selects_the_other_character_and_gives_way_to_its_twin()
    {
        _world.ChooseFirstCharacter("Man");
        _world.EnterCoupleMode("Girl");
        var game = _world.Game;
        // Entering couple mode selects character 2, so btn_right, which leads to character 1, is
        // the one shown. Each press hides the pressed button and shows the other, which fixes the
        // order of the presses below.
        Assert.Equal((false, true), (game.btn_left!.ActiveSelf, game.btn_right!.ActiveSelf));

        Driver.Click("btn_Right");
        Assert.Equal((1, 1), (game.leftRight, Prefs.GetInt(Prefs.RAST_CHAR)));
        Assert.Equal((true, false), (game.btn_left.ActiveSelf, game.btn_right.ActiveSelf));
        Assert.Same(_world.Character(1).Transform, game.mPanal_Char!.GetChild(game.mPanal_Char.ChildCount - 1));
        Assert.Equal(Strings.Basic_man[0], game.mItemName);

        Driver.Click("btn_Left");
        Assert.Equal((2, 2), (game.leftRight, Prefs.GetInt(Prefs.RAST_CHAR)));
        Assert.Equal((false, true), (game.btn_left.ActiveSelf, game.btn_right.ActiveSelf));
        Assert.Same(_world.Character(2).Transform, game.mPanal_Char.GetChild(game.mPanal_Char.ChildCount - 1));
        Assert.Equal(Strings.Basic_gril[0], game.mItemName);
    }

    /// <summary>
    /// A new character wears its default top and hair, so those tabs can be moved; the hand,
    /// accessory and bubble tabs have nothing on show yet, and the background is no item of the
    /// character.
    /// </summary>
    public static TheoryData<string, string, bool> MoveButtonTabs => new()
    {
        { "Man", "tap_top", true },
        { "Man", "tap_hair_f", true },
        { "Man", "tap_hand_l", false },
        { "Man", "tap_bubble1", false },
        { "Man", "tap_bg", false },
        { "Girl", "tap_hair_b", true },
        { "Girl", "acc_1", false },
        { "Girl", "tap_bubble2", false },
    };

    [Theory]
    [MemberData(nameof(MoveButtonTabs))]
    public void The_move_button_works_only_on_a_tab_whose_item_the_character_shows(string gender, string tab, bool enabled)
    {
        _world.ChooseFirstCharacter(gender);
        // The two genders have their own tab lists, so the index must come from the list of the
        // gender chosen; a name missing there would give -1.
        var names = gender == "Man" ? Strings.Category_Name_Man : Strings.Category_Name_Girl;

        _world.SelectTab(Array.IndexOf(names, tab));

        var game = _world.Game;
        Assert.Equal(enabled, game.btn_Move!.Interactable);
        Assert.Same(game.sp_Move[enabled ? 0 : 1], game.Image_Move!.Sprite);
    }

    [Fact]
    public void The_bar_toggle_slides_the_top_bar_out_and_back()
    {
        _world.ChooseFirstCharacter("Man");
        var game = _world.Game;
        var bar = (RectTransform)game.mTopBarAni!.Transform;
        var shown = bar.AnchoredPosition;

        Driver.Click("btn_back");
        Driver.Seconds(0.4);
        Assert.False(game.BtnOnOff);
        Assert.Same(game.sp_Back[1], game.Image_Back!.Sprite);
        Assert.True(bar.AnchoredPosition.Y >= shown.Y + GameSceneLayout.TopBarHeight, "the bar is out of sight");
        // FindAny finds the button even if it is inactive, and the ray goes to where it now lies;
        // no hit means that it cannot be pressed while the bar is out.
        Assert.Null(Driver.Runtime.UI.Raycast(Driver.ScreenCenterOf(Driver.FindAny("GameScene/TopBar/btn_reset")!)));

        Driver.Click("btn_back");
        Driver.Seconds(0.4);
        Assert.True(game.BtnOnOff);
        Assert.Same(game.sp_Back[0], game.Image_Back.Sprite);
        Assert.Equal(shown, bar.AnchoredPosition);
    }

    [Fact]
    public void Tapping_the_chosen_item_again_changes_nothing()
    {
        _world.ChooseFirstCharacter("Girl");
        var key = Key(Prefs.STYLE_SAVE, 1, 0);
        // The default top is worn without being stored, so the key is empty; had the tap below
        // stored it, the key would hold Basic_gril[0].
        Assert.Equal("", Prefs.GetString(key));
        var chosen = _world.Game.mItemName;
        Assert.Equal(Strings.Basic_gril[0], chosen);

        _world.TapItem(chosen);

        // a first tap on an item stores it; the same item again does not
        Assert.Equal("", Prefs.GetString(key));
        Assert.Equal([chosen], _world.MarkedCells());
    }
    /// <summary>Pixels of the top bar's band (the top 55 rows of a 720 × 1280 screenshot) that are near black.</summary>
    private int DarkPixelsInTopBand()
    {
        var shot = Driver.Screenshot();
        // At this size the top band starts at pixel (1280 − 55) × 720 = 882000 and runs to the
        // end, 39600 pixels in all; another width would shift the rows.
        Assert.Equal((720, 1280), (shot.Width, shot.Height));
        var dark = 0;
        // rows count from the bottom
        foreach (var p in shot.GetPixels32().AsSpan((1280 - (int)GameSceneLayout.TopBarHeight) * 720))
        {
            // The three channels are summed against 90: 30, 30, 29 gives 89 and counts as dark,
            // while 30, 30, 30 does not.
            if (p.R + p.G + p.B < 90)
                dark++;
        }
        return dark;
    }

    [Fact]
    public void The_top_bar_and_the_band_it_uncovers_show_the_screen_not_the_bare_window()
    {
        _world.ChooseFirstCharacter("Girl");
        Driver.Seconds(0.5);
        Assert.Equal(0, DarkPixelsInTopBand());

        Driver.Click("btn_back");
        Driver.Seconds(0.4);

        Assert.Equal(0, DarkPixelsInTopBand());
    }
    /// <summary>Screen rectangles of the pictures the characters show.</summary>
    private Engine.Core.Rect[] CharacterPictures() => _world.Game.mPanal_Char!.GameObject
        .GetComponentsInChildren<Image>()
        .Where(i => i.GameObject.ActiveInHierarchy && i.Enabled && i.Sprite is not null)
        .Select(i => GridWorld.ScreenRect(Driver, i.GameObject))
        .ToArray();

    [Theory]
    [InlineData("Man", "Girl")]
    [InlineData("Girl", "Girl")]
    public void Couple_mode_marks_the_edited_character_and_the_switch_button_says_what_it_does_clear_of_both(string first, string second)
    {
        _world.ChooseFirstCharacter(first);
        var game = _world.Game;
        var marker = game.mCharMarker!;
        Assert.False(marker.GameObject.ActiveInHierarchy);

        _world.EnterCoupleMode(second);
        float X(int character) => ((RectTransform)_world.Character(character).Transform).AnchoredPosition.X;
        Assert.True(marker.GameObject.ActiveInHierarchy);
        Assert.Equal(X(2), marker.AnchoredPosition.X);
        var pictures = CharacterPictures();
        // Without pictures the overlap check below would pass on an empty list, so a lower bound
        // comes first.
        Assert.True(pictures.Length >= 14);
        // The order matters: character 2 is selected, so btn_Right is the visible twin; clicking
        // it brings up btn_Left, and clicking that selects 2 again, as the check after the loop
        // expects.
        foreach (var name in (string[])["btn_Right", "btn_Left"])
        {
            var button = Driver.Find(name)!;
            Assert.Equal(Strings.TEXT_SWITCH[1], button.GetComponentInChildren<Text>()!.Value);
            var rect = GridWorld.ScreenRect(Driver, button);
            Assert.DoesNotContain(pictures, p => p.Overlaps(rect));
            Driver.Click(name);
        }
        Assert.Equal(X(2), marker.AnchoredPosition.X);

        Driver.Click("btn_Right");
        Assert.Equal(X(1), marker.AnchoredPosition.X);
        _world.LeaveCoupleMode();
        Assert.False(marker.GameObject.ActiveInHierarchy);
    }
}
