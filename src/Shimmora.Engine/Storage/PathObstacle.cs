namespace Shimmora.Engine.Storage;

/// <summary>
/// Says in a few words what stands where a file or folder should be ("/a/b is a directory"), for the
/// messages of a start or a write that the disk refused; the system's own errors name the wrong thing
/// ("Access denied" for a folder in the way, "Could not find file" for a link to nowhere).
/// </summary>
public static class PathObstacle
{
    /// <summary>What keeps <paramref name="path"/> from being written as a file, or null when nothing can be seen.</summary>
    public static string? ForFile(string path)
    {
        var full = Path.GetFullPath(path);
        if (Directory.Exists(full))
            return full + " is a directory";
        return DanglingLink(full) ?? ForFolder(Path.GetDirectoryName(full));
    }

    /// <summary>What keeps <paramref name="path"/> or one of the folders above it from being a folder,
    /// or null when nothing can be seen.</summary>
    public static string? ForFolder(string? path)
    {
        for (var folder = path is null ? null : Path.GetFullPath(path); !string.IsNullOrEmpty(folder); folder = Path.GetDirectoryName(folder))
        {
            if (Directory.Exists(folder))
                return null;
            if (DanglingLink(folder) is { } link)
                return link;
            if (File.Exists(folder))
                return folder + " is a file";
        }
        return null;
    }

    /// <summary>Why a folder that is there takes no files, from the error of a write into it: the nearest
    /// existing folder is not writable for this user, or lies on a read-only file system.</summary>
    public static string NotWritable(string folder, Exception error)
    {
        ArgumentNullException.ThrowIfNull(error);
        var existing = Path.GetFullPath(folder);
        while (!Directory.Exists(existing) && Path.GetDirectoryName(existing) is { } parent)
            existing = parent;
        return error switch
        {
            UnauthorizedAccessException => existing + " is not writable for this user",
            // EROFS
            IOException { HResult: 30 } => existing + " is on a read-only file system",
            _ => error.Message.TrimEnd('.'),
        };
    }

    private static string? DanglingLink(string path)
    {
        try
        {
            var info = new FileInfo(path);
            if (info.LinkTarget is not { } target)
                return null;
            var final = info.ResolveLinkTarget(returnFinalTarget: true)?.FullName;
            if (final is null || File.Exists(final) || Directory.Exists(final))
                return null;
            return $"{path} is a link to {target}, which does not exist";
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // a loop of links: the system's own message says it well enough
            return null;
        }
    }
}
