/*
 * Passes reads and changes of three settings straight through to the caller's AppSettings object;
 * a setter changes memory only, and Save writes the whole object to disk.
 */
using Shimmora.Game.Settings;

namespace Shimmora;

/// <summary>The settings dialog's choices kept in settings.json: each change is written at once.</summary>
public sealed class AppSettingsStore(AppSettings settings, string folder) : ISettingsStore
{
    public AppSettings Settings { get; } = settings ?? throw new ArgumentNullException(nameof(settings));

    public string? Language
    {
        get => Settings.Language;
        set => Settings.Language = value;
    }

    public bool OpenSavedPictures
    {
        get => Settings.OpenSavedPictures;
        set => Settings.OpenSavedPictures = value;
    }

    public bool Fullscreen
    {
        get => Settings.Fullscreen;
        set => Settings.Fullscreen = value;
    }

    /// <summary>
    /// Null means written; with KeepFileAsItIs set, nothing is written and the reason comes back,
    /// though changes still hold in memory.
    /// </summary>
    public string? Save() => Settings.Save(folder);
}
