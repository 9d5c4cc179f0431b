/*
 * Turns the argument list into one set of options in a single pass from left to right. Parse
 * creates the object, matches each argument exactly and case-sensitively, and pulls in the next
 * argument where an option takes a value. The setters are private, so the result cannot be changed
 * from outside once Parse returns it. A nullable property stays null when its option is absent,
 * which is how EmbeddedServers.Start knows to fall back to the settings. The first bad argument
 * ends the parse with an exception, so no half-filled object gets out.
 */
using System.Globalization;

namespace Shimmora;

/// <summary>The command-line options; each overrides the settings file for this run.</summary>
public sealed class CommandLine
{
    public string? DataDir { get; private set; }
    public string? Language { get; private set; }
    public string? FontPath { get; private set; }
    public string? ServersUrl { get; private set; }
    public bool Offline { get; private set; }
    public (int Width, int Height)? Window { get; private set; }
    public bool Fullscreen { get; private set; }
    public bool Headless { get; private set; }
    /// <summary>
    /// At least 1 when set; null means no limit. Together with Headless it makes
    /// HeadlessLoop.ClockFor choose the manual clock.
    /// </summary>
    public int? Frames { get; private set; }
    public string? Screenshot { get; private set; }
    public bool Help { get; private set; }
    public bool TestPattern { get; private set; }
    public bool Perf { get; private set; }

    /// <summary>
    /// Plain text that nothing ties to the switch in Parse: an option added or renamed there has to
    /// be changed here too.
    /// </summary>
    public const string Usage = """
        Usage: Shimmora [options]
          --data-dir DIR         keep settings, saves, cache and pictures under DIR
          --lang ko|en           language of the texts (default: the system's)
          --font FILE            TrueType font with Hangul
          --servers URL          use these maker servers instead of the built-in ones
          --offline              no servers at all
          --window WIDTHxHEIGHT  window size in pixels
          --fullscreen           start in fullscreen (F11 toggles)
          --headless             no window; draw on the CPU
          --frames N             run N frames, then quit
          --screenshot FILE      after the last frame, write the screen to FILE (PNG)
          --test-pattern         show the engine's widget test pattern instead of the game
          --perf                 log frame rate, frame times, slow frames and memory (benchmarks)
          --help, -h             show this list and quit
        """;

    /// <summary>Parses the arguments; a bad option throws <see cref="ArgumentException"/> with a message for the user.</summary>
    public static CommandLine Parse(IReadOnlyList<string> args)
    {
        var cl = new CommandLine();
        for (var i = 0; i < args.Count; i++)
        {
            var arg = args[i];
            // Advances the loop's own index, so the value is not read again as an option. It is
            // taken as it stands, even when it begins with dashes.
            string Value()
            {
                if (i + 1 >= args.Count)
                    throw new ArgumentException($"{arg} needs a value.");
                return args[++i];
            }

            switch (arg)
            {
                case "--data-dir": cl.DataDir = Value(); break;
                case "--lang":
                    var lang = Value();
                    if (lang is not ("ko" or "en"))
                        throw new ArgumentException($"--lang must be ko or en, not '{lang}'.");
                    cl.Language = lang;
                    break;
                case "--font": cl.FontPath = Value(); break;
                case "--servers":
                    var url = Value();
                    // The scheme test is needed besides the absolute one, since ftp and file
                    // addresses are absolute too. The text is stored as typed;
                    // EmbeddedServers.Start adds a missing final slash.
                    if (!Uri.TryCreate(url, UriKind.Absolute, out var uri) || uri.Scheme is not ("http" or "https"))
                        throw new ArgumentException($"--servers needs an http or https address, not '{url}'.");
                    cl.ServersUrl = url;
                    break;
                case "--offline": cl.Offline = true; break;
                case "--window": cl.Window = ParseSize(Value()); break;
                case "--fullscreen": cl.Fullscreen = true; break;
                case "--headless": cl.Headless = true; break;
                case "--frames":
                    var text = Value();
                    // NumberStyles.None takes digits alone, so "-5", "+5" and " 5" fail to parse,
                    // as does a number too large for an int; "0" parses and is stopped by the
                    // lower bound.
                    if (!int.TryParse(text, NumberStyles.None, CultureInfo.InvariantCulture, out var frames) || frames < 1)
                        throw new ArgumentException($"--frames needs a positive number, not '{text}'.");
                    cl.Frames = frames;
                    break;
                case "--screenshot": cl.Screenshot = Value(); break;
                case "--test-pattern": cl.TestPattern = true; break;
                case "--perf": cl.Perf = true; break;
                case "--help" or "-h": cl.Help = true; break;
                // Also reached by a bare word and by "--lang=ko", as values are separate
                // arguments.
                default: throw new ArgumentException($"Unknown option '{arg}'.");
            }
        }
        return cl;
    }

    private static (int, int) ParseSize(string text)
    {
        var parts = text.Split('x', 'X');
        // The length test comes first and guards both indexes. "540x960" splits into "540" and
        // "960" and gives (540, 960); "540x" leaves an empty second part that does not parse, and
        // "1x2x3" has three parts.
        if (parts.Length == 2
            && int.TryParse(parts[0], NumberStyles.None, CultureInfo.InvariantCulture, out var w)
            && int.TryParse(parts[1], NumberStyles.None, CultureInfo.InvariantCulture, out var h)
            && w is >= 90 and <= 16384 && h is >= 160 and <= 16384)
            return (w, h);
        throw new ArgumentException($"--window needs WIDTHxHEIGHT (e.g. 540x960), not '{text}'.");
    }
}
