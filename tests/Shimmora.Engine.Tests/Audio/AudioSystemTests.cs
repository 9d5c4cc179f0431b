/*
 * Checks volume, muting and change notices of the audio system, with a recording player in place
 * of real sound output.
 */
using Shimmora.Engine.Audio;
using Shimmora.Engine.Testing;

namespace Shimmora.Engine.Tests.Audio;

public sealed class AudioSystemTests
{
    public static TheoryData<float, float> Volumes => new()
    {
        { 0.5f, 0.5f },
        { 1.5f, 1f },
        { -2f, 0f },
        { float.NaN, AudioSystem.DefaultVolume },
    };

    [Theory]
    [MemberData(nameof(Volumes))]
    public void A_volume_is_kept_between_0_and_1_and_sounds_play_at_it(float set, float kept)
    {
        var player = new RecordingSoundPlayer();
        var audio = new AudioSystem { Player = player };
        // Starts from a volume that no case ends at, so each assignment has to take effect.
        audio.Restore(0.1f, muted: false);

        audio.Volume = set;
        audio.Play(SoundEffect.Shutter);

        Assert.Equal(kept, audio.Volume);
        // At volume 0 the player is not called at all, so nothing is recorded.
        Assert.Equal(kept > 0 ? [(SoundEffect.Shutter, kept)] : [], player.Played);
    }

    [Fact]
    public void Changed_fires_for_real_changes_only_and_muting_keeps_the_volume()
    {
        var player = new RecordingSoundPlayer();
        var audio = new AudioSystem { Player = player };
        var changes = 0;
        audio.Changed += () => changes++;

        // Assigning the values already in force is no change.
        audio.Volume = AudioSystem.DefaultVolume;
        audio.Muted = false;
        Assert.Equal(0, changes);

        audio.Muted = true;
        audio.Play(SoundEffect.Tap);
        audio.Volume = 0.4f;
        audio.Muted = false;
        audio.Play(SoundEffect.Tap);

        // Muting, the new volume and unmuting make three; the tap played while muted never reached
        // the player.
        Assert.Equal(3, changes);
        Assert.Equal([(SoundEffect.Tap, 0.4f)], player.Played);
    }
}
