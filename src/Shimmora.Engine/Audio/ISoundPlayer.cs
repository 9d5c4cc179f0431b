namespace Shimmora.Engine.Audio;

/// <summary>What plays the interface sounds: the audio device in the window, nothing headless, a
/// recording in tests. Called on the main thread.</summary>
public interface ISoundPlayer
{
    /// <summary>Starts <paramref name="effect"/> at <paramref name="volume"/> (0 to 1) and returns at once;
    /// a sound that cannot be played is skipped, never thrown about.</summary>
    void Play(SoundEffect effect, float volume);
}
