namespace Shimmora.Engine.Audio;

/// <summary>The interface sounds; each is <c>Sounds/{file name}.wav</c> in the assets folder.</summary>
public enum SoundEffect
{
    /// <summary>A button was tapped.</summary>
    Tap,

    /// <summary>An item was put on the character (or a background chosen).</summary>
    ItemOn,

    /// <summary>An item was taken off.</summary>
    ItemOff,

    /// <summary>Something locked became the player's (a video watched, a coupon redeemed).</summary>
    Unlock,

    /// <summary>A picture was saved.</summary>
    Shutter,

    /// <summary>A dialog opened.</summary>
    DialogOpen,
}
