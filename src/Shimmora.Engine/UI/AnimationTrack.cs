using System.Numerics;

namespace Shimmora.Engine.UI;

/// <summary>
/// Keyframes of one property of one object of an animated tree: times in seconds, ascending, and a
/// value per key (alpha in x, a position in x and y, a scale in x, y and z, the active state as x 1 or 0).
/// Values between keys are interpolated linearly, the active state in steps; before the first key the
/// first value holds, after the last the last.
/// </summary>
public sealed class AnimationTrack
{
    private readonly float[] _times;
    private readonly Vector3[] _values;

    internal AnimationTrack(string path, AnimatedProperty property, float[] times, Vector3[] values)
    {
        if (times.Length == 0)
            throw new ArgumentException("A track needs at least one key.", nameof(times));
        for (var i = 0; i < times.Length; i++)
        {
            if (!float.IsFinite(times[i]) || times[i] < 0)
                throw new ArgumentOutOfRangeException(nameof(times), times[i], "Key times are seconds from the start of the clip.");
        }
        // keys given out of order still play in time order; equal times stay as given. A clip has a few keys:
        // an insertion sort, which also needs no generic code compiled at run time in the start's first frames
        _times = (float[])times.Clone();
        _values = (Vector3[])values.Clone();
        for (var i = 1; i < _times.Length; i++)
        {
            var (time, value) = (_times[i], _values[i]);
            var j = i - 1;
            for (; j >= 0 && _times[j] > time; j--)
                (_times[j + 1], _values[j + 1]) = (_times[j], _values[j]);
            (_times[j + 1], _values[j + 1]) = (time, value);
        }
        Path = path;
        Property = property;
    }

    /// <summary>The animated object: a child path from the animation's object, "" for the object itself.</summary>
    public string Path { get; }

    public AnimatedProperty Property { get; }

    public int KeyCount => _times.Length;

    public float EndTime => _times[^1];

    public ReadOnlySpan<float> Times => _times;

    public ReadOnlySpan<Vector3> Values => _values;

    /// <summary>The track's value at a time of the clip.</summary>
    public Vector3 Evaluate(float time)
    {
        var times = _times;
        if (time <= times[0])
            return _values[0];
        var last = times.Length - 1;
        if (time >= times[last])
            return _values[last];
        // the last key at or before the time
        var lo = 0;
        var hi = last;
        while (hi - lo > 1)
        {
            var mid = (lo + hi) >> 1;
            if (times[mid] <= time)
                lo = mid;
            else
                hi = mid;
        }
        if (Property == AnimatedProperty.Active)
            return _values[lo];
        var span = times[hi] - times[lo];
        var t = span <= 0 ? 1f : (time - times[lo]) / span;
        return Vector3.Lerp(_values[lo], _values[hi], t);
    }
}

/// <summary>What a track animates.</summary>
public enum AnimatedProperty
{
    /// <summary>The object's <see cref="CanvasGroup"/> alpha, or its graphic's colour alpha without a group.</summary>
    Alpha,

    /// <summary>The object's anchored position (its local x and y without a rectangle transform).</summary>
    AnchoredPosition,

    /// <summary>The object's local scale.</summary>
    LocalScale,

    /// <summary>Whether the object is active (stepped, no blending).</summary>
    Active,
}
