using System.ComponentModel;
using System.Diagnostics;
using Debug = Shimmora.Engine.Core.Debug;

namespace Shimmora.Engine.Platform;

/// <summary>
/// Opens addresses with the desktop's own handler: xdg-open on Linux and the BSDs, open on macOS, the
/// shell's file association on Windows. The address always travels as one argument of its own, never
/// through a command interpreter.
/// </summary>
public sealed class DesktopUrlOpener : IUrlOpener
{
    public static DesktopUrlOpener Instance { get; } = new();

    private DesktopUrlOpener()
    {
    }

    public bool Open(Uri address)
    {
        ArgumentNullException.ThrowIfNull(address);
        try
        {
            using var process = Process.Start(CreateStartInfo(address));
            // the handler goes on by itself; nothing waits for it
            return true;
        }
        catch (Exception e) when (e is Win32Exception or InvalidOperationException or PlatformNotSupportedException)
        {
            Debug.LogWarning($"OpenUrl: the system could not open the address ({e.Message})");
            return false;
        }
    }

    /// <summary>How <paramref name="address"/> is handed to the system on this platform.</summary>
    public static ProcessStartInfo CreateStartInfo(Uri address)
    {
        ArgumentNullException.ThrowIfNull(address);
        // NOTE: an absolute address starts with its scheme and a local path with its root, so the
        // argument can never be read as an option of the handler
        var text = address.IsFile ? address.LocalPath : address.AbsoluteUri;
        if (OperatingSystem.IsWindows())
        {
            // shell execute looks up the handler of the address; no command interpreter is involved
            return new ProcessStartInfo(text) { UseShellExecute = true };
        }
        var start = new ProcessStartInfo(OperatingSystem.IsMacOS() ? "open" : "xdg-open") { UseShellExecute = false };
        start.ArgumentList.Add(text);
        return start;
    }
}
