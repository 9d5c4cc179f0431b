using System.Numerics;
using Shimmora.Engine.Core;

namespace Shimmora.Engine.UI;

/// <summary>
/// Plays named <see cref="AnimationClip"/>s on this object and its children, one at a time, on scaled
/// game time (or unscaled with <see cref="UnscaledTime"/>). <see cref="Play"/> shows the clip's first
/// frame at once and restarts a clip that is already playing; a clip that plays once stops on its last
/// frame. Stopped when the object is deactivated.
/// </summary>
public sealed class Animation : Component
{
    private readonly List<ClipState> _clips = [];
    private ClipState? _current;
    private AnimationClip? _defaultClip;
    private float _time;
    private bool _playing;
    private int _startFrame = -1;

    /// <summary>Plays <see cref="DefaultClip"/> when the component starts and whenever it is enabled again.</summary>
    public bool PlayAutomatically { get; set; }

    /// <summary>The clip played automatically; added to the clips when set.</summary>
    public AnimationClip? DefaultClip
    {
        get => _defaultClip;
        set
        {
            _defaultClip = value;
            if (value is not null && FindState(value.Name) is null)
                AddClip(value);
        }
    }

    /// <summary>Advances on unscaled time (keeps running while the game is paused by a time scale of 0).</summary>
    public bool UnscaledTime { get; set; }

    public bool IsPlaying => _playing;

    /// <summary>Whether the clip of that name is the one playing.</summary>
    public bool IsPlayingClip(string name) => _playing && _current is not null && _current.Name == name;

    /// <summary>Name of the clip played last (playing or stopped), or null.</summary>
    public string? CurrentClipName => _current?.Name;

    /// <summary>Seconds into the current clip.</summary>
    public float CurrentTime => _time;

    public int ClipCount => _clips.Count;

    public AnimationClip? GetClip(string name) => FindState(name)?.Clip;

    /// <summary>Adds a clip under its own name, or under <paramref name="name"/>; replaces a clip of the same name.</summary>
    public void AddClip(AnimationClip clip, string? name = null)
    {
        ArgumentNullException.ThrowIfNull(clip);
        name ??= clip.Name;
        var state = FindState(name);
        if (state is null)
        {
            _clips.Add(new ClipState(name, clip));
            return;
        }
        state.Clip = clip;
        state.Targets = [];
    }

    public void RemoveClip(string name)
    {
        var state = FindState(name);
        if (state is null)
            return;
        if (ReferenceEquals(state, _current))
        {
            _current = null;
            _playing = false;
        }
        _clips.Remove(state);
    }

    /// <summary>Plays a clip from its start (restarting it when it is already playing); an unknown name
    /// logs a warning and returns false.</summary>
    public bool Play(string name)
    {
        var state = FindState(name);
        if (state is null)
        {
            Debug.LogWarning($"Animation '{Name}' has no clip named '{name}'.");
            return false;
        }
        Bind(state);
        _current = state;
        _time = 0f;
        _playing = true;
        // time runs from the next frame on, wherever in this frame the clip was started
        _startFrame = Runtime.Current?.Time.FrameCount ?? -1;
        Runtime.Current?.RequestFrame();
        Apply(state, 0f);
        if (state.Clip.Length <= 0f && state.Clip.WrapMode == WrapMode.Once)
            _playing = false;
        return true;
    }

    /// <summary>Plays <see cref="DefaultClip"/>; false when there is none.</summary>
    public bool Play() => _defaultClip is not null && Play(_defaultClip.Name);

    /// <summary>Stops playing; the objects keep the values of the last frame shown.</summary>
    public void Stop() => _playing = false;

    /// <summary>Shows a clip's frame at a time (wrapped for a looping clip) without playing it.</summary>
    public bool Sample(string name, float time)
    {
        var state = FindState(name);
        if (state is null)
        {
            Debug.LogWarning($"Animation '{Name}' has no clip named '{name}'.");
            return false;
        }
        Bind(state);
        Apply(state, Wrap(state.Clip, time));
        return true;
    }

    protected override void OnEnable()
    {
        if (Started && PlayAutomatically)
            Play();
    }

    protected override void Start()
    {
        if (PlayAutomatically && !_playing)
            Play();
    }

    protected override void OnDisable() => _playing = false;

    protected override void Update()
    {
        if (!_playing || _current is null)
            return;
        // a playing clip changes the screen every frame: the loop must not sleep
        Runtime.Require().RequestFrame();
        if (_startFrame == Time.FrameCount)
            return;
        var clip = _current.Clip;
        _time += UnscaledTime ? Time.UnscaledDeltaTime : Time.DeltaTime;
        var length = clip.Length;
        if (clip.WrapMode == WrapMode.Loop && length > 0f)
        {
            // kept within one loop so that float precision does not drift over a long run
            _time %= length;
        }
        else if (_time >= length)
        {
            _time = length;
            _playing = false;
        }
        Apply(_current, _time);
    }

    private static float Wrap(AnimationClip clip, float time)
    {
        var length = clip.Length;
        if (clip.WrapMode == WrapMode.Loop && length > 0f)
        {
            time %= length;
            return time < 0 ? time + length : time;
        }
        return Math.Clamp(time, 0f, length);
    }

    private ClipState? FindState(string name)
    {
        for (var i = 0; i < _clips.Count; i++)
        {
            if (_clips[i].Name == name)
                return _clips[i];
        }
        return null;
    }

    /// <summary>Finds the objects of the clip's tracks anew (the tree may have changed since the last play).</summary>
    private void Bind(ClipState state)
    {
        var tracks = state.Clip.Tracks;
        if (state.Targets.Length != tracks.Count)
            state.Targets = new Transform?[tracks.Count];
        for (var i = 0; i < tracks.Count; i++)
        {
            var target = Resolve(Transform, tracks[i].Path);
            if (target is null)
                Debug.LogWarning($"Animation '{Name}', clip '{state.Name}': no object at '{tracks[i].Path}'.");
            state.Targets[i] = target;
        }
    }

    /// <summary>A child by path, split without making strings (plays happen often).</summary>
    private static Transform? Resolve(Transform root, string path)
    {
        var current = root;
        var rest = path.AsSpan();
        while (rest.Length > 0)
        {
            var slash = rest.IndexOf('/');
            var part = slash < 0 ? rest : rest[..slash];
            rest = slash < 0 ? default : rest[(slash + 1)..];
            if (part.IsEmpty)
                continue;
            Transform? next = null;
            for (var i = 0; i < current.ChildCount; i++)
            {
                var child = current.GetChild(i);
                if (part.SequenceEqual(child.GameObject.Name))
                {
                    next = child;
                    break;
                }
            }
            if (next is null)
                return null;
            current = next;
        }
        return current;
    }

    private static void Apply(ClipState state, float time)
    {
        var tracks = state.Clip.Tracks;
        var targets = state.Targets;
        for (var i = 0; i < tracks.Count && i < targets.Length; i++)
        {
            var target = targets[i];
            if (target is null || target.IsDestroyed)
                continue;
            var track = tracks[i];
            var value = track.Evaluate(time);
            switch (track.Property)
            {
                case AnimatedProperty.Alpha:
                    SetAlpha(target.GameObject, value.X);
                    break;
                case AnimatedProperty.AnchoredPosition:
                    if (target is RectTransform rt)
                        rt.AnchoredPosition = new Vector2(value.X, value.Y);
                    else
                        target.LocalPosition = new Vector3(value.X, value.Y, target.LocalPosition.Z);
                    break;
                case AnimatedProperty.LocalScale:
                    target.LocalScale = value;
                    break;
                case AnimatedProperty.Active:
                    target.GameObject.SetActive(value.X > 0.5f);
                    break;
            }
        }
    }

    private static void SetAlpha(GameObject go, float alpha)
    {
        var group = go.GetComponent<CanvasGroup>();
        if (group is not null)
        {
            group.Alpha = alpha;
            return;
        }
        var graphic = go.GetComponent<Graphic>();
        if (graphic is null)
            return;
        var color = graphic.Color;
        color.A = Math.Clamp(alpha, 0f, 1f);
        graphic.Color = color;
    }

    private sealed class ClipState(string name, AnimationClip clip)
    {
        public string Name { get; } = name;

        public AnimationClip Clip { get; set; } = clip;

        public Transform?[] Targets { get; set; } = [];
    }
}
