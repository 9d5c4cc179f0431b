namespace Shimmora.Game.Settings;

/// <summary>The player's choices that the settings dialog changes, kept where the app keeps its settings.</summary>
public interface ISettingsStore
{
    /// <summary>"ko" or "en"; null while the system language decides.</summary>
    string? Language { get; set; }

    /// <summary>A saved picture is opened in the system's picture viewer.</summary>
    bool OpenSavedPictures { get; set; }

    /// <summary>The window covers the monitor.</summary>
    bool Fullscreen { get; set; }

    /// <summary>Writes the choices for the next runs; null, or why they could not be written.</summary>
    string? Save();
}
