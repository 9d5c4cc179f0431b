using Shimmora.Engine.Audio;
using Shimmora.Engine.Core;

namespace Shimmora;

/// <summary>
/// Keeps the player's volume and mute switch in settings.json: applies the stored values at start and
/// writes them back at the end of a frame in which they changed (a dragged slider writes once a frame at
/// most). A write that fails is logged once; the next change tries again.
/// </summary>
public sealed class SoundSettings : IFlushable
{
    private readonly AppSettings _settings;
    private readonly AudioSystem _audio;
    private readonly string _folder;
    private bool _dirty;
    private bool _failureLogged;

    private SoundSettings(AppSettings settings, AudioSystem audio, string folder)
    {
        _settings = settings;
        _audio = audio;
        _folder = folder;
    }

    /// <summary>Applies the stored values to the runtime's sounds and stores later changes.</summary>
    public static SoundSettings Attach(Runtime runtime, AppSettings settings)
    {
        ArgumentNullException.ThrowIfNull(runtime);
        ArgumentNullException.ThrowIfNull(settings);
        var volume = settings.SoundVolume;
        if (float.IsNaN(volume) || volume is < 0f or > 1f)
        {
            Debug.LogWarning($"The SoundVolume setting in {AppSettings.FileName} must be between 0 and 1; using {AudioSystem.DefaultVolume.ToString(System.Globalization.CultureInfo.InvariantCulture)}.");
            volume = AudioSystem.DefaultVolume;
        }
        runtime.Audio.Restore(volume, settings.SoundMuted);
        var store = new SoundSettings(settings, runtime.Audio, runtime.Paths.PersistentDataPath);
        runtime.Audio.Changed += () => store._dirty = true;
        runtime.AddFlushable(store);
        return store;
    }

    public void Flush()
    {
        if (!_dirty)
            return;
        _dirty = false;
        _settings.SoundVolume = _audio.Volume;
        _settings.SoundMuted = _audio.Muted;
        if (_settings.Save(_folder) is { } problem)
        {
            if (!_failureLogged)
                Debug.LogWarning($"The sound settings could not be stored in {AppSettings.FileName} ({problem}).");
            _failureLogged = true;
        }
        else
        {
            _failureLogged = false;
        }
    }
}
