/*
 * Checks that a scrolling grid creates cells just for the rows in view and reuses them as the
 * content moves. The constructor wires a prefab that counts builds and a fill callback that
 * records each index, then resets the grid to 100 cells. Tests scroll, reset, hide or resize the
 * grid and compare those records with the visible indices, the content height and the cells'
 * places on screen. Content y is the distance scrolled down, from 0 at the top to 2200 at the end.
 */
using System.Numerics;
using Shimmora.Engine.Core;
using Shimmora.Engine.Testing;
using Shimmora.Engine.UI;

namespace Shimmora.Engine.Tests.UI;

// A 400 × 300 view of 100 × 100 cells in rows of 4: three rows fit, so at most 4 rows (16 cells) exist.
[Collection(RuntimeCollection.Name)]
public sealed class RecyclingGridViewTests : IDisposable
{
    private static readonly Vector2 ViewCentre = new(360, 640);
    private readonly TestDriver _driver = TestDriver.Start();
    /// <summary>
    /// Holds indices in the order they were filled. Tests clear it after their setup so that it
    /// shows just the fills caused by the step under test.
    /// </summary>
    private readonly List<int> _filled = [];
    /// <summary>
    /// Maps a cell to the index it was last filled with; a reused cell overwrites its entry, so a
    /// stale one shows up as a mismatch.
    /// </summary>
    private readonly Dictionary<GameObject, int> _shows = [];
    private readonly ScrollRect _scroll;
    private readonly RecyclingGridView _grid;
    private int _built;

    public RecyclingGridViewTests()
    {
        var canvas = UiBuild.Canvas();
        _scroll = UiBuild.ScrollView(canvas, new Vector2(400, 300), new Vector2(400, 100), name: "Grid");
        _scroll.Horizontal = false;
        // Without inertia the content stops exactly where the wheel or drag leaves it, which the
        // exact comparisons need.
        _scroll.Inertia = false;
        // One wheel notch is 50 units, half a row, so tests can stop between rows.
        _scroll.ScrollSensitivity = 50;
        _grid = _scroll.GameObject.AddComponent<RecyclingGridView>();
        _grid.Columns = 4;
        _grid.CellSize = new Vector2(100, 100);
        _grid.CellPrefab = new Prefab("Cell", parent =>
        {
            _built++;
            var cell = new GameObject("Cell", parent);
            cell.AddComponent<Image>();
            return cell;
        });
        _grid.FillCell = (index, cell) =>
        {
            _filled.Add(index);
            _shows[cell] = index;
        };
        // Columns, cell size, prefab and callback are set first, because the reset uses them to
        // build and fill the cells.
        _grid.Reset(100);
        _driver.Frame();
    }

    public void Dispose() => _driver.Dispose();

    /// <summary>
    /// Includes inactive cells kept for reuse, so its count can exceed the number of visible
    /// indices.
    /// </summary>
    private List<GameObject> CellChildren() => [.. _scroll.Content!.Children.Select(t => t.GameObject)];

    /// <summary>
    /// Assumes 4 columns of 100 × 100 cells without padding or spacing, so it can't serve a test
    /// that changes the layout.
    /// </summary>
    private void AssertCellsShowTheirIndexInPlace()
    {
        foreach (var index in _grid.VisibleIndices)
        {
            var cell = _grid.GetCell(index);
            Assert.NotNull(cell);
            Assert.True(cell.ActiveSelf);
            Assert.Equal(index, _shows[cell]);
            // the content's top-left corner is at canvas (-200, 150 + scrolled)
            var scrolled = _scroll.Content!.AnchoredPosition.Y;
            // Integer division gives the row and the remainder the column. Index 6 with 150
            // scrolled is row 1, column 2, so its centre is at canvas (50, 150).
            var expected = _driver.CanvasToScreen(new Vector2(-150 + index % 4 * 100, 100 - index / 4 * 100 + scrolled));
            Assert.Equal(expected, _driver.ScreenCenterOf(cell));
        }
    }

    [Fact]
    public void Only_the_cells_in_view_are_made_and_filled()
    {
        Assert.Equal(Enumerable.Range(0, 12), _grid.VisibleIndices);
        Assert.Equal(Enumerable.Range(0, 12), _filled);
        Assert.Equal(12, _built);
        Assert.All(CellChildren(), c => Assert.Equal("Cell", c.Name));
        // 25 rows of 100
        Assert.Equal(2500f, _scroll.Content!.Rect.Height);
        AssertCellsShowTheirIndexInPlace();

        // Idle frames must not fill anything again.
        _driver.Frames(5);
        Assert.Equal(12, _filled.Count);
    }

    [Fact]
    public void Scrolling_fills_the_cells_coming_into_view_and_reuses_the_ones_leaving_it()
    {
        _filled.Clear();
        _driver.Wheel(ViewCentre, -3);

        // 150 down: rows 1 … 4 are (partly) in view
        Assert.Equal(Enumerable.Range(4, 16), _grid.VisibleIndices);
        // Rows 3 and 4 come in while row 0 leaves. Its four cells are reused and four more are
        // built, which makes 16.
        Assert.Equal(Enumerable.Range(12, 8), _filled.Order());
        Assert.Equal(16, CellChildren().Count);
        AssertCellsShowTheirIndexInPlace();

        // down to the end and back up by dragging: every index is filled on its way in, no cell is added
        _driver.Drag(ViewCentre + new Vector2(0, 100), ViewCentre + new Vector2(0, -100), frames: 8);
        // Each pass moves 150 units, less than the view's height, so no row is jumped over. The
        // drag reached 350, and 20 passes cover more than the 1850 left.
        for (var i = 0; i < 20; i++)
            _driver.Wheel(ViewCentre, -3);
        Assert.Equal(0f, _scroll.VerticalNormalizedPosition);
        Assert.Equal(Enumerable.Range(88, 12), _grid.VisibleIndices);
        Assert.Equal(Enumerable.Range(12, 88), _filled.Distinct().Order());
        AssertCellsShowTheirIndexInPlace();
        _driver.Drag(ViewCentre + new Vector2(0, -100), ViewCentre + new Vector2(0, 100), frames: 3);
        Assert.Equal(16, _built);
        Assert.Equal(16, CellChildren().Count);
        // At 2000 the view lines up with rows 20 … 22, so 12 cells are in use and the other four
        // wait inactive.
        Assert.Equal(12, CellChildren().Count(c => c.ActiveSelf));
        AssertCellsShowTheirIndexInPlace();
    }

    [Fact]
    public void Reset_with_a_new_count_goes_back_to_the_top_and_refills_from_index_0()
    {
        _driver.Wheel(ViewCentre, -30);
        _filled.Clear();

        // No frame runs before the checks: the reset itself moves, resizes and fills. Ten cells in
        // rows of 4 need 3 rows, hence a height of 300.
        _grid.Reset(10);

        Assert.Equal(Vector2.Zero, _scroll.Content!.AnchoredPosition);
        Assert.Equal(Enumerable.Range(0, 10), _filled);
        Assert.Equal(Enumerable.Range(0, 10), _grid.VisibleIndices);
        Assert.Equal(10, CellChildren().Count(c => c.ActiveSelf));
        Assert.Equal(300f, _scroll.Content.Rect.Height);
        AssertCellsShowTheirIndexInPlace();

        _grid.Reset(0);
        Assert.Empty(_grid.VisibleIndices);
        Assert.DoesNotContain(CellChildren(), c => c.ActiveSelf);
    }

    [Fact]
    public void A_hidden_grid_fills_its_cells_when_it_is_shown_again()
    {
        // 50 down: the cells of 0 … 11 stay in view, so only a refill fills them again
        _driver.Wheel(ViewCentre, -1);
        _scroll.GameObject.SetActive(false);
        _filled.Clear();

        // While the grid is inactive the new count is taken but no cell is filled; that waits for
        // the first frame after it is shown.
        _grid.Reset(40);
        _driver.Frames(2);
        Assert.Empty(_filled);

        _scroll.GameObject.SetActive(true);
        _driver.Frame();
        Assert.Equal(Enumerable.Range(0, 12), _filled.Order());
        Assert.Equal(Vector2.Zero, _scroll.Content!.AnchoredPosition);
        AssertCellsShowTheirIndexInPlace();
    }

    [Fact]
    public void Refresh_fills_the_visible_cells_again_and_a_count_change_keeps_the_chosen_edge()
    {
        // Four notches scroll 200 units, so the view starts at row 2, index 8.
        _driver.Wheel(ViewCentre, -4);
        _filled.Clear();

        _grid.Refresh();
        Assert.Equal(Enumerable.Range(8, 12), _filled);

        // shorter: the view keeps its top edge where it can
        _filled.Clear();
        // 30 cells make 8 rows, so up to 500 can be scrolled and 200 stays valid. The visible
        // indices don't change, so nothing is filled.
        _grid.CellCount = 30;
        Assert.Equal(200f, _scroll.Content!.AnchoredPosition.Y);
        Assert.Equal(800f, _scroll.Content.Rect.Height);
        Assert.Equal(Enumerable.Range(8, 12), _grid.VisibleIndices);
        Assert.Empty(_filled);

        _grid.FreezeEndEdgeOnCountChange = true;
        // 50 cells make 13 rows, 500 units more than before. Keeping the end edge adds that to the
        // position, 200 + 500 = 700, so 300 units stay below the view as before.
        _grid.CellCount = 50;
        Assert.Equal(700f, _scroll.Content.AnchoredPosition.Y);
        Assert.Equal(Enumerable.Range(28, 12), _grid.VisibleIndices);
        Assert.Equal(Enumerable.Range(28, 12), _filled.Order());
        AssertCellsShowTheirIndexInPlace();
    }

    /// <summary>
    /// Index 57 is in row 14, so the content moves to 1400 and index 56 comes first. Row 24 would
    /// need 2400 but stops at 2200, the end. An index past the last cell acts like the last one.
    /// </summary>
    [Theory]
    [InlineData(57, 1400f, 56)]
    [InlineData(3, 0f, 0)]
    [InlineData(99, 2200f, 88)]
    [InlineData(500, 2200f, 88)]
    public void ScrollToIndex_puts_the_row_of_the_index_at_the_top_as_far_as_the_content_allows(int index, float contentY, int firstVisible)
    {
        _grid.ScrollToIndex(index);

        Assert.Equal(contentY, _scroll.Content!.AnchoredPosition.Y);
        Assert.Equal(firstVisible, _grid.FirstVisibleIndex);
        Assert.Contains(Math.Min(index, 99), _grid.VisibleIndices);
        AssertCellsShowTheirIndexInPlace();
    }

    [Fact]
    public void Padding_and_spacing_shape_the_rows_and_the_content_height()
    {
        // The order is left, right, top, bottom, as the expected height and cell position show.
        _grid.Padding = new RectOffset(10, 10, 20, 30);
        _grid.Spacing = new Vector2(8, 6);
        _grid.Columns = 3;
        _grid.Reset(10);

        // 4 rows of 100 with 3 gaps of 6, plus 20 above and 30 below
        Assert.Equal(468f, _scroll.Content!.Rect.Height);
        var cell = _grid.GetCell(4)!;
        // row 1, column 1: left 10 + 108, top 20 + 106, centred pivot
        Assert.Equal(new Vector2(168, -176), cell.RectTransform!.AnchoredPosition);
        // top 20 + 3 rows of 106 = 338 is below the view's 300: rows 0 … 2 are in view
        Assert.Equal(Enumerable.Range(0, 9), _grid.VisibleIndices);
    }
}
