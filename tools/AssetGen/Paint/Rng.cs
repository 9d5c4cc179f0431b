namespace Shimmora.AssetGen.Paint;

/// <summary>
/// A small seeded generator (SplitMix64). Our own, so that the same seed gives the same art on every
/// runtime version; seeds come from names through <see cref="Seed"/>, never from string hash codes,
/// which differ per process.
/// </summary>
internal sealed class Rng
{
    private ulong _state;

    public Rng(ulong seed) => _state = seed;

    public static Rng For(string name) => new(Seed(name));

    public static ulong Seed(string text)
    {
        var h = 14695981039346656037UL;
        foreach (var ch in text)
        {
            h ^= ch;
            h *= 1099511628211UL;
        }
        return h;
    }

    public ulong Next()
    {
        var z = _state += 0x9E3779B97F4A7C15UL;
        z = (z ^ (z >> 30)) * 0xBF58476D1CE4E5B9UL;
        z = (z ^ (z >> 27)) * 0x94D049BB133111EBUL;
        return z ^ (z >> 31);
    }

    /// <summary>Uniform in [0, 1).</summary>
    public float Unit() => (Next() >> 40) / (float)(1UL << 24);

    public float Range(float min, float max) => min + (max - min) * Unit();

    public int Int(int minInclusive, int maxExclusive) =>
        minInclusive + (int)(Next() % (ulong)(maxExclusive - minInclusive));

    public T Pick<T>(IReadOnlyList<T> items) => items[Int(0, items.Count)];
}
