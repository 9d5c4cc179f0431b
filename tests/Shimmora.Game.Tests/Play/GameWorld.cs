using Shimmora.Engine.Testing;
using Shimmora.Game.Ads.Promo;
using Shimmora.Game.Data;
using Shimmora.Game.Foundation;
using Shimmora.Game.Layout;
using Shimmora.Game.Play;
using Shimmora.Game.Scenes;

namespace Shimmora.Game.Tests.Play;

/// <summary>
/// The whole game from a fresh data folder, with the real scenes and assets, driven through the
/// pointer and the keys: started, waited for until the game screen stands, and the few moves a
/// player makes on it.
/// </summary>
internal sealed class GameWorld : IDisposable
{
    /// <param name="setup">Runs at every (re)start after the runtime has reset the game's statics.</param>
    public GameWorld(Action? setup = null)
    {
        Driver = TestDriver.Start(rt =>
        {
            // nothing listens on port 1: the ad library gives up at once and the game goes on
            QelvoADLib.ServerBaseUrl = "http://127.0.0.1:1/";
            setup?.Invoke();
            GameScenes.Register(rt.Scenes);
        }, firstScene: FirstScene.Name, systemLanguage: "en-US");
        WaitForGame();
    }

    public TestDriver Driver { get; }

    public GameScene Game => Driver.Find(Strings.GAME_SCENE)!.GetComponent<GameScene>()!;

    public static string Key(string format, params object[] args) => Prefs.Name(format, args);

    public static string InDialog(string dialog, string button) => $"{Strings.GAME_SCENE}/{dialog}/Panel/{button}";

    public void WaitForGame()
    {
        Driver.RunUntil(() => Driver.Find(Strings.GAME_SCENE) is not null
            && VorSceneManager.Instance._currentAction == ACTION.ACTION_NONE, what: "the game screen");
        // the fade and the first layout settle
        Driver.Seconds(0.6);
    }

    public void ChooseFirstCharacter(string gender)
    {
        Driver.Click(gender == "Girl" ? "btn_girl" : "btn_man");
        Driver.Click("btn_start");
        Driver.Frames(2);
    }

    /// <summary>From one character: the couple dialog, then the partner's gender and start.</summary>
    public void EnterCoupleMode(string partner)
    {
        Driver.Click("GameScene/TopBar/btn_couple");
        Driver.Click(InDialog("PopCoupleMode", "btn_couple"));
        Driver.Seconds(0.3);
        Driver.Click(partner == "Girl" ? "btn_girl" : "btn_man");
        Driver.Click("btn_start");
        Driver.Seconds(0.3);
    }

    public void LeaveCoupleMode()
    {
        Driver.Click("GameScene/TopBar/btn_couple");
        Driver.Click(InDialog("PopCoupleMode", "btn_solo"));
        Driver.Seconds(0.3);
    }

    /// <summary>Scrolls the tab bar until the tab shows, then taps it.</summary>
    public void SelectTab(int index)
    {
        var scroll = Game.mScroll_Category!;
        var shown = Game.mCategory!.Children.Count(t => t.GameObject.ActiveSelf);
        scroll.HorizontalNormalizedPosition = shown <= 1 ? 0 : Math.Clamp((index - 2f) / (shown - 5f), 0f, 1f);
        Driver.Frames(2);
        Driver.Click(TabBar.TabName(index));
        Driver.Frames(2);
    }

    /// <summary>The grid cell that shows an item, after scrolling the grid to it.</summary>
    public MyGridItemViewsHolder_Mypage Cell(string itemName)
    {
        var game = Game;
        var list = game.mMyPageAdapter!.mItemList;
        var index = list.FindIndex(i => i.image_name == itemName);
        Assert.True(index >= 0, $"{itemName} is not in the grid's list");
        game.mMyPageAdapter.Grid!.ScrollToIndex(index);
        Driver.Frames(2);
        return game.mMyPageAdapter.Grid.CellObjects
            .Select(c => c.GetComponent<MyGridItemViewsHolder_Mypage>()!)
            .Single(h => h.GameObject.ActiveInHierarchy && h.GetItemName() == itemName);
    }

    /// <summary>Taps the grid cell that shows an item, scrolling the grid to it first.</summary>
    public void TapItem(string itemName)
    {
        var cell = Cell(itemName);
        Driver.ClickAt(Driver.ScreenCenterOf(cell.btn_item!.GameObject));
        Driver.Frames(2);
    }

    /// <summary>Names of the visible cells that show the chosen mark.</summary>
    public string[] MarkedCells() => Game.mMyPageAdapter!.Grid!.CellObjects
        .Where(c => c.ActiveInHierarchy)
        .Select(c => c.GetComponent<MyGridItemViewsHolder_Mypage>()!)
        .Where(h => h.choice_Bg!.GameObject.ActiveSelf)
        .Select(h => h.GetItemName())
        .ToArray();

    public preCharacter Character(int number) => Game.mPlayChar[number - 1]!.GetComponent<preCharacter>()!;

    /// <summary>The angle the mirror button is turned to.</summary>
    public int MirrorButtonAngle() => (int)MathF.Round(Game.mBtnResersal!.Transform.LocalEulerAngles.Z);

    public void Dispose() => Driver.Dispose();
}
