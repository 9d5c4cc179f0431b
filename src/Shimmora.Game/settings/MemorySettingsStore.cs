namespace Shimmora.Game.Settings;

/// <summary>Choices kept for this run only (a run without a settings file, and tests); counts its saves.</summary>
public sealed class MemorySettingsStore : ISettingsStore
{
    public string? Language { get; set; }

    public bool OpenSavedPictures { get; set; }

    public bool Fullscreen { get; set; }

    /// <summary>How many times <see cref="Save"/> was called.</summary>
    public int Saves { get; private set; }

    /// <summary>What <see cref="Save"/> answers: null for success, or the reason it failed.</summary>
    public string? Failure { get; set; }

    public string? Save()
    {
        Saves++;
        return Failure;
    }
}
