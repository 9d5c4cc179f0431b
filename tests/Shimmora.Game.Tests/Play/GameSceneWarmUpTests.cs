using Shimmora.Engine.Assets;
using Shimmora.Engine.UI;
using Shimmora.Game.Data;
using Shimmora.Game.Foundation;
using Shimmora.Game.Scenes;

namespace Shimmora.Game.Tests.Play;

[Collection(RuntimeCollection.Name)]
public sealed class GameSceneWarmUpTests
{
    [Theory]
    [InlineData("Man")]
    [InlineData("Girl")]
    public void The_warm_up_reads_every_picture_the_built_game_scene_holds_apart_from_the_icons(string gender)
    {
        using var world = new GameWorld();
        world.ChooseFirstCharacter(gender);
        world.EnterCoupleMode(gender == "Man" ? "Girl" : "Man");
        // built again from the stored values, as at a start
        world.Driver.Restart();
        world.WaitForGame();

        var (shown, hidden) = GameSceneWarmUp.Pictures(world.Driver.Runtime.Resources.RootPath, GameSceneWarmUp.StoredPictures());
        var warmed = shown.Concat(hidden).Select(p => p[(p.LastIndexOf('/') + 1)..]).ToHashSet(StringComparer.Ordinal);
        var data = DataManager.Instance!;
        var icons = data.mItemMan.Values.Concat(data.mItemGirl.Values).OfType<Sprite>().Select(s => s.Texture).ToHashSet();
        var held = world.Driver.Find(Strings.GAME_SCENE)!.GetComponentsInChildren<Image>(includeInactive: true)
            .Select(i => i.Sprite?.Texture)
            .OfType<Texture2D>()
            // pictures read from files; those drawn in code (the marker, the coupon button) cost no decode
            .Where(t => t.CanReleasePixels && !icons.Contains(t))
            .Select(t => t.Name)
            .Distinct()
            .ToList();

        // the screen's own pictures and the stored background are there to be checked
        Assert.Contains("grid_bg", held);
        Assert.Contains("bg_1", held);
        Assert.Equal([], held.Where(name => !warmed.Contains(name)).Order(StringComparer.Ordinal));
        // the dialogs' pictures are not decoded ahead: they are only sized
        Assert.Contains("UI/dialog_frame", hidden);
        Assert.DoesNotContain("UI/dialog_frame", shown);
    }
}
