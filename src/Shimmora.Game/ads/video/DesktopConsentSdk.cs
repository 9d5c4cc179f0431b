using Shimmora.Engine.Core;
using Shimmora.Engine.Storage;

namespace Shimmora.Game.Ads.Video;

/// <summary>
/// The desktop's consent service. With "pop-up by location" it asks once, with the consent dialog,
/// when the system's region is in the EEA (a setting forces the question or skips it); the answer is
/// kept in the plain preferences across runs and is the state the ads read. Elsewhere consent is not
/// needed and nothing is asked or kept.
/// </summary>
public sealed class DesktopConsentSdk : IConsentSdk
{
    /// <summary>Plain preference key of the kept answer (1 agreed, 2 refused).</summary>
    public const string StateKey = "AdxConsentState";

    private static readonly HashSet<string> EeaRegions = new(StringComparer.Ordinal)
    {
        "AT", "BE", "BG", "HR", "CY", "CZ", "DK", "EE", "FI", "FR", "DE", "GR", "HU", "IE", "IT", "LV", "LT",
        "LU", "MT", "NL", "PL", "PT", "RO", "SK", "SI", "ES", "SE", "IS", "LI", "NO",
    };

    private volatile int _state = IConsentSdk.StateUnknown;
    private int _gdprType;

    /// <summary>The app id given to <see cref="Configure"/>.</summary>
    public string AppId { get; private set; } = "";

    public void Configure(string appId, int gdprType)
    {
        AppId = appId ?? "";
        _gdprType = gdprType;
    }

    public void Init(Action<string> completed)
    {
        ArgumentNullException.ThrowIfNull(completed);
        var kept = PlayerPrefs.GetInt(StateKey, IConsentSdk.StateUnknown);
        if (kept is IConsentSdk.StateAgreed or IConsentSdk.StateRefused)
        {
            _state = kept;
            completed("consent kept");
            return;
        }
        if (_gdprType != IConsentSdk.GdprPopupByLocation || !InEea(VideoAdSettings.ConsentRegion, VideoAdSettings.SystemRegionCulture))
        {
            _state = IConsentSdk.StateNotRequired;
            completed("consent not required");
            return;
        }
        var popup = ConsentPopup.Current;
        if (popup is null)
        {
            // nowhere to ask: the answer stays open and ads are asked for without personalisation
            Debug.LogWarning("Consent: no consent dialog in the scene; the player was not asked.");
            _state = IConsentSdk.StateRefused;
            completed("consent not asked");
            return;
        }
        popup.Ask(agreed =>
        {
            _state = agreed ? IConsentSdk.StateAgreed : IConsentSdk.StateRefused;
            PlayerPrefs.SetInt(StateKey, _state);
            Debug.Log("Consent: the player " + (agreed ? "agreed" : "refused") + ".");
            completed(agreed ? "consent agreed" : "consent refused");
        });
    }

    public int GetConsentState() => _state;

    /// <summary>Whether the consent question applies: forced by the setting, or the region of the system's
    /// culture (e.g. "de-DE") is in the EEA.</summary>
    public static bool InEea(ConsentRegion setting, string? systemCulture)
    {
        if (setting != ConsentRegion.Auto)
            return setting == ConsentRegion.Eea;
        // the language, then the region among the tags after it ("de-DE", "sr-Latn-RS"); a neutral name has none
        var parts = (systemCulture ?? "").Split('-');
        if (parts[0].Length is < 2 or > 3 || !parts[0].All(char.IsAsciiLetter))
            return false;
        var region = parts.Skip(1).FirstOrDefault(p => p.Length == 2 && p.All(char.IsAsciiLetter));
        return region is not null && EeaRegions.Contains(region.ToUpperInvariant());
    }
}
