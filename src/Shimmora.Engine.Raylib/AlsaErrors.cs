using System.Runtime.InteropServices;

namespace Shimmora.Engine.Raylib;

/// <summary>
/// The ALSA library writes a dozen lines to standard error for every device it fails to open (a machine
/// or a virtual screen without sound); raylib's audio asks for several. While the device is opened
/// those lines are dropped, so the player sees our one line instead.
/// </summary>
internal static unsafe class AlsaErrors
{
    private static nint _library;
    private static delegate* unmanaged[Cdecl]<delegate* unmanaged[Cdecl]<nint, int, nint, int, nint, void>, int> _set;

    /// <summary>Drops ALSA's error lines until <see cref="Restore"/>; nothing when ALSA is not installed.</summary>
    public static void Silence()
    {
        if (!OperatingSystem.IsLinux())
            return;
        if (_library == 0)
        {
            // the same library raylib's audio opens, so the handler is the one it reports through
            if (!NativeLibrary.TryLoad("libasound.so.2", out _library)
                || !NativeLibrary.TryGetExport(_library, "snd_lib_error_set_handler", out var set))
            {
                return;
            }
            _set = (delegate* unmanaged[Cdecl]<delegate* unmanaged[Cdecl]<nint, int, nint, int, nint, void>, int>)set;
        }
        if (_set != null)
            _set(&Drop);
    }

    /// <summary>ALSA's own handler again: errors after the start are worth seeing.</summary>
    public static void Restore()
    {
        if (_set != null)
            _set(null);
    }

    // NOTE: ALSA's handler takes a printf format and variable arguments; the fixed ones are enough to ignore it
    [UnmanagedCallersOnly(CallConvs = [typeof(System.Runtime.CompilerServices.CallConvCdecl)])]
    private static void Drop(nint file, int line, nint function, int error, nint format)
    {
    }
}
