/*
 * Writes images, raw bytes and text below one root folder and keeps a ledger of relative path to
 * file size. Png, Jpeg and Bytes_ save first and then call Note; Resource and Text pass through
 * Png and Bytes_. Count, Bytes and HasResource read only that ledger, so a file left on disk by an
 * earlier run does not count.
 */
using System.Collections.Concurrent;
using Shimmora.AssetGen.Paint;
using SkiaSharp;

namespace Shimmora.AssetGen;

/// <summary>Where generated files go; remembers every file written for the final check.</summary>
internal sealed class Output
{
    private readonly ConcurrentDictionary<string, long> _written = new(StringComparer.Ordinal);

    public Output(string root) => Root = root;

    public string Root { get; }

    public int Count => _written.Count;

    public long Bytes => _written.Values.Sum();

    /// <summary>Writes a sprite under Resources/ by its load path (no extension).</summary>
    public void Resource(string path, SKBitmap bmp) => Png(Path.Combine("Resources", path + ".png"), bmp);

    public bool HasResource(string path) => _written.ContainsKey(Norm(Path.Combine("Resources", path + ".png")));

    public void Png(string relative, SKBitmap bmp)
    {
        var full = Path.Combine(Root, relative);
        Raster.SavePng(bmp, full);
        Note(relative, full);
    }

    public void Jpeg(string relative, SKBitmap bmp, int quality)
    {
        var full = Path.Combine(Root, relative);
        Raster.SaveJpeg(bmp, full, quality);
        Note(relative, full);
    }

    public void Bytes_(string relative, byte[] data)
    {
        var full = Path.Combine(Root, relative);
        Directory.CreateDirectory(Path.GetDirectoryName(full)!);
        File.WriteAllBytes(full, data);
        Note(relative, full);
    }

    public void Text(string relative, string text) => Bytes_(relative, new System.Text.UTF8Encoding(false).GetBytes(text));

    private void Note(string relative, string full)
    {
        // Runs after the save because the length is read from disk; a repeated path throws here,
        // when the file has already been replaced.
        if (!_written.TryAdd(Norm(relative), new FileInfo(full).Length))
            throw new InvalidOperationException("written twice: " + relative);
    }

    /// <summary>
    /// Makes "Resources\a.png" and "Resources/a.png" one key, whichever separator Path.Combine
    /// used.
    /// </summary>
    private static string Norm(string relative) => relative.Replace('\\', '/');
}
