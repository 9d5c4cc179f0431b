using System.Runtime.InteropServices;

namespace Shimmora.Engine.Storage;

/// <summary>
/// Flushes a folder's own entries to the disk. A rename lives in the folder, not in the file: until the
/// folder is synced, a power cut can bring back the old name's content even though the new file's bytes
/// were on the disk. .NET opens no handle on a folder, so the system is asked directly.
/// </summary>
internal static partial class FolderSync
{
    private const int ReadOnly = 0;

    /// <summary>True when the system confirmed the sync; false when it could not be done (a file system
    /// that does not sync folders, a folder gone). On Windows the rename is already journaled.</summary>
    public static bool Sync(string folder)
    {
        if (OperatingSystem.IsWindows())
            return true;
        var handle = Open(folder, ReadOnly);
        if (handle < 0)
            return false;
        try
        {
            return FileSync(handle) == 0;
        }
        finally
        {
            _ = Close(handle);
        }
    }

    [LibraryImport("libc", EntryPoint = "open", SetLastError = true, StringMarshalling = StringMarshalling.Utf8)]
    private static partial int Open(string path, int flags);

    [LibraryImport("libc", EntryPoint = "fsync", SetLastError = true)]
    private static partial int FileSync(int handle);

    [LibraryImport("libc", EntryPoint = "close", SetLastError = true)]
    private static partial int Close(int handle);
}
