namespace Shimmora.Engine.Storage;

/// <summary>
/// Replaces a file so that a crash or power loss at any moment leaves a complete copy under its name,
/// never a mix: the new content goes to "name.tmp" in the same folder, is flushed to the disk and is then
/// renamed over the file, and the folder is synced so that the rename itself survives a power cut; the
/// content it replaced is kept as "name.bak".
/// </summary>
public static class AtomicFile
{
    /// <summary>
    /// Test seam: called with the target path once the temporary file is on the disk and before it is
    /// renamed. A hook that throws stands for a crash at the most delicate moment.
    /// </summary>
    [ThreadStatic]
    internal static Action<string>? AfterTempWritten;

    /// <summary>Test seam: called with the folder and whether the system confirmed its sync, after the rename.</summary>
    [ThreadStatic]
    internal static Action<string, bool>? AfterFolderSynced;

    /// <summary>Where the new content is written before it replaces <paramref name="path"/>.</summary>
    public static string TempPath(string path) => path + ".tmp";

    /// <summary>Where the content that <paramref name="path"/> held before its last replacement is kept.</summary>
    public static string BackupPath(string path) => path + ".bak";

    /// <summary>A free name to move a damaged <paramref name="path"/> aside to: "save.json.damaged-20261223-101500",
    /// with a counter when that name is taken.</summary>
    public static string DamagedPath(string path)
    {
        var stamped = $"{path}.damaged-{DateTime.Now.ToString("yyyyMMdd-HHmmss", System.Globalization.CultureInfo.InvariantCulture)}";
        var candidate = stamped;
        for (var n = 2; File.Exists(candidate) || Directory.Exists(candidate); n++)
            candidate = $"{stamped}-{n}";
        return candidate;
    }

    /// <summary>
    /// Makes <paramref name="content"/> the content of <paramref name="path"/>, creating its folder when
    /// needed. Throws <see cref="IOException"/> or <see cref="UnauthorizedAccessException"/> when the disk
    /// refuses; the file then still holds its previous content.
    /// </summary>
    public static void WriteAllBytes(string path, ReadOnlySpan<byte> content)
    {
        var target = Path.GetFullPath(path);
        var folder = Path.GetDirectoryName(target);
        if (!string.IsNullOrEmpty(folder))
            Directory.CreateDirectory(folder);

        // checked first: a folder in the way would make every try cost a written and synced file
        if (Directory.Exists(target))
            throw new IOException(target + " is a directory");

        var temp = TempPath(target);
        try
        {
            using var stream = new FileStream(temp, FileMode.Create, FileAccess.Write, FileShare.None);
            stream.Write(content);
            // the rename below must never publish a file whose bytes are still only in the page cache
            stream.Flush(flushToDisk: true);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            TryDelete(temp);
            throw;
        }

        AfterTempWritten?.Invoke(target);

        try
        {
            if (File.Exists(target))
                File.Replace(temp, target, BackupPath(target), ignoreMetadataErrors: true);
            else
                File.Move(temp, target);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            TryDelete(temp);
            throw;
        }

        // NOTE: a folder that cannot be synced is no reason to fail a write that has happened
        var synced = string.IsNullOrEmpty(folder) || FolderSync.Sync(folder);
        AfterFolderSynced?.Invoke(folder ?? "", synced);
    }

    private static void TryDelete(string path)
    {
        try
        {
            File.Delete(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // a stale temporary file is overwritten by the next write
        }
    }
}
