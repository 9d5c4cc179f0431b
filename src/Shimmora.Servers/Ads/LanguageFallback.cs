namespace Shimmora.Servers.Ads;

/// <summary>Picks a per-language value: the asked language, then the default row (''), then English, Korean, any other.</summary>
internal static class LanguageFallback
{
    public static string Pick<T>(IEnumerable<T> rows, string language, Func<T, string> languageOf, Func<T, string> valueOf) =>
        rows.Where(r => valueOf(r).Length > 0)
            .OrderBy(r => Rank(languageOf(r), language))
            .ThenBy(r => languageOf(r), StringComparer.Ordinal)
            .Select(valueOf)
            .FirstOrDefault() ?? "";

    private static int Rank(string rowLanguage, string asked) => rowLanguage switch
    {
        _ when rowLanguage == asked => 0,
        "" => 1,
        "EN" => 2,
        "KO" => 3,
        _ => 4,
    };
}
