/*
 * Adds one coupon or event to a database from the command line and turns the outcome into an exit
 * code. RunAsync has Options sort the arguments into named values, builds a normalised seed from
 * them, prepares the database and then the store, and adds the seed. Bad input of any kind travels
 * as an ArgumentException to the outer catch, which prints it and returns 2; a database error or a
 * taken code returns 1. The connection pool is released however the database work ends.
 */
using System.Globalization;

namespace Shimmora.Servers.Rewards;

/// <summary>
/// The verbs that add coupons and events to a server's database: "coupon add …" and "event add …".
/// A fresh database is prepared (and seeded) first, exactly as a starting server would.
/// </summary>
public static class RewardCommands
{
    /// <summary>
    /// The default package and the 30 days are written out here by hand, so a change to
    /// DefaultPackage or to the fallbacks in RunAsync has to be repeated in this text.
    /// </summary>
    public const string Usage =
        """
        Adding coupons and events (to the database a server with the same --data or --postgres uses):
          coupon add CODE --reward KIND:COUNT[:DESC] [--reward ...] [--total N]
                          [--from TIME] [--until TIME] [--package P]
              without --total each user may use the code once; with it, N uses in all (one per user)
          event add ID --name NAME --reward KIND:COUNT[:DESC] [--reward ...]
                       [--start TIME] [--end TIME] [--app-id ID] [--package P]
          common: --data FILE, --postgres CONNECTION, --reward-seed FILE
          TIME is "yyyy-MM-dd HH:mm:ss" server local time; from/start default to now, until/end to 30 days later;
          KIND 0 is gold, 1 the background bundle, 2 the speech bubble bundle; P defaults to com.shimmora.desktop
        """;

    public const string DefaultPackage = "com.shimmora.desktop";

    /// <summary>The app id the bundled seed gives the default package.</summary>
    public const string DefaultAppId = "1000";

    /// <summary>True when the arguments name one of the verbs.</summary>
    public static bool IsVerb(IReadOnlyList<string> args) => args.Count > 0 && args[0] is "coupon" or "event";

    /// <summary>Runs a verb; 0 when added, 1 when the code or id is taken, 2 for bad arguments.</summary>
    public static async Task<int> RunAsync(IReadOnlyList<string> args, TextWriter output, TextWriter error, TimeProvider? time = null)
    {
        // These checks stand before the try, so a null from the caller is thrown to it and does
        // not become exit code 2.
        ArgumentNullException.ThrowIfNull(args);
        ArgumentNullException.ThrowIfNull(output);
        ArgumentNullException.ThrowIfNull(error);
        time ??= TimeProvider.System;
        try
        {
            // Expects arguments that IsVerb has accepted, since args[0] is read without a check of
            // its own. The shortest form that passes has three, as in "coupon add CODE"; a missing
            // --reward is caught further down.
            if (args.Count < 3 || args[1] != "add")
            {
                throw new ArgumentException($"expected '{args[0]} add {(args[0] == "coupon" ? "CODE" : "ID")} ...'");
            }
            var options = Options(args, 3);
            // Read once, so that the default start and end are exactly 30 days apart.
            var now = time.GetLocalNow().DateTime;
            // A given time is handed on as typed, without being parsed here; only the fallback is
            // formatted.
            string Time(string name, DateTime fallback) =>
                options.TryGetValue(name, out var given) ? given[0] : fallback.ToString(RewardProtocol.DateTimeFormat, CultureInfo.InvariantCulture);
            // Each --reward becomes one item, in the order given.
            var rewards = options.TryGetValue("--reward", out var given) ? given.Select(ParseReward).ToList()
                : throw new ArgumentException("at least one --reward KIND:COUNT[:DESC] is needed");
            var package = Single(options, "--package") ?? DefaultPackage;
            var database = ServerCommandLine.Database(Single(options, "--data"), Single(options, "--postgres"));
            var store = new RewardStore(database);
            var seedFile = Path.GetFullPath(Single(options, "--reward-seed") ?? ServerOptions.DefaultRewardSeedFile());

            bool added;
            string what;
            try
            {
                // IsVerb lets only two words through, so whatever is not "coupon" is handled as an
                // event.
                if (args[0] == "coupon")
                {
                    // NumberStyles.None takes bare digits only: "50" passes, while "-5", "+5",
                    // "1,000" and a number too large for an int are refused. Null means no overall
                    // limit.
                    int? total = Single(options, "--total") is { } t
                        ? int.TryParse(t, NumberStyles.None, CultureInfo.InvariantCulture, out var n) ? n : throw new ArgumentException($"--total wants a number, not '{t}'")
                        : null;
                    // Built and normalised before the database is prepared, so input refused here
                    // leaves the database untouched.
                    var coupon = new CouponSeed(args[2], package, Time("--from", now), Time("--until", now.AddDays(30)), rewards, total).Normalised();
                    await database.PrepareAsync(CancellationToken.None).ConfigureAwait(false);
                    // The seed file is passed as a delegate, so it is read only if the store asks
                    // for it.
                    await store.PrepareAsync(() => RewardSeed.Load(seedFile), CancellationToken.None).ConfigureAwait(false);
                    added = await store.AddCouponAsync(coupon, CancellationToken.None).ConfigureAwait(false);
                    // Described from the normalised coupon, not from the arguments, so the message
                    // shows the values that were handed to the store.
                    what = $"coupon {coupon.Code} of {coupon.Package} ({(coupon.Total is { } limit ? $"{limit} uses in all" : "once per user")}, {coupon.From} to {coupon.Until})";
                }
                else
                {
                    // As with a coupon, the name and the other values are settled before the
                    // database is prepared.
                    var name = Single(options, "--name") ?? throw new ArgumentException("--name NAME is needed");
                    var evt = new EventSeed(args[2], name, package, Single(options, "--app-id") ?? DefaultAppId,
                        Time("--start", now), Time("--end", now.AddDays(30)), rewards).Normalised();
                    await database.PrepareAsync(CancellationToken.None).ConfigureAwait(false);
                    await store.PrepareAsync(() => RewardSeed.Load(seedFile), CancellationToken.None).ConfigureAwait(false);
                    added = await store.AddEventAsync(evt, CancellationToken.None).ConfigureAwait(false);
                    what = $"event {evt.EvtId} of {evt.Package} ({evt.Start} to {evt.End})";
                }
            }
            catch (InvalidDataException e)
            {
                // The catch below does not see an exception thrown here; the finally runs and the
                // outer catch then reports it as a bad argument, with exit code 2.
                throw new ArgumentException(e.Message, e);
            }
            catch (System.Data.Common.DbException e)
            {
                // a damaged file is moved aside by a server's start, which tells where; the verb leaves it as it is
                await error.WriteLineAsync($"not added: the database {database.Description} cannot be used ({e.Message})").ConfigureAwait(false);
                return 1;
            }
            finally
            {
                // Runs after success, after the return in the catch above and after a rethrow
                // alike, so pooled connections do not outlive the verb.
                database.ReleasePool();
            }
            if (!added)
            {
                await error.WriteLineAsync($"not added: {what} exists already").ConfigureAwait(false);
                return 1;
            }
            await output.WriteLineAsync($"added {what} to {database.Description}").ConfigureAwait(false);
            return 0;
        }
        catch (ArgumentException e)
        {
            await error.WriteLineAsync(e.Message).ConfigureAwait(false);
            await error.WriteLineAsync("see --help").ConfigureAwait(false);
            return 2;
        }
    }

    /// <summary>
    /// Gathers name and value pairs from index start: "--reward 0:100 --reward 1:1 --total 5" gives
    /// --reward the list "0:100", "1:1" and --total the list "5". Names are case-sensitive.
    /// </summary>
    private static Dictionary<string, List<string>> Options(IReadOnlyList<string> args, int start)
    {
        var options = new Dictionary<string, List<string>>(StringComparer.Ordinal);
        string[] known = ["--reward", "--total", "--from", "--until", "--start", "--end", "--package", "--name", "--app-id", "--data", "--postgres", "--reward-seed"];
        for (var i = start; i < args.Count; i++)
        {
            var name = args[i];
            if (!known.Contains(name))
            {
                throw new ArgumentException($"unknown option '{name}'");
            }
            // An empty value counts as missing. Whatever else follows is taken as the value, even
            // if it begins with dashes.
            if (i + 1 >= args.Count || args[i + 1].Length == 0)
            {
                throw new ArgumentException($"{name} needs a value");
            }
            // The first sight of a name creates its list; a second is allowed for --reward alone,
            // which is what lets Single read just one value.
            if (!options.TryGetValue(name, out var values))
            {
                options[name] = values = [];
            }
            else if (name != "--reward")
            {
                throw new ArgumentException($"{name} given twice");
            }
            // The increment steps over the value, so the loop goes on at the next name.
            values.Add(args[++i]);
        }
        return options;
    }

    /// <summary>
    /// Index 0 exists for every name present, because Options adds a value to each list it creates.
    /// </summary>
    private static string? Single(Dictionary<string, List<string>> options, string name) =>
        options.TryGetValue(name, out var values) ? values[0] : null;

    private static RewardItemSeed ParseReward(string text)
    {
        // At most three parts, so colons in the description survive: "0:100:Bonus: gold" gives
        // kind 0, count 100 and "Bonus: gold". Without a third part the description is empty, not
        // null.
        var parts = text.Split(':', 3);
        if (parts.Length < 2
            || !int.TryParse(parts[0], NumberStyles.None, CultureInfo.InvariantCulture, out var kind)
            || !int.TryParse(parts[1], NumberStyles.None, CultureInfo.InvariantCulture, out var count))
        {
            throw new ArgumentException($"--reward wants KIND:COUNT[:DESC], not '{text}'");
        }
        return new RewardItemSeed(kind, count, parts.Length > 2 ? parts[2] : "");
    }
}
