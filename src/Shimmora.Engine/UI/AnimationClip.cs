using System.Numerics;

namespace Shimmora.Engine.UI;

/// <summary>
/// A named animation of a small object tree: keyframed tracks of alpha, anchored position, scale and
/// the active state, each on a child path of the object that plays it. Built in code, then added to an
/// <see cref="Animation"/>; one clip may be shared by many players.
/// </summary>
public sealed class AnimationClip
{
    private readonly List<AnimationTrack> _tracks = [];
    private float? _length;

    public AnimationClip(string name)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        Name = name;
    }

    public string Name { get; }

    public WrapMode WrapMode { get; set; } = WrapMode.Once;

    /// <summary>Seconds the clip runs: the last key of any track unless set longer or shorter.</summary>
    public float Length
    {
        get
        {
            if (_length is { } set)
                return set;
            var end = 0f;
            for (var i = 0; i < _tracks.Count; i++)
                end = MathF.Max(end, _tracks[i].EndTime);
            return end;
        }
        set
        {
            ArgumentOutOfRangeException.ThrowIfNegative(value);
            _length = value;
        }
    }

    public IReadOnlyList<AnimationTrack> Tracks => _tracks;

    /// <summary>Fades an object (its canvas group, or its graphic's colour without one).</summary>
    public AnimationClip AnimateAlpha(string path, params ReadOnlySpan<(float Time, float Alpha)> keys)
    {
        var (times, values) = Split(keys.Length);
        for (var i = 0; i < keys.Length; i++)
        {
            times[i] = keys[i].Time;
            values[i] = new Vector3(keys[i].Alpha, 0, 0);
        }
        return Add(path, AnimatedProperty.Alpha, times, values);
    }

    public AnimationClip AnimateAnchoredPosition(string path, params ReadOnlySpan<(float Time, Vector2 Position)> keys)
    {
        var (times, values) = Split(keys.Length);
        for (var i = 0; i < keys.Length; i++)
        {
            times[i] = keys[i].Time;
            values[i] = new Vector3(keys[i].Position, 0);
        }
        return Add(path, AnimatedProperty.AnchoredPosition, times, values);
    }

    public AnimationClip AnimateScale(string path, params ReadOnlySpan<(float Time, Vector3 Scale)> keys)
    {
        var (times, values) = Split(keys.Length);
        for (var i = 0; i < keys.Length; i++)
        {
            times[i] = keys[i].Time;
            values[i] = keys[i].Scale;
        }
        return Add(path, AnimatedProperty.LocalScale, times, values);
    }

    /// <summary>Scales x and y alike (z stays 1).</summary>
    public AnimationClip AnimateScale(string path, params ReadOnlySpan<(float Time, float Scale)> keys)
    {
        var (times, values) = Split(keys.Length);
        for (var i = 0; i < keys.Length; i++)
        {
            times[i] = keys[i].Time;
            values[i] = new Vector3(keys[i].Scale, keys[i].Scale, 1f);
        }
        return Add(path, AnimatedProperty.LocalScale, times, values);
    }

    /// <summary>Switches an object on and off at the key times.</summary>
    public AnimationClip AnimateActive(string path, params ReadOnlySpan<(float Time, bool Active)> keys)
    {
        var (times, values) = Split(keys.Length);
        for (var i = 0; i < keys.Length; i++)
        {
            times[i] = keys[i].Time;
            values[i] = new Vector3(keys[i].Active ? 1f : 0f, 0, 0);
        }
        return Add(path, AnimatedProperty.Active, times, values);
    }

    private static (float[] Times, Vector3[] Values) Split(int count) => (new float[count], new Vector3[count]);

    private AnimationClip Add(string path, AnimatedProperty property, float[] times, Vector3[] values)
    {
        ArgumentNullException.ThrowIfNull(path);
        _tracks.Add(new AnimationTrack(path, property, times, values));
        return this;
    }
}

/// <summary>What a clip does when it reaches its end.</summary>
public enum WrapMode
{
    /// <summary>Stops, holding the last frame.</summary>
    Once,

    /// <summary>Starts again from the beginning.</summary>
    Loop,
}
