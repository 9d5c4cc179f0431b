using System.Runtime.InteropServices;

namespace Shimmora.Engine.Raylib;

/// <summary>Asks the X server whether it takes connections, before raylib tries: raylib crashes the whole
/// process when it cannot open the display, where a clear message is wanted.</summary>
internal static partial class X11Display
{
    /// <summary>True when the display named by DISPLAY can be opened.</summary>
    public static bool CanOpen()
    {
        try
        {
            var display = XOpenDisplay(IntPtr.Zero);
            if (display == IntPtr.Zero)
                return false;
            _ = XCloseDisplay(display);
            return true;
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

    [LibraryImport("libX11.so.6")]
    private static partial IntPtr XOpenDisplay(IntPtr name);

    [LibraryImport("libX11.so.6")]
    private static partial int XCloseDisplay(IntPtr display);
}
