namespace QelvoSDK;

/// <summary>The folder a plain file name of an <see cref="AdGifPlayer"/> is taken from.</summary>
public enum GifPath
{
    /// <summary>The app's read-only data folder.</summary>
    StreamingAssetsPath = 0,

    /// <summary>The app's persistent data folder.</summary>
    PersistentDataPath = 1,

    /// <summary>The app's temporary cache folder.</summary>
    TemporaryCachePath = 2,
}
