/*
 * Tests the command line parser with two tables, one of argument lists it accepts and one of those
 * it refuses with their exact messages. Describe turns a parse result into one line that leaves
 * out unset options, so an option set by mistake shows as extra text. The accepted table has a
 * second use: the usage test takes the option names from it and looks for each in
 * CommandLine.Usage. An option added to the parser therefore needs a row here to have its help
 * text checked.
 */
using System.Text.RegularExpressions;

namespace Shimmora.Tests;

public sealed class CommandLineTests
{
    /// <summary>What a parse set, option by option; defaults are left out.</summary>
    private static string Describe(CommandLine c) => string.Join(" ", new[]
    {
        c.DataDir is null ? null : "data-dir=" + c.DataDir,
        c.Language is null ? null : "lang=" + c.Language,
        c.FontPath is null ? null : "font=" + c.FontPath,
        c.ServersUrl is null ? null : "servers=" + c.ServersUrl,
        c.Offline ? "offline" : null,
        c.Window is { } w ? $"window={w.Width}x{w.Height}" : null,
        c.Fullscreen ? "fullscreen" : null,
        c.Headless ? "headless" : null,
        c.Frames is { } f ? "frames=" + f : null,
        c.Screenshot is null ? null : "screenshot=" + c.Screenshot,
        c.TestPattern ? "test-pattern" : null,
        c.Perf ? "perf" : null,
        c.Help ? "help" : null,
    }.Where(p => p is not null));

    /// <summary>
    /// The expected text follows the order of Describe, not that of the arguments: the last row
    /// begins with --headless but expects lang=en first. The size may be written with a capital X,
    /// and 90x160 is accepted where a width of 89 is refused below.
    /// </summary>
    public static TheoryData<string[], string> Accepted => new()
    {
        { [], "" },
        { ["--data-dir", "/tmp/my data"], "data-dir=/tmp/my data" },
        { ["--lang", "ko"], "lang=ko" },
        { ["--lang", "en"], "lang=en" },
        { ["--font", "fonts/Nanum.ttf"], "font=fonts/Nanum.ttf" },
        { ["--servers", "https://ads.example:8443/"], "servers=https://ads.example:8443/" },
        { ["--offline"], "offline" },
        { ["--window", "540x960"], "window=540x960" },
        { ["--window", "90X160"], "window=90x160" },
        { ["--fullscreen"], "fullscreen" },
        { ["--headless"], "headless" },
        { ["--frames", "1"], "frames=1" },
        { ["--screenshot", "shot.png"], "screenshot=shot.png" },
        { ["--test-pattern"], "test-pattern" },
        { ["--perf"], "perf" },
        { ["--help"], "help" },
        { ["-h"], "help" },
        {
            ["--headless", "--frames", "30", "--screenshot", "s.png", "--lang", "en", "--window", "720x1280", "--offline"],
            "lang=en offline window=720x1280 headless frames=30 screenshot=s.png"
        },
    };

    [Theory]
    [MemberData(nameof(Accepted))]
    public void Each_option_sets_its_value(string[] args, string parsed)
    {
        Assert.Equal(parsed, Describe(CommandLine.Parse(args)));
    }

    [Fact]
    public void The_usage_lists_every_option_the_parser_takes()
    {
        // Flattens the argument lists of all rows and keeps what starts with two hyphens, so
        // values and the short -h fall away. Distinct is needed because --lang, --window and
        // others occur in several rows.
        var options = Accepted.Select(row => (string[])row[0]).SelectMany(a => a).Where(a => a.StartsWith("--", StringComparison.Ordinal)).Distinct();

        // each at the start of its own line of the list
        Assert.All(options, o => Assert.Matches(new Regex("^  " + Regex.Escape(o) + "[ ,]", RegexOptions.Multiline), CommandLine.Usage));
    }

    /// <summary>
    /// Each message repeats the value as the user typed it. Language names are case-sensitive, so
    /// EN is refused, and the window has limits on both sides: a width of 89 and a height of 16385
    /// are both out of range. A word without hyphens is reported as an unknown option, since there
    /// are no positional arguments.
    /// </summary>
    public static TheoryData<string[], string> Refused => new()
    {
        { ["--lang", "fr"], "--lang must be ko or en, not 'fr'." },
        { ["--lang", "EN"], "--lang must be ko or en, not 'EN'." },
        { ["--lang"], "--lang needs a value." },
        { ["--data-dir"], "--data-dir needs a value." },
        { ["--servers", "ftp://ads.example/"], "--servers needs an http or https address, not 'ftp://ads.example/'." },
        { ["--servers", "ads.example"], "--servers needs an http or https address, not 'ads.example'." },
        { ["--window", "540"], "--window needs WIDTHxHEIGHT (e.g. 540x960), not '540'." },
        { ["--window", "89x960"], "--window needs WIDTHxHEIGHT (e.g. 540x960), not '89x960'." },
        { ["--window", "540x16385"], "--window needs WIDTHxHEIGHT (e.g. 540x960), not '540x16385'." },
        { ["--window", "-540x960"], "--window needs WIDTHxHEIGHT (e.g. 540x960), not '-540x960'." },
        { ["--frames", "0"], "--frames needs a positive number, not '0'." },
        { ["--frames", "ten"], "--frames needs a positive number, not 'ten'." },
        { ["--screenshot"], "--screenshot needs a value." },
        { ["--colour", "pink"], "Unknown option '--colour'." },
        { ["--headless", "extra"], "Unknown option 'extra'." },
    };

    [Theory]
    [MemberData(nameof(Refused))]
    public void A_bad_option_is_refused_with_a_message_for_the_user(string[] args, string message)
    {
        // Assert.Throws accepts this exact type only, not one derived from it. ArgumentException
        // appends a parameter name to Message when it is given one, so the comparison below also
        // requires that the parser gives none.
        var error = Assert.Throws<ArgumentException>(() => CommandLine.Parse(args));

        Assert.Equal(message, error.Message);
    }
}
