namespace Shimmora.Engine.Core;

/// <summary>The source of time for a runtime: seconds since the runtime started.</summary>
public interface IClock
{
    double Now { get; }

    /// <summary>Called once before each frame reads <see cref="Now"/>.</summary>
    void BeginFrame();
}
