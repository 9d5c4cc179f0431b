using Shimmora.Engine.Storage;

namespace Shimmora.Engine.Audio;

/// <summary>
/// The runtime's interface sounds: the player's volume and mute switch in front of an
/// <see cref="ISoundPlayer"/> (silent until the host gives it one). The settings dialog reads and sets
/// <see cref="Volume"/> and <see cref="Muted"/>; the host stores them when <see cref="Changed"/> fires.
/// </summary>
public sealed class AudioSystem
{
    public const float DefaultVolume = 0.8f;

    private float _volume = DefaultVolume;
    private bool _muted;

    /// <summary>Plays the sounds; <see cref="SilentSoundPlayer"/> unless the host sets another.</summary>
    public ISoundPlayer Player { get; set; } = SilentSoundPlayer.Instance;

    /// <summary>0 (silent) to 1 (the sounds as made); other values are clamped.</summary>
    public float Volume
    {
        get => _volume;
        set
        {
            var v = float.IsNaN(value) ? DefaultVolume : Math.Clamp(value, 0f, 1f);
            if (v == _volume)
                return;
            _volume = v;
            Changed?.Invoke();
        }
    }

    /// <summary>No sound at all while set; the volume is kept for when it is cleared.</summary>
    public bool Muted
    {
        get => _muted;
        set
        {
            if (value == _muted)
                return;
            _muted = value;
            Changed?.Invoke();
        }
    }

    /// <summary>The volume or the mute switch changed.</summary>
    public event Action? Changed;

    /// <summary>Plays a sound at the player's volume, unless muted.</summary>
    public void Play(SoundEffect effect)
    {
        if (_muted || _volume <= 0f)
            return;
        Player.Play(effect, _volume);
    }

    /// <summary>Sets both values without raising <see cref="Changed"/> (the stored settings at start).</summary>
    public void Restore(float volume, bool muted)
    {
        _volume = float.IsNaN(volume) ? DefaultVolume : Math.Clamp(volume, 0f, 1f);
        _muted = muted;
    }

    /// <summary>The file of a sound: <c>{assets}/Sounds/{name}.wav</c>.</summary>
    public static string FilePath(AppPaths paths, SoundEffect effect)
    {
        ArgumentNullException.ThrowIfNull(paths);
        return Path.Combine(paths.DataPath, "Sounds", FileName(effect) + ".wav");
    }

    /// <summary>The name a sound's file goes by ("tap", "item_on", …).</summary>
    public static string FileName(SoundEffect effect) => effect switch
    {
        SoundEffect.Tap => "tap",
        SoundEffect.ItemOn => "item_on",
        SoundEffect.ItemOff => "item_off",
        SoundEffect.Unlock => "unlock",
        SoundEffect.Shutter => "shutter",
        SoundEffect.DialogOpen => "dialog_open",
        _ => throw new ArgumentOutOfRangeException(nameof(effect), effect, null),
    };
}
