namespace Shimmora.Engine.Audio;

/// <summary>Plays nothing: headless runs, and a machine without an audio device.</summary>
public sealed class SilentSoundPlayer : ISoundPlayer
{
    public static readonly SilentSoundPlayer Instance = new();

    private SilentSoundPlayer()
    {
    }

    public void Play(SoundEffect effect, float volume)
    {
    }
}
