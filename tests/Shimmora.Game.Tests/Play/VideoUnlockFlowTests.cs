/*
 * Plays the rewarded-video unlock of a locked item through the running game, from the request for
 * the video to the stored unlock. Each test has its own ad server and a game world set up to use
 * it, and the world is disposed before the server it talks to. The tests choose a first character,
 * pick an item that DataManager.GetVideo still reports as locked, and run frames until the ad
 * manager reaches the state they need. One video is watched to its end, one is missing, and one is
 * closed early.
 */
using Shimmora.Engine.Audio;
using Shimmora.Engine.Core;
using Shimmora.Engine.Messaging;
using Shimmora.Game.Ads.Video;
using Shimmora.Game.Data;
using Shimmora.Game.Foundation;
using Shimmora.Game.Layout;
using Shimmora.Game.Tests.Ads.Video;

namespace Shimmora.Game.Tests.Play;

/// <summary>A locked item unlocked by its video, in the whole game, against the real stand-in ad server.</summary>
[Collection(RuntimeCollection.Name)]
public sealed class VideoUnlockFlowTests : IDisposable
{
    private readonly VideoServer _server = new();
    private readonly GameWorld _world;

    public VideoUnlockFlowTests() => _world = new GameWorld(_server.Use);

    public void Dispose()
    {
        _world.Dispose();
        _server.Dispose();
    }

    private void RunUntil(Func<bool> condition, string what) => _world.Driver.FrameUntil(condition, what);

    /// <summary>
    /// Holds only when the manager exists, has an ad object and that ad reports itself loaded. A
    /// null at either step fails the pattern, so frames simply go on.
    /// </summary>
    private void WaitForVideo() => RunUntil(
        () => GoogleAdMobManager.Instance?.mRewardedAd is { } ad && ad.IsLoaded(), "a loaded video");

    [Fact]
    public void A_locked_item_watched_to_the_end_is_unlocked_for_good_and_worn_only_when_tapped()
    {
        _world.ChooseFirstCharacter("Girl");
        var game = _world.Game;
        var data = DataManager.Instance!;
        // Takes the first listed name whose video has not been watched. First throws when there is
        // none, so the test cannot pass without a locked item.
        var locked = game.mMyPageAdapter!.mItemList.Select(i => i.image_name)
            .First(n => !data.GetVideo(DataManager.Gender_Type.Girl, n));
        // Kept to show later that the unlock alone does not change what the character wears.
        var worn = _world.Character(1).GetItemName_Girl(0);
        WaitForVideo();

        var cell = _world.Cell(locked);
        Assert.True(cell.btn_video!.GameObject.ActiveSelf);
        _world.Driver.ClickAt(_world.Driver.ScreenCenterOf(cell.btn_video.GameObject));
        Assert.NotNull(_world.Driver.Find(VideoOverlay.Name));
        Assert.Equal(locked, game.mVideoItem);

        // The fixed time carries the video along; the unlock is then awaited by its stored result,
        // and two more frames let the screen follow before it is checked.
        _world.Driver.Seconds(5.2);
        RunUntil(() => data.GetVideo(DataManager.Gender_Type.Girl, locked), "the unlock");
        _world.Driver.Frames(2);

        Assert.Null(_world.Driver.Find(VideoOverlay.Name));
        Assert.False(_world.Cell(locked).btn_video!.GameObject.ActiveSelf);
        Assert.Equal(worn, _world.Character(1).GetItemName_Girl(0));
        // the reward is the unlock, heard, with no "no video" toast
        Assert.NotEqual(Strings.TEXT_MENT_36[1], game.Text_Tost!.Value);
        // Exactly one effect equal to Unlock must be present; other effects may have been played
        // as well.
        Assert.Single(_world.Driver.Sounds.Effects, SoundEffect.Unlock);

        _world.TapItem(locked);
        Assert.Equal(locked, _world.Character(1).GetItemName_Girl(0));
        Assert.Equal(locked, Prefs.GetString(GameWorld.Key(Prefs.STYLE_SAVE, 1, 0)));

        _world.Driver.Restart();
        _world.WaitForGame();
        // The manager is read again through Instance, because the local variable was taken before
        // the restart.
        Assert.True(DataManager.Instance!.GetVideo(DataManager.Gender_Type.Girl, locked));
        Assert.Equal(locked, _world.Character(1).GetItemName_Girl(0));
        Assert.False(_world.Cell(locked).btn_video!.GameObject.ActiveSelf);
    }

    [Fact]
    public void A_video_button_with_no_video_ready_tells_the_player_and_unlocks_nothing()
    {
        _world.ChooseFirstCharacter("Man");
        var game = _world.Game;
        var data = DataManager.Instance!;
        var locked = game.mMyPageAdapter!.mItemList.Select(i => i.image_name)
            .First(n => !data.GetVideo(DataManager.Gender_Type.Man, n));
        // no video can be ready: every load comes back with no fill
        VideoAdSettings.NoFill = true;
        // The load begun at start-up may have been requested before NoFill was set and could still
        // bring a video. It must end first; the load started by Init then gets the no-fill answer,
        // and the tap finds nothing to play.
        RunUntil(() => GoogleAdMobManager.Instance!.mRewardedAd is not null, "the first load");
        RunUntil(() => !GoogleAdMobManager.Instance!.isLoading, "the first load to end");
        GoogleAdMobManager.Instance!.Init();
        RunUntil(() => !GoogleAdMobManager.Instance!.isLoading, "the no-fill load to end");

        var cell = _world.Cell(locked);
        _world.Driver.ClickAt(_world.Driver.ScreenCenterOf(cell.btn_video!.GameObject));
        _world.Driver.Frames(2);

        Assert.Null(_world.Driver.Find(VideoOverlay.Name));
        Assert.Equal(Strings.TEXT_MENT_36[1], game.Text_Tost!.Value);
        Assert.NotNull(_world.Driver.Find("Tost"));
        Assert.False(data.GetVideo(DataManager.Gender_Type.Man, locked));
        Assert.True(_world.Cell(locked).btn_video!.GameObject.ActiveSelf);
        Assert.DoesNotContain(SoundEffect.Unlock, _world.Driver.Sounds.Effects);
    }

    [Fact]
    public void The_back_key_closes_a_playing_video_early_and_never_reaches_the_screen_behind()
    {
        _world.ChooseFirstCharacter("Man");
        var game = _world.Game;
        var data = DataManager.Instance!;
        var locked = game.mMyPageAdapter!.mItemList.Select(i => i.image_name)
            .First(n => !data.GetVideo(DataManager.Gender_Type.Man, n));
        // The move panel is opened so that a back key leaking past the video would have something
        // to close.
        _world.Driver.Click("btn_move");
        _world.Driver.Seconds(0.4);
        Assert.True(game.ob_Move!.IsOpen);
        WaitForVideo();

        MessageDispatcher.SendMessage(Strings.MESSAGE_ITEM_VIDEO, locked);
        _world.Driver.Seconds(1);
        Assert.NotNull(_world.Driver.Find(VideoOverlay.Name));
        _world.Driver.PressBack();

        Assert.Null(_world.Driver.Find(VideoOverlay.Name));
        // the key belonged to the video: the move panel behind it stays open
        Assert.True(game.ob_Move.IsOpen);
        // The checks below are mostly for things that must not happen, so a late reward gets its
        // chance first: 6 seconds, more than the 5.2 given to the watched video, then idle SDK
        // events, then two frames for the game to act on them.
        _world.Driver.Seconds(6);
        Assert.True(SdkEvents.WaitIdle(TimeSpan.FromSeconds(30)));
        _world.Driver.Frames(2);
        Assert.False(data.GetVideo(DataManager.Gender_Type.Man, locked));
        // Closing and earning are logged separately: an early close must leave the first line
        // without the second.
        Assert.True(_world.Driver.Log.Contains("admob)))OnRewardBasedVideoClosed", LogType.Info));
        Assert.DoesNotContain(_world.Driver.Log.Messages(), m => m.StartsWith("admob)))Earned Reward", StringComparison.Ordinal));
        Assert.NotEqual(Strings.TEXT_MENT_36[1], game.Text_Tost!.Value);
        Assert.DoesNotContain(SoundEffect.Unlock, _world.Driver.Sounds.Effects);

        // with the video gone the key reaches the game again
        _world.Driver.PressBack();
        _world.Driver.Seconds(0.4);
        Assert.False(game.ob_Move.IsOpen);
    }
}
