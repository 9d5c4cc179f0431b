using System.Security.Cryptography;

namespace Shimmora.Trials;

/// <summary>
/// What a series of trials wrote, in the order it happened, as lines of a text file beside the data
/// folder: "W name hash" for each version of a store file, recorded after its temporary copy is on the
/// disk and before it is renamed into place (so a version never reaches its name unrecorded), and
/// "C code" for each coupon code about to be redeemed. A kill can leave a half line at the end; the
/// reader drops it. Lines reach the system at once: a killed process loses nothing it wrote.
/// </summary>
internal sealed class Journal : IDisposable
{
    private readonly StreamWriter? _writer;

    private Journal(string path, bool append)
    {
        Path = path;
        if (append)
            _writer = new StreamWriter(new FileStream(path, FileMode.Append, FileAccess.Write, FileShare.Read)) { AutoFlush = true };
    }

    public string Path { get; }

    public static Journal Append(string path) => new(path, append: true);

    public static Journal Read(string path) => new(path, append: false);

    public void Version(string fileName, string hash) => Line($"W {fileName} {hash}");

    public void Coupon(string code) => Line($"C {code}");

    private void Line(string text) => _writer!.Write(text + "\n");

    /// <summary>Every complete line.</summary>
    public IReadOnlyList<string[]> Lines()
    {
        if (!File.Exists(Path))
            return [];
        var text = File.ReadAllText(Path);
        var end = text.LastIndexOf('\n');
        if (end < 0)
            return [];
        return [.. text[..end].Split('\n').Select(line => line.Split(' '))];
    }

    /// <summary>The versions of one store file in the order they were written.</summary>
    public IReadOnlyList<string> Versions(string fileName) =>
        [.. Lines().Where(l => l.Length == 3 && l[0] == "W" && l[1] == fileName).Select(l => l[2])];

    /// <summary>The coupon codes tried, oldest first.</summary>
    public IReadOnlyList<string> Coupons() => [.. Lines().Where(l => l.Length == 2 && l[0] == "C").Select(l => l[1])];

    public static string Hash(string path) => Convert.ToHexStringLower(SHA256.HashData(File.ReadAllBytes(path)));

    public void Dispose() => _writer?.Dispose();
}
