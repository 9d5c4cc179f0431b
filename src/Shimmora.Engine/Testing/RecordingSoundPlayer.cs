using Shimmora.Engine.Audio;

namespace Shimmora.Engine.Testing;

/// <summary>Records the sounds played, in order, with their volume, instead of playing them.</summary>
public sealed class RecordingSoundPlayer : ISoundPlayer
{
    private readonly List<(SoundEffect Effect, float Volume)> _played = [];

    public IReadOnlyList<(SoundEffect Effect, float Volume)> Played => _played;

    /// <summary>The sounds played, without their volumes.</summary>
    public SoundEffect[] Effects => [.. _played.Select(p => p.Effect)];

    public void Play(SoundEffect effect, float volume) => _played.Add((effect, volume));

    public void Clear() => _played.Clear();
}
