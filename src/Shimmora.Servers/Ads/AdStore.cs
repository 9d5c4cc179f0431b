/*
 * Keeps the ad service's data in SQLite or PostgreSQL and hands it back as plain records.
 * PrepareAsync has to run first, because the other methods query the tables it creates. The
 * lookups for one ad request work on a connection the caller has opened, while the check of app
 * ids and the storing of statistics open their own. Statistics take one of two paths, chosen by
 * the database in use, and both store one row per request plus one row per app id it names. The
 * state kept between calls is the set of app ids already found, which concurrent requests share.
 */
using System.Buffers;
using System.Data.Common;
using System.Text;
using System.Text.Json;
using Microsoft.Data.Sqlite;
using Shimmora.Servers.Hosting;

namespace Shimmora.Servers.Ads;

/// <summary>The ad service's tables: apps, the four ad lists with their creatives, and the statistics received.</summary>
internal sealed class AdStore(ServerDatabase database)
{
    // ids found in ad_apps; a statistics request reads the database only for an id not seen before
    private readonly System.Collections.Concurrent.ConcurrentDictionary<string, byte> _knownApps = new(StringComparer.Ordinal);

    // language '' is the default row of an app or entry; the others are the protocol's codes
    private const string SqliteSchema =
        """
        CREATE TABLE IF NOT EXISTS ad_apps (
            app_id         TEXT PRIMARY KEY,
            package        TEXT NOT NULL UNIQUE,
            brand          TEXT NOT NULL,
            version        TEXT NOT NULL,
            url_schemes    TEXT NOT NULL,
            url_link       TEXT NOT NULL,
            reservation    INTEGER NOT NULL,
            notice_enabled INTEGER NOT NULL,
            notice_start   TEXT NOT NULL,
            notice_end     TEXT NOT NULL
        );
        CREATE TABLE IF NOT EXISTS ad_app_locales (
            app_id       TEXT NOT NULL REFERENCES ad_apps (app_id),
            language     TEXT NOT NULL,
            name         TEXT NOT NULL,
            notice_image TEXT NOT NULL,
            PRIMARY KEY (app_id, language)
        );
        CREATE TABLE IF NOT EXISTS ad_entries (
            entry_id     INTEGER PRIMARY KEY,
            ad_type      TEXT NOT NULL CHECK (ad_type IN ('front', 'mid', 'main', 'end')),
            app_id       TEXT NOT NULL REFERENCES ad_apps (app_id),
            order_no     INTEGER NOT NULL,
            first_order  INTEGER NOT NULL,
            repeat_count INTEGER NOT NULL,
            UNIQUE (ad_type, app_id)
        );
        CREATE TABLE IF NOT EXISTS ad_creatives (
            entry_id     INTEGER NOT NULL REFERENCES ad_entries (entry_id),
            language     TEXT NOT NULL,
            image_file   TEXT NOT NULL,
            graphic_file TEXT NOT NULL,
            PRIMARY KEY (entry_id, language)
        );
        CREATE TABLE IF NOT EXISTS ad_statistics (
            stat_id     INTEGER PRIMARY KEY AUTOINCREMENT,
            received_at TEXT NOT NULL,
            app_ids     TEXT NOT NULL,
            ad_type     TEXT NOT NULL,
            action_type TEXT NOT NULL,
            os          TEXT NOT NULL,
            raw_form    TEXT NOT NULL
        );
        CREATE TABLE IF NOT EXISTS ad_statistics_apps (
            stat_id  INTEGER NOT NULL REFERENCES ad_statistics (stat_id),
            position INTEGER NOT NULL,
            app_id   TEXT NOT NULL,
            PRIMARY KEY (stat_id, position)
        );
        """;

    // the same tables on PostgreSQL: generated ids are identity columns, and every number is 64-bit as in SQLite
    private static string Schema(ServerDatabase database) => !database.IsPostgres
        ? SqliteSchema
        : SqliteSchema
            .Replace("INTEGER PRIMARY KEY AUTOINCREMENT", database.RowIdColumn, StringComparison.Ordinal)
            .Replace("INTEGER PRIMARY KEY", database.RowIdColumn, StringComparison.Ordinal)
            .Replace(" INTEGER ", " BIGINT ", StringComparison.Ordinal);

    /// <summary>Creates the tables and, while there is no app yet, fills them from the seed. Returns whether it seeded.</summary>
    public async Task<bool> PrepareAsync(Func<AdSeed> loadSeed, CancellationToken cancellationToken)
    {
        await using var connection = await database.OpenAsync(cancellationToken).ConfigureAwait(false);
        // One transaction spans the lock, the tables, the count and the seed. If the seed fails
        // halfway, leaving the method rolls it all back, so the next start counts zero apps again
        // and seeds from the beginning.
        await using var transaction = await connection.BeginTransactionAsync(cancellationToken).ConfigureAwait(false);
        // several servers on one shared database may start together: one prepares, the others wait and find it done
        await database.LockForPreparationAsync(connection, transaction, cancellationToken).ConfigureAwait(false);
        // Runs at every start. IF NOT EXISTS leaves a present table as it is, so a column changed
        // in the schema text does not reach a database that already has that table.
        await Execute(connection, transaction, Schema(database), cancellationToken).ConfigureAwait(false);
        await using (var count = Command(connection, transaction, "SELECT COUNT(*) FROM ad_apps;"))
        {
            // A single app is enough to count as seeded: the seed is then not even loaded, and
            // later changes to it do not reach this database. The commit still matters, since the
            // schema step may have added a table that was missing.
            if (await Sql.ScalarAsync(count, cancellationToken).ConfigureAwait(false) > 0)
            {
                await transaction.CommitAsync(cancellationToken).ConfigureAwait(false);
                return false;
            }
        }
        await InsertSeed(connection, transaction, loadSeed(), cancellationToken).ConfigureAwait(false);
        await transaction.CommitAsync(cancellationToken).ConfigureAwait(false);
        return true;
    }

    /// <summary>The requesting app, or null when no app has this package.</summary>
    public async Task<RequestingApp?> FindByPackageAsync(DbConnection connection, string package, CancellationToken cancellationToken)
    {
        await using var command = Command(connection, null,
            """
            SELECT app_id, version, notice_enabled, notice_start, notice_end
            FROM ad_apps WHERE package = @package;
            """);
        // The package column is UNIQUE, so at most one row comes back and a single read decides
        // between an app and null.
        command.Param("@package", package);
        await using var reader = await command.ExecuteReaderAsync(cancellationToken).ConfigureAwait(false);
        if (!await reader.ReadAsync(cancellationToken).ConfigureAwait(false))
        {
            return null;
        }
        // The notice flag is stored as a number, where anything but 0 means enabled. Start and end
        // are passed on as the stored text, without parsing.
        return new RequestingApp(reader.GetString(0), reader.GetString(1), reader.Long(2) != 0, reader.GetString(3), reader.GetString(4));
    }

    /// <summary>
    /// Reads the rows of all apps and languages in one query, with no order promised; the caller
    /// selects by app id and language. Language '' marks an app's default row, and a name or image
    /// can be empty.
    /// </summary>
    public async Task<List<AppLocale>> ReadLocalesAsync(DbConnection connection, CancellationToken cancellationToken)
    {
        await using var command = Command(connection, null, "SELECT app_id, language, name, notice_image FROM ad_app_locales;");
        var result = new List<AppLocale>();
        await using var reader = await command.ExecuteReaderAsync(cancellationToken).ConfigureAwait(false);
        while (await reader.ReadAsync(cancellationToken).ConfigureAwait(false))
        {
            result.Add(new AppLocale(reader.GetString(0), reader.GetString(1), reader.GetString(2), reader.GetString(3)));
        }
        return result;
    }

    /// <summary>Every list entry of apps other than <paramref name="exceptAppId"/>, in the order the clients sort them.</summary>
    public async Task<List<StoredEntry>> ReadEntriesAsync(DbConnection connection, string exceptAppId, CancellationToken cancellationToken)
    {
        // The entry id as last sort key settles ties, so the order is the same on each read;
        // RewardedVideoService relies on that when it takes videos in turn by list index. For
        // example, entries with (first_order, order_no) of (2, 10), (1, 5) and (1, 9) come back as
        // (1, 9), (1, 5), (2, 10).
        await using var command = Command(connection, null,
            """
            SELECT e.entry_id, e.ad_type, e.order_no, e.first_order, e.repeat_count,
                   a.app_id, a.brand, a.package, a.url_schemes, a.reservation, a.url_link
            FROM ad_entries e JOIN ad_apps a ON a.app_id = e.app_id
            WHERE a.app_id <> @except
            ORDER BY e.first_order ASC, e.order_no DESC, e.entry_id ASC;
            """);
        command.Param("@except", exceptAppId);
        var result = new List<StoredEntry>();
        await using var reader = await command.ExecuteReaderAsync(cancellationToken).ConfigureAwait(false);
        while (await reader.ReadAsync(cancellationToken).ConfigureAwait(false))
        {
            // Columns are read by position, so a change to the SELECT list needs the same change
            // here: 0 to 4 come from the entry, 5 to 10 from its app.
            result.Add(new StoredEntry(
                reader.Long(0), reader.GetString(1), (int)reader.Long(2), (int)reader.Long(3), (int)reader.Long(4),
                reader.GetString(5), reader.GetString(6), reader.GetString(7), reader.GetString(8), reader.Long(9) != 0,
                reader.GetString(10)));
        }
        return result;
    }

    /// <summary>
    /// Returns the creatives of all entries, those of the requesting app included; callers match
    /// them by entry id. The key (entry_id, language) allows one row per entry and language, which
    /// is why RewardedVideoService can put the default rows into a dictionary by entry id without
    /// meeting a duplicate.
    /// </summary>
    public async Task<List<StoredCreative>> ReadCreativesAsync(DbConnection connection, CancellationToken cancellationToken)
    {
        await using var command = Command(connection, null, "SELECT entry_id, language, image_file, graphic_file FROM ad_creatives;");
        var result = new List<StoredCreative>();
        await using var reader = await command.ExecuteReaderAsync(cancellationToken).ConfigureAwait(false);
        while (await reader.ReadAsync(cancellationToken).ConfigureAwait(false))
        {
            result.Add(new StoredCreative(reader.Long(0), reader.GetString(1), reader.GetString(2), reader.GetString(3)));
        }
        return result;
    }

    /// <summary>Whether every id is a known app. Apps are never removed, so an id once found is not asked for again.</summary>
    public async Task<bool> AllKnownAsync(IReadOnlyList<string> appIds, CancellationToken cancellationToken)
    {
        // When each id has been seen before, no connection is opened. An empty list also ends here
        // with true.
        if (appIds.All(_knownApps.ContainsKey))
        {
            return true;
        }
        await using var connection = await database.OpenAsync(cancellationToken).ConfigureAwait(false);
        await using var command = Command(connection, null, "SELECT COUNT(*) FROM ad_apps WHERE app_id = @id;");
        // The command and its parameter are made once; the loop only changes the parameter's value
        // for each id.
        var id = command.Param("@id", "");
        foreach (var appId in appIds.Distinct(StringComparer.Ordinal))
        {
            // Only the ids missing from the set cost a query, so a list with one new id among
            // known ones reads the database once.
            if (_knownApps.ContainsKey(appId))
            {
                continue;
            }
            id.Value = appId;
            // The first unknown id settles the answer. With A, X, B and no app X, A is remembered,
            // X gives false and B is not looked up. X itself is not remembered, so an app added
            // later under that id is found by the next call.
            if (await Sql.ScalarAsync(command, cancellationToken).ConfigureAwait(false) == 0)
            {
                return false;
            }
            // The dictionary serves as a set and its value has no meaning. Two requests may find
            // the same id at once; the second TryAdd then changes nothing.
            _knownApps.TryAdd(appId, 0);
        }
        return true;
    }

    /// <summary>Stores statistics requests and the ids each names, in their order, all or none.</summary>
    public async Task RecordStatisticsAsync(IReadOnlyList<StatisticsRecord> records, CancellationToken cancellationToken)
    {
        await using var connection = await database.OpenAsync(cancellationToken).ConfigureAwait(false);
        // The two databases need different ways to number and pass the rows, but the stored result
        // has the same shape. An empty batch stores nothing on either path.
        if (database.IsPostgres)
        {
            await InsertStatisticsOnPostgresAsync(connection, records, cancellationToken).ConfigureAwait(false);
            return;
        }
        await InsertStatisticsOnSqliteAsync(connection, records, cancellationToken).ConfigureAwait(false);
    }

    /// <summary>
    /// SQLite, in the process: three statements in one write transaction, however many requests it holds. The
    /// transaction holds the file's write lock from its start (BEGIN IMMEDIATE), so the ids after the table's last
    /// one given out are this batch's: each request takes the next, and its ids are stored under it.
    /// </summary>
    private static async Task InsertStatisticsOnSqliteAsync(
        DbConnection connection, IReadOnlyList<StatisticsRecord> records, CancellationToken cancellationToken)
    {
        // immediate, not deferred: the write lock is taken before the last id is read
        await using var transaction = ((SqliteConnection)connection).BeginTransaction(deferred: false);
        long lastId;
        // AUTOINCREMENT keeps the highest id ever given out, so an id of a deleted row is never given again
        await using (var last = Command(connection, transaction, "SELECT seq FROM sqlite_sequence WHERE name = 'ad_statistics';"))
        {
            // SQLite adds the table's row to sqlite_sequence with the first insert. Before that
            // the query finds no row, and numbering starts from what ScalarAsync gives for an
            // empty result.
            lastId = await Sql.ScalarAsync(last, cancellationToken).ConfigureAwait(false);
        }

        // json_each turns the outer array into one row per request, and ->> n takes the n-th
        // element of that request's inner array. The elements must therefore stand in the order of
        // the column list. The whole batch travels as one parameter, so its size does not change
        // the statement.
        await using (var insert = Command(connection, transaction,
            """
            INSERT INTO ad_statistics (stat_id, received_at, app_ids, ad_type, action_type, os, raw_form)
            SELECT value ->> 0, value ->> 1, value ->> 2, value ->> 3, value ->> 4, value ->> 5, value ->> 6
            FROM json_each(@rows);
            """))
        {
            // With a last id of 7, three requests get 8, 9 and 10. Inserting these explicit ids
            // also moves SQLite's stored sequence up to 10, so the next batch starts at 11.
            insert.Param("@rows", Json(records.Select((record, r) => new object[]
            {
                lastId + 1 + r, record.ReceivedAt, record.AppIdsField, record.AdType, record.ActionType, record.Os, record.RawForm,
            })));
            await insert.ExecuteNonQueryAsync(cancellationToken).ConfigureAwait(false);
        }

        // the ids of every request at once, as [stat, position, id] triples
        await using (var insertApps = Command(connection, transaction,
            """
            INSERT INTO ad_statistics_apps (stat_id, position, app_id)
            SELECT value ->> 0, value ->> 1, value ->> 2 FROM json_each(@rows);
            """))
        {
            // Uses the same numbering as the insert above, so both must go through the records in
            // the same order. With a last id of 7, a first request naming a and b gives [8, 0,
            // "a"] and [8, 1, "b"]. A request without ids adds no row here.
            insertApps.Param("@rows", Json(records.SelectMany((record, r) => record.AppIds.Select((app, i) => new object[] { lastId + 1 + r, i, app }))));
            await insertApps.ExecuteNonQueryAsync(cancellationToken).ConfigureAwait(false);
        }
        await transaction.CommitAsync(cancellationToken).ConfigureAwait(false);
    }

    /// <summary>
    /// PostgreSQL, over the network: the whole batch is one statement, so one round trip and one commit however
    /// many requests it holds (a single statement is its own transaction: all rows or none). The rows come as
    /// arrays, one per column; each request takes its row id from the sequence and its ids find it by the
    /// request's place in the batch.
    /// </summary>
    private static async Task InsertStatisticsOnPostgresAsync(
        DbConnection connection, IReadOnlyList<StatisticsRecord> records, CancellationToken cancellationToken)
    {
        // The ids part is used by both inserts but evaluated once, so a request and its app ids
        // get the same number from the sequence. PostgreSQL runs the insert in stats to its end
        // although nothing selects from it, and checks the foreign key after the statement, so
        // both tables can be filled together.
        await using var insert = Command(connection, null,
            """
            WITH ids AS (
                SELECT nextval((SELECT pg_get_serial_sequence('ad_statistics', 'stat_id'))) AS stat_id, r.ord
                FROM generate_series(1, cardinality(CAST(@at AS text[]))) AS r(ord)
            ),
            stats AS (
                INSERT INTO ad_statistics (stat_id, received_at, app_ids, ad_type, action_type, os, raw_form)
                SELECT ids.stat_id, s.received_at, s.app_ids, s.ad_type, s.action_type, s.os, s.raw_form
                FROM unnest(CAST(@at AS text[]), CAST(@ids AS text[]), CAST(@type AS text[]), CAST(@action AS text[]),
                            CAST(@os AS text[]), CAST(@raw AS text[]))
                     WITH ORDINALITY AS s(received_at, app_ids, ad_type, action_type, os, raw_form, ord)
                JOIN ids ON ids.ord = s.ord
            )
            INSERT INTO ad_statistics_apps (stat_id, position, app_id)
            SELECT ids.stat_id, a.position, a.app_id
            FROM unnest(CAST(@request AS int[]), CAST(@position AS int[]), CAST(@app AS text[])) AS a(ord, position, app_id)
            JOIN ids ON ids.ord = a.ord;
            """);
        // These six arrays hold one element per request in the same order. unnest pairs them by
        // position, so element 3 of each array forms the third row.
        insert.Param("@at", records.Select(r => r.ReceivedAt).ToArray());
        insert.Param("@ids", records.Select(r => r.AppIdsField).ToArray());
        insert.Param("@type", records.Select(r => r.AdType).ToArray());
        insert.Param("@action", records.Select(r => r.ActionType).ToArray());
        insert.Param("@os", records.Select(r => r.Os).ToArray());
        insert.Param("@raw", records.Select(r => r.RawForm).ToArray());
        // The ids of all requests are laid end to end in three parallel arrays. Requests naming
        // [a, b] and [c] give request 1, 1, 2, position 0, 1, 0 and app a, b, c.
        var count = records.Sum(r => r.AppIds.Count);
        var request = new int[count];
        var position = new int[count];
        var app = new string[count];
        var at = 0;
        for (var r = 0; r < records.Count; r++)
        {
            // The index at runs on across requests, while i starts again at 0 for each one.
            for (var i = 0; i < records[r].AppIds.Count; i++, at++)
            {
                // ordinality counts from 1
                request[at] = r + 1;
                // Positions count from 0, as on the SQLite path, unlike the request numbers.
                position[at] = i;
                app[at] = records[r].AppIds[i];
            }
        }
        insert.Param("@request", request);
        insert.Param("@position", position);
        insert.Param("@app", app);
        // If no request names an id, the last three arrays are empty and the outer insert adds
        // nothing, but the requests themselves are still stored.
        await insert.ExecuteNonQueryAsync(cancellationToken).ConfigureAwait(false);
    }

    /// <summary>A JSON array of arrays of numbers and texts.</summary>
    private static string Json(IEnumerable<object[]> rows)
    {
        var buffer = new ArrayBufferWriter<byte>();
        // The writer holds back bytes until it is flushed. Its using block has to end before the
        // buffer is read, or the text would be cut short.
        using (var writer = new Utf8JsonWriter(buffer))
        {
            writer.WriteStartArray();
            foreach (var row in rows)
            {
                writer.WriteStartArray();
                foreach (var value in row)
                {
                    // A boxed number matches only its exact type, so long (the row ids) and int
                    // (the positions) each need a case. Anything else must be a string, or the
                    // cast throws.
                    switch (value)
                    {
                        case long number:
                            writer.WriteNumberValue(number);
                            break;
                        case int number:
                            writer.WriteNumberValue(number);
                            break;
                        default:
                            writer.WriteStringValue((string)value);
                            break;
                    }
                }
                writer.WriteEndArray();
            }
            writer.WriteEndArray();
        }
        return Encoding.UTF8.GetString(buffer.WrittenSpan);
    }

    /// <summary>
    /// Runs inside the caller's transaction and does not commit. Apps go in before the list entries
    /// that refer to them, and each entry before its creatives, which need the id the database gave
    /// it.
    /// </summary>
    private static async Task InsertSeed(DbConnection connection, DbTransaction transaction, AdSeed seed, CancellationToken cancellationToken)
    {
        await using var app = Command(connection, transaction,
            """
            INSERT INTO ad_apps (app_id, package, brand, version, url_schemes, url_link, reservation,
                                 notice_enabled, notice_start, notice_end)
            VALUES (@id, @package, @brand, @version, @schemes, @link, @reservation, @notice, @start, @end);
            """);
        await using var locale = Command(connection, transaction,
            "INSERT INTO ad_app_locales (app_id, language, name, notice_image) VALUES (@id, @language, @name, @image);");
        foreach (var a in seed.Apps)
        {
            // The command is reused for each app, so the parameters of the previous one have to go
            // before the same names are added again.
            app.Parameters.Clear();
            app.Param("@id", a.AppId);
            app.Param("@package", a.Package);
            app.Param("@brand", a.Brand);
            app.Param("@version", a.Version);
            app.Param("@schemes", a.UrlSchemes);
            app.Param("@link", a.Link);
            app.Param("@reservation", a.Reservation ? 1 : 0);
            // An app without a notice is stored as disabled, with empty texts for start and end,
            // because these columns are NOT NULL.
            app.Param("@notice", a.Notice is { Enabled: true } ? 1 : 0);
            app.Param("@start", a.Notice?.Start ?? "");
            app.Param("@end", a.Notice?.End ?? "");
            await app.ExecuteNonQueryAsync(cancellationToken).ConfigureAwait(false);

            var names = a.Names ?? [];
            var images = a.Notice?.Images ?? [];
            // One row per language that has a name or a notice image, with the default row first
            // even when there are no languages. Names in EN and KO with images in EN and JA give
            // '', EN, KO, JA. Distinct drops a second '' should the seed list one, which the
            // primary key would refuse.
            var languages = names.Keys.Union(images.Keys).Prepend("").Distinct(StringComparer.Ordinal);
            foreach (var language in languages)
            {
                // The default row takes the app's own name and image. The other rows take theirs
                // from the per-language lists, and a language present in only one of them gets an
                // empty text for the other.
                var name = language.Length == 0 ? a.Name ?? "" : names.GetValueOrDefault(language, "");
                var image = language.Length == 0 ? a.Notice?.Image ?? "" : images.GetValueOrDefault(language, "");
                locale.Parameters.Clear();
                locale.Param("@id", a.AppId);
                locale.Param("@language", language);
                locale.Param("@name", name);
                locale.Param("@image", image);
                await locale.ExecuteNonQueryAsync(cancellationToken).ConfigureAwait(false);
            }
        }

        await using var entry = Command(connection, transaction,
            """
            INSERT INTO ad_entries (ad_type, app_id, order_no, first_order, repeat_count)
            VALUES (@type, @app, @order, @first, @repeat)
            RETURNING entry_id;
            """);
        await using var creative = Command(connection, transaction,
            "INSERT INTO ad_creatives (entry_id, language, image_file, graphic_file) VALUES (@entry, @language, @image, @graphic);");
        // Goes by the protocol's ad types, not by the seed's keys: a type missing from the seed
        // gives no entries, and a list under any other key is not read.
        foreach (var type in AdProtocol.AdTypes)
        {
            foreach (var e in seed.Lists.GetValueOrDefault(type) ?? [])
            {
                entry.Parameters.Clear();
                entry.Param("@type", type);
                entry.Param("@app", e.AppId);
                entry.Param("@order", e.OrderNo);
                entry.Param("@first", e.AppFirstOrder);
                entry.Param("@repeat", e.AppRepeatCount);
                // RETURNING hands back the id the database generated, which ties the creatives
                // below to this entry.
                var entryId = await Sql.ScalarAsync(entry, cancellationToken).ConfigureAwait(false);

                // The entry's own image and graphic become its default row, followed by one row
                // per language. There is no Distinct here, so the seed's languages must not
                // include the empty code: a second '' row would break the primary key and undo the
                // whole seed.
                var rows = (e.Languages ?? []).Select(kv => (Language: kv.Key, kv.Value.Image, kv.Value.Graphic))
                    .Prepend((Language: "", e.Image, e.Graphic));
                foreach (var (language, image, graphic) in rows)
                {
                    creative.Parameters.Clear();
                    creative.Param("@entry", entryId);
                    creative.Param("@language", language);
                    creative.Param("@image", image ?? "");
                    creative.Param("@graphic", graphic ?? "");
                    await creative.ExecuteNonQueryAsync(cancellationToken).ConfigureAwait(false);
                }
            }
        }
    }

    /// <summary>
    /// SQLite's provider refuses a command without the transaction that is open on its connection,
    /// so code working inside one has to pass it; null is for commands outside a transaction. The
    /// caller disposes the command.
    /// </summary>
    private static DbCommand Command(DbConnection connection, DbTransaction? transaction, string sql)
    {
        var command = connection.CreateCommand();
        command.Transaction = transaction;
        command.CommandText = sql;
        return command;
    }

    /// <summary>
    /// Takes a text of several statements, as the schema is, and ignores the number of rows
    /// changed.
    /// </summary>
    private static async Task Execute(DbConnection connection, DbTransaction? transaction, string sql, CancellationToken cancellationToken)
    {
        await using var command = Command(connection, transaction, sql);
        await command.ExecuteNonQueryAsync(cancellationToken).ConfigureAwait(false);
    }
}

/// <summary>
/// The part of an app's row needed to answer its own request. AppId is also what ReadEntriesAsync
/// takes to leave the app out of its own lists.
/// </summary>
internal sealed record RequestingApp(string AppId, string Version, bool NoticeEnabled, string NoticeStart, string NoticeEnd);

/// <summary>
/// One app in one language; an empty Language marks the default row.
/// </summary>
internal sealed record AppLocale(string AppId, string Language, string Name, string NoticeImage);

/// <summary>
/// A list entry joined with the app it advertises: the first five members belong to the entry, the
/// rest to the app. Its images are in the StoredCreative rows with the same EntryId.
/// </summary>
internal sealed record StoredEntry(
    long EntryId, string AdType, int OrderNo, int FirstOrder, int RepeatCount,
    string AppId, string Brand, string Package, string UrlSchemes, bool Reservation, string UrlLink);

/// <summary>
/// The images of one entry in one language, where an empty file name means that the seed gave none.
/// </summary>
internal sealed record StoredCreative(long EntryId, string Language, string ImageFile, string GraphicFile);

/// <summary>
/// One statistics request. AppIdsField is stored as a single text with the request, while AppIds
/// become numbered rows of their own; nothing here compares the two, so whoever builds the record
/// keeps them in agreement.
/// </summary>
internal sealed record StatisticsRecord(
    string ReceivedAt, string AppIdsField, IReadOnlyList<string> AppIds, string AdType, string ActionType, string Os, string RawForm);
