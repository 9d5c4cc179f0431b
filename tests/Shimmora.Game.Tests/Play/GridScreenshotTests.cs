/*
 * Checks the grid by its drawn pixels, not by its objects. It takes one screenshot, unlocks an
 * item and moves the choice, takes another, and counts the differing pixels inside chosen
 * rectangles. GridWorld builds the scene and does the counting, while GridArt picks the art and
 * keeps the first shot when a review folder is set.
 */
using static Shimmora.Game.Data.DataManager;

namespace Shimmora.Game.Tests.Play;

// Drawn with the game's own art when it is there; with generated stand-ins otherwise.
[Collection(RuntimeCollection.Name)]
public sealed class GridScreenshotTests
{
    [Fact]
    public void The_drawn_grid_moves_its_mark_and_drops_the_video_button_of_an_unlocked_item()
    {
        var art = GridArt.Assets();
        using var world = new GridWorld(art);
        var category = art is null ? GridWorld.LongCategory : "tap_eye_l";
        world.SelectTabs(Gender_Type.Man, selected: 1, (_, _) => { });
        var list = world.ManList(category);
        world.Data.SetVideo(Gender_Type.Man, list[8].image_name, init: true);
        world.Show(category, list[3].image_name);
        Assert.Equal([3], world.Marked());
        Assert.Contains(8, world.Locked());
        var before = world.Driver.Screenshot();
        GridArt.KeepForReview(world.Driver, "grid.png");

        world.Data.SetVideo(Gender_Type.Man, list[8].image_name, init: false);
        // The unlock is stored before this call, so the second shot shows both changes: the mark
        // goes from cell 3 to cell 5 and cell 8 loses its video button.
        world.Adapter.ItemClick(list.Count, list[5].image_name);
        world.Driver.Frame();
        var after = world.Driver.Screenshot();

        // the old mark, the new mark and the video button are gone or come on screen; the rest stays
        Assert.True(GridWorld.Changed(before, after, GridWorld.ScreenRect(world.Driver, world.Cell(3).GameObject)) > 100);
        Assert.True(GridWorld.Changed(before, after, GridWorld.ScreenRect(world.Driver, world.Cell(5).GameObject)) > 100);
        Assert.True(GridWorld.Changed(before, after, GridWorld.ScreenRect(world.Driver, world.Cell(8).GameObject)) > 100);
        // Cell 10 is neither chosen nor unlocked, so even one differing pixel here fails the test.
        Assert.Equal(0, GridWorld.Changed(before, after, GridWorld.ScreenRect(world.Driver, world.Cell(10).GameObject)));
        Assert.Equal(0, GridWorld.Changed(before, after, GridWorld.ScreenRect(world.Driver, world.Tabs.mScroll_Category.GameObject)));
    }
}
