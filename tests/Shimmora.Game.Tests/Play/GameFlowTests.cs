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
    private readonly TestDriver _driver;

    public GameFlowTests()
    {
        _driver = TestDriver.Start(rt =>
        {
            // nothing listens on port 1: the ad library gives up at once and the game goes on
            QelvoADLib.ServerBaseUrl = "http://127.0.0.1:1/";
            GameScenes.Register(rt.Scenes);
        }, firstScene: FirstScene.Name, systemLanguage: "en-US");
        WaitForGame();
    }

    public void Dispose() => _driver.Dispose();

    private GameScene Game => _driver.Find(Strings.GAME_SCENE)!.GetComponent<GameScene>()!;

    private void WaitForGame()
    {
        _driver.RunUntil(() => _driver.Find(Strings.GAME_SCENE) is not null
            && VorSceneManager.Instance._currentAction == ACTION.ACTION_NONE, what: "the game screen");
        // the fade and the first layout settle
        _driver.Seconds(0.6);
    }

    private static string Key(string format, params object[] args) => Prefs.Name(format, args);

    private void ChooseFirstCharacter(string gender)
    {
        _driver.Click(gender == "Girl" ? "btn_girl" : "btn_man");
        _driver.Click("btn_start");
        _driver.Frames(2);
    }

    /// <summary>Scrolls the tab bar until the tab shows, then taps it.</summary>
    private void SelectTab(int index)
    {
        var scroll = Game.mScroll_Category!;
        var shown = Game.mCategory!.Children.Count(t => t.GameObject.ActiveSelf);
        scroll.HorizontalNormalizedPosition = shown <= 1 ? 0 : Math.Clamp((index - 2f) / (shown - 5f), 0f, 1f);
        _driver.Frames(2);
        _driver.Click(TabBar.TabName(index));
        _driver.Frames(2);
    }

    private static string InDialog(string dialog, string button) => $"{Strings.GAME_SCENE}/{dialog}/Panel/{button}";

    /// <summary>Taps the grid cell that shows an item, scrolling the grid to it first.</summary>
    private void TapItem(string itemName)
    {
        var game = Game;
        var list = game.mMyPageAdapter!.mItemList;
        var index = list.FindIndex(i => i.image_name == itemName);
        Assert.True(index >= 0, $"{itemName} is not in the grid's list");
        game.mMyPageAdapter.Grid!.ScrollToIndex(index);
        _driver.Frames(2);
        var cell = game.mMyPageAdapter.Grid.CellObjects
            .Select(c => c.GetComponent<MyGridItemViewsHolder_Mypage>()!)
            .Single(h => h.GameObject.ActiveInHierarchy && h.GetItemName() == itemName);
        _driver.ClickAt(_driver.ScreenCenterOf(cell.btn_item!.GameObject));
        _driver.Frames(2);
    }

    /// <summary>The pixels of the stage square (720 × 720 under the 55-unit top bar) of a 720 × 1280 screenshot.</summary>
    private static Color32[] Stage(Texture2D screen)
    {
        Assert.Equal((720, 1280), (screen.Width, screen.Height));
        // rows count from the bottom: the stage spans 505 … 1224
        return screen.GetPixels32().AsSpan(505 * 720, 720 * 720).ToArray();
    }

    private preCharacter Character(int number) => Game.mPlayChar[number - 1]!.GetComponent<preCharacter>()!;

    [Fact]
    public void A_first_run_shows_only_the_character_choice_which_the_back_key_cannot_close()
    {
        var game = Game;
        Assert.Equal(1, game.GetLayerCount());
        Assert.True(game.IsActiveLayer(game.PopCharChoice!));
        Assert.False(_driver.FindAny("PopCharChoice/btn_x")?.ActiveInHierarchy ?? _driver.Find("btn_x")?.ActiveInHierarchy ?? false);
        Assert.Equal(0, game.mPanal_Char!.ChildCount);

        _driver.PressBack();
        _driver.Seconds(0.3);
        Assert.Equal(1, game.GetLayerCount());

        ChooseFirstCharacter("Girl");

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
        Assert.Equal("null", Prefs.GetString(Key(Prefs.STYLE_SAVE, 1, 1)));
        Assert.Equal("", Character(1).GetItemName_Girl(1));
        Assert.DoesNotContain(Game.mMyPageAdapter!.Grid!.CellObjects, c =>
            c.ActiveInHierarchy && c.GetComponent<MyGridItemViewsHolder_Mypage>()!.choice_Bg!.GameObject.ActiveSelf);

        SelectTab(6);
        var hair = Game.mMyPageAdapter!.mItemList.Select(i => i.image_name).First(n => n != DataManager.CancelItemName && n != Character(1).GetItemName_Girl(6));
        TapItem(hair);
        Assert.Equal(hair, Character(1).GetItemName_Girl(6));

        var bgIndex = Array.IndexOf(Strings.Category_Name_Girl, "tap_bg");
        SelectTab(bgIndex);
        var styleBefore = Prefs.GetString(Key(Prefs.STYLE_SAVE, 1, bgIndex));
        TapItem("bg_3");
        Assert.Equal("bg_3", Prefs.GetString(Prefs.BG));
        Assert.Equal(styleBefore, Prefs.GetString(Key(Prefs.STYLE_SAVE, 1, bgIndex)));

        // mirror twice returns to 0; once more leaves it mirrored
        _driver.Click("btn_resersal");
        _driver.Click("btn_resersal");
        Assert.Equal(0, Prefs.GetInt(Key(Prefs.REVERSAL_SAVE, 1)));
        _driver.Click("btn_resersal");
        Assert.Equal(180, Prefs.GetInt(Key(Prefs.REVERSAL_SAVE, 1)));

        // five steps right on the hair
        SelectTab(6);
        _driver.Click("btn_move");
        _driver.Seconds(0.4);
        for (var i = 0; i < 5; i++)
            _driver.Click("btn_right");
        Assert.Equal(10, Prefs.GetInt(Key(Prefs.MOVE_X_SAVE, 1, "Girl", 6)));
        _driver.Click("btn_x");
        _driver.Seconds(0.4);

        // a bubble with typed text, dragged
        var bubbleIndex = Array.IndexOf(Strings.Category_Name_Girl, "tap_bubble1");
        SelectTab(bubbleIndex);
        TapItem(Game.mMyPageAdapter!.mItemList.Select(i => i.image_name).First(n => n.Contains("bubble", StringComparison.Ordinal)));
        var field = Character(1).InputField_1!;
        _driver.ClickAt(_driver.ScreenCenterOf(field.GameObject));
        _driver.Type("안녕 hi");
        _driver.PressKey(KeyCode.Return);
        Assert.Equal("안녕 hi", Prefs.GetString(Key(Prefs.MOVE_TEXT_SAVE, 1, "Girl", "tap_bubble1")));
        var bubble = Character(1).preTalkBox1!.GameObject;
        var from = _driver.ScreenCenterOf(bubble);
        _driver.Drag(from, from + new Vector2(-60, -40), 8);
        Assert.NotEqual(0, Prefs.GetInt(Key(Prefs.MOVE_X_SAVE, 1, "Girl", bubbleIndex)));

        // a rebuilt screen opens on the top tab; so does this one, for the same move button on the stage
        SelectTab(0);
        _driver.Seconds(2.5);
        var before = Stage(_driver.Screenshot());
        _driver.Restart();
        WaitForGame();
        _driver.Seconds(2.5);
        var after = Stage(_driver.Screenshot());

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

        _driver.Click("GameScene/TopBar/btn_couple");
        _driver.Click(InDialog("PopCoupleMode", "btn_couple"));
        _driver.Seconds(0.3);
        _driver.Click("btn_girl");
        _driver.Click("btn_start");
        _driver.Frames(2);
        var game = Game;
        Assert.Equal(2, Prefs.GetInt(Prefs.PLAY_MODE));
        Assert.Equal(2, game.leftRight);
        Assert.Equal(1, Prefs.GetInt(Key(Prefs.CHAR_GENDER, 2)));
        Assert.Equal(DataManager.Gender_Type.Girl, game.mGender[1]);
        Assert.Equal(manTop, Character(1).GetItemName_Man(0));

        // tapping the other character selects it: it comes to the front and the top tab opens
        SelectTab(2);
        _driver.ClickAt(_driver.ScreenCenterOf(Character(1).Button!.GameObject));
        _driver.Frames(2);
        Assert.Equal(1, game.leftRight);
        Assert.Equal(1, Prefs.GetInt(Prefs.RAST_CHAR));
        Assert.Equal(0, game.mCategoryNum);
        Assert.Same(Character(1).Transform, game.mPanal_Char!.GetChild(game.mPanal_Char.ChildCount - 1));

        _driver.Click("GameScene/TopBar/btn_couple");
        _driver.Click(InDialog("PopCoupleMode", "btn_solo"));
        _driver.Frames(2);
        Assert.Equal(1, Prefs.GetInt(Prefs.PLAY_MODE));
        Assert.Null(game.mPlayChar[1]);
        Assert.Equal(manTop, Character(1).GetItemName_Man(0));
        Assert.Equal("", Prefs.GetString(Key(Prefs.STYLE_SAVE, 2, 0)));
    }

    [Fact]
    public void The_reset_dialog_resets_the_selected_character_and_the_back_key_closes_dialogs()
    {
        ChooseFirstCharacter("Man");
        TapItem(Game.mMyPageAdapter!.mItemList[2].image_name);
        Assert.NotEqual("", Prefs.GetString(Key(Prefs.STYLE_SAVE, 1, 0)));

        _driver.Click("GameScene/TopBar/btn_reset");
        Assert.True(Game.IsActiveLayer(Game.PopReset!));
        _driver.PressBack();
        Assert.False(Game.IsActiveLayer(Game.PopReset!));
        Assert.NotEqual("", Prefs.GetString(Key(Prefs.STYLE_SAVE, 1, 0)));

        _driver.Click("GameScene/TopBar/btn_reset");
        _driver.Click(InDialog("PopReset", "btn_reset"));
        Assert.Equal("", Prefs.GetString(Key(Prefs.STYLE_SAVE, 1, 0)));
        Assert.Equal(Strings.Basic_man[0], Character(1).GetItemName_Man(0));
        Assert.Equal(0, Game.GetLayerCount());
    }
}
