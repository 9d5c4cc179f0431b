/*
 * Checks that SystemLocale turns a POSIX locale into a culture name, or into an empty string where
 * none fits, and that FromEnvironment picks the right variable first. The variables come from a
 * dictionary through a lookup delegate, so the process environment stays untouched.
 */
using Shimmora.Engine.Platform;

namespace Shimmora.Engine.Tests.Platform;

public sealed class SystemLocaleTests
{
    [Theory]
    [InlineData("ko_KR.UTF-8", "ko-KR")]
    [InlineData("en_US", "en-US")]
    [InlineData("de_DE@euro", "de-DE")]
    [InlineData("fr_be.utf8", "fr-BE")]
    [InlineData("es_419.UTF-8", "es-419")]
    [InlineData("de", "de")]
    [InlineData("C", "")]
    [InlineData("C.UTF-8", "")]
    [InlineData("POSIX", "")]
    [InlineData("", "")]
    [InlineData("/etc/locale", "")]
    [InlineData("en_US_POSIX", "")]
    public void A_posix_locale_reads_as_a_culture_name(string posix, string culture) =>
        Assert.Equal(culture, SystemLocale.FromPosix(posix));

    [Theory]
    [InlineData("de_DE.UTF-8", "ko_KR.UTF-8", "en_US.UTF-8", "de-DE")]
    [InlineData("", "ko_KR.UTF-8", "en_US.UTF-8", "ko-KR")]
    [InlineData(null, null, "en_US.UTF-8", "en-US")]
    [InlineData(null, null, null, "")]
    public void The_locale_of_messages_is_the_first_of_LC_ALL_LC_MESSAGES_and_LANG_that_is_set(string? all, string? messages, string? lang, string culture)
    {
        // LC_CTYPE is French in every row, so a lookup that used it would show: the row of three
        // nulls must still give an empty string.
        var variables = new Dictionary<string, string?> { ["LC_ALL"] = all, ["LC_MESSAGES"] = messages, ["LANG"] = lang, ["LC_CTYPE"] = "fr_FR.UTF-8" };
        Assert.Equal(culture, SystemLocale.FromEnvironment(name => variables.GetValueOrDefault(name)));
    }
}
