using System.Data.Common;
using Microsoft.Data.Sqlite;
using Npgsql;

namespace Shimmora.Servers.Hosting;

/// <summary>
/// The database shared by the services: an SQLite file (the default, one server process) or a PostgreSQL
/// database (any number of server processes side by side). One short-lived pooled connection per request.
/// </summary>
internal sealed class ServerDatabase
{
    // any fixed number: every server on one database takes the same lock while it prepares the tables
    private const long PreparationLockKey = 0x5348_494D_4F52_41;

    /// <summary>Connections one server keeps to PostgreSQL at most, unless the connection string sets it.</summary>
    public const int DefaultPostgresPoolSize = 20;

    private readonly NpgsqlDataSource? _postgres;
    private readonly string? _sqliteConnectionString;

    private ServerDatabase(string? file, NpgsqlDataSource? postgres, string description)
    {
        File = file;
        _postgres = postgres;
        Description = description;
        if (file is not null)
        {
            _sqliteConnectionString = new SqliteConnectionStringBuilder
            {
                DataSource = file,
                Mode = SqliteOpenMode.ReadWriteCreate,
                ForeignKeys = true,
                Pooling = true,
                // many requests writing at once wait their turn for the file rather than fail
                DefaultTimeout = 30,
            }.ToString();
        }
    }

    public static ServerDatabase Sqlite(string file) => new(Path.GetFullPath(file), null, Path.GetFullPath(file));

    /// <summary>A PostgreSQL database; throws <see cref="ArgumentException"/> for a connection string that cannot be read.</summary>
    public static ServerDatabase Postgres(string connectionString)
    {
        NpgsqlConnectionStringBuilder builder;
        try
        {
            builder = new NpgsqlConnectionStringBuilder(connectionString);
        }
        catch (Exception e) when (e is ArgumentException or FormatException or KeyNotFoundException)
        {
            throw new ArgumentException($"--postgres: not a PostgreSQL connection string ({e.Message})", e);
        }
        // several servers share the database's connections (100 by default): each keeps to a modest pool and
        // lets requests queue for it, unless the connection string says otherwise
        if (!connectionString.Contains("Maximum Pool Size", StringComparison.OrdinalIgnoreCase)
            && !connectionString.Contains("Max Pool Size", StringComparison.OrdinalIgnoreCase))
        {
            builder.MaxPoolSize = DefaultPostgresPoolSize;
        }
        // the password never goes into a description that is printed or logged
        var description = $"PostgreSQL database {builder.Database ?? builder.Username} on {builder.Host}:{builder.Port}";
        return new ServerDatabase(null, NpgsqlDataSource.Create(builder), description);
    }

    /// <summary>The SQLite file, or null on PostgreSQL.</summary>
    public string? File { get; }

    public bool IsPostgres => _postgres is not null;

    /// <summary>Where the data is, for people: the file, or the PostgreSQL database and host (never the password).</summary>
    public string Description { get; }

    public async Task<DbConnection> OpenAsync(CancellationToken cancellationToken = default)
    {
        if (_postgres is not null)
        {
            return await _postgres.OpenConnectionAsync(cancellationToken).ConfigureAwait(false);
        }
        var connection = new SqliteConnection(_sqliteConnectionString);
        try
        {
            await connection.OpenAsync(cancellationToken).ConfigureAwait(false);
            // a reply that says "recorded" stands for data on the disk: every commit flushes the -wal
            await Sql.ExecuteAsync(connection, null, "PRAGMA synchronous = FULL;", cancellationToken).ConfigureAwait(false);
            return connection;
        }
        catch
        {
            await connection.DisposeAsync().ConfigureAwait(false);
            throw;
        }
    }

    /// <summary>SQLite: creates the folder and switches the file to write-ahead logging, so statistics writes do not block readers.</summary>
    public async Task PrepareAsync(CancellationToken cancellationToken)
    {
        if (File is null)
        {
            return;
        }
        var folder = Path.GetDirectoryName(File);
        if (!string.IsNullOrEmpty(folder))
        {
            Directory.CreateDirectory(folder);
        }
        await using var connection = await OpenAsync(cancellationToken).ConfigureAwait(false);
        await Sql.ExecuteAsync(connection, null, "PRAGMA journal_mode = WAL;", cancellationToken).ConfigureAwait(false);
    }

    /// <summary>Keeps other servers on the same database out while one creates and seeds the tables, until the
    /// transaction ends. SQLite's write transaction already holds the whole file.</summary>
    public async Task LockForPreparationAsync(DbConnection connection, DbTransaction transaction, CancellationToken cancellationToken)
    {
        if (_postgres is null)
        {
            return;
        }
        await using var command = Sql.Command(connection, transaction, "SELECT pg_advisory_xact_lock(@key);");
        command.Param("@key", PreparationLockKey);
        await command.ExecuteNonQueryAsync(cancellationToken).ConfigureAwait(false);
    }

    /// <summary>The column type of a generated row id.</summary>
    public string RowIdColumn => IsPostgres ? "BIGINT GENERATED BY DEFAULT AS IDENTITY PRIMARY KEY" : "INTEGER PRIMARY KEY";

    /// <summary>Lets go of pooled connections, so the SQLite file is closed once the host is gone.</summary>
    public void ReleasePool()
    {
        if (_postgres is not null)
        {
            _postgres.Dispose();
            return;
        }
        using var connection = new SqliteConnection(_sqliteConnectionString);
        SqliteConnection.ClearPool(connection);
    }
}
