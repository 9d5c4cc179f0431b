namespace Shimmora.Engine.Platform;

/// <summary>The app's window as the game may change it: fullscreen or not. Main thread only.</summary>
public interface IWindowControl
{
    bool IsFullscreen { get; }

    /// <summary>Covers the whole monitor, or goes back to the window as it was; nothing when already so.</summary>
    void SetFullscreen(bool fullscreen);
}
