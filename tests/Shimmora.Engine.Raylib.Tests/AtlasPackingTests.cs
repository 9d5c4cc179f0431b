using Shimmora.Engine.Assets;

namespace Shimmora.Engine.Raylib.Tests;

/// <summary>Where a page puts its cells: no GL texture is touched until it grows, so the packing is
/// tried here without a window.</summary>
public sealed class AtlasPackingTests
{
    private static AtlasPage EmptyPage() => new(0, FilterMode.Bilinear, AtlasPage.HeightStep);

    /// <summary>What the game screen uploads, in its order: a wide logo, a tall garment, face parts, then
    /// many buttons and icons of a few sizes.</summary>
    private static IEnumerable<(int W, int H)> GameScreenPictures()
    {
        (int, int)[] first = [(560, 300), (1, 1), (528, 473), (116, 109), (126, 109), (112, 27), (123, 27), (121, 116), (376, 345)];
        foreach (var size in first)
            yield return size;
        for (var i = 0; i < 24; i++)
            yield return (52, 56);
        for (var i = 0; i < 8; i++)
            yield return (64, 68);
        for (var i = 0; i < 44; i++)
            yield return (104, 88);
        for (var i = 0; i < 34; i++)
            yield return (120, 120);
        yield return (560, 76);
        for (var i = 0; i < 4; i++)
            yield return (240, 24);
    }

    public static TheoryData<string> Mixes => ["game screen", "one size", "tall and flat"];

    private static IEnumerable<(int W, int H)> Mix(string name) => name switch
    {
        "game screen" => GameScreenPictures(),
        "one size" => Enumerable.Repeat((90, 90), 300),
        _ => Enumerable.Range(0, 120).Select(i => i % 3 == 0 ? (20, 590) : (590 - (i % 7 * 80), 12 + (i % 5))),
    };

    [Theory]
    [MemberData(nameof(Mixes))]
    public void Cells_do_not_overlap_and_lie_inside_the_height_the_page_asks_for(string mix)
    {
        var page = EmptyPage();
        var cells = new List<AtlasPage.Cell>();
        foreach (var (w, h) in Mix(mix))
        {
            if (!page.TryPlace(w, h, out var cell))
                break;
            Assert.Equal((w + (2 * AtlasPage.Gutter), h + (2 * AtlasPage.Gutter)), (cell.Width, cell.Height));
            cells.Add(cell);
        }

        Assert.True(cells.Count > 20, $"only {cells.Count} cells were placed");
        Assert.Equal(0, page.Height % AtlasPage.HeightStep);
        Assert.All(cells, c => Assert.True(c.X >= 0 && c.Y >= 0 && c.X + c.Width <= AtlasPage.Size && c.Y + c.Height <= page.Height, $"{c} lies outside 2048×{page.Height}"));
        for (var i = 0; i < cells.Count; i++)
        {
            for (var j = i + 1; j < cells.Count; j++)
            {
                var (a, b) = (cells[i], cells[j]);
                var apart = a.X + a.Width <= b.X || b.X + b.Width <= a.X || a.Y + a.Height <= b.Y || b.Y + b.Height <= a.Y;
                Assert.True(apart, $"{a} and {b} overlap");
            }
        }
    }

    [Fact]
    public void The_game_screens_pictures_take_a_page_of_half_the_full_height()
    {
        var page = EmptyPage();
        long area = 0;
        foreach (var (w, h) in GameScreenPictures())
        {
            Assert.True(page.TryPlace(w, h, out var cell));
            area += cell.Width * cell.Height;
        }

        // about 40 % of a full page's texels; rows beside the logo and the garment are filled, not left empty
        Assert.True(page.Height <= AtlasPage.Size / 2, $"the page grew to {page.Height} rows for {area} texels of cells");
    }

    [Fact]
    public void A_small_picture_goes_beside_a_tall_one_and_a_freed_cell_is_used_again()
    {
        var page = EmptyPage();
        Assert.True(page.TryPlace(500, 500, out var tall));
        Assert.True(page.TryPlace(100, 100, out var small));
        Assert.Equal((tall.X + tall.Width, 0), (small.X, small.Y));

        page.Free(small);
        Assert.True(page.TryPlace(96, 98, out var again));
        Assert.Equal(small, again);
        Assert.Equal(2, page.Live);
    }

    [Fact]
    public void A_full_page_refuses_a_picture_and_takes_one_that_still_fits()
    {
        var page = EmptyPage();
        // nine columns of three 590-high cells fill the width; the rows left at the bottom are 266
        var placed = 0;
        while (page.TryPlace(220, 590, out _))
            placed++;

        Assert.Equal(9 * 3, placed);
        Assert.Equal(7 * AtlasPage.HeightStep, page.Height);
        Assert.False(page.TryPlace(200, 300, out _));
        Assert.True(page.TryPlace(200, 200, out var low));
        Assert.Equal(3 * 594, low.Y);
        Assert.Equal(AtlasPage.Size, page.Height);
    }
}
