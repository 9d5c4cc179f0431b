namespace Shimmora.Game.Ads.Video;

/// <summary>The consent (GDPR) service: configured with the app's id and how it decides to ask,
/// then initialised; it calls back once its consent step has ended.</summary>
public interface IConsentSdk
{
    /// <summary>Ask with a pop-up when the player's location needs it.</summary>
    public const int GdprPopupByLocation = 1;

    /// <summary>Consent states: not known yet, agreed, refused, not needed where the player is.</summary>
    public const int StateUnknown = 0;
    public const int StateAgreed = 1;
    public const int StateRefused = 2;
    public const int StateNotRequired = 3;

    void Configure(string appId, int gdprType);

    /// <summary>Runs the consent step; <paramref name="completed"/> is called on the main thread when it has ended.</summary>
    void Init(Action<string> completed);

    /// <summary>The player's answer (2 = refused); safe from any thread.</summary>
    int GetConsentState();
}
