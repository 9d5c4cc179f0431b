using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;

namespace Shimmora.Engine.Raylib;

/// <summary>
/// Tells when the X server asks for the window to be painted again (uncovered, mapped, made visible):
/// raylib does not pass that on, and a window that is not redrawn while the loop sleeps would show what
/// lay over it. A connection of its own selects those events on the game's window (found by its
/// process id); X delivers them to every client that asked, so raylib's connection is untouched.
/// </summary>
/// <remarks>Best effort: where there is no X server, the window is not found or anything fails, it
/// reports <see cref="IsWatching"/> false and the host redraws now and then instead.</remarks>
internal sealed unsafe partial class X11ExposeWatch : IDisposable
{
    private const long ExposureMask = 1L << 15;
    private const long VisibilityChangeMask = 1L << 16;
    private const long StructureNotifyMask = 1L << 17;
    private const int Expose = 12;
    private const int VisibilityNotify = 15;
    private const int MapNotify = 19;
    private const int ConfigureNotify = 22;

    private static int _handlerSet;
    private IntPtr _display;

    private X11ExposeWatch(IntPtr display) => _display = display;

    public bool IsWatching => _display != IntPtr.Zero;

    /// <summary>Starts watching this process's top-level window; a watch that watches nothing when that fails.</summary>
    public static X11ExposeWatch Start()
    {
        if (!OperatingSystem.IsLinux() && !OperatingSystem.IsFreeBSD())
            return new X11ExposeWatch(IntPtr.Zero);
        try
        {
            var display = XOpenDisplay(IntPtr.Zero);
            if (display == IntPtr.Zero)
                return new X11ExposeWatch(IntPtr.Zero);
            // WARNING: Xlib's own handler ends the process on any error (a window gone between two calls);
            // this one ignores them. It is the process's handler: the window's connection shares it.
            if (Interlocked.Exchange(ref _handlerSet, 1) == 0)
                XSetErrorHandler(&IgnoreError);
            var window = FindWindow(display, Environment.ProcessId);
            if (window == 0)
            {
                XCloseDisplay(display);
                return new X11ExposeWatch(IntPtr.Zero);
            }
            XSelectInput(display, window, ExposureMask | VisibilityChangeMask | StructureNotifyMask);
            XFlush(display);
            return new X11ExposeWatch(display);
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            return new X11ExposeWatch(IntPtr.Zero);
        }
    }

    /// <summary>Whether the window was exposed (or mapped, shown, resized) since the last call.</summary>
    public bool TakeExposed()
    {
        if (_display == IntPtr.Zero)
            return false;
        var exposed = false;
        // an XEvent is a union of 24 longs
        var ev = stackalloc long[24];
        while (XPending(_display) > 0)
        {
            XNextEvent(_display, ev);
            var type = *(int*)ev;
            exposed |= type is Expose or VisibilityNotify or MapNotify or ConfigureNotify;
        }
        return exposed;
    }

    public void Dispose()
    {
        if (_display == IntPtr.Zero)
            return;
        XCloseDisplay(_display);
        _display = IntPtr.Zero;
    }

    /// <summary>The window under the root (or one level below, where a window manager framed it) whose
    /// _NET_WM_PID is <paramref name="pid"/>; 0 when none.</summary>
    private static ulong FindWindow(IntPtr display, int pid)
    {
        var atom = XInternAtom(display, "_NET_WM_PID", 1);
        if (atom == 0)
            return 0;
        return Search(display, XDefaultRootWindow(display), atom, pid, depth: 0);
    }

    private static ulong Search(IntPtr display, ulong parent, ulong atom, int pid, int depth)
    {
        if (XQueryTree(display, parent, out _, out _, out var children, out var count) == 0 || children == IntPtr.Zero)
            return 0;
        try
        {
            var list = (ulong*)children;
            for (var i = 0; i < count; i++)
            {
                if (PidOf(display, list[i], atom) == pid)
                    return list[i];
            }
            if (depth < 1)
            {
                for (var i = 0; i < count; i++)
                {
                    var found = Search(display, list[i], atom, pid, depth + 1);
                    if (found != 0)
                        return found;
                }
            }
            return 0;
        }
        finally
        {
            XFree(children);
        }
    }

    private static long PidOf(IntPtr display, ulong window, ulong atom)
    {
        if (XGetWindowProperty(display, window, atom, 0, 1, 0, 6 /* XA_CARDINAL */, out _, out var format, out var items, out _, out var data) != 0
            || data == IntPtr.Zero)
            return -1;
        try
        {
            return format == 32 && items == 1 ? (long)*(ulong*)data : -1;
        }
        finally
        {
            XFree(data);
        }
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static int IgnoreError(IntPtr display, IntPtr error) => 0;

    private const string X11 = "libX11.so.6";

    [LibraryImport(X11)]
    private static partial IntPtr XOpenDisplay(IntPtr name);

    [LibraryImport(X11)]
    private static partial int XCloseDisplay(IntPtr display);

    [LibraryImport(X11)]
    private static partial IntPtr XSetErrorHandler(delegate* unmanaged[Cdecl]<IntPtr, IntPtr, int> handler);

    [LibraryImport(X11)]
    private static partial ulong XDefaultRootWindow(IntPtr display);

    [LibraryImport(X11, StringMarshalling = StringMarshalling.Utf8)]
    private static partial ulong XInternAtom(IntPtr display, string name, int onlyIfExists);

    [LibraryImport(X11)]
    private static partial int XQueryTree(IntPtr display, ulong window, out ulong root, out ulong parent, out IntPtr children, out uint count);

    [LibraryImport(X11)]
    private static partial int XGetWindowProperty(IntPtr display, ulong window, ulong property, long offset, long length, int delete,
        ulong type, out ulong actualType, out int actualFormat, out ulong items, out ulong bytesAfter, out IntPtr data);

    [LibraryImport(X11)]
    private static partial int XFree(IntPtr data);

    [LibraryImport(X11)]
    private static partial int XSelectInput(IntPtr display, ulong window, long mask);

    [LibraryImport(X11)]
    private static partial int XFlush(IntPtr display);

    [LibraryImport(X11)]
    private static partial int XPending(IntPtr display);

    [LibraryImport(X11)]
    private static partial int XNextEvent(IntPtr display, long* ev);
}
