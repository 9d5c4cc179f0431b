using System.Diagnostics;

namespace Shimmora.Engine.Core;

/// <summary>The wall clock of the app.</summary>
public sealed class RealClock : IClock
{
    private readonly Stopwatch _watch = Stopwatch.StartNew();

    public double Now => _watch.Elapsed.TotalSeconds;

    public void BeginFrame()
    {
    }
}
