using System.Numerics;
using Shimmora.Engine.Core;

namespace Shimmora.Engine.Assets;

/// <summary>
/// Images installed with the app, loaded by path ("Character/Man/top_0_2_1" is
/// <c>Resources/Character/Man/top_0_2_1.png</c>, else <c>.jpg</c>) and cached per path and type.
/// Everything loaded is held until <see cref="UnloadUnusedAssets"/>; from then on only weakly, so an
/// asset still in use elsewhere comes back as the same instance and an unused one can be collected.
/// A missing, refused or unreadable resource gives null and is reported once per path.
/// </summary>
public sealed class ResourceCache
{
    private static readonly string[] Extensions = [".png", ".jpg"];
    private static readonly char[] RefusedChars = ['\\', ':', '*', '?', '"', '<', '>', '|'];

    private readonly object _gate = new();
    private readonly Dictionary<(string Path, Type Type), Entry> _entries = [];
    private readonly HashSet<string> _reported = new(StringComparer.Ordinal);

    public ResourceCache(string resourcesPath)
    {
        ArgumentException.ThrowIfNullOrEmpty(resourcesPath);
        RootPath = Path.TrimEndingDirectorySeparator(Path.GetFullPath(resourcesPath));
    }

    /// <summary>The folder resources are read from.</summary>
    public string RootPath { get; }

    /// <summary>Loads a <see cref="Sprite"/> (the whole texture, pivot in the centre) or a <see cref="Texture2D"/>.</summary>
    public T? Load<T>(string path) where T : class
    {
        if (typeof(T) == typeof(Sprite))
            return (T?)(object?)LoadSprite(path);
        if (typeof(T) == typeof(Texture2D))
            return (T?)(object?)LoadTexture(path);
        throw new NotSupportedException($"Resources of type {typeof(T).Name} are not supported; load a Sprite or a Texture2D.");
    }

    /// <summary>
    /// The same as <see cref="Load{T}"/> for each path, in order, but the files that are not cached yet are
    /// read on worker threads first: for loads of many small images. With <paramref name="decode"/> they
    /// are decoded there too; without it only their headers are read, and each picture is decoded when it
    /// is first drawn, read or prepared (<see cref="Texture2D.Prepare"/>). Safe to call from any thread.
    /// </summary>
    public T?[] LoadMany<T>(IReadOnlyList<string> paths, bool decode = true) where T : class
    {
        ArgumentNullException.ThrowIfNull(paths);
        if (typeof(T) != typeof(Sprite) && typeof(T) != typeof(Texture2D))
            throw new NotSupportedException($"Resources of type {typeof(T).Name} are not supported; load a Sprite or a Texture2D.");

        var pending = new List<string>();
        var seen = new HashSet<string>(StringComparer.Ordinal);
        foreach (var path in paths)
        {
            if (IsSafePath(path) && seen.Add(path) && Cached<Texture2D>(path) is null)
                pending.Add(path);
        }
        var read = new Texture2D?[pending.Count];
        Parallel.For(0, pending.Count, i => read[i] = TryReadTexture(pending[i], FindFile(pending[i]), decode));
        for (var i = 0; i < pending.Count; i++)
        {
            if (read[i] is { } texture)
                StoreOrKeep(pending[i], texture);
        }

        // what failed goes through the ordinary load once more, which reports it
        var loaded = new T?[paths.Count];
        for (var i = 0; i < paths.Count; i++)
            loaded[i] = Load<T>(paths[i]);
        return loaded;
    }

    /// <summary>Every resource directly in <paramref name="folder"/> ("" for the top), by file name in ordinal order.</summary>
    public T[] LoadAll<T>(string folder) where T : class
    {
        ArgumentNullException.ThrowIfNull(folder);
        folder = folder.TrimEnd('/');
        if (folder.Length > 0 && !IsSafePath(folder))
        {
            ReportOnce("refused:" + folder, LogType.Error, $"Resources: refused path \"{folder}\"");
            return [];
        }
        var directory = folder.Length == 0 ? RootPath : Path.Combine(RootPath, folder);
        if (!Directory.Exists(directory))
        {
            ReportOnce("missing:" + folder + "/", LogType.Warning, $"Resources: folder \"{folder}\" not found");
            return [];
        }
        var names = new SortedSet<string>(StringComparer.Ordinal);
        foreach (var file in Directory.EnumerateFiles(directory))
        {
            var extension = Path.GetExtension(file);
            if (Array.Exists(Extensions, e => string.Equals(e, extension, StringComparison.OrdinalIgnoreCase)))
                names.Add(Path.GetFileNameWithoutExtension(file));
        }
        var loaded = new List<T>(names.Count);
        foreach (var name in names)
        {
            var asset = Load<T>(folder.Length == 0 ? name : folder + "/" + name);
            if (asset is not null)
                loaded.Add(asset);
        }
        return [.. loaded];
    }

    /// <summary>
    /// Stops holding loaded assets: what nothing else references can now be collected; what is still
    /// referenced comes back from the next load as the same instance.
    /// </summary>
    public void UnloadUnusedAssets()
    {
        lock (_gate)
        {
            List<(string, Type)>? dead = null;
            foreach (var (key, entry) in _entries)
            {
                entry.Strong = null;
                if (entry.Current() is null)
                    (dead ??= []).Add(key);
            }
            if (dead is not null)
            {
                foreach (var key in dead)
                    _entries.Remove(key);
            }
        }
    }

    /// <summary>
    /// Lets go of the decoded pixels of the loaded textures that can decode them from their file again:
    /// those of pictures loaded ahead and not drawn yet, or read on the CPU after their upload. Whatever
    /// needs them later decodes them again. Returns how many textures let go.
    /// </summary>
    public int ReleaseDecodedPixels()
    {
        lock (_gate)
        {
            var released = 0;
            foreach (var entry in _entries.Values)
            {
                var texture = entry.Current() switch
                {
                    Texture2D t => t,
                    Sprite s => s.Texture,
                    _ => null,
                };
                if (texture is { IsDestroyed: false } && texture.ReleasePixels())
                    released++;
            }
            return released;
        }
    }

    private Sprite? LoadSprite(string path)
    {
        if (Cached<Sprite>(path) is { } cached)
            return cached;
        var texture = LoadTexture(path);
        if (texture is null)
            return null;
        var sprite = Sprite.Create(texture, new Rect(0, 0, texture.Width, texture.Height), new Vector2(0.5f, 0.5f));
        return StoreOrKeep(path, sprite);
    }

    private Texture2D? LoadTexture(string path)
    {
        if (Cached<Texture2D>(path) is { } cached)
            return cached;
        if (!IsSafePath(path))
        {
            ReportOnce("refused:" + path, LogType.Error, $"Resources: refused path \"{path}\"");
            return null;
        }
        var file = FindFile(path);
        if (file is null)
        {
            ReportOnce("missing:" + path, LogType.Warning, $"Resources: \"{path}\" not found");
            return null;
        }

        byte[] bytes;
        try
        {
            bytes = File.ReadAllBytes(file);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            ReportOnce("unreadable:" + path, LogType.Error, $"Resources: \"{path}\" could not be read: {e.Message}");
            return null;
        }
        if (FileTexture(path, file, bytes, decode: true) is not { } texture)
        {
            ReportOnce("unreadable:" + path, LogType.Error, $"Resources: \"{path}\" is not a readable PNG or JPEG image");
            return null;
        }
        return StoreOrKeep(path, texture);
    }

    // the file's texture, or null for a missing, unreadable or undecodable one; touches no shared state
    private static Texture2D? TryReadTexture(string path, string? file, bool decode)
    {
        if (file is null)
            return null;
        try
        {
            return FileTexture(path, file, File.ReadAllBytes(file), decode);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return null;
        }
    }

    // decoded now, or only sized (from the header) and decoded when first needed; either way the pixels
    // can be let go and decoded from the file again
    private static Texture2D? FileTexture(string path, string file, byte[] bytes, bool decode)
    {
        if (decode)
        {
            return ImageCodec.Decode(bytes) is { } image
                ? Texture2D.FromFile(LastSegment(path), image.Width, image.Height, () => DecodeFile(file), image)
                : null;
        }
        // a header that claims a size the decoder would refuse is refused here already
        return ImageCodec.ReadSize(bytes) is { } size && ImageCodec.IsAcceptedSize(size.Width, size.Height)
            ? Texture2D.FromFile(LastSegment(path), size.Width, size.Height, () => DecodeFile(file))
            : null;
    }

    private static DecodedImage? DecodeFile(string file)
    {
        try
        {
            return ImageCodec.Decode(File.ReadAllBytes(file));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return null;
        }
    }

    private T? Cached<T>(string? path) where T : EngineObject
    {
        if (path is null)
            return null;
        lock (_gate)
        {
            var key = (path, typeof(T));
            if (!_entries.TryGetValue(key, out var entry))
                return null;
            var asset = entry.Current();
            if (asset is null)
            {
                _entries.Remove(key);
                return null;
            }
            // in use again: held until the next unload like anything freshly loaded
            entry.Strong = asset;
            return (T)asset;
        }
    }

    // loads may run on several threads at once: the first asset stored under a path is the one everybody gets
    private T StoreOrKeep<T>(string path, T asset) where T : EngineObject
    {
        lock (_gate)
        {
            var key = (path, typeof(T));
            if (_entries.TryGetValue(key, out var entry) && entry.Current() is T kept)
            {
                entry.Strong = kept;
                return kept;
            }
            _entries[key] = new Entry(asset);
            return asset;
        }
    }

    private string? FindFile(string path)
    {
        foreach (var extension in Extensions)
        {
            var file = Path.GetFullPath(Path.Combine(RootPath, path + extension));
            // the path was checked already; this also keeps a link-free escape from ever reading outside
            if (!file.StartsWith(RootPath + Path.DirectorySeparatorChar, StringComparison.Ordinal))
                return null;
            if (File.Exists(file))
                return file;
        }
        return null;
    }

    /// <summary>A relative path of plain names separated by "/": no "..", no root, no drive, no odd characters.</summary>
    internal static bool IsSafePath(string? path)
    {
        if (string.IsNullOrWhiteSpace(path) || path[0] == '/' || Path.IsPathRooted(path))
            return false;
        foreach (var c in path)
        {
            if (char.IsControl(c) || Array.IndexOf(RefusedChars, c) >= 0)
                return false;
        }
        foreach (var segment in path.Split('/'))
        {
            if (segment.Length == 0 || segment == "." || segment == "..")
                return false;
        }
        return true;
    }

    private static string LastSegment(string path) => path[(path.LastIndexOf('/') + 1)..];

    private void ReportOnce(string key, LogType type, string message)
    {
        lock (_gate)
        {
            if (!_reported.Add(key))
                return;
        }
        if (type == LogType.Warning)
            Debug.LogWarning(message);
        else
            Debug.LogError(message);
    }

    private sealed class Entry(EngineObject asset)
    {
        private readonly WeakReference<EngineObject> _weak = new(asset);

        public EngineObject? Strong { get; set; } = asset;

        /// <summary>The asset if it is still alive and not destroyed; a sprite over a destroyed texture is
        /// as good as gone.</summary>
        public EngineObject? Current()
        {
            var asset = Strong;
            if (asset is null && !_weak.TryGetTarget(out asset))
                return null;
            return asset.IsDestroyed || asset is Sprite { Texture.IsDestroyed: true } ? null : asset;
        }
    }
}
