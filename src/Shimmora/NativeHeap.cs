using System.Runtime.InteropServices;

namespace Shimmora;

/// <summary>
/// The C library's heap, where the GL driver, the image codec and the database keep what they allocate.
/// Only glibc has these calls; musl and the other systems' allocators give memory back on their own or
/// not at all, and there both do nothing.
/// </summary>
internal static unsafe class NativeHeap
{
    private const int ArenaMax = -8;

    /// <summary>Returns the heap's free pages to the system: what was freed stays in the library's free
    /// lists, resident, until it is asked to.</summary>
    public static bool Trim() =>
        // keeps no pad at the top of the heap: the next allocations grow it again as they need
        Call("malloc_trim", export => ((delegate* unmanaged<nuint, int>)export)(0) != 0);

    /// <summary>Lets the threads started from now on share two heaps instead of making one each: the GL
    /// driver's rasterizer threads, the thread pool's and the decoders' would each keep a heap of their
    /// own, each with its own free pages. Call it first thing, before those threads start.</summary>
    public static bool ShareArenas() =>
        Call("mallopt", export => ((delegate* unmanaged<int, int, int>)export)(ArenaMax, 2) != 0);

    private static bool Call(string name, Func<IntPtr, bool> call)
    {
        if (!OperatingSystem.IsLinux() || !NativeLibrary.TryLoad("libc.so.6", out var libc))
            return false;
        try
        {
            return NativeLibrary.TryGetExport(libc, name, out var export) && call(export);
        }
        finally
        {
            NativeLibrary.Free(libc);
        }
    }
}
