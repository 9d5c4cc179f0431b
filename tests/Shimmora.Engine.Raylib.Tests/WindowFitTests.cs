namespace Shimmora.Engine.Raylib.Tests;

public sealed class WindowFitTests
{
    public static TheoryData<(int, int), (int, int), (int, int)> Cases => new()
    {
        // fits: as asked, even exactly the monitor's size
        { (540, 960), (1920, 1080), (540, 960) },
        { (640, 480), (640, 480), (640, 480) },
        // too tall or too wide: scaled down with its shape, inside 95% of the monitor
        { (918, 1632), (640, 480), (256, 456) },
        { (918, 1632), (1920, 1080), (577, 1026) },
        { (2000, 500), (1280, 1024), (1216, 304) },
        // never below the window's smallest size
        { (900, 1600), (100, 100), (90, 160) },
        // the monitor's size is not known: nothing to fit
        { (918, 1632), (0, 0), (918, 1632) },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void A_window_bigger_than_the_screen_is_brought_inside_it_with_its_shape((int W, int H) asked, (int W, int H) monitor, (int, int) opened)
    {
        Assert.Equal(opened, RaylibWindow.FitInside(asked.W, asked.H, monitor.W, monitor.H));
    }
}
