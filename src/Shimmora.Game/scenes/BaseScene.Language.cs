using Shimmora.Engine.Core;
using Shimmora.Engine.Messaging;
using Shimmora.Game.Ads.Promo;
using Shimmora.Game.Foundation;

namespace Shimmora.Game.Scenes;

public partial class BaseScene
{
    /// <summary>Changes the language while the game runs: every label given a text pair through
    /// <see cref="LocalizedText"/> shows it in the new language at once, shown or hidden, and
    /// <see cref="Strings.MESSAGE_LANGUAGE"/> (data: the new index) tells the screens whose pictures or
    /// built texts depend on the language. Nothing happens when the language is the current one.</summary>
    /// <param name="languageType">0 Korean, 1 English.</param>
    public static void SwitchLanguage(int languageType)
    {
        if (languageType is not (0 or 1))
            throw new ArgumentOutOfRangeException(nameof(languageType), languageType, "0 (Korean) or 1 (English).");
        if (languageType == LANGUAGE_TYPE)
            return;
        LANGUAGE_TYPE = languageType;
        LocalizedText.RefreshAll();
        QelvoADLib.ChangeLanguage(languageType == 0 ? "ko-KR" : "en-US");
        MessageDispatcher.SendMessage(Strings.MESSAGE_LANGUAGE, languageType);
        Debug.Log("Language: " + (languageType == 0 ? "ko" : "en"));
    }
}
