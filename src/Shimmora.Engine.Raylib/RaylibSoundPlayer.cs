using Raylib_cs;
using Shimmora.Engine.Audio;
using Shimmora.Engine.Core;

namespace Shimmora.Engine.Raylib;

/// <summary>
/// Plays the interface sounds on the audio device through raylib. Opened on the render thread; every
/// sound is loaded at once (they are small). Without an audio device there is no player: the caller
/// stays silent.
/// </summary>
public sealed class RaylibSoundPlayer : ISoundPlayer, IDisposable
{
    private readonly Sound?[] _sounds;
    private bool _closed;

    private RaylibSoundPlayer(Sound?[] sounds) => _sounds = sounds;

    /// <summary>Opens the audio device and loads the sounds; null, with <paramref name="problem"/> saying
    /// why, when there is no device to play on. A sound file that is missing or unreadable is left out
    /// with one warning and the others still play.</summary>
    /// <param name="file">Where each sound's file is.</param>
    public static RaylibSoundPlayer? TryOpen(Func<SoundEffect, string> file, out string problem)
    {
        ArgumentNullException.ThrowIfNull(file);
        problem = "";
        // raylib reports a missing device on its own log; ours says it once, in our words
        Raylib_cs.Raylib.SetTraceLogLevel(TraceLogLevel.None);
        try
        {
            AlsaErrors.Silence();
            try
            {
                Raylib_cs.Raylib.InitAudioDevice();
            }
            finally
            {
                AlsaErrors.Restore();
            }
            if (!Raylib_cs.Raylib.IsAudioDeviceReady())
            {
                problem = "no audio device could be opened";
                return null;
            }
            var effects = Enum.GetValues<SoundEffect>();
            var sounds = new Sound?[effects.Length];
            var missing = new List<string>();
            foreach (var effect in effects)
            {
                var path = file(effect);
                Sound sound = default;
                if (File.Exists(path))
                    sound = Raylib_cs.Raylib.LoadSound(path);
                if (sound.FrameCount > 0 && Raylib_cs.Raylib.IsSoundValid(sound))
                    sounds[(int)effect] = sound;
                else
                    missing.Add(path);
            }
            if (missing.Count > 0)
                Debug.LogWarning("These sounds cannot be played (missing or not WAV): " + string.Join(", ", missing));
            return new RaylibSoundPlayer(sounds);
        }
        finally
        {
            Raylib_cs.Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        }
    }

    public void Play(SoundEffect effect, float volume)
    {
        var i = (int)effect;
        if (_closed || (uint)i >= (uint)_sounds.Length || _sounds[i] is not { } sound)
            return;
        Raylib_cs.Raylib.SetSoundVolume(sound, Math.Clamp(volume, 0f, 1f));
        // a sound tapped again while it plays starts over
        Raylib_cs.Raylib.PlaySound(sound);
    }

    /// <summary>Frees the sounds and closes the device.</summary>
    public void Dispose()
    {
        if (_closed)
            return;
        _closed = true;
        foreach (var sound in _sounds)
        {
            if (sound is { } s)
                Raylib_cs.Raylib.UnloadSound(s);
        }
        Raylib_cs.Raylib.CloseAudioDevice();
    }
}
