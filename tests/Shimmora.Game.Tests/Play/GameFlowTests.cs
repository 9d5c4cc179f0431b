/*
 * Plays whole sessions on the real game scene with pointer and keys, and checks both what stands
 * on the stage and what Prefs has stored. xUnit builds a new instance for each test, so each gets
 * its own GameWorld and Dispose ends it. Prefs is static, and the shared collection keeps its
 * tests from running side by side over the same stored values. A session has to begin with
 * ChooseFirstCharacter: until then the choice dialog is the open layer and the stage panel is
 * empty.
 */
using System.Numerics;
using Shimmora.Engine.Assets;
using Shimmora.Engine.Core;
using Shimmora.Engine.Testing;
using Shimmora.Game.Ads.Promo;
using Shimmora.Game.Data;
using Shimmora.Game.Foundation;
using Shimmora.Game.Layout;
using Shimmora.Game.Play;
using Shimmora.Game.Scenes;

namespace Shimmora.Game.Tests.Play;

/// <summary>Whole-game flows from a fresh data folder: the real scenes, the real assets, the pointer.</summary>
[Collection(RuntimeCollection.Name)]
public sealed class GameFlowTests : IDisposable
{
    private readonly GameWorld _world = new();

    public void Dispose() => _world.Dispose();

    private TestDriver Driver => _world.Driver;

    /// <summary>
    /// Asked of the world on every use, so the checks after Driver.Restart see the scene built by
    /// that restart and not one held in an earlier local.
    /// </summary>
    private GameScene Game => _world.Game;

    /// <summary>
    /// Characters count from 1 in stored keys and tabs from 0, so STYLE_SAVE with 1, 0 is the first
    /// character's top. Offsets are keyed by character, gender and tab index, bubble texts by
    /// character, gender and tab name.
    /// </summary>
    private static string Key(string format, params object[] args) => GameWorld.Key(format, args);

    private static string InDialog(string dialog, string button) => GameWorld.InDialog(dialog, button);

    private void WaitForGame() => _world.WaitForGame();

    private void ChooseFirstCharacter(string gender) => _world.ChooseFirstCharacter(gender);

    private void SelectTab(int index) => _world.SelectTab(index);

    private void TapItem(string itemName) => _world.TapItem(itemName);

    private preCharacter Character(int number) => _world.Character(number);

    /// <summary>The pixels of the stage square (720 × 720 under the 55-unit top bar) of a 720 × 1280 screenshot.</summary>
    private static Color32[] Stage(Texture2D screen)
    {
        Assert.Equal((720, 1280), (screen.Width, screen.Height));
        // rows count from the bottom: the stage spans 505 … 1224
        return screen.GetPixels32().AsSpan(505 * 720, 720 * 720).ToArray();
    }

    [Fact]
    public void A_first_run_shows_only_the_character_choice_which_the_back_key_cannot_close()
    {
        var game = Game;
        Assert.Equal(1, game.GetLayerCount());
        Assert.True(game.IsActiveLayer(game.PopCharChoice!));
        // FindAny also returns inactive objects, so the button is proved both to exist and to be
        // hidden.
        var close = Driver.FindAny(InDialog("PopCharChoice", "btn_x"));
        Assert.NotNull(close);
        Assert.False(close.ActiveInHierarchy);
        Assert.Equal(0, game.mPanal_Char!.ChildCount);

        Driver.PressBack();
        Driver.Seconds(0.3);
        Assert.Equal(1, game.GetLayerCount());

        ChooseFirstCharacter("Girl");

        // Girl is stored as 1 under character number 1, while mGender and mPlayChar count from 0;
        // mPlayChar[1] below is therefore the partner's empty place.
        Assert.Equal(1, Prefs.GetInt(Key(Prefs.CHAR_GENDER, 1)));
        Assert.True(Prefs.GetBool(Prefs.GAME_START));
        Assert.Equal(0, game.GetLayerCount());
        Assert.Single(game.mPanal_Char.Children);
        Assert.Equal(DataManager.Gender_Type.Girl, game.mGender[0]);
        Assert.Null(game.mPlayChar[1]);
    }

    [Fact]
    public void A_styled_stage_survives_a_restart()
    {
        ChooseFirstCharacter("Girl");
        var game = Game;

        // a top, then the left eye's cancel cell, then a background
        TapItem(game.mMyPageAdapter!.mItemList[3].image_name);
        var top = Character(1).GetItemName_Girl(0);
        Assert.Equal(top, Prefs.GetString(Key(Prefs.STYLE_SAVE, 1, 0)));

        SelectTab(1);
        TapItem(DataManager.CancelItemName);
        // Taking an item off stores the word "null", which differs from the empty string of a tab
        // with no stored choice, where the character wears its default.
        Assert.Equal("null", Prefs.GetString(Key(Prefs.STYLE_SAVE, 1, 1)));
        Assert.Equal("", Character(1).GetItemName_Girl(1));
        Assert.DoesNotContain(Game.mMyPageAdapter!.Grid!.CellObjects, c =>
            c.ActiveInHierarchy && c.GetComponent<MyGridItemViewsHolder_Mypage>()!.choice_Bg!.GameObject.ActiveSelf);

        SelectTab(6);
        // Skips the cancel cell and the hair already worn, since tapping the chosen item again
        // stores nothing.
        var hair = Game.mMyPageAdapter!.mItemList.Select(i => i.image_name).First(n => n != DataManager.CancelItemName && n != Character(1).GetItemName_Girl(6));
        TapItem(hair);
        Assert.Equal(hair, Character(1).GetItemName_Girl(6));

        var bgIndex = Array.IndexOf(Strings.Category_Name_Girl, "tap_bg");
        SelectTab(bgIndex);
        // The background goes under Prefs.BG and not under a character's style, so the style key
        // with this tab's index has to keep its earlier value.
        var styleBefore = Prefs.GetString(Key(Prefs.STYLE_SAVE, 1, bgIndex));
        TapItem("bg_3");
        Assert.Equal("bg_3", Prefs.GetString(Prefs.BG));
        Assert.Equal(styleBefore, Prefs.GetString(Key(Prefs.STYLE_SAVE, 1, bgIndex)));

        // mirror twice returns to 0; once more leaves it mirrored
        Driver.Click("btn_resersal");
        Driver.Click("btn_resersal");
        Assert.Equal(0, Prefs.GetInt(Key(Prefs.REVERSAL_SAVE, 1)));
        Driver.Click("btn_resersal");
        Assert.Equal(180, Prefs.GetInt(Key(Prefs.REVERSAL_SAVE, 1)));

        // five steps right on the hair
        SelectTab(6);
        Driver.Click("btn_move");
        Driver.Seconds(0.4);
        for (var i = 0; i < 5; i++)
            Driver.Click("btn_right");
        // Each press moves the item by 2, so five presses store 10, under tab 6 of the girl's
        // offsets.
        Assert.Equal(10, Prefs.GetInt(Key(Prefs.MOVE_X_SAVE, 1, "Girl", 6)));
        Driver.Click("btn_x");
        Driver.Seconds(0.4);

        // a bubble with typed text, dragged
        var bubbleIndex = Array.IndexOf(Strings.Category_Name_Girl, "tap_bubble1");
        SelectTab(bubbleIndex);
        TapItem(Game.mMyPageAdapter!.mItemList.Select(i => i.image_name).First(n => n.Contains("bubble", StringComparison.Ordinal)));
        var field = Character(1).InputField_1!;
        Driver.ClickAt(Driver.ScreenCenterOf(field.GameObject));
        Driver.Type("안녕 hi");
        Driver.PressKey(KeyCode.Return);
        Assert.Equal("안녕 hi", Prefs.GetString(Key(Prefs.MOVE_TEXT_SAVE, 1, "Girl", "tap_bubble1")));
        var bubble = Character(1).preTalkBox1!.GameObject;
        var from = Driver.ScreenCenterOf(bubble);
        Driver.Drag(from, from + new Vector2(-60, -40), 8);
        // The drag is given in screen pixels, so only a changed offset is checked, not its size.
        // It is kept under the bubble's tab index, unlike the text above, which goes by the tab's
        // name.
        Assert.NotEqual(0, Prefs.GetInt(Key(Prefs.MOVE_X_SAVE, 1, "Girl", bubbleIndex)));

        // a rebuilt screen opens on the top tab; so does this one, for the same move button on the stage
        SelectTab(0);
        Driver.Seconds(2.5);
        // The comparison is exact to the pixel, so both pictures are taken on the same tab after
        // the same wait; anything still moving would make them differ.
        var before = Stage(Driver.Screenshot());
        Driver.Restart();
        WaitForGame();
        Driver.Seconds(2.5);
        var after = Stage(Driver.Screenshot());

        Assert.Equal(0, Game.GetLayerCount());
        Assert.Equal(hair, Character(1).GetItemName_Girl(6));
        Assert.Equal(before, after);
    }

    [Fact]
    public void Couple_mode_styles_two_characters_and_solo_mode_clears_only_the_partner()
    {
        ChooseFirstCharacter("Man");
        TapItem(Game.mMyPageAdapter!.mItemList[2].image_name);
        var manTop = Character(1).GetItemName_Man(0);

        _world.EnterCoupleMode("Girl");
        var game = Game;
        Assert.Equal(2, Prefs.GetInt(Prefs.PLAY_MODE));
        // Entering couple mode selects the newcomer: leftRight holds the character number, here 2,
        // while mGender[1] is the same character's place in the array.
        Assert.Equal(2, game.leftRight);
        Assert.Equal(1, Prefs.GetInt(Key(Prefs.CHAR_GENDER, 2)));
        Assert.Equal(DataManager.Gender_Type.Girl, game.mGender[1]);
        Assert.Equal(manTop, Character(1).GetItemName_Man(0));

        // the partner's top goes on the partner and under the partner's own key
        var girlTop = game.mMyPageAdapter!.mItemList.Select(i => i.image_name).First(n => n != Character(2).GetItemName_Girl(0));
        TapItem(girlTop);
        Assert.Equal(girlTop, Character(2).GetItemName_Girl(0));
        Assert.Equal(girlTop, Prefs.GetString(Key(Prefs.STYLE_SAVE, 2, 0)));
        Assert.Equal(manTop, Prefs.GetString(Key(Prefs.STYLE_SAVE, 1, 0)));
        Assert.Equal(manTop, Character(1).GetItemName_Man(0));

        // tapping the other character selects it: it comes to the front and the top tab opens
        SelectTab(2);
        Driver.ClickAt(Driver.ScreenCenterOf(Character(1).Button!.GameObject));
        Driver.Frames(2);
        Assert.Equal(1, game.leftRight);
        Assert.Equal(1, Prefs.GetInt(Prefs.RAST_CHAR));
        Assert.Equal(0, game.mCategoryNum);
        Assert.Same(Character(1).Transform, game.mPanal_Char!.GetChild(game.mPanal_Char.ChildCount - 1));

        _world.LeaveCoupleMode();
        Assert.Equal(1, Prefs.GetInt(Prefs.PLAY_MODE));
        Assert.Null(game.mPlayChar[1]);
        Assert.Equal(manTop, Character(1).GetItemName_Man(0));
        Assert.Equal(manTop, Prefs.GetString(Key(Prefs.STYLE_SAVE, 1, 0)));
        Assert.Equal("", Prefs.GetString(Key(Prefs.STYLE_SAVE, 2, 0)));
    }

    [Fact]
    public void The_reset_dialog_resets_the_selected_character_and_the_back_key_closes_dialogs()
    {
        ChooseFirstCharacter("Man");
        TapItem(Game.mMyPageAdapter!.mItemList[2].image_name);
        // Something must be stored here, or the empty key after the reset would prove nothing.
        Assert.NotEqual("", Prefs.GetString(Key(Prefs.STYLE_SAVE, 1, 0)));

        // The top bar and the dialog each have a btn_reset, so both are named by their path.
        Driver.Click("GameScene/TopBar/btn_reset");
        Assert.True(Game.IsActiveLayer(Game.PopReset!));
        Driver.PressBack();
        Assert.False(Game.IsActiveLayer(Game.PopReset!));
        Assert.NotEqual("", Prefs.GetString(Key(Prefs.STYLE_SAVE, 1, 0)));

        Driver.Click("GameScene/TopBar/btn_reset");
        Driver.Click(InDialog("PopReset", "btn_reset"));
        Assert.Equal("", Prefs.GetString(Key(Prefs.STYLE_SAVE, 1, 0)));
        // An empty key means the default: the character wears Basic_man[0] again, not nothing.
        Assert.Equal(Strings.Basic_man[0], Character(1).GetItemName_Man(0));
        Assert.Equal(0, Game.GetLayerCount());
    }
}
