/*
 * Runs SoundSettings against a live test runtime and checks both directions: stored values reach
 * the audio system when attached, and a later change reaches settings.json once a frame has run.
 * xUnit makes a new instance for each test, so each one starts and disposes its own runtime, and
 * the shared collection keeps two from being alive at once.
 */
using Shimmora.Engine.Audio;
using Shimmora.Engine.Core;
using Shimmora.Engine.Testing;

namespace Shimmora.Tests;

/// <summary>The player's volume and mute switch kept in settings.json.</summary>
[Collection(RuntimeCollection.Name)]
public sealed class SoundSettingsTests : IDisposable
{
    private readonly TestDriver _driver = TestDriver.Start();

    public void Dispose() => _driver.Dispose();

    private string Folder => _driver.Runtime.Paths.PersistentDataPath;

    private string FilePath => Path.Combine(Folder, AppSettings.FileName);

    [Fact]
    public void The_stored_values_apply_at_start_and_a_change_is_written_at_the_end_of_its_frame()
    {
        var audio = _driver.Runtime.Audio;
        var settings = AppSettings.LoadOrCreate(Folder, _ => { });
        settings.SoundVolume = 0.3f;
        settings.SoundMuted = true;
        // With the file gone, its mere existence later shows that something was written; a
        // comparison of contents could miss a rewrite of equal values.
        File.Delete(FilePath);

        SoundSettings.Attach(_driver.Runtime, settings);
        _driver.Frame();

        Assert.Equal((0.3f, true), (audio.Volume, audio.Muted));
        // applying them is no change of the player's: nothing is written
        Assert.False(File.Exists(FilePath));

        audio.Volume = 0.6f;
        audio.Muted = false;
        Assert.False(File.Exists(FilePath));
        _driver.Frame();

        var back = AppSettings.LoadOrCreate(Folder, _ => { });
        Assert.Equal((0.6f, false), (back.SoundVolume, back.SoundMuted));
    }

    [Theory]
    [InlineData(1.5f)]
    [InlineData(-0.1f)]
    public void A_volume_outside_0_to_1_in_the_file_is_reported_and_the_default_used(float stored)
    {
        // The bad value is set in memory, so the range check under test is the one made on
        // attaching, not one made while reading a file.
        var settings = new AppSettings { SoundVolume = stored };

        SoundSettings.Attach(_driver.Runtime, settings);

        Assert.Equal(AudioSystem.DefaultVolume, _driver.Runtime.Audio.Volume);
        var warning = Assert.Single(_driver.Log.Messages(LogType.Warning));
        Assert.Equal("The SoundVolume setting in settings.json must be between 0 and 1; using 0.8.", warning);
    }
}
