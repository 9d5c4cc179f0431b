using System.Diagnostics;
using Shimmora.Engine.Storage;

namespace Shimmora.Engine.Raylib.Tests;

/// <summary>The sounds through raylib's audio, in a process of its own (the audio library reads its
/// configuration from the environment once per process): into ALSA's file plugin, and with no device.</summary>
public sealed class SoundPlayerTests : IDisposable
{
    private static readonly TimeSpan Patience = TimeSpan.FromMinutes(2);

    private readonly string _folder = Path.Combine(Path.GetTempPath(), "shimmora-sound-" + Guid.NewGuid().ToString("N"));

    public SoundPlayerTests() => Directory.CreateDirectory(_folder);

    public void Dispose() => Directory.Delete(_folder, recursive: true);

    [Fact]
    public async Task Every_sound_reaches_the_audio_device()
    {
        var captured = Path.Combine(_folder, "out.raw");
        var config = Write("asound.conf", $$"""
            pcm.null { type null }
            pcm.!default { type file slave.pcm "null" file "{{captured}}" format "raw" }
            """);

        var (exitCode, output, errors) = await PlaySounds(config);

        Assert.True(exitCode == 0, $"exit code {exitCode}: {output}{errors}");
        var bytes = File.ReadAllBytes(captured);
        // well over a second of audio at any rate the device chose, and not all of it silence
        Assert.True(bytes.Length > 44100, $"only {bytes.Length} bytes reached the device");
        Assert.Contains(bytes, b => b != 0);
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
        var host = Environment.ProcessPath is { } path && Path.GetFileNameWithoutExtension(path) == "dotnet" ? path : "dotnet";
        var start = new ProcessStartInfo(host)
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
        };
        start.ArgumentList.Add(typeof(WindowStartProgram).Assembly.Location);
        start.ArgumentList.Add(WindowStartProgram.SoundCommand);
        start.ArgumentList.Add(AppPaths.FindAssets());
        start.Environment["ALSA_CONFIG_PATH"] = alsaConfig;
        // a sound server, where one runs, would be asked before ALSA
        start.Environment.Remove("PULSE_SERVER");
        start.Environment["PULSE_RUNTIME_PATH"] = "/nonexistent-shimmora";

        using var process = Process.Start(start) ?? throw new InvalidOperationException("The sound player did not run.");
        var output = process.StandardOutput.ReadToEndAsync();
        var errors = process.StandardError.ReadToEndAsync();
        using var patience = new CancellationTokenSource(Patience);
        try
        {
            await process.WaitForExitAsync(patience.Token);
        }
        catch (OperationCanceledException)
        {
            process.Kill();
            Assert.Fail("the sound player hung");
        }
        return (process.ExitCode, await output, await errors);
    }
}
