using System.Diagnostics;
using System.Globalization;

namespace WindowBench;

/// <summary>The mouse on the benchmark's X display, through xdotool, in the game's 720 × 1280 reference
/// units for a window fitted to the screen as the game and the minimal window fit it.</summary>
internal sealed class Pointer(string display, int screenWidth, int screenHeight)
{
    private readonly (double X, double Y, double Scale) _map = Fit(screenWidth, screenHeight);

    private static (double, double, double) Fit(int sw, int sh)
    {
        // the windows' size: 85% of the screen's height at 9:16, centred
        var h = Math.Round(sh * 0.85);
        var w = Math.Round(h * 9 / 16);
        return ((sw - w) / 2, (sh - h) / 2, h / 1280.0);
    }

    private string Px(double x) => Math.Round(_map.X + x * _map.Scale).ToString(CultureInfo.InvariantCulture);

    private string Py(double y) => Math.Round(_map.Y + y * _map.Scale).ToString(CultureInfo.InvariantCulture);

    public void Click(double x, double y) =>
        Run(["mousemove", Px(x), Py(y), "sleep", "0.05", "mousedown", "1", "sleep", "0.08", "mouseup", "1"]);

    /// <summary>Presses at the first point, moves through the others a step every 16 ms, rests so that no
    /// fling is left, and lets go.</summary>
    public void Drag(IReadOnlyList<(double X, double Y)> path, double restSeconds = 0.25)
    {
        var args = new List<string> { "mousemove", Px(path[0].X), Py(path[0].Y), "mousedown", "1" };
        for (var i = 1; i < path.Count; i++)
            args.AddRange(["sleep", "0.016", "mousemove", Px(path[i].X), Py(path[i].Y)]);
        args.AddRange(["sleep", restSeconds.ToString("F2", CultureInfo.InvariantCulture), "mouseup", "1"]);
        Run(args);
    }

    /// <summary>A straight drag in <paramref name="steps"/> steps.</summary>
    public void DragLine(double x1, double y1, double x2, double y2, int steps = 30) =>
        Drag([.. Enumerable.Range(0, steps + 1).Select(i => (x1 + ((x2 - x1) * i / steps), y1 + ((y2 - y1) * i / steps)))]);

    private void Run(IEnumerable<string> args)
    {
        var info = new ProcessStartInfo("xdotool") { UseShellExecute = false };
        foreach (var a in args)
            info.ArgumentList.Add(a);
        info.Environment["DISPLAY"] = display;
        using var p = Process.Start(info) ?? throw new InvalidOperationException("xdotool did not start");
        p.WaitForExit();
    }
}
