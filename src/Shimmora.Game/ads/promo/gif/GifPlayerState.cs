namespace QelvoSDK;

/// <summary>Where an <see cref="AdGifPlayer"/> stands with its file.</summary>
public enum GifPlayerState
{
    /// <summary>Just made, or the header has been read and the texture is being set up.</summary>
    PreProcessing = 0,

    /// <summary>The file is being fetched by the load routine.</summary>
    Loading = 1,

    /// <summary>Ready; frames do not advance.</summary>
    Stopped = 2,

    /// <summary>Frames advance.</summary>
    Playing = 3,

    /// <summary>Fetching the file failed, or it is not a readable GIF.</summary>
    Error = 4,

    /// <summary>Set up by Init, no file loaded yet.</summary>
    Disabled = 5,
}
