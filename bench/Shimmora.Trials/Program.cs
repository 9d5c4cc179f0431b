/*
 * Takes the first argument as the command and the rest as name and value pairs, and returns the
 * command's result as the exit code. The kill command starts this same program again with the
 * child command, so the child's option names must stay in step with those KillTrials passes.
 */
using System.Globalization;
using Shimmora.Trials;

// kill:  the trials; child: the game that gets killed (started by kill); damage: the damaged-file matrix
var options = new Dictionary<string, string>(StringComparer.Ordinal);
// A name without a value at the end is dropped: with "kill --trials 5 --seed" the seed stays 1. A
// repeated name keeps its last value.
for (var i = 1; i + 1 < args.Length; i += 2)
    options[args[i]] = args[i + 1];
string Option(string name, string fallback) => options.TryGetValue(name, out var value) ? value : fallback;
// Text that is not a whole number throws instead of using the fallback.
int Number(string name, int fallback) => int.Parse(Option(name, fallback.ToString(CultureInfo.InvariantCulture)), CultureInfo.InvariantCulture);

switch (args.Length > 0 ? args[0] : "")
{
    case "kill":
        return await KillTrials.RunAsync(
            trials: Number("--trials", 100),
            seriesLength: Number("--series", 40),
            seed: Number("--seed", 1),
            outDir: Path.GetFullPath(Option("--out", Path.Combine(Path.GetTempPath(), "shimmora-kill-trials"))),
            maxDelay: double.Parse(Option("--max-delay", "6"), CultureInfo.InvariantCulture),
            parallel: Number("--parallel", 1));
    case "child":
        // The journal stays open until Run has returned.
        using (var journal = Journal.Append(Option("--journal", "journal.txt")))
            return new TrialGame(Option("--data", "data"), journal, Option("--servers", ""), Number("--seed", 1)).Run(Number("--actions", -1));
    default:
        Console.Error.WriteLine("""
            Usage: Shimmora.Trials kill [--trials N] [--series N] [--parallel N] [--seed N] [--out DIR] [--max-delay SECONDS]
              N trials; a fresh data folder every --series trials; each kill comes while the game starts
              (one in five) or up to --max-delay seconds after it is ready; --parallel series run side by side.
            """);
        return 2;
}
