using Shimmora.Engine.Core;

namespace Shimmora.Engine.Platform;

/// <summary>
/// Screen settings the game asks for. On the desktop the mouse is the one pointer and vsync is on;
/// the backend reads these each frame and does what the platform allows (keeping the screen awake is
/// asked of the window system only where a call for it exists).
/// </summary>
public static class DisplaySettings
{
    static DisplaySettings() => StaticReset.Register(() =>
    {
        NeverSleep = false;
        VSyncCount = 1;
        MultiTouchEnabled = false;
    });

    /// <summary>The screen should not dim or sleep while the app runs.</summary>
    public static bool NeverSleep { get; set; }

    /// <summary>Vertical blanks per frame; 0 turns vsync off.</summary>
    public static int VSyncCount { get; set; } = 1;

    /// <summary>More than one pointer; always one on the desktop.</summary>
    public static bool MultiTouchEnabled { get; set; }
}
