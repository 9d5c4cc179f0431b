/*
 * Drives the item grid of a GridWorld with choices, taps, drags and wheel turns, then checks which
 * cells exist, what they show and what they send. xUnit creates the class anew for each test case,
 * so each starts on its own world, which Dispose ends. A test usually fills the grid through Show,
 * acts through the adapter or the driver, and reads the visible cells back with Marked, Locked and
 * Cell. The cancel entry takes index 0 of a list, so in the long category LongName(i) sits in cell
 * i + 1.
 */
using System.Numerics;
using Shimmora.Game.Foundation;
using Shimmora.Game.Layout;
using static Shimmora.Game.Data.DataManager;

namespace Shimmora.Game.Tests.Play;

// The grid band is 409 units tall: rows of 132 with gaps of 12 put three rows (15 cells) in view.
[Collection(RuntimeCollection.Name)]
public sealed class GridTests : IDisposable
{
    private readonly GridWorld _world = new();

    public void Dispose() => _world.Dispose();

    [Fact]
    public void Only_visible_cells_exist_and_each_model_is_made_once_until_the_next_reset()
    {
        var list = _world.Show(GridWorld.LongCategory, "null");
        // Held across the ItemClick below, so the last count also relies on the reset emptying
        // this same object; a replaced one would still report 41 here.
        var lazy = _world.Adapter.LazyData!;

        Assert.Equal(41, lazy.Count);
        Assert.Equal(Enumerable.Range(0, 15), _world.Grid.VisibleIndices);
        Assert.Equal(15, lazy.CreatedCount);
        Assert.Equal(15, _world.Grid.CellObjects.Count);
        Assert.False(lazy.IsCreated(15));
        Assert.Equal(list.Take(15).Select(item => item.image_name), _world.Grid.VisibleIndices.Select(i => _world.Cell(i).GetItemName()));

        // down to the end and back: every model is made on its way into view, once, in at most four rows of cells
        var centre = _world.CentreOf(_world.Cell(7).btn_item!);
        for (var i = 0; i < 30; i++)
            _world.Driver.Wheel(centre, -1);
        // 41 entries in rows of five make nine rows, the last holding only index 40.
        Assert.Equal(40, _world.Grid.LastVisibleIndex);
        for (var i = 0; i < 30; i++)
            _world.Driver.Wheel(centre, 1);
        Assert.Equal(0, _world.Grid.FirstVisibleIndex);
        Assert.Equal(41, lazy.CreatedCount);
        Assert.True(_world.Grid.CellObjects.Count <= 20);

        // a choice drops the models: only the cells in view make theirs again
        _world.Adapter.ItemClick(41, GridWorld.LongName(2));
        // The grid is back at the top, so the count falls from 41 to the 15 cells in view;
        // LongName(2) is cell 3.
        Assert.Equal(15, lazy.CreatedCount);
        Assert.Equal([3], _world.Marked());
    }

    /// <summary>
    /// A marked value of -1 means that no cell may carry the mark. The last case is LongName(6),
    /// which the cancel entry in front moves to cell 7.
    /// </summary>
    [Theory]
    [InlineData("", -1)]
    [InlineData("null", -1)]
    [InlineData(CancelItemName, -1)]
    [InlineData("acc_5__06", 7)]
    public void Only_the_chosen_item_is_marked_and_the_cancel_cell_never(string choice, int marked)
    {
        _world.Show(GridWorld.LongCategory, choice);

        Assert.Equal(CancelItemName, _world.Cell(0).GetItemName());
        Assert.Equal(marked < 0 ? [] : new[] { marked }, _world.Marked());
    }

    [Fact]
    public void A_choice_moves_the_mark_and_an_unlock_takes_the_video_button_away_without_a_new_list()
    {
        // a name the unlock map does not know goes in locked
        _world.Data.SetVideo(Gender_Type.Man, GridWorld.LongName(4), init: true);
        var list = _world.Show(GridWorld.LongCategory, GridWorld.LongName(0));
        Assert.Equal([5], _world.Locked());
        Assert.Equal([1], _world.Marked());

        _world.Adapter.ItemClick(list.Count, GridWorld.LongName(9));
        Assert.Equal([10], _world.Marked());
        Assert.Equal([5], _world.Locked());

        _world.Data.SetVideo(Gender_Type.Man, GridWorld.LongName(4), init: false);
        // Repeats the current choice, so the mark stays on cell 10 and only the lock on cell 5 can
        // change.
        _world.Adapter.ItemClick(list.Count, GridWorld.LongName(9));
        Assert.Empty(_world.Locked());
        Assert.Equal([10], _world.Marked());
        Assert.Same(list, _world.Adapter.mItemList);
    }

    [Fact]
    public void A_cell_shows_the_cached_icon_and_the_new_badge_of_built_in_items()
    {
        // the man's acc_1: the cancel entry, two built-in items (no icon in this world), then the file's two
        _world.Show("acc_1", "");

        Assert.Equal([CancelItemName, "acc_1_1_2", "acc_1_1_1", "acc_1__a", "acc_1__b"], _world.Grid.VisibleIndices.Select(i => _world.Cell(i).GetItemName()));
        Assert.Equal([1, 2], _world.Grid.VisibleIndices.Where(i => GridWorld.Shown(_world.Cell(i).new_icon)));
        var cell = _world.Cell(3);
        Assert.Same(_world.Data.GetItem(Gender_Type.Man, "acc_1__a"), cell.item!.Sprite);
        Assert.True(cell.item.Enabled);
        // an item without an icon shows nothing instead of a blank square
        Assert.False(_world.Cell(1).item!.Enabled);

        // the icon is drawn in the middle of the cell
        var shot = _world.Driver.Screenshot();
        var at = _world.CentreOf(cell.btn_item!);
        var expected = cell.item.Sprite!.Texture.GetPixel(0, 0);
        // Screen y runs down while texture rows run up, so the row is flipped: in a shot 1280
        // high, y 0 reads row 1279.
        var seen = shot.GetPixel((int)at.X, shot.Height - 1 - (int)at.Y);
        // The tolerance of 0.02 is about five steps of a 0 to 255 colour channel, which leaves
        // room for rounding while drawing.
        Assert.Equal(expected.R, seen.R, 0.02f);
        Assert.Equal(expected.G, seen.G, 0.02f);
        Assert.Equal(expected.B, seen.B, 0.02f);
    }

    [Fact]
    public void A_tap_on_a_cell_sends_its_item_and_a_tap_on_a_locked_cell_asks_for_the_video()
    {
        _world.Data.SetVideo(Gender_Type.Man, GridWorld.LongName(1), init: true);
        _world.Show(GridWorld.LongCategory, "");

        _world.Driver.ClickAt(_world.CentreOf(_world.Cell(1).btn_item!));
        _world.Driver.ClickAt(_world.CentreOf(_world.Cell(2).btn_item!));
        _world.Driver.ClickAt(_world.CentreOf(_world.Cell(0).btn_item!));

        // Messages are recorded as they arrive, so this also checks the order of the taps: cell 1,
        // the locked cell 2, then the cancel cell, which sends its own name as an ordinary item.
        Assert.Equal(
            [(Strings.MESSAGE_ITEM_LIST, GridWorld.LongName(0)), (Strings.MESSAGE_ITEM_VIDEO, GridWorld.LongName(1)), (Strings.MESSAGE_ITEM_LIST, CancelItemName)],
            _world.Messages);
    }

    [Fact]
    public void A_drag_on_the_grid_scrolls_it_without_sending_anything()
    {
        _world.Show(GridWorld.LongCategory, "");
        // Cell 12 is in the third row, low enough that a drag of 200 units upwards stays inside
        // the grid.
        var from = _world.CentreOf(_world.Cell(12).btn_item!);

        _world.Driver.Drag(from, from - new Vector2(0, 200), frames: 10);
        _world.Driver.Frames(30);

        Assert.Empty(_world.Messages);
        Assert.True(_world.Scroll.Content!.AnchoredPosition.Y > 150);
        // A row and its gap take 144 units, so a scroll of more than 150 pushes the first row out
        // and the first visible index is at least 5. That also keeps cell 0, which has no
        // LongName, out of the next check.
        Assert.True(_world.Grid.FirstVisibleIndex >= 5);
        Assert.All(_world.Grid.VisibleIndices, i => Assert.Equal(GridWorld.LongName(i - 1), _world.Cell(i).GetItemName()));
    }

    /// <summary>
    /// Going from 21 to 41 entries takes the grid from five rows to nine. With the end edge kept,
    /// the view moves down by the four added rows, so it starts at 4 × 5 = 20; otherwise it stays
    /// at 0.
    /// </summary>
    [Theory]
    [InlineData(false, 0)]
    [InlineData(true, 20)]
    public void A_count_change_keeps_the_start_edge_or_with_the_setting_the_end_edge(bool freezeEnd, int firstShown)
    {
        var list = _world.ManList(GridWorld.LongCategory);
        // The list already holds all 41 entries; the count passed here limits the grid to the
        // first 21.
        _world.Adapter.ItemSetting(21, Gender_Type.Man, list, "");
        _world.Driver.Frame();

        // four more rows
        _world.Adapter.freezeContentEndEdgeOnCountChange = freezeEnd;
        _world.Adapter.ItemSetting(41, Gender_Type.Man, list, "");
        _world.Driver.Frame();

        Assert.Equal(firstShown, _world.Grid.FirstVisibleIndex);
        Assert.Equal(list[firstShown].image_name, _world.Cell(firstShown).GetItemName());
        _world.Adapter.ScrollToFirst();
        Assert.Equal(0, _world.Grid.FirstVisibleIndex);
    }

    [Fact]
    public void The_grid_and_the_tab_bar_share_the_505_units_under_the_stage()
    {
        var grid = _world.Adapter.GameObject.RectTransform!;
        var bar = _world.Tabs.mScroll_Category.GameObject.RectTransform!;
        Span<Vector2> corners = stackalloc Vector2[4];

        // Corner 0 is the bottom left and corner 2 the top right, in screen units with y running
        // down, so the bottom edge has the larger y.
        grid.GetScreenCorners(corners);
        Assert.Equal(new Vector2(0, 1280), corners[0]);
        Assert.Equal(new Vector2(720, 1280 - ItemGrid.Height), corners[2]);
        bar.GetScreenCorners(corners);
        // The bar's bottom edge must be the grid's top edge, with no gap or overlap. From there it
        // reaches up to 775, and 1280 - 775 gives the 505 units.
        Assert.Equal(new Vector2(0, 1280 - ItemGrid.Height), corners[0]);
        // the stage square ends 135 units below the centre, at screen y 775
        Assert.Equal(new Vector2(720, 775), corners[2]);
    }
}
