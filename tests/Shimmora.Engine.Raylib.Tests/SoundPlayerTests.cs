using System.Diagnostics;
using Shimmora.Engine.Storage;

namespace Shimmora.Engine.Raylib.Tests;

/// <summary>The sounds through raylib's audio, in a process of its own (the audio library reads its
/// configuration from the environment once per process): into ALSA's file plugin, and with no device.</summary>
[System.Runtime.Versioning.SupportedOSPlatform("linux")]
public sealed class SoundPlayerTests : IDisposable
{
    private static readonly TimeSpan Patience = TimeSpan.FromMinutes(2);

    private readonly string _folder = Path.Combine(Path.GetTempPath(), "shimmora-sound-" + Guid.NewGuid().ToString("N"));

    public SoundPlayerTests() => Directory.CreateDirectory(_folder);

    public void Dispose() => Directory.Delete(_folder, recursive: true);

    [Fact]
    public async Task Every_sound_loads_and_reaches_the_audio_device()
    {
        // ALSA's file plugin writes what the device plays into a pipe; its null device never waits, so
        // the pipe (read as fast as it comes, and only counted) is what paces it
        var pipe = Path.Combine(_folder, "device.pipe");
        using (var mkfifo = Process.Start("mkfifo", [pipe]))
            await mkfifo.WaitForExitAsync();
        var config = Write("asound.conf", $$"""
            pcm.null { type null }
            pcm.!default { type file slave.pcm "null" file "{{pipe}}" format "raw" }
            """);
        var heard = Task.Run(() => CountSound(pipe));

        var (exitCode, output, errors) = await PlaySounds(config);
        if (!heard.IsCompleted)
        {
            // the device never opened the pipe: let the reader go
            await using var unblock = new FileStream(pipe, FileMode.Open, FileAccess.Write);
        }
        var (bytes, loud) = await heard;

        Assert.True(exitCode == 0, $"exit code {exitCode}: {output}{errors}");
        // every file loaded: the player warns about any it could not
        Assert.Equal("", output);
        Assert.True(bytes > 0, "nothing reached the device");
        Assert.True(loud > 1000, $"only {loud} of {bytes} bytes that reached the device were not silence");
    }

    /// <summary>Reads the pipe to its end: all bytes, and those that are not zero (silence is zeros).</summary>
    private static (long Bytes, long Loud) CountSound(string pipe)
    {
        using var stream = new FileStream(pipe, FileMode.Open, FileAccess.Read, FileShare.ReadWrite, 1, FileOptions.None);
        var buffer = new byte[1 << 20];
        long bytes = 0, loud = 0;
        int read;
        while ((read = stream.Read(buffer)) > 0)
        {
            bytes += read;
            var span = buffer.AsSpan(0, read);
            for (var i = span.IndexOfAnyExcept((byte)0); i >= 0; i = span.IndexOfAnyExcept((byte)0))
            {
                loud++;
                span = span[(i + 1)..];
            }
        }
        return (bytes, loud);
    }

    [Fact]
    public async Task Without_a_device_the_player_is_not_opened_and_the_audio_library_prints_nothing()
    {
        var config = Write("asound.conf", """pcm.!default { type hw card 97 }""");

        var (exitCode, output, errors) = await PlaySounds(config);

        Assert.Equal(4, exitCode);
        Assert.Equal("silent: no audio device could be opened", output.Trim());
        Assert.DoesNotContain("ALSA lib", errors, StringComparison.Ordinal);
    }

    private string Write(string name, string text)
    {
        var path = Path.Combine(_folder, name);
        File.WriteAllText(path, text);
        return path;
    }

    private static async Task<(int ExitCode, string Output, string Errors)> PlaySounds(string alsaConfig)
    {
        var start = ChildProcess.TestProgram(WindowStartProgram.SoundCommand);
        start.ArgumentList.Add(AppPaths.FindAssets());
        start.Environment["ALSA_CONFIG_PATH"] = alsaConfig;
        // a sound server, where one runs, would be asked before ALSA
        start.Environment.Remove("PULSE_SERVER");
        start.Environment["PULSE_RUNTIME_PATH"] = "/nonexistent-shimmora";

        return await ChildProcess.Run(start, Patience, "the sound player hung");
    }
}
