/*
 * Stores coupons, events, their rewards and what each user did with them, in tables shared by
 * every server on one database. PrepareAsync has to run first, since it creates the tables the
 * other methods read and write. The lookups and ConfirmEventAsync run on a connection the caller
 * opened, so one request can chain several of them; the other public methods open their own. A
 * lookup is only a snapshot, so UseAsync tests window and limit again in SQL before it takes a
 * use. Times stay text from seed to reply and are compared as text, both in the queries and in the
 * Stored records.
 */
using System.Data;
using System.Data.Common;
using System.Security.Cryptography;
using Shimmora.Servers.Hosting;

namespace Shimmora.Servers.Rewards;

/// <summary>
/// The coupon and event services' tables: users, coupons with their rewards and uses, events with their
/// rewards and confirmations. The same SQL runs on SQLite and PostgreSQL; a use is taken by one conditional
/// update of the coupon's counter and one insert that the (coupon, user) key keeps unique, in one
/// transaction, so no two requests can both take the last use.
/// </summary>
internal sealed class RewardStore(ServerDatabase database)
{
    /// <summary>
    /// Referenced tables come before the tables that point at them, because PostgreSQL rejects a
    /// foreign key to a missing table. IF NOT EXISTS makes the script repeatable, but it leaves an
    /// existing table as it is, so a column changed here does not reach a database that already has
    /// the table. A NULL total_limit means no limit in all, and the CHECK on used_count backs up
    /// the condition in UseAsync.
    /// </summary>
    private const string Schema =
        """
        CREATE TABLE IF NOT EXISTS reward_users (
            user_id    TEXT PRIMARY KEY,
            package    TEXT NOT NULL,
            created_at TEXT NOT NULL
        );
        CREATE TABLE IF NOT EXISTS coupons (
            package     TEXT NOT NULL,
            code        TEXT NOT NULL,
            valid_from  TEXT NOT NULL,
            valid_until TEXT NOT NULL,
            total_limit INTEGER,
            used_count  INTEGER NOT NULL DEFAULT 0,
            PRIMARY KEY (package, code),
            CHECK (total_limit IS NULL OR used_count <= total_limit)
        );
        CREATE TABLE IF NOT EXISTS coupon_rewards (
            package   TEXT NOT NULL,
            code      TEXT NOT NULL,
            position  INTEGER NOT NULL,
            comp_idx  INTEGER NOT NULL,
            comp_cnt  INTEGER NOT NULL,
            comp_desc TEXT NOT NULL,
            PRIMARY KEY (package, code, position),
            FOREIGN KEY (package, code) REFERENCES coupons (package, code)
        );
        CREATE TABLE IF NOT EXISTS coupon_uses (
            package      TEXT NOT NULL,
            code         TEXT NOT NULL,
            user_id      TEXT NOT NULL REFERENCES reward_users (user_id),
            used_at      TEXT NOT NULL,
            confirmed_at TEXT,
            PRIMARY KEY (package, code, user_id),
            FOREIGN KEY (package, code) REFERENCES coupons (package, code)
        );
        CREATE TABLE IF NOT EXISTS reward_events (
            evt_id     TEXT PRIMARY KEY,
            package    TEXT NOT NULL,
            app_id     TEXT NOT NULL,
            name       TEXT NOT NULL,
            start_time TEXT NOT NULL,
            end_time   TEXT NOT NULL
        );
        CREATE TABLE IF NOT EXISTS reward_event_rewards (
            evt_id    TEXT NOT NULL REFERENCES reward_events (evt_id),
            position  INTEGER NOT NULL,
            comp_idx  INTEGER NOT NULL,
            comp_cnt  INTEGER NOT NULL,
            comp_desc TEXT NOT NULL,
            PRIMARY KEY (evt_id, position)
        );
        CREATE TABLE IF NOT EXISTS reward_event_confirmations (
            evt_id       TEXT NOT NULL REFERENCES reward_events (evt_id),
            user_id      TEXT NOT NULL REFERENCES reward_users (user_id),
            confirmed_at TEXT NOT NULL,
            PRIMARY KEY (evt_id, user_id)
        );
        """;

    /// <summary>Creates the tables and, while there is neither a coupon nor an event, fills them from the seed. Returns whether it seeded.</summary>
    public async Task<bool> PrepareAsync(Func<RewardSeed> loadSeed, CancellationToken cancellationToken)
    {
        await using var connection = await database.OpenAsync(cancellationToken).ConfigureAwait(false);
        // Tables, rows and rewards go in as one transaction: if loading the seed or an insert
        // throws, disposal without a commit rolls everything back and the next start finds the
        // database still unseeded.
        await using var transaction = await connection.BeginTransactionAsync(cancellationToken).ConfigureAwait(false);
        // several servers on one shared database may start together: one prepares, the others wait and find it done
        await database.LockForPreparationAsync(connection, transaction, cancellationToken).ConfigureAwait(false);
        // Runs after the lock and before the count, which would fail on missing tables.
        await Sql.ExecuteAsync(connection, transaction, Schema, cancellationToken).ConfigureAwait(false);
        // The two counts are added, so a single coupon or a single event is enough to stop
        // seeding. With 0 coupons and 1 event the sum is 1 and the seed is not applied.
        await using (var count = Sql.Command(connection, transaction, "SELECT (SELECT COUNT(*) FROM coupons) + (SELECT COUNT(*) FROM reward_events);"))
        {
            if (await Sql.ScalarAsync(count, cancellationToken).ConfigureAwait(false) > 0)
            {
                // Committed although nothing was seeded, to keep any table the schema script has
                // just added.
                await transaction.CommitAsync(cancellationToken).ConfigureAwait(false);
                return false;
            }
        }
        // Called only for an empty database, so a server whose database is already filled does not
        // need a readable seed.
        var seed = loadSeed();
        foreach (var coupon in seed.Coupons)
        {
            // The result is ignored: the tables were empty under the lock, and RewardSeed.Load
            // refuses a code given twice for one package, so no conflict is expected.
            await InsertCouponAsync(connection, transaction, coupon, cancellationToken).ConfigureAwait(false);
        }
        foreach (var evt in seed.Events)
        {
            // Here too a false result is not looked at, as RewardSeed.Load refuses repeated event
            // ids.
            await InsertEventAsync(connection, transaction, evt, cancellationToken).ConfigureAwait(false);
        }
        await transaction.CommitAsync(cancellationToken).ConfigureAwait(false);
        return true;
    }

    /// <summary>Adds one checked coupon; false when the package already has the code.</summary>
    public async Task<bool> AddCouponAsync(CouponSeed coupon, CancellationToken cancellationToken)
    {
        await using var connection = await database.OpenAsync(cancellationToken).ConfigureAwait(false);
        await using var transaction = await connection.BeginTransactionAsync(cancellationToken).ConfigureAwait(false);
        // The coupon must have been through CouponSeed.Normalised: this class checks neither its
        // times nor its rewards, and lookups match the code exactly, so it has to be stored in
        // upper case.
        if (!await InsertCouponAsync(connection, transaction, coupon, cancellationToken).ConfigureAwait(false))
        {
            // Leaving without a commit rolls back on disposal; the conflicting insert had changed
            // nothing.
            return false;
        }
        await transaction.CommitAsync(cancellationToken).ConfigureAwait(false);
        return true;
    }

    /// <summary>Adds one checked event; false when the id is taken.</summary>
    public async Task<bool> AddEventAsync(EventSeed evt, CancellationToken cancellationToken)
    {
        await using var connection = await database.OpenAsync(cancellationToken).ConfigureAwait(false);
        await using var transaction = await connection.BeginTransactionAsync(cancellationToken).ConfigureAwait(false);
        // Expects an event that EventSeed.Normalised has checked. The event row and its rewards
        // become visible together at the commit, so no reader sees an event with half its rewards.
        if (!await InsertEventAsync(connection, transaction, evt, cancellationToken).ConfigureAwait(false))
        {
            return false;
        }
        await transaction.CommitAsync(cancellationToken).ConfigureAwait(false);
        return true;
    }

    /// <summary>A new user of <paramref name="package"/> under an id nobody can guess.</summary>
    public async Task<string> CreateUserAsync(string package, string now, CancellationToken cancellationToken)
    {
        await using var connection = await database.OpenAsync(cancellationToken).ConfigureAwait(false);
        // 12 bytes from the cryptographic generator become 24 upper-case hex digits. The id is not
        // looked up first; if it were ever taken, the primary key would make the insert throw.
        var userId = Convert.ToHexString(RandomNumberGenerator.GetBytes(12));
        await using var insert = Sql.Command(connection, null,
            "INSERT INTO reward_users (user_id, package, created_at) VALUES (@user, @package, @now);");
        insert.Param("@user", userId);
        insert.Param("@package", package);
        insert.Param("@now", now);
        await insert.ExecuteNonQueryAsync(cancellationToken).ConfigureAwait(false);
        return userId;
    }

    /// <summary>
    /// True only when the id belongs to this very package: an id issued for another package counts
    /// as unknown. As user_id is the primary key, the count is 0 or 1.
    /// </summary>
    public async Task<bool> UserExistsAsync(DbConnection connection, string package, string userId, CancellationToken cancellationToken)
    {
        await using var command = Sql.Command(connection, null,
            "SELECT COUNT(*) FROM reward_users WHERE user_id = @user AND package = @package;");
        command.Param("@user", userId);
        command.Param("@package", package);
        return await Sql.ScalarAsync(command, cancellationToken).ConfigureAwait(false) > 0;
    }

    /// <summary>The coupon with its rewards and this user's use of it, or null when the package has no such code.</summary>
    public async Task<StoredCoupon?> FindCouponAsync(DbConnection connection, string package, string code, string userId, CancellationToken cancellationToken)
    {
        StoredCoupon coupon;
        // The block closes command and reader before the rewards are queried, because a connection
        // may not allow a second command while a reader is open. The inner count is 0 or 1, since
        // the key of coupon_uses holds a user once per coupon.
        await using (var command = Sql.Command(connection, null,
            """
            SELECT c.valid_from, c.valid_until, c.total_limit, c.used_count,
                   (SELECT COUNT(*) FROM coupon_uses u WHERE u.package = c.package AND u.code = c.code AND u.user_id = @user)
            FROM coupons c WHERE c.package = @package AND c.code = @code;
            """))
        {
            // The code is compared as given, so the caller must pass it in upper case, the form in
            // which CouponSeed.Normalised leaves it.
            command.Param("@package", package);
            command.Param("@code", code);
            command.Param("@user", userId);
            await using var reader = await command.ExecuteReaderAsync(cancellationToken).ConfigureAwait(false);
            if (!await reader.ReadAsync(cancellationToken).ConfigureAwait(false))
            {
                return null;
            }
            // The record starts with an empty reward list that the second query fills in place. A
            // NULL limit is kept as null and not turned into 0, which UsesLeft would read as used
            // up.
            coupon = new StoredCoupon(code, reader.GetString(0), reader.GetString(1),
                reader.IsDBNull(2) ? null : reader.Long(2), reader.Long(3), reader.Long(4) > 0, []);
        }
        await using (var rewards = Sql.Command(connection, null,
            "SELECT comp_idx, comp_cnt, comp_desc FROM coupon_rewards WHERE package = @package AND code = @code ORDER BY position;"))
        {
            rewards.Param("@package", package);
            rewards.Param("@code", code);
            await using var reader = await rewards.ExecuteReaderAsync(cancellationToken).ConfigureAwait(false);
            while (await reader.ReadAsync(cancellationToken).ConfigureAwait(false))
            {
                // The casts lose nothing for rows written here, as both numbers were int in the
                // seed.
                coupon.Rewards.Add(new StoredReward((int)reader.Long(0), (int)reader.Long(1), reader.GetString(2)));
            }
        }
        return coupon;
    }

    /// <summary>
    /// Takes one use of the coupon for the user, atomically: the counter goes up only while it is below the
    /// limit and the time is inside the window, and the use row only goes in when the user has none.
    /// </summary>
    public async Task<UseResult> UseAsync(string package, string code, string userId, string now, CancellationToken cancellationToken)
    {
        await using var connection = await database.OpenAsync(cancellationToken).ConfigureAwait(false);
        // With ReadCommitted, a PostgreSQL update that waited for another request's row lock tests
        // its WHERE again on the newly committed counter. A stricter level would end that wait
        // with a serialization error instead of a plain result.
        await using var transaction = await connection.BeginTransactionAsync(IsolationLevel.ReadCommitted, cancellationToken).ConfigureAwait(false);
        int taken;
        // The update comes first because it locks the coupon row until the transaction ends, so
        // concurrent uses of one code queue up here. With a limit of 3 and used_count 2, the first
        // request raises it to 3; the next finds 3 < 3 false and changes no row.
        await using (var update = Sql.Command(connection, transaction,
            """
            UPDATE coupons SET used_count = used_count + 1
            WHERE package = @package AND code = @code AND valid_from <= @now AND @now < valid_until
              AND (total_limit IS NULL OR used_count < total_limit);
            """))
        {
            update.Param("@package", package);
            update.Param("@code", code);
            update.Param("@now", now);
            taken = await update.ExecuteNonQueryAsync(cancellationToken).ConfigureAwait(false);
        }
        // No row changed covers several cases: an unknown code, a time outside the window, or a
        // limit that is reached. A user who already used a full coupon also ends here, since the
        // insert that would detect it is not tried.
        if (taken == 0)
        {
            await transaction.RollbackAsync(cancellationToken).ConfigureAwait(false);
            return UseResult.NoneLeft;
        }
        int inserted;
        // ON CONFLICT turns a repeated use into 0 inserted rows instead of an exception, so the
        // row count alone tells the two outcomes apart.
        await using (var insert = Sql.Command(connection, transaction,
            """
            INSERT INTO coupon_uses (package, code, user_id, used_at) VALUES (@package, @code, @user, @now)
            ON CONFLICT (package, code, user_id) DO NOTHING;
            """))
        {
            insert.Param("@package", package);
            insert.Param("@code", code);
            insert.Param("@user", userId);
            insert.Param("@now", now);
            inserted = await insert.ExecuteNonQueryAsync(cancellationToken).ConfigureAwait(false);
        }
        // Example: with used_count at 1, a second try by the same user raises it to 2, inserts
        // nothing, and the rollback brings it back to 1.
        if (inserted == 0)
        {
            // the counter went up for a use that is not taken: undo it
            await transaction.RollbackAsync(cancellationToken).ConfigureAwait(false);
            return UseResult.AlreadyUsed;
        }
        await transaction.CommitAsync(cancellationToken).ConfigureAwait(false);
        return UseResult.Used;
    }

    /// <summary>Marks the user's use of the coupon confirmed (again is fine); false when the user has no use of it.</summary>
    public async Task<bool> ConfirmAsync(string package, string code, string userId, string now, CancellationToken cancellationToken)
    {
        await using var connection = await database.OpenAsync(cancellationToken).ConfigureAwait(false);
        // COALESCE keeps the time of the first confirmation. The WHERE does not look at
        // confirmed_at, so a repeated call still matches the row and returns true. One statement
        // needs no explicit transaction.
        await using var update = Sql.Command(connection, null,
            """
            UPDATE coupon_uses SET confirmed_at = COALESCE(confirmed_at, @now)
            WHERE package = @package AND code = @code AND user_id = @user;
            """);
        update.Param("@package", package);
        update.Param("@code", code);
        update.Param("@user", userId);
        update.Param("@now", now);
        return await update.ExecuteNonQueryAsync(cancellationToken).ConfigureAwait(false) > 0;
    }

    /// <summary>The package's events running at <paramref name="now"/> that the user has not confirmed, by start time.</summary>
    public async Task<List<StoredEvent>> RunningEventsAsync(DbConnection connection, string package, string userId, string now, CancellationToken cancellationToken)
    {
        var events = new List<StoredEvent>();
        // The period includes its start and excludes its end, as in StoredEvent.Running. The event
        // id breaks ties between equal start times, which keeps the order stable from call to
        // call.
        await using (var command = Sql.Command(connection, null,
            """
            SELECT e.evt_id, e.app_id, e.name, e.start_time, e.end_time FROM reward_events e
            WHERE e.package = @package AND e.start_time <= @now AND @now < e.end_time
              AND NOT EXISTS (SELECT 1 FROM reward_event_confirmations c WHERE c.evt_id = e.evt_id AND c.user_id = @user)
            ORDER BY e.start_time, e.evt_id;
            """))
        {
            command.Param("@package", package);
            command.Param("@user", userId);
            command.Param("@now", now);
            await using var reader = await command.ExecuteReaderAsync(cancellationToken).ConfigureAwait(false);
            while (await reader.ReadAsync(cancellationToken).ConfigureAwait(false))
            {
                events.Add(new StoredEvent(reader.GetString(0), reader.GetString(1), reader.GetString(2), reader.GetString(3), reader.GetString(4), []));
            }
        }
        // One command serves all the events, with a query for each; it is created only after the
        // first reader is closed.
        await using var rewards = Sql.Command(connection, null,
            "SELECT comp_idx, comp_cnt, comp_desc FROM reward_event_rewards WHERE evt_id = @id ORDER BY position;");
        var id = rewards.Param("@id", "");
        foreach (var evt in events)
        {
            // Only the parameter's value changes from round to round. The reader is disposed at
            // the end of each round, which frees the command to run again.
            id.Value = evt.EvtId;
            await using var reader = await rewards.ExecuteReaderAsync(cancellationToken).ConfigureAwait(false);
            while (await reader.ReadAsync(cancellationToken).ConfigureAwait(false))
            {
                evt.Rewards.Add(new StoredReward((int)reader.Long(0), (int)reader.Long(1), reader.GetString(2)));
            }
        }
        return events;
    }

    /// <summary>The event of the package with this id and app id, or null.</summary>
    public async Task<StoredEvent?> FindEventAsync(DbConnection connection, string package, string appId, string evtId, CancellationToken cancellationToken)
    {
        // Matches identity only: neither the period nor an earlier confirmation is tested, so a
        // caller that cares about time has to ask Running.
        await using var command = Sql.Command(connection, null,
            "SELECT evt_id, app_id, name, start_time, end_time FROM reward_events WHERE evt_id = @id AND package = @package AND app_id = @app;");
        command.Param("@id", evtId);
        command.Param("@package", package);
        command.Param("@app", appId);
        await using var reader = await command.ExecuteReaderAsync(cancellationToken).ConfigureAwait(false);
        // Rewards are not read here, so the list is empty even for an event that has some;
        // RunningEventsAsync is the method that fills it.
        return await reader.ReadAsync(cancellationToken).ConfigureAwait(false)
            ? new StoredEvent(reader.GetString(0), reader.GetString(1), reader.GetString(2), reader.GetString(3), reader.GetString(4), [])
            : null;
    }

    /// <summary>Records the user's confirmation of the event once; a second one changes nothing.</summary>
    public async Task ConfirmEventAsync(DbConnection connection, string evtId, string userId, string now, CancellationToken cancellationToken)
    {
        // The conflict clause keeps the first confirmed_at, so clients may repeat the call.
        // Existence and period of the event are not tested here; the caller does that beforehand,
        // for instance with FindEventAsync and Running.
        await using var insert = Sql.Command(connection, null,
            """
            INSERT INTO reward_event_confirmations (evt_id, user_id, confirmed_at) VALUES (@id, @user, @now)
            ON CONFLICT (evt_id, user_id) DO NOTHING;
            """);
        insert.Param("@id", evtId);
        insert.Param("@user", userId);
        insert.Param("@now", now);
        await insert.ExecuteNonQueryAsync(cancellationToken).ConfigureAwait(false);
    }

    /// <summary>
    /// Writes the coupon and its rewards inside the caller's transaction and leaves the commit to
    /// the caller. False means the package already has the code, and nothing was written.
    /// </summary>
    private static async Task<bool> InsertCouponAsync(DbConnection connection, DbTransaction transaction, CouponSeed coupon, CancellationToken cancellationToken)
    {
        // used_count is left out and starts at its default of 0.
        await using (var insert = Sql.Command(connection, transaction,
            """
            INSERT INTO coupons (package, code, valid_from, valid_until, total_limit) VALUES (@package, @code, @from, @until, @total)
            ON CONFLICT (package, code) DO NOTHING;
            """))
        {
            insert.Param("@package", coupon.Package);
            insert.Param("@code", coupon.Code);
            insert.Param("@from", coupon.From);
            insert.Param("@until", coupon.Until);
            insert.Param("@total", coupon.Total);
            // Returning before the rewards are written leaves those of the existing coupon
            // untouched; adding them would collide with its positions.
            if (await insert.ExecuteNonQueryAsync(cancellationToken).ConfigureAwait(false) == 0)
            {
                return false;
            }
        }
        await using var reward = Sql.Command(connection, transaction,
            """
            INSERT INTO coupon_rewards (package, code, position, comp_idx, comp_cnt, comp_desc)
            VALUES (@package, @code, @position, @idx, @cnt, @desc);
            """);
        // The list index becomes the position, from 0 up, so reading by position gives back the
        // order of the seed.
        for (var i = 0; i < coupon.Rewards.Count; i++)
        {
            // Param adds to the command's collection, so without clearing, the second round would
            // hold each name twice.
            reward.Parameters.Clear();
            reward.Param("@package", coupon.Package);
            reward.Param("@code", coupon.Code);
            reward.Param("@position", i);
            reward.Param("@idx", coupon.Rewards[i].CompIdx);
            reward.Param("@cnt", coupon.Rewards[i].CompCnt);
            reward.Param("@desc", coupon.Rewards[i].CompDesc);
            await reward.ExecuteNonQueryAsync(cancellationToken).ConfigureAwait(false);
        }
        return true;
    }

    /// <summary>
    /// Same pattern as InsertCouponAsync, but the key is the event id alone: an id used by one
    /// package is taken for all the others too.
    /// </summary>
    private static async Task<bool> InsertEventAsync(DbConnection connection, DbTransaction transaction, EventSeed evt, CancellationToken cancellationToken)
    {
        await using (var insert = Sql.Command(connection, transaction,
            """
            INSERT INTO reward_events (evt_id, package, app_id, name, start_time, end_time) VALUES (@id, @package, @app, @name, @start, @end)
            ON CONFLICT (evt_id) DO NOTHING;
            """))
        {
            insert.Param("@id", evt.EvtId);
            insert.Param("@package", evt.Package);
            insert.Param("@app", evt.AppId);
            insert.Param("@name", evt.Name);
            insert.Param("@start", evt.Start);
            insert.Param("@end", evt.End);
            if (await insert.ExecuteNonQueryAsync(cancellationToken).ConfigureAwait(false) == 0)
            {
                // The existing event keeps its own data and rewards; nothing is merged or
                // replaced.
                return false;
            }
        }
        await using var reward = Sql.Command(connection, transaction,
            "INSERT INTO reward_event_rewards (evt_id, position, comp_idx, comp_cnt, comp_desc) VALUES (@id, @position, @idx, @cnt, @desc);");
        // The event row is already in, as the foreign key of the rewards demands.
        for (var i = 0; i < evt.Rewards.Count; i++)
        {
            reward.Parameters.Clear();
            reward.Param("@id", evt.EvtId);
            reward.Param("@position", i);
            reward.Param("@idx", evt.Rewards[i].CompIdx);
            reward.Param("@cnt", evt.Rewards[i].CompCnt);
            reward.Param("@desc", evt.Rewards[i].CompDesc);
            await reward.ExecuteNonQueryAsync(cancellationToken).ConfigureAwait(false);
        }
        return true;
    }
}

/// <summary>
/// Outcome of UseAsync; only Used leaves a change in the database.
/// </summary>
internal enum UseResult
{
    Used,
    /// <summary>
    /// The user already has a use row, and the raised counter was rolled back.
    /// </summary>
    AlreadyUsed,
    /// <summary>
    /// The conditional update matched no coupon row: besides a reached limit, this covers an
    /// unknown code and a time outside the window.
    /// </summary>
    NoneLeft,
}

/// <summary>
/// A reward as read back; its place in the list carries the position, which is not kept as a field.
/// </summary>
internal sealed record StoredReward(int CompIdx, int CompCnt, string CompDesc);

/// <summary>
/// State of a coupon at the time of the query, for one user: UsedByUser depends on the user id
/// given to FindCouponAsync. A null TotalLimit means one use per user with no limit in all.
/// </summary>
internal sealed record StoredCoupon(
    string Code, string ValidFrom, string ValidUntil, long? TotalLimit, long UsedCount, bool UsedByUser, List<StoredReward> Rewards)
{
    /// <summary>
    /// Ordinal comparison gives time order only because the format has a fixed width with leading
    /// zeros: "09:59:59" sorts before "10:00:00", while "9:59:59" would not. So now must be in
    /// RewardProtocol.DateTimeFormat. The start counts as inside, the end as outside, like the
    /// condition in UseAsync.
    /// </summary>
    public bool InWindow(string now) =>
        string.CompareOrdinal(ValidFrom, now) <= 0 && string.CompareOrdinal(now, ValidUntil) < 0;

    /// <summary>
    /// True at 2 of 3 uses, false at 3 of 3. Another request may take the last use right after the
    /// query, so this is good for a check reply, while UseAsync decides.
    /// </summary>
    public bool UsesLeft => TotalLimit is null || UsedCount < TotalLimit;
}

/// <summary>
/// Rewards is a list filled after construction, so whether it holds anything depends on the method
/// that built the record.
/// </summary>
internal sealed record StoredEvent(string EvtId, string AppId, string Name, string StartTime, string EndTime, List<StoredReward> Rewards)
{
    /// <summary>
    /// Same text comparison as StoredCoupon.InWindow, with the same demand on the form of now: an
    /// event runs from its start up to, but not at, its end.
    /// </summary>
    public bool Running(string now) =>
        string.CompareOrdinal(StartTime, now) <= 0 && string.CompareOrdinal(now, EndTime) < 0;
}
