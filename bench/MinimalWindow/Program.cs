// The peer the game's window is measured against: the same window (size, flags, frame cap) drawing one
// texture over the whole window each frame, and nothing else. It logs its first frame and its frame rate in
// the game's perf line format, so the window benchmark reads both the same way.
using System.Diagnostics;
using System.Globalization;
using Raylib_cs;

var inv = CultureInfo.InvariantCulture;
double Mono() => Stopwatch.GetTimestamp() * 1000.0 / Stopwatch.Frequency;
(int, int)? size = null;
if (args is ["--window", var text] && text.Split('x') is [var w, var h])
    size = (int.Parse(w, inv), int.Parse(h, inv));

Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
Raylib.SetConfigFlags(ConfigFlags.ResizableWindow | ConfigFlags.VSyncHint | ConfigFlags.HiddenWindow);
Raylib.InitWindow(size?.Item1 ?? 540, size?.Item2 ?? 960, "Shimmora minimal window");
if (!Raylib.IsWindowReady())
    return 1;
var monitor = Raylib.GetCurrentMonitor();
var (mw, mh) = (Raylib.GetMonitorWidth(monitor), Raylib.GetMonitorHeight(monitor));
if (size is null && mw > 0 && mh > 0)
{
    // the game's fit: 85% of the monitor's height, 9:16
    var height = mh * 0.85f;
    var width = height * 9f / 16f;
    if (width > mw * 0.95f)
    {
        width = mw * 0.95f;
        height = width * 16f / 9f;
    }
    Raylib.SetWindowSize((int)MathF.Round(width), (int)MathF.Round(height));
}
var refresh = Raylib.GetMonitorRefreshRate(monitor);
Raylib.SetTargetFPS(refresh is >= 30 and <= 1000 ? refresh : 60);
Raylib.ClearWindowState(ConfigFlags.HiddenWindow);

var image = Raylib.GenImageChecked(512, 512, 32, 32, Color.Pink, Color.White);
var texture = Raylib.LoadTextureFromImage(image);
Raylib.UnloadImage(image);

using var stop = new CancellationTokenSource();
using var onTerminate = System.Runtime.InteropServices.PosixSignalRegistration.Create(
    System.Runtime.InteropServices.PosixSignal.SIGTERM, c => { c.Cancel = true; stop.Cancel(); });

var frames = 0;
var windowFrames = 0;
var windowStart = Mono();
var workSum = 0.0;
while (!Raylib.WindowShouldClose() && !stop.IsCancellationRequested)
{
    var start = Mono();
    Raylib.BeginDrawing();
    Raylib.ClearBackground(Color.Black);
    var source = new Rectangle(0, 0, texture.Width, texture.Height);
    var target = new Rectangle(0, 0, Raylib.GetRenderWidth(), Raylib.GetRenderHeight());
    Raylib.DrawTexturePro(texture, source, target, System.Numerics.Vector2.Zero, 0, Color.White);
    Rlgl.DrawRenderBatchActive();
    workSum += Mono() - start;
    Raylib.EndDrawing();
    frames++;
    windowFrames++;
    var now = Mono();
    if (frames == 1)
        Console.WriteLine(string.Create(inv, $"perf: first frame at 0 ms (mono {now:F1} ms), frame 1"));
    if (now - windowStart >= 2000)
    {
        var seconds = (now - windowStart) / 1000;
        Console.WriteLine(string.Create(inv,
            $"perf: {windowFrames / seconds:F1} fps over {seconds:F2} s; work {workSum / windowFrames:F2} ms mean (mono {now:F1} ms)"));
        windowStart = now;
        windowFrames = 0;
        workSum = 0;
    }
}
Raylib.UnloadTexture(texture);
Raylib.CloseWindow();
return 0;
