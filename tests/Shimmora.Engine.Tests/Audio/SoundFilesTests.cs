/*
 * Reads the sound file of each effect as raw bytes and checks its WAV header, length, loudness and
 * ending.
 */
using System.Buffers.Binary;
using Shimmora.Engine.Audio;
using Shimmora.Engine.Storage;

namespace Shimmora.Engine.Tests.Audio;

public sealed class SoundFilesTests
{
    /// <summary>
    /// Taken from the enum, so a newly added effect is tested at once and fails until its file
    /// exists.
    /// </summary>
    public static TheoryData<SoundEffect> Effects => [.. Enum.GetValues<SoundEffect>()];

    [Theory]
    [MemberData(nameof(Effects))]
    public void Every_sound_has_its_file_short_soft_and_in_the_format_the_player_reads(SoundEffect effect)
    {
        var paths = AppPaths.UnderOneFolder(AppPaths.FindAssets(), Path.GetTempPath());
        var bytes = File.ReadAllBytes(AudioSystem.FilePath(paths, effect));
        var b = bytes.AsSpan();

        // Bytes 4 to 7 hold the file's size and are skipped.
        Assert.True(b[..4].SequenceEqual("RIFF"u8) && b[8..16].SequenceEqual("WAVEfmt "u8));
        // PCM, mono, 44.1 kHz, 16 bits
        Assert.Equal((1, 1, 44100, 16), (BinaryPrimitives.ReadInt16LittleEndian(b[20..]), BinaryPrimitives.ReadInt16LittleEndian(b[22..]),
            BinaryPrimitives.ReadInt32LittleEndian(b[24..]), BinaryPrimitives.ReadInt16LittleEndian(b[34..])));
        // Sample data is taken to begin right after a 44 byte header, two bytes a sample.
        var samples = new short[(bytes.Length - 44) / 2];
        for (var i = 0; i < samples.Length; i++)
            samples[i] = BinaryPrimitives.ReadInt16LittleEndian(b[(44 + i * 2)..]);
        var seconds = samples.Length / 44100.0;
        // Widened to int first, because Math.Abs on a short throws for -32768.
        var peak = samples.Max(s => Math.Abs((int)s)) / 32767.0;
        Assert.InRange(seconds, 0.05, 1.0);
        // interface sounds stay well under full scale, and end without a click
        Assert.InRange(peak, 0.1, 0.4);
        Assert.Equal(0, samples[^1]);
    }
}
