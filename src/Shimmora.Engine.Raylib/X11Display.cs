using System.Runtime.InteropServices;

namespace Shimmora.Engine.Raylib;

/// <summary>Asks the X server whether it takes connections, before raylib tries: raylib crashes the whole
/// process when it cannot open the display, where a clear message is wanted.</summary>
/// <remarks>WARNING: the connection that asked is kept open for the rest of the process. Closing it would
/// leave a server with no clients, which resets (or ends, with -terminate); the window's own connection,
/// made a moment later, then fails and raylib goes on without GL and crashes. Held for the whole run, not
/// just until the window is up, so that a window closed and opened again (the tests do) is never the
/// server's last client either. It is never used after opening: no events queue on it.</remarks>
internal static partial class X11Display
{
    private static readonly Lock Gate = new();
    private static IntPtr _held;

    /// <summary>True when the display named by DISPLAY can be opened; the connection is then held.</summary>
    public static bool OpenAndHold()
    {
        lock (Gate)
        {
            if (_held != IntPtr.Zero)
                return true;
            try
            {
                _held = XOpenDisplay(IntPtr.Zero);
                return _held != IntPtr.Zero;
            }
            catch (DllNotFoundException)
            {
                return false;
            }
            catch (EntryPointNotFoundException)
            {
                return false;
            }
        }
    }

    [LibraryImport("libX11.so.6")]
    private static partial IntPtr XOpenDisplay(IntPtr name);
}
