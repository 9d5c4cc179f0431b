using Shimmora.Game.Foundation;

namespace Shimmora.Game.Photo;

/// <summary>
/// Turns the stored style into pictures: rebuilds the characters and background on a capture panel of
/// its own, renders that panel off screen and reads a square out of it.
/// </summary>
public sealed class ScreenShot : Singleton<ScreenShot>
{
    /// <summary>A save or thumbnail capture is under way; further ones are dropped until it ends.</summary>
    public bool mCapture;

    /// <summary>Puts a thumbnail of the stored style in front of <paramref name="saveData"/> and stores the list.</summary>
    public void Local_Save(List<string> saveData)
    {
        ArgumentNullException.ThrowIfNull(saveData);
        if (mCapture)
            return;
    }

    /// <summary>Builds the capture panel from the stored style.</summary>
    public void CharSetting()
    {
    }

    /// <summary>Empties the capture panel.</summary>
    public void CharDelete()
    {
    }
}
