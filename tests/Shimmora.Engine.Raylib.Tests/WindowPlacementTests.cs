/*
 * Runs WindowPlacement.Fit over a table of remembered windows and monitor layouts. Each row gives
 * a size, a corner or none, the monitors and the rectangle expected, and the one test method turns
 * the row into a call and compares the results.
 */
namespace Shimmora.Engine.Raylib.Tests;

/// <summary>A remembered window among the monitors there are now.</summary>
public sealed class WindowPlacementTests
{
    /// <summary>
    /// Values are x, y, width and height, with y growing downwards.
    /// </summary>
    private static readonly ScreenRect Portrait = new(0, 0, 1080, 1920);
    private static readonly ScreenRect Wide = new(0, 0, 1920, 1080);
    // a second monitor to the right of the wide one, a little lower
    private static readonly ScreenRect Beside = new(1920, 200, 1280, 1024);

    /// <summary>
    /// A size too big is shrunk first, then the corner is moved. On the wide monitor 95% of 1080 is
    /// 1026, so 918 × 1632 becomes 577 × 1026, and y drops from 144 to 1080 - 1026 = 54. On the
    /// second monitor the bottom is 200 + 1024 = 1224, so a height of 900 puts y at 324.
    /// </summary>
    public static TheoryData<string, int, int, int?, int?, ScreenRect[], ScreenRect> Cases => new()
    {
        // what, wanted size, remembered corner, monitors → the window
        { "fits: kept as it was", 540, 960, 100, 50, [Portrait], new(100, 50, 540, 960) },
        { "no corner: centred on the first monitor", 540, 960, null, null, [Portrait], new(270, 480, 540, 960) },
        { "off the right edge: pulled back in", 540, 960, 900, 50, [Portrait], new(540, 50, 540, 960) },
        { "above and left of the desktop: pulled to its corner", 540, 960, -400, -300, [Portrait], new(0, 0, 540, 960) },
        { "taller than the monitor: shrunk in proportion", 918, 1632, 81, 144, [Wide], new(81, 54, 577, 1026) },
        { "larger both ways: shrunk to fit and placed inside", 4000, 8000, 10, 10, [Portrait], new(10, 10, 912, 1824) },
        { "on the second monitor: stays there", 540, 900, 2100, 250, [Wide, Beside], new(2100, 250, 540, 900) },
        { "mostly on the second monitor, past its bottom: kept on it", 540, 900, 2500, 600, [Wide, Beside], new(2500, 324, 540, 900) },
        { "its monitor is gone: brought onto the first", 540, 900, 2500, 300, [Wide], new(1380, 180, 540, 900) },
        { "smaller than the window allows: the smallest size", 10, 10, 5, 5, [Portrait], new(5, 5, 90, 160) },
        { "no monitor known: as remembered", 540, 960, 3000, 3000, [], new(3000, 3000, 540, 960) },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void A_remembered_window_is_kept_inside_the_monitors(string what, int width, int height, int? x, int? y, ScreenRect[] monitors, ScreenRect expected)
    {
        (int, int)? corner = x is { } cx && y is { } cy ? (cx, cy) : null;

        var placed = WindowPlacement.Fit(width, height, corner, monitors);

        // Compared by hand so that a failure names its row.
        Assert.True(expected == placed, $"{what}: got {placed}");
    }
}
