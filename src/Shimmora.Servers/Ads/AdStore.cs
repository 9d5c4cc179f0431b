using Microsoft.Data.Sqlite;
using Shimmora.Servers.Hosting;

namespace Shimmora.Servers.Ads;

/// <summary>The ad service's tables: apps, the four ad lists with their creatives, and the statistics received.</summary>
internal sealed class AdStore(ServerDatabase database)
{
    // language '' is the default row of an app or entry; the others are the protocol's codes
    private const string Schema =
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

    /// <summary>Creates the tables and, while there is no app yet, fills them from the seed. Returns whether it seeded.</summary>
    public async Task<bool> PrepareAsync(Func<AdSeed> loadSeed, CancellationToken cancellationToken)
    {
        await using var connection = await database.OpenAsync(cancellationToken).ConfigureAwait(false);
        await Execute(connection, null, Schema, cancellationToken).ConfigureAwait(false);

        await using var transaction = (SqliteTransaction)await connection.BeginTransactionAsync(cancellationToken).ConfigureAwait(false);
        await using (var count = Command(connection, transaction, "SELECT COUNT(*) FROM ad_apps;"))
        {
            if ((long)(await count.ExecuteScalarAsync(cancellationToken).ConfigureAwait(false))! > 0)
            {
                return false;
            }
        }
        await InsertSeed(connection, transaction, loadSeed(), cancellationToken).ConfigureAwait(false);
        await transaction.CommitAsync(cancellationToken).ConfigureAwait(false);
        return true;
    }

    /// <summary>The requesting app, or null when no app has this package.</summary>
    public async Task<RequestingApp?> FindByPackageAsync(SqliteConnection connection, string package, CancellationToken cancellationToken)
    {
        await using var command = Command(connection, null,
            """
            SELECT app_id, version, notice_enabled, notice_start, notice_end
            FROM ad_apps WHERE package = $package;
            """);
        command.Parameters.AddWithValue("$package", package);
        await using var reader = await command.ExecuteReaderAsync(cancellationToken).ConfigureAwait(false);
        if (!await reader.ReadAsync(cancellationToken).ConfigureAwait(false))
        {
            return null;
        }
        return new RequestingApp(reader.GetString(0), reader.GetString(1), reader.GetInt64(2) != 0, reader.GetString(3), reader.GetString(4));
    }

    public async Task<List<AppLocale>> ReadLocalesAsync(SqliteConnection connection, CancellationToken cancellationToken)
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
    public async Task<List<StoredEntry>> ReadEntriesAsync(SqliteConnection connection, string exceptAppId, CancellationToken cancellationToken)
    {
        await using var command = Command(connection, null,
            """
            SELECT e.entry_id, e.ad_type, e.order_no, e.first_order, e.repeat_count,
                   a.app_id, a.brand, a.package, a.url_schemes, a.reservation, a.url_link
            FROM ad_entries e JOIN ad_apps a ON a.app_id = e.app_id
            WHERE a.app_id <> $except
            ORDER BY e.first_order ASC, e.order_no DESC, e.entry_id ASC;
            """);
        command.Parameters.AddWithValue("$except", exceptAppId);
        var result = new List<StoredEntry>();
        await using var reader = await command.ExecuteReaderAsync(cancellationToken).ConfigureAwait(false);
        while (await reader.ReadAsync(cancellationToken).ConfigureAwait(false))
        {
            result.Add(new StoredEntry(
                reader.GetInt64(0), reader.GetString(1), reader.GetInt32(2), reader.GetInt32(3), reader.GetInt32(4),
                reader.GetString(5), reader.GetString(6), reader.GetString(7), reader.GetString(8), reader.GetInt64(9) != 0,
                reader.GetString(10)));
        }
        return result;
    }

    public async Task<List<StoredCreative>> ReadCreativesAsync(SqliteConnection connection, CancellationToken cancellationToken)
    {
        await using var command = Command(connection, null, "SELECT entry_id, language, image_file, graphic_file FROM ad_creatives;");
        var result = new List<StoredCreative>();
        await using var reader = await command.ExecuteReaderAsync(cancellationToken).ConfigureAwait(false);
        while (await reader.ReadAsync(cancellationToken).ConfigureAwait(false))
        {
            result.Add(new StoredCreative(reader.GetInt64(0), reader.GetString(1), reader.GetString(2), reader.GetString(3)));
        }
        return result;
    }

    /// <summary>Whether every id is a known app.</summary>
    public async Task<bool> AllKnownAsync(SqliteConnection connection, IReadOnlyList<string> appIds, CancellationToken cancellationToken)
    {
        await using var command = Command(connection, null, "SELECT COUNT(*) FROM ad_apps WHERE app_id = $id;");
        var id = command.Parameters.Add("$id", SqliteType.Text);
        foreach (var appId in appIds.Distinct(StringComparer.Ordinal))
        {
            id.Value = appId;
            if ((long)(await command.ExecuteScalarAsync(cancellationToken).ConfigureAwait(false))! == 0)
            {
                return false;
            }
        }
        return true;
    }

    /// <summary>Stores one statistics request and the ids it names, in their order. Returns its row id.</summary>
    public async Task<long> RecordStatisticsAsync(SqliteConnection connection, StatisticsRecord record, CancellationToken cancellationToken)
    {
        await using var transaction = (SqliteTransaction)await connection.BeginTransactionAsync(cancellationToken).ConfigureAwait(false);
        long statId;
        await using (var insert = Command(connection, transaction,
            """
            INSERT INTO ad_statistics (received_at, app_ids, ad_type, action_type, os, raw_form)
            VALUES ($at, $ids, $type, $action, $os, $raw)
            RETURNING stat_id;
            """))
        {
            insert.Parameters.AddWithValue("$at", record.ReceivedAt);
            insert.Parameters.AddWithValue("$ids", record.AppIdsField);
            insert.Parameters.AddWithValue("$type", record.AdType);
            insert.Parameters.AddWithValue("$action", record.ActionType);
            insert.Parameters.AddWithValue("$os", record.Os);
            insert.Parameters.AddWithValue("$raw", record.RawForm);
            statId = (long)(await insert.ExecuteScalarAsync(cancellationToken).ConfigureAwait(false))!;
        }
        await using (var insertApp = Command(connection, transaction,
            "INSERT INTO ad_statistics_apps (stat_id, position, app_id) VALUES ($stat, $position, $app);"))
        {
            insertApp.Parameters.AddWithValue("$stat", statId);
            var position = insertApp.Parameters.Add("$position", SqliteType.Integer);
            var app = insertApp.Parameters.Add("$app", SqliteType.Text);
            for (var i = 0; i < record.AppIds.Count; i++)
            {
                position.Value = i;
                app.Value = record.AppIds[i];
                await insertApp.ExecuteNonQueryAsync(cancellationToken).ConfigureAwait(false);
            }
        }
        await transaction.CommitAsync(cancellationToken).ConfigureAwait(false);
        return statId;
    }

    private static async Task InsertSeed(SqliteConnection connection, SqliteTransaction transaction, AdSeed seed, CancellationToken cancellationToken)
    {
        await using var app = Command(connection, transaction,
            """
            INSERT INTO ad_apps (app_id, package, brand, version, url_schemes, url_link, reservation,
                                 notice_enabled, notice_start, notice_end)
            VALUES ($id, $package, $brand, $version, $schemes, $link, $reservation, $notice, $start, $end);
            """);
        await using var locale = Command(connection, transaction,
            "INSERT INTO ad_app_locales (app_id, language, name, notice_image) VALUES ($id, $language, $name, $image);");
        foreach (var a in seed.Apps)
        {
            app.Parameters.Clear();
            app.Parameters.AddWithValue("$id", a.AppId);
            app.Parameters.AddWithValue("$package", a.Package);
            app.Parameters.AddWithValue("$brand", a.Brand);
            app.Parameters.AddWithValue("$version", a.Version);
            app.Parameters.AddWithValue("$schemes", a.UrlSchemes);
            app.Parameters.AddWithValue("$link", a.Link);
            app.Parameters.AddWithValue("$reservation", a.Reservation ? 1 : 0);
            app.Parameters.AddWithValue("$notice", a.Notice is { Enabled: true } ? 1 : 0);
            app.Parameters.AddWithValue("$start", a.Notice?.Start ?? "");
            app.Parameters.AddWithValue("$end", a.Notice?.End ?? "");
            await app.ExecuteNonQueryAsync(cancellationToken).ConfigureAwait(false);

            var names = a.Names ?? [];
            var images = a.Notice?.Images ?? [];
            var languages = names.Keys.Union(images.Keys).Prepend("").Distinct(StringComparer.Ordinal);
            foreach (var language in languages)
            {
                var name = language.Length == 0 ? a.Name ?? "" : names.GetValueOrDefault(language, "");
                var image = language.Length == 0 ? a.Notice?.Image ?? "" : images.GetValueOrDefault(language, "");
                locale.Parameters.Clear();
                locale.Parameters.AddWithValue("$id", a.AppId);
                locale.Parameters.AddWithValue("$language", language);
                locale.Parameters.AddWithValue("$name", name);
                locale.Parameters.AddWithValue("$image", image);
                await locale.ExecuteNonQueryAsync(cancellationToken).ConfigureAwait(false);
            }
        }

        await using var entry = Command(connection, transaction,
            """
            INSERT INTO ad_entries (ad_type, app_id, order_no, first_order, repeat_count)
            VALUES ($type, $app, $order, $first, $repeat)
            RETURNING entry_id;
            """);
        await using var creative = Command(connection, transaction,
            "INSERT INTO ad_creatives (entry_id, language, image_file, graphic_file) VALUES ($entry, $language, $image, $graphic);");
        foreach (var type in AdProtocol.AdTypes)
        {
            foreach (var e in seed.Lists.GetValueOrDefault(type) ?? [])
            {
                entry.Parameters.Clear();
                entry.Parameters.AddWithValue("$type", type);
                entry.Parameters.AddWithValue("$app", e.AppId);
                entry.Parameters.AddWithValue("$order", e.OrderNo);
                entry.Parameters.AddWithValue("$first", e.AppFirstOrder);
                entry.Parameters.AddWithValue("$repeat", e.AppRepeatCount);
                var entryId = (long)(await entry.ExecuteScalarAsync(cancellationToken).ConfigureAwait(false))!;

                var rows = (e.Languages ?? []).Select(kv => (Language: kv.Key, kv.Value.Image, kv.Value.Graphic))
                    .Prepend((Language: "", e.Image, e.Graphic));
                foreach (var (language, image, graphic) in rows)
                {
                    creative.Parameters.Clear();
                    creative.Parameters.AddWithValue("$entry", entryId);
                    creative.Parameters.AddWithValue("$language", language);
                    creative.Parameters.AddWithValue("$image", image ?? "");
                    creative.Parameters.AddWithValue("$graphic", graphic ?? "");
                    await creative.ExecuteNonQueryAsync(cancellationToken).ConfigureAwait(false);
                }
            }
        }
    }

    private static SqliteCommand Command(SqliteConnection connection, SqliteTransaction? transaction, string sql)
    {
        var command = connection.CreateCommand();
        command.Transaction = transaction;
        command.CommandText = sql;
        return command;
    }

    private static async Task Execute(SqliteConnection connection, SqliteTransaction? transaction, string sql, CancellationToken cancellationToken)
    {
        await using var command = Command(connection, transaction, sql);
        await command.ExecuteNonQueryAsync(cancellationToken).ConfigureAwait(false);
    }
}

internal sealed record RequestingApp(string AppId, string Version, bool NoticeEnabled, string NoticeStart, string NoticeEnd);

internal sealed record AppLocale(string AppId, string Language, string Name, string NoticeImage);

internal sealed record StoredEntry(
    long EntryId, string AdType, int OrderNo, int FirstOrder, int RepeatCount,
    string AppId, string Brand, string Package, string UrlSchemes, bool Reservation, string UrlLink);

internal sealed record StoredCreative(long EntryId, string Language, string ImageFile, string GraphicFile);

internal sealed record StatisticsRecord(
    string ReceivedAt, string AppIdsField, IReadOnlyList<string> AppIds, string AdType, string ActionType, string Os, string RawForm);
