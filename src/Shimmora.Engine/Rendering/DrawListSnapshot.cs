using Shimmora.Engine.Assets;

namespace Shimmora.Engine.Rendering;

/// <summary>
/// What a draw list showed when it was last taken: its size, background and quads, with the version and
/// filter of every texture. A list that matches it draws the same pixels, so the window need not be drawn
/// again. Holds the textures of the last list (no more than the list itself held).
/// </summary>
public sealed class DrawListSnapshot
{
    private DrawQuad[] _quads = [];
    private int[] _versions = [];
    private FilterMode[] _filters = [];
    private int _count = -1;
    private int _width;
    private int _height;
    private Core.Color _background;

    /// <summary>Whether nothing has been taken yet (or it was <see cref="Invalidate">invalidated</see>).</summary>
    public bool IsEmpty => _count < 0;

    /// <summary>Quads taken; -1 when nothing was.</summary>
    public int Count => _count;

    /// <summary>The <paramref name="index"/>th quad taken.</summary>
    public ref readonly DrawQuad QuadAt(int index)
    {
        ArgumentOutOfRangeException.ThrowIfGreaterThanOrEqual((uint)index, (uint)Math.Max(_count, 0), nameof(index));
        return ref _quads[index];
    }

    /// <summary>Whether drawing <paramref name="list"/> now would give exactly the pixels of the list taken last.</summary>
    public bool Matches(DrawList list) =>
        SameFrame(list) && _count == list.Count && CommonPrefix(list) == _count;

    /// <summary>Whether the list has the size and background of the one taken (so only its quads may differ).</summary>
    public bool SameFrame(DrawList list)
    {
        ArgumentNullException.ThrowIfNull(list);
        return _count >= 0 && _width == list.Width && _height == list.Height && _background == list.Background;
    }

    /// <summary>How many quads at the start of <paramref name="list"/> draw as those taken did.</summary>
    public int CommonPrefix(DrawList list)
    {
        ArgumentNullException.ThrowIfNull(list);
        var quads = list.Quads;
        var common = Math.Min(quads.Length, _count);
        var n = 0;
        while (n < common && Same(quads[n], n))
            n++;
        return n;
    }

    /// <summary>How many quads at the end of <paramref name="list"/> draw as those at the end of the list
    /// taken did, leaving out the first <paramref name="prefix"/> of either.</summary>
    public int CommonSuffix(DrawList list, int prefix)
    {
        ArgumentNullException.ThrowIfNull(list);
        var quads = list.Quads;
        var common = Math.Min(quads.Length, _count) - prefix;
        var n = 0;
        while (n < common && Same(quads[quads.Length - 1 - n], _count - 1 - n))
            n++;
        return n;
    }

    private bool Same(in DrawQuad q, int i)
    {
        ref readonly var s = ref _quads[i];
        return ReferenceEquals(q.Texture, s.Texture) && q.Texture.Version == _versions[i] && q.Texture.FilterMode == _filters[i]
            && q.Source == s.Source && q.Transform == s.Transform && q.Tint == s.Tint && q.Clip == s.Clip;
    }

    /// <summary>Remembers <paramref name="list"/> as the one shown.</summary>
    public void Take(DrawList list)
    {
        ArgumentNullException.ThrowIfNull(list);
        var quads = list.Quads;
        if (_quads.Length < quads.Length)
        {
            var size = Math.Max(quads.Length, _quads.Length * 2);
            _quads = new DrawQuad[size];
            _versions = new int[size];
            _filters = new FilterMode[size];
        }
        // what the last list held beyond this one's end would keep its textures alive
        if (_count > quads.Length)
            Array.Clear(_quads, quads.Length, _count - quads.Length);
        quads.CopyTo(_quads);
        for (var i = 0; i < quads.Length; i++)
        {
            _versions[i] = quads[i].Texture.Version;
            _filters[i] = quads[i].Texture.FilterMode;
        }
        _count = quads.Length;
        _width = list.Width;
        _height = list.Height;
        _background = list.Background;
    }

    /// <summary>Forgets the list taken, so that the next one never matches (the window must be drawn).</summary>
    public void Invalidate()
    {
        if (_count > 0)
            Array.Clear(_quads, 0, _count);
        _count = -1;
    }
}
