namespace Velmora.Server.Storage;

/// <summary>A player as stored. Times are Unix milliseconds; money is in fen (hundredths of a yuan).</summary>
public sealed record UserAccount(long UserId, string DeviceId, string Country, long MoneyCents, long CreateTime, long LoginTime);

public sealed record StoredSession(long UserId, long ExpiresAt);

/// <summary>A login as stored: the user and the id of the session it recorded.</summary>
public sealed record SignedIn(UserAccount Account, long SessionId);

/// <summary>
/// What the game's calls keep: players, sessions, counters and game info. Every operation is one atomic step, so
/// several server processes may share one database (PostgreSQL) and a crash never leaves half an operation behind.
/// </summary>
public interface IGameStore
{
    /// <summary>The schema version the database holds: a read that proves the store answers.</summary>
    Task<long> SchemaVersionAsync(CancellationToken ct = default);

    /// <summary>Finds or creates the user of a device, stamps the login and records a new session for it under the
    /// next session id, keeping the hash of its secret; drops that user's expired sessions and all but the newest
    /// <paramref name="sessionsKept"/> (the new one included).</summary>
    Task<SignedIn> LoginAsync(string deviceId, string country, string secretHash, long sessionExpires, int sessionsKept,
        long now, CancellationToken ct = default);

    /// <summary>The session of that id and secret that has not expired at <paramref name="now"/>.</summary>
    Task<StoredSession?> FindSessionAsync(long sessionId, string secretHash, long now, CancellationToken ct = default);

    /// <summary>A session recorded before sessions had ids, found by the hash of its whole token, while it has not
    /// expired at <paramref name="now"/>.</summary>
    Task<StoredSession?> FindLegacySessionAsync(string tokenHash, long now, CancellationToken ct = default);

    /// <summary>Sets the balance and writes its ledger row (old and new value, the session) in the same transaction;
    /// returns the stored balance.</summary>
    Task<long> SetMoneyAsync(long userId, long moneyCents, string session, long now, CancellationToken ct = default);

    /// <summary>Runs the money bookkeeping <paramref name="work"/> in one write transaction, one at a time across every
    /// server process sharing the store.</summary>
    Task<T> MoneyAsync<T>(Func<System.Data.Common.DbTransaction, Task<T>> work, CancellationToken ct = default);

    /// <summary>Adds <paramref name="amount"/> to a counter (created at 0) and returns the new value.</summary>
    Task<long> IncrementCounterAsync(long userId, string key, string period, long amount, CancellationToken ct = default);

    Task<long?> ReadCounterAsync(long userId, string key, string period, CancellationToken ct = default);

    Task SaveGameInfoAsync(long userId, string json, long now, CancellationToken ct = default);

    Task<string?> LoadGameInfoAsync(long userId, CancellationToken ct = default);

    /// <summary>Records that an operator signed out of a session, for every server of the database, until it would
    /// have expired; those past their expiry at <paramref name="now"/> are forgotten.</summary>
    Task EndOperatorSessionAsync(string sessionId, long expiresAt, long now, CancellationToken ct = default);

    Task<bool> IsOperatorSessionEndedAsync(string sessionId, CancellationToken ct = default);
}
