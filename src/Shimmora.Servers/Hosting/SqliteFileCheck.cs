using System.Globalization;
using Microsoft.Data.Sqlite;

namespace Shimmora.Servers.Hosting;

/// <summary>
/// Looks at an SQLite database file before a server uses it. A damaged one (not a database, failing SQLite's
/// own check, empty, a link to nothing) is moved aside with its companions under a time-stamped name,
/// "servers.db.damaged-20261223-101500" (and "…-wal", "…-shm" beside it, so the set still opens together), and
/// the server starts from a fresh, seeded database in its place. What cannot be judged or moved (a folder where
/// the file should be) is left alone, and that run keeps its data in a fresh file in the temp folder. Nothing is
/// ever deleted, and a file that reads well is never touched.
/// </summary>
internal static class SqliteFileCheck
{
    // SQLite's result codes of a file that is no database, or a damaged one
    private const int SqliteCorrupt = 11;
    private const int SqliteNotADatabase = 26;
    private const int SqliteReadOnly = 8;

    /// <summary>Files SQLite keeps beside a database, named by these suffixes; they belong to it and go with it.</summary>
    public static readonly string[] Companions = ["-wal", "-shm", "-journal"];

    /// <summary>
    /// The file to use: <paramref name="file"/> itself, after moving it aside when damaged, or a fresh one in the
    /// temp folder when it has to be left alone. <paramref name="report"/> gets the one line that says what was
    /// done and where things went. Throws <see cref="SqliteException"/> or <see cref="IOException"/> when the file
    /// cannot be read for another reason (no permission, locked), which is no damage.
    /// </summary>
    public static async Task<string> UsableFileAsync(string file, TimeProvider time, Action<string> report, CancellationToken cancellationToken)
    {
        if (Directory.Exists(file))
        {
            return Elsewhere(file, "is a folder, not a database file; left it alone", time, report);
        }
        foreach (var suffix in Companions)
        {
            if (Directory.Exists(file + suffix) || IsLink(file + suffix))
            {
                return Elsewhere(file, $"has a {(IsLink(file + suffix) ? "link" : "folder")} {file + suffix} beside it where SQLite keeps its own file; left them alone", time, report);
            }
        }

        string? problem;
        if (IsLink(file) && LeadsNowhere(file))
        {
            problem = $"it is a link to {new FileInfo(file).LinkTarget}, which does not exist";
        }
        else if (File.Exists(file))
        {
            // SQLite would take an empty file for a new database and drop a -wal beside it unread
            problem = new FileInfo(file).Length == 0 ? "the file is empty" : await ProblemAsync(file, cancellationToken).ConfigureAwait(false);
        }
        else
        {
            // companions without their database would be read as part of the new one
            problem = Companions.Any(s => File.Exists(file + s)) ? "the file is missing, its -wal or -shm file is not" : null;
        }
        return problem is null ? file : MoveAside(file, problem, time, report);
    }

    /// <summary>A free name to move a damaged <paramref name="file"/> and its companions aside to.</summary>
    public static string DamagedPath(string file, TimeProvider time)
    {
        var stamped = $"{file}.damaged-{time.GetLocalNow().ToString("yyyyMMdd-HHmmss", CultureInfo.InvariantCulture)}";
        var candidate = stamped;
        for (var n = 2; Companions.Prepend("").Any(s => Taken(candidate + s)); n++)
        {
            candidate = $"{stamped}-{n}";
        }
        return candidate;
    }

    /// <summary>Why the file is no usable database, or null when it reads well.</summary>
    private static async Task<string?> ProblemAsync(string file, CancellationToken cancellationToken)
    {
        var connectionString = new SqliteConnectionStringBuilder
        {
            DataSource = file,
            // NOTE: read-only: a connection that may write would fold the -wal into the file when it closes,
            // changing the very bytes that may have to be kept as they are
            Mode = SqliteOpenMode.ReadOnly,
            Pooling = false,
            DefaultTimeout = 30,
        }.ToString();
        try
        {
            await using var connection = new SqliteConnection(connectionString);
            await connection.OpenAsync(cancellationToken).ConfigureAwait(false);
            await using var command = connection.CreateCommand();
            // every page and b-tree, without comparing the indexes with their tables (the slow half of integrity_check)
            command.CommandText = "PRAGMA quick_check(1);";
            var result = await command.ExecuteScalarAsync(cancellationToken).ConfigureAwait(false) as string;
            return result == "ok" ? null : $"SQLite's check: {result}";
        }
        catch (SqliteException e) when (e.SqliteErrorCode is SqliteCorrupt or SqliteNotADatabase)
        {
            // "SQLite Error 26: 'file is not a database'." as "file is not a database"
            var quoted = e.Message.IndexOf('\'', StringComparison.Ordinal);
            var end = e.Message.LastIndexOf('\'');
            return end > quoted + 1 ? e.Message[(quoted + 1)..end] : e.Message;
        }
        catch (SqliteException e) when (e.SqliteErrorCode == SqliteReadOnly)
        {
            // a transaction to roll back first (a -journal left by a crash): the server's own opening does it
            return null;
        }
    }

    private static string MoveAside(string file, string problem, TimeProvider time, Action<string> report)
    {
        var aside = DamagedPath(file, time);
        var moved = new List<string>();
        foreach (var suffix in Companions.Prepend(""))
        {
            if (!Taken(file + suffix))
            {
                continue;
            }
            try
            {
                File.Move(file + suffix, aside + suffix);
                moved.Add(aside + suffix);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                // what stays behind would be taken for part of a new database in its place
                var done = moved.Count == 0 ? "" : $"; moved {string.Join(", ", moved)}";
                return Elsewhere(file, $"is damaged ({problem}) and {file + suffix} could not be moved aside ({e.Message}){done}", time, report);
            }
        }
        report($"The servers' database {file} is damaged ({problem}); moved it to {string.Join(", ", moved)} and started from a fresh, seeded database.");
        return file;
    }

    private static string Elsewhere(string file, string what, TimeProvider time, Action<string> report)
    {
        var stamp = time.GetLocalNow().ToString("yyyyMMdd-HHmmss", CultureInfo.InvariantCulture);
        var instead = Path.Combine(Path.GetTempPath(), $"shimmora-servers-{stamp}-{Guid.NewGuid().ToString("N")[..8]}.db");
        report($"The servers' database {file} {what}; this run keeps its data in a fresh, seeded database {instead}.");
        return instead;
    }

    private static bool IsLink(string path) => new FileInfo(path).LinkTarget is not null;

    private static bool LeadsNowhere(string link)
    {
        try
        {
            return new FileInfo(link).ResolveLinkTarget(returnFinalTarget: true) is not { Exists: true };
        }
        catch (IOException)
        {
            // links in a loop
            return true;
        }
    }

    // a dangling link takes a name as much as a file does
    private static bool Taken(string path) => File.Exists(path) || Directory.Exists(path) || IsLink(path);
}
