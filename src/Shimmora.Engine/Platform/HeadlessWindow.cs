namespace Shimmora.Engine.Platform;

/// <summary>The window of a run without one: it only remembers what it was asked to be.</summary>
public sealed class HeadlessWindow : IWindowControl
{
    public bool IsFullscreen { get; private set; }

    public void SetFullscreen(bool fullscreen) => IsFullscreen = fullscreen;
}
