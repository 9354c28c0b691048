/*
 * Keeps player accounts, sign-in sessions, balances, counters and saved game info, plus the list
 * of operator sessions that were ended early. Signing in finds or creates the device's user, adds
 * a session and trims the older ones in one queued write. A balance change and its entry in the
 * money book share a transaction, so neither is stored without the other. Session look-ups test
 * secret and expiry in the SQL itself, and a failed test looks the same as a missing row.
 */
using System.Data.Common;
using Microsoft.Data.Sqlite;

namespace Velmora.Server.Storage;

/// <summary>
/// The players, their sessions, counters and game info in the SQLite file. Writes go through the store's own write
/// connection, the writes of concurrent requests grouped into one transaction (<see cref="SqliteWriteQueue"/>), so
/// they never wait on SQLite's busy lock and share one commit; reads use the database's pooled connections.
/// </summary>
internal sealed class SqliteGameStore(SqliteDatabase database, SqliteWriter writer) : IGameStore
{
    /// <summary>
    /// ReadUserAsync reads these columns by position, so a change of order or number here must be
    /// made there too.
    /// </summary>
    private const string UserColumns = "user_id, device_id, country, money_cents, create_time, login_time";

    /// <summary>
    /// Signs a device in and returns its user with the new session's id. The country counts only
    /// when the user is created; a known user keeps the stored one. sessionsKept includes the new
    /// session: with 3, $older is 2 and the offset 1, so the second newest of the older sessions is
    /// the bound and those below it go. With fewer older sessions the subquery finds no bound, and
    /// only expired ones are deleted. At 1 or less, the new session alone remains.
    /// </summary>
    public Task<SignedIn> LoginAsync(string deviceId, string country, string secretHash, long sessionExpires, int sessionsKept,
        long now, CancellationToken ct = default) => writer.WriteAsync(async tx =>
    {
        // The batch's transaction is immediate: it holds the file's write lock from the start, so no other process
        // sharing the file can create the same device between the look-up and the insert.
        var user = await ReadUserAsync(tx, $"UPDATE users SET login_time = $now WHERE device_id = $device RETURNING {UserColumns}",
                ct, ("$now", now), ("$device", deviceId));
        // The update returned no row, so no user has this device yet.
        if (user is null)
        {
            // A new user starts with a balance of 0 and the same creation and login time.
            user = await ReadUserAsync(tx, $"""
                INSERT INTO users (device_id, country, money_cents, create_time, login_time) VALUES ($device, $country, 0, $now, $now)
                RETURNING {UserColumns}
                """, ct, ("$device", deviceId), ("$country", country), ("$now", now))
                ?? throw new InvalidOperationException("the new user row was not returned");
            // Runs for new users only, and after the insert, because it needs the generated user
            // id. A failure here undoes the user as well, so no account is left without its book.
            await Money.MoneyBook.OpenAsync(tx, user.UserId, secretHash, now, ct);
        }
        // The id has to be known before the clean-up below, which uses it to spare this session.
        var session = await writer.ScalarAsync(tx,
            "INSERT INTO sessions (user_id, expires_at, secret_hash) VALUES ($user, $expires, $hash) RETURNING session_id",
            ("$user", user.UserId), ("$expires", sessionExpires), ("$hash", secretHash)) ?? throw new InvalidOperationException("the new session id was not returned");
        // The new session always stays, whatever ties in expiry the older ones have with it. Of the others, those
        // ordered below the newest (sessionsKept - 1)-th go: one look-up of that bound in the user's index, where a
        // NOT IN of the kept ids built and searched a list at every login (four times the cost).
        if (sessionsKept > 1)
            await writer.ExecuteAsync(tx, """
                DELETE FROM sessions WHERE user_id = $user AND session_id <> $session AND (expires_at <= $now OR (expires_at, session_id) < (
                    SELECT expires_at, session_id FROM sessions WHERE user_id = $user AND session_id <> $session
                    ORDER BY expires_at DESC, session_id DESC LIMIT 1 OFFSET $older - 1))
                """, ct, ("$user", user.UserId), ("$session", session), ("$now", now), ("$older", sessionsKept - 1));
        else
            await writer.ExecuteAsync(tx, "DELETE FROM sessions WHERE user_id = $user AND session_id <> $session", ct,
                ("$user", user.UserId), ("$session", session));
        return new SignedIn(user, session);
    }, ct);

    /// <summary>
    /// A query that yields no row counts as version 0.
    /// </summary>
    public Task<long> SchemaVersionAsync(CancellationToken ct = default) =>
        database.ReadAsync(async c => (await ScalarAsync(c, Migrations.CurrentVersionSql, ct)).GetValueOrDefault());

    /// <summary>
    /// An unknown id, a wrong secret, a legacy row and an expired session all give null, so the
    /// caller cannot tell them apart. A session whose expiry equals now has already ended, which
    /// matches the clean-up in LoginAsync.
    /// </summary>
    public Task<StoredSession?> FindSessionAsync(long sessionId, string secretHash, long now, CancellationToken ct = default) =>
        ReadSessionAsync("SELECT user_id, expires_at FROM sessions WHERE session_id = $id AND secret_hash = $hash AND legacy = 0 AND expires_at > $now",
            ct, ("$id", sessionId), ("$hash", secretHash), ("$now", now));

    /// <summary>
    /// Legacy sessions are looked up by the hash alone, without an id. The legacy flag keeps the
    /// two kinds apart: neither look-up accepts a row of the other.
    /// </summary>
    public Task<StoredSession?> FindLegacySessionAsync(string tokenHash, long now, CancellationToken ct = default) =>
        ReadSessionAsync("SELECT user_id, expires_at FROM sessions WHERE secret_hash = $hash AND legacy = 1 AND expires_at > $now",
            ct, ("$hash", tokenHash), ("$now", now));

    /// <summary>
    /// The SQL passed in must select user_id and expires_at in this order, as they are read by
    /// position. The first row is used, and no row gives null.
    /// </summary>
    private Task<StoredSession?> ReadSessionAsync(string sql, CancellationToken ct, params (string Name, object Value)[] parameters) =>
        database.ReadAsync(async c =>
        {
            await using var command = SqliteDatabase.Command(c, sql, parameters);
            await using var reader = await command.ExecuteReaderAsync(ct);
            return await reader.ReadAsync(ct) ? new StoredSession(reader.GetInt64(0), reader.GetInt64(1)) : null;
        });

    // The write lock is the batch's from its start, so the balance read here is the one the update replaces.
    public Task<long> SetMoneyAsync(long userId, long moneyCents, string session, long now, CancellationToken ct = default) =>
        writer.WriteAsync(async tx =>
        {
            // The old balance must be read before the update, as the booking needs both. An
            // unknown user ends the work here, before anything is written.
            var old = await writer.ScalarAsync(tx, "SELECT money_cents FROM users WHERE user_id = $user", ("$user", userId))
                ?? throw new InvalidOperationException("no such user");
            await writer.ExecuteAsync(tx, "UPDATE users SET money_cents = $money WHERE user_id = $user", ct, ("$money", moneyCents), ("$user", userId));
            // Gets the balance before and after, for example 500 and 800, in the same transaction
            // as the update. If booking fails, the new balance is rolled back with it.
            await Money.MoneyBook.BookAsync(tx, userId, old, moneyCents, Money.MoneyBook.Sync, session, now, ct);
            return moneyCents;
        }, ct);

    /// <summary>
    /// Lends the write transaction to the caller's work. Other requests' writes may share that
    /// transaction, so the work must not commit it or roll it back, and should stay short because
    /// the queue waits for it.
    /// </summary>
    public Task<T> MoneyAsync<T>(Func<DbTransaction, Task<T>> work, CancellationToken ct = default) => writer.WriteAsync(tx => work(tx), ct);

    /// <summary>
    /// Adds in the database instead of reading and writing back, so concurrent increments are not
    /// lost. With no row yet, 5 gives 5, and a further 3 gives 8. The upsert returns a row in both
    /// cases, hence the missing null check. oneStatement holds as long as the work is a single SQL
    /// statement.
    /// </summary>
    public Task<long> IncrementCounterAsync(long userId, string key, string period, long amount, CancellationToken ct = default) =>
        writer.WriteAsync(async tx => (await writer.ScalarAsync(tx, """
            INSERT INTO counters (user_id, key, period, value) VALUES ($user, $key, $period, $amount)
            ON CONFLICT (user_id, key, period) DO UPDATE SET value = value + excluded.value RETURNING value
            """, ("$user", userId), ("$key", key), ("$period", period), ("$amount", amount)))!.Value, ct, oneStatement: true);

    /// <summary>
    /// Null means that nothing was ever counted for this key and period, as opposed to a stored 0.
    /// </summary>
    public Task<long?> ReadCounterAsync(long userId, string key, string period, CancellationToken ct = default) =>
        database.ReadAsync(c => ScalarAsync(c, "SELECT value FROM counters WHERE user_id = $user AND key = $key AND period = $period", ct,
            ("$user", userId), ("$key", key), ("$period", period)));

    /// <summary>
    /// Replaces the whole saved body; nothing is merged, so the last write wins. The caller's token
    /// goes to the queue but not to the statement, which runs to its end once started.
    /// </summary>
    public Task SaveGameInfoAsync(long userId, string json, long now, CancellationToken ct = default) => writer.WriteAsync(tx =>
        writer.ExecuteAsync(tx, """
            INSERT INTO game_info (user_id, body, updated_at) VALUES ($user, $body, $now)
            ON CONFLICT (user_id) DO UPDATE SET body = excluded.body, updated_at = excluded.updated_at
            """, CancellationToken.None, ("$user", userId), ("$body", json), ("$now", now)), ct, oneStatement: true);

    public Task<string?> LoadGameInfoAsync(long userId, CancellationToken ct = default) => database.ReadAsync(async c =>
    {
        await using var command = SqliteDatabase.Command(c, "SELECT body FROM game_info WHERE user_id = $user", ("$user", userId));
        // A user who has saved nothing has no row, and the scalar is then null.
        return (string?)await command.ExecuteScalarAsync(ct);
    });

    /// <summary>
    /// Records a session as ended until the moment it would have expired anyway.
    /// </summary>
    public Task EndOperatorSessionAsync(string sessionId, long expiresAt, long now, CancellationToken ct = default) => writer.WriteAsync(async tx =>
    {
        // Each sign-out first clears entries that are past their expiry, which keeps the table
        // from growing without a job of its own.
        await writer.ExecuteAsync(tx, "DELETE FROM ops_signed_out WHERE expires_at <= $now", ct, ("$now", now));
        // Ending the same session twice is harmless: the first entry and its expiry stay.
        await writer.ExecuteAsync(tx, "INSERT INTO ops_signed_out (session_id, expires_at) VALUES ($id, $expires) ON CONFLICT DO NOTHING", ct,
            ("$id", sessionId), ("$expires", expiresAt));
        // The queued write has to return some value; callers see a plain Task.
        return 0;
    }, ct);

    /// <summary>
    /// The entry's presence decides, not its expiry: a row past its time still counts as ended
    /// until a later sign-out clears it.
    /// </summary>
    public Task<bool> IsOperatorSessionEndedAsync(string sessionId, CancellationToken ct = default) => database.ReadAsync(async c =>
    {
        await using var command = SqliteDatabase.Command(c, "SELECT 1 FROM ops_signed_out WHERE session_id = $id", ("$id", sessionId));
        return await command.ExecuteScalarAsync(ct) is not null;
    });

    /// <summary>
    /// Reads one integer on a pooled connection. No row gives null; the cast expects the long in
    /// which SQLite integers arrive, so a query for text would throw.
    /// </summary>
    private static async Task<long?> ScalarAsync(SqliteConnection connection, string sql, CancellationToken ct,
        params (string Name, object Value)[] parameters)
    {
        await using var command = SqliteDatabase.Command(connection, sql, parameters);
        return (long?)await command.ExecuteScalarAsync(ct);
    }

    /// <summary>
    /// Serves both the update and the insert of LoginAsync: the SQL must end in RETURNING with
    /// UserColumns. Null means the statement touched no row.
    /// </summary>
    private async Task<UserAccount?> ReadUserAsync(SqliteTransaction tx, string sql, CancellationToken ct,
        params (string Name, object Value)[] parameters)
    {
        // The reader is closed when the method returns, before the transaction's next statement
        // runs.
        await using var reader = await writer.Command(tx, sql, parameters).ExecuteReaderAsync(ct);
        if (!await reader.ReadAsync(ct)) return null;
        return new UserAccount(reader.GetInt64(0), reader.GetString(1), reader.GetString(2), reader.GetInt64(3),
            reader.GetInt64(4), reader.GetInt64(5));
    }
}
