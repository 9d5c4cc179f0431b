using Shimmora.Engine.Storage;

namespace Shimmora.Game.Ads.Promo;

public sealed partial class QelvoADLib
{
    /// <summary>
    /// Picks the app of the next front or mid advertisement so that every app gets its turn: the first
    /// app of <paramref name="adInfoArr"/> not yet in the type's shown-history; an app with a repeat
    /// count N ≥ 2 is picked N times in a row (counted under <paramref name="repeatCountKey"/>, one
    /// counter per type) before it enters the history; once every app has been shown the cycle starts
    /// again with the first. Null for an empty list.
    /// </summary>
    public ADInfo? GetAdInfo(ADType type, List<ADInfo> adInfoArr, string repeatCountKey)
    {
        if (adInfoArr is null || adInfoArr.Count == 0)
            return null;
        var historyKey = type.ToString();
        var history = PlayerPrefs.GetString(historyKey, "");
        var shown = history.Split('_');

        ADInfo? choice = null;
        foreach (var ad in adInfoArr)
        {
            if (Array.IndexOf(shown, ad.appId) < 0)
            {
                choice = ad;
                break;
            }
        }

        string newHistory;
        if (choice is null)
        {
            choice = adInfoArr[0];
            newHistory = choice.appId;
        }
        else if (choice.appRepeatCount < 2)
        {
            newHistory = history + "_" + choice.appId;
        }
        else
        {
            var count = PlayerPrefs.GetInt(repeatCountKey, 0);
            if (count <= 0)
            {
                PlayerPrefs.SetInt(repeatCountKey, choice.appRepeatCount - 1);
                newHistory = history;
            }
            else
            {
                PlayerPrefs.SetInt(repeatCountKey, count - 1);
                newHistory = count == 1 ? history + "_" + choice.appId : history;
            }
        }
        PlayerPrefs.SetString(historyKey, newHistory);
        return choice;
    }
}
