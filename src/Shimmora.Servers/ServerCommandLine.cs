/*
 * Reads the stand-alone server's arguments into the options ServerHost starts from. Parse collects
 * the raw strings first, using Slot to pick the local variable each option name fills, and only
 * then checks combinations, port and addresses. Bad input ends in an ArgumentException whose text
 * is meant for the user. WantsHelp has to be asked before Parse, which rejects "--help" as an
 * unknown option. Database applies the same choice between SQLite and PostgreSQL to two values
 * already at hand.
 */
using System.Globalization;

namespace Shimmora.Servers;

/// <summary>Turns the stand-alone process's arguments into <see cref="ServerOptions"/>.</summary>
public static class ServerCommandLine
{
    /// <summary>What "--help" prints.</summary>
    public const string Usage =
        """
        Shimmora servers: the ad, coupon and event services on one Kestrel host.

        Options:
          --port N        listen on http://127.0.0.1:N (default 5197)
          --urls LIST     listen on these addresses instead, separated by ';' (e.g. http://0.0.0.0:5197)
          --data FILE     SQLite database (default: <user data folder>/Shimmora/shimmora-servers.db)
          --postgres CONNECTION
                          keep the data in PostgreSQL instead (e.g. "Host=/var/run/postgresql;Database=shimmora");
                          several servers may share it
          --seed FILE     ad seed JSON, applied only to an empty database (default: seed/ads.json beside the app)
          --reward-seed FILE
                          coupon and event seed JSON, applied only while there is no coupon and no event
                          (default: seed/rewards.json beside the app)
          --content DIR   folder served under /creatives (default: assets/Server/creatives above the app)
          --help          show this text
        """;

    /// <summary>True when the arguments ask for the usage text.</summary>
    public static bool WantsHelp(IReadOnlyList<string> args) =>
        args.Any(a => a is "--help" or "-h" or "-?");

    /// <summary>Reads the options; throws <see cref="ArgumentException"/> with a message for the user on a bad argument.</summary>
    public static ServerOptions Parse(IReadOnlyList<string> args)
    {
        string? urls = null, port = null, data = null, seed = null, content = null, postgres = null, rewardSeed = null;
        for (var i = 0; i < args.Count; i++)
        {
            var name = args[i];
            string? value = null;
            // Only the first '=' separates name from value, so "--postgres=Host=db;Database=x"
            // gives the name "--postgres" and the value "Host=db;Database=x".
            var eq = name.IndexOf('=', StringComparison.Ordinal);
            if (name.StartsWith("--", StringComparison.Ordinal) && eq > 0)
            {
                value = name[(eq + 1)..];
                name = name[..eq];
            }
            // Looked up before a value is fetched, so an unknown name at the end of the arguments
            // is reported as unknown and not as lacking a value.
            ref var slot = ref Slot(name, ref urls, ref port, ref data, ref seed, ref content, ref postgres, ref rewardSeed);
            if (value is null)
            {
                if (i + 1 >= args.Count)
                {
                    throw new ArgumentException($"{name} needs a value");
                }
                // Advancing i here keeps the loop from reading the value as the next option name.
                value = args[++i];
            }
            // Null means not given yet; as empty values are refused below, a filled slot proves an
            // earlier use of the same option.
            if (slot is not null)
            {
                throw new ArgumentException($"{name} given twice");
            }
            if (value.Length == 0)
            {
                throw new ArgumentException($"{name} needs a value");
            }
            // Writes through the reference into the local variable of Parse that Slot chose.
            slot = value;
        }

        if (data is not null && postgres is not null)
        {
            throw new ArgumentException("give either --data or --postgres, not both");
        }
        if (urls is not null && port is not null)
        {
            throw new ArgumentException("give either --urls or --port, not both");
        }
        IReadOnlyList<string> bind = [ServerOptions.LoopbackUrl(ServerOptions.DefaultPort)];
        if (port is not null)
        {
            // NumberStyles.None takes digits only, so "-1", "+80" and " 80" fail to parse and just
            // the upper bound is left to test. 0 passes and lets the system pick a free port.
            if (!int.TryParse(port, NumberStyles.None, CultureInfo.InvariantCulture, out var number) || number > 65535)
            {
                throw new ArgumentException($"--port wants a number from 0 to 65535, not '{port}'");
            }
            bind = [ServerOptions.LoopbackUrl(number)];
        }
        else if (urls is not null)
        {
            var list = urls.Split(';', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries);
            foreach (var url in list)
            {
                // An https address is refused here, before the server is started.
                if (!Uri.TryCreate(url, UriKind.Absolute, out var uri) || uri.Scheme != Uri.UriSchemeHttp)
                {
                    throw new ArgumentException($"--urls wants http:// addresses, not '{url}'");
                }
            }
            // Reached by a value such as ";", which is not empty itself but splits into nothing.
            if (list.Length == 0)
            {
                throw new ArgumentException("--urls needs at least one address");
            }
            bind = list;
        }

        // Paths not given stay null, and ServerHost fills in the defaults when it starts.
        return new ServerOptions
        {
            Urls = bind,
            DataFile = data,
            PostgresConnectionString = postgres,
            AdSeedFile = seed,
            RewardSeedFile = rewardSeed,
            ContentDirectory = content,
            UseConsoleLifetime = true,
            LogToConsole = true,
        };
    }

    /// <summary>The database of "--data FILE" or "--postgres CONNECTION" (the default file when neither is given).</summary>
    internal static Hosting.ServerDatabase Database(string? data, string? postgres)
    {
        if (data is not null && postgres is not null)
        {
            throw new ArgumentException("give either --data or --postgres, not both");
        }
        return postgres is not null ? Hosting.ServerDatabase.Postgres(postgres) : Hosting.ServerDatabase.Sqlite(data ?? ServerOptions.DefaultDataFile());
    }

    /// <summary>
    /// Returns a reference to the caller's own variable, so one loop can test and fill them all.
    /// Names match exactly, case included. A new option needs a variable in Parse, a parameter and
    /// a case here, and a place in the options Parse returns.
    /// </summary>
    private static ref string? Slot(
        string name, ref string? urls, ref string? port, ref string? data, ref string? seed, ref string? content,
        ref string? postgres, ref string? rewardSeed)
    {
        switch (name)
        {
            case "--urls": return ref urls;
            case "--port": return ref port;
            case "--data": return ref data;
            case "--seed": return ref seed;
            case "--content": return ref content;
            case "--postgres": return ref postgres;
            case "--reward-seed": return ref rewardSeed;
            default: throw new ArgumentException($"unknown option '{name}' (see --help)");
        }
    }
}
