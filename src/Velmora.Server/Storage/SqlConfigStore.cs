/*
 * Stores published configuration versions, the drafts they may come from and the operators' audit
 * trail, using only ADO.NET's base types. Each public method passes a lambda to the read or write
 * delegate, which supplies the connection or transaction, and casts the untyped result back.
 * Nothing here commits; that is left to the write delegate. Version rows are only ever added,
 * through InsertVersionAsync, whether they are published directly or from a draft. A draft is
 * marked with the version it became, so publishing it again returns that version instead of adding
 * another.
 */
using System.Data.Common;

namespace Velmora.Server.Storage;

/// <summary>
/// The configuration tables in either database: the statements are the same in both (named parameters, RETURNING),
/// so only the way to a connection differs. Writes are rare (an operator's clicks) and each is one transaction.
/// </summary>
internal sealed class SqlConfigStore(
    Func<Func<DbConnection, Task<object?>>, Task<object?>> read,
    Func<Func<DbTransaction, Task<object?>>, Task<object?>> write,
    string? lockVersions) : IConfigStore
{
    /// <summary>
    /// The order is a contract: ReadVersion reads these columns by position, and the SELECT in
    /// InsertVersionAsync supplies its values in the same order. Change all three together.
    /// </summary>
    private const string VersionColumns = "version, records, note, app_from, app_to, published_at, published_by, rollback_of";
    /// <summary>
    /// ReadDraft and the VALUES list in SaveDraftAsync depend on this order in the same way.
    /// </summary>
    private const string DraftColumns = "id, records, note, app_from, app_to, created_at, created_by, published_version";

    /// <summary>
    /// Bounds are inclusive and a null bound is open. Say version 5 has no bounds, 6 covers 10 to
    /// 20 and 7 starts at 30: code 15 gets 6, code 25 falls back to 5 and code 35 gets 7. A caller
    /// without a code gets only a version with no bounds at all, here 5.
    /// </summary>
    public async Task<ConfigVersion?> NewestForAsync(int? appVersionCode, CancellationToken ct = default) =>
        (ConfigVersion?)await read(c => FirstAsync(c, null, appVersionCode is int
            ? $"SELECT {VersionColumns} FROM config_versions WHERE (app_from IS NULL OR app_from <= @code) AND (app_to IS NULL OR app_to >= @code) ORDER BY version DESC LIMIT 1"
            : $"SELECT {VersionColumns} FROM config_versions WHERE app_from IS NULL AND app_to IS NULL ORDER BY version DESC LIMIT 1",
            ReadVersion, ct, ("@code", appVersionCode)));

    public async Task<ConfigVersion?> ReadVersionAsync(int version, CancellationToken ct = default) =>
        (ConfigVersion?)await read(c => FirstAsync(c, null, $"SELECT {VersionColumns} FROM config_versions WHERE version = @version",
            ReadVersion, ct, ("@version", version)));

    /// <summary>
    /// Newest first, and an empty list rather than null when nothing has been published.
    /// </summary>
    public async Task<IReadOnlyList<ConfigVersion>> HistoryAsync(CancellationToken ct = default) =>
        (IReadOnlyList<ConfigVersion>)(await read(c => AllAsync(c, $"SELECT {VersionColumns} FROM config_versions ORDER BY version DESC",
            ReadVersion, ct)))!;

    /// <summary>
    /// The rollbackOf number is only recorded. The records of that older version are not looked up,
    /// so a caller rolling back passes them in itself and gets a new, higher version number.
    /// </summary>
    public async Task<ConfigVersion> PublishAsync(string records, string note, AppVersions appVersions, string by, long now, int? rollbackOf,
        CancellationToken ct = default) =>
        (ConfigVersion)(await write(async tx => await InsertVersionAsync(tx, records, note, appVersions, by, now, rollbackOf, ct)))!;

    private async Task<object?> InsertVersionAsync(DbTransaction tx, string records, string note, AppVersions appVersions, string by,
        long now, int? rollbackOf, CancellationToken ct)
    {
        // Two processes publishing at once would both take the same next number: the second waits here.
        if (lockVersions is not null) await ExecuteAsync(tx, lockVersions, ct);
        // An aggregate without GROUP BY yields one row even from an empty table, so the first
        // version is 1, and after 7 comes 8. RETURNING hands back the row as stored, number
        // included.
        return await FirstAsync(tx.Connection!, tx, $"""
            INSERT INTO config_versions ({VersionColumns})
            SELECT coalesce(max(version), 0) + 1, @records, @note, @from, @to, @now, @by, @rollback FROM config_versions
            RETURNING {VersionColumns}
            """, ReadVersion, ct, ("@records", records), ("@note", note), ("@from", appVersions.From), ("@to", appVersions.To),
            ("@now", now), ("@by", by), ("@rollback", rollbackOf));
    }

    public Task SaveDraftAsync(ConfigDraft d, CancellationToken ct = default) => write(async tx =>
    {
        // The published_version column starts as NULL, which is how PublishDraftAsync knows a
        // draft is still unpublished.
        await ExecuteAsync(tx, $"INSERT INTO config_drafts ({DraftColumns}) VALUES (@id, @records, @note, @from, @to, @now, @by, NULL)", ct,
            ("@id", d.Id), ("@records", d.Records), ("@note", d.Note), ("@from", d.AppVersions.From), ("@to", d.AppVersions.To),
            ("@now", d.CreatedAt), ("@by", d.CreatedBy));
        // The delegate's signature wants a result, and a plain write has none to give.
        return null;
    });

    public async Task<ConfigDraft?> ReadDraftAsync(string id, CancellationToken ct = default) =>
        (ConfigDraft?)await read(c => FirstAsync(c, null, $"SELECT {DraftColumns} FROM config_drafts WHERE id = @id", ReadDraft, ct, ("@id", id)));

    /// <summary>
    /// Null means there is no such draft. Otherwise New tells whether this call made the version:
    /// if a draft becomes version 8, the first call returns 8 with true and a repeated one returns
    /// 8 with false.
    /// </summary>
    public async Task<(ConfigVersion Version, bool New)?> PublishDraftAsync(string id, string by, long now, CancellationToken ct = default) =>
        (ValueTuple<ConfigVersion, bool>?)await write(async tx =>
        {
            // Taken before the draft is read, so a second publisher of the same draft waits and
            // then sees its published_version. InsertVersionAsync runs the same statement again in
            // this transaction, so it has to tolerate being repeated.
            if (lockVersions is not null) await ExecuteAsync(tx, lockVersions, ct);
            if (await FirstAsync(tx.Connection!, tx, $"SELECT {DraftColumns} FROM config_drafts WHERE id = @id", ReadDraft, ct, ("@id", id))
                is not ConfigDraft draft) return null;
            // Already published: the existing version is returned unchanged, and this call's by
            // and now go unused.
            if (draft.PublishedVersion is int published)
                return (ValueTuple<ConfigVersion, bool>?)((ConfigVersion)(await FirstAsync(tx.Connection!, tx,
                    $"SELECT {VersionColumns} FROM config_versions WHERE version = @version", ReadVersion, ct, ("@version", published)))!, false);
            var version = (ConfigVersion)(await InsertVersionAsync(tx, draft.Records, draft.Note, draft.AppVersions, by, now, null, ct))!;
            // Marking the draft in the same transaction as the insert keeps a version from being
            // stored while its draft still looks unpublished.
            await ExecuteAsync(tx, "UPDATE config_drafts SET published_version = @version WHERE id = @id", ct,
                ("@version", version.Version), ("@id", id));
            // A nullable tuple boxes as the plain tuple, or as null, and the cast outside the
            // lambda unboxes either.
            return (ValueTuple<ConfigVersion, bool>?)(version, true);
        });

    public Task AuditAsync(AuditEntry e, CancellationToken ct = default) => write(async tx =>
    {
        // The seq column is left to the database to fill. AuditListAsync sorts by it rather than
        // by at, so entries with equal times still have a definite order.
        await ExecuteAsync(tx, "INSERT INTO ops_audit (at, session, action, detail) VALUES (@at, @session, @action, @detail)", ct,
            ("@at", e.At), ("@session", e.Session), ("@action", e.Action), ("@detail", e.Detail));
        return null;
    });

    /// <summary>
    /// Returns at most count entries, the newest first.
    /// </summary>
    public async Task<IReadOnlyList<AuditEntry>> AuditListAsync(int count, CancellationToken ct = default) =>
        (IReadOnlyList<AuditEntry>)(await read(c => AllAsync(c, "SELECT at, session, action, detail FROM ops_audit ORDER BY seq DESC LIMIT @count",
            r => new AuditEntry(r.GetInt64(0), r.GetString(1), r.GetString(2), r.GetString(3)), ct, ("@count", count))))!;

    /// <summary>
    /// Convert accepts whichever integer width a provider returns for the version number, where
    /// GetInt32 may insist on one.
    /// </summary>
    private static ConfigVersion ReadVersion(DbDataReader r) => new(
        Convert.ToInt32(r.GetValue(0)), r.GetString(1), r.GetString(2), new AppVersions(NullableInt(r, 3), NullableInt(r, 4)),
        r.GetInt64(5), r.GetString(6), NullableInt(r, 7));

    private static ConfigDraft ReadDraft(DbDataReader r) => new(
        r.GetString(0), r.GetString(1), r.GetString(2), new AppVersions(NullableInt(r, 3), NullableInt(r, 4)),
        r.GetInt64(5), r.GetString(6), NullableInt(r, 7));

    /// <summary>
    /// The null check must come first, as Convert.ToInt32 throws on DBNull.
    /// </summary>
    private static int? NullableInt(DbDataReader r, int column) => r.IsDBNull(column) ? null : Convert.ToInt32(r.GetValue(column));

    /// <summary>
    /// Reads pass a null tx; a command inside a transaction must carry it. Names include the "@"
    /// here, and the caller disposes the command.
    /// </summary>
    private static DbCommand Command(DbConnection connection, DbTransaction? tx, string sql, (string Name, object? Value)[] parameters)
    {
        var command = connection.CreateCommand();
        command.Transaction = tx;
        command.CommandText = sql;
        foreach (var (name, value) in parameters)
        {
            var parameter = command.CreateParameter();
            parameter.ParameterName = name;
            // ADO.NET represents a database null by DBNull.Value, not by a C# null. The type set
            // next applies to every null, so one meant for a text column would also go out as an
            // integer.
            parameter.Value = value ?? DBNull.Value;
            // A null of unknown type would leave PostgreSQL unable to compare it in "app_from <= @code".
            if (value is null || value is int) parameter.DbType = System.Data.DbType.Int32;
            command.Parameters.Add(parameter);
        }
        return command;
    }

    private static async Task ExecuteAsync(DbTransaction tx, string sql, CancellationToken ct, params (string Name, object? Value)[] parameters)
    {
        // The connection is taken from the transaction, so this must run before the transaction is
        // committed or rolled back.
        await using var command = Command(tx.Connection!, tx, sql, parameters);
        await command.ExecuteNonQueryAsync(ct);
    }

    /// <summary>
    /// Maps only the first row and gives null when there is none. The result is typed as object so
    /// that it fits the read and write delegates; callers cast it back.
    /// </summary>
    private static async Task<object?> FirstAsync<T>(DbConnection connection, DbTransaction? tx, string sql, Func<DbDataReader, T> map,
        CancellationToken ct, params (string Name, object? Value)[] parameters)
    {
        await using var command = Command(connection, tx, sql, parameters);
        await using var reader = await command.ExecuteReaderAsync(ct);
        return await reader.ReadAsync(ct) ? map(reader) : null;
    }

    private static async Task<object?> AllAsync<T>(DbConnection connection, string sql, Func<DbDataReader, T> map, CancellationToken ct,
        params (string Name, object? Value)[] parameters)
    {
        await using var command = Command(connection, null, sql, parameters);
        await using var reader = await command.ExecuteReaderAsync(ct);
        // The rows are gathered in full before returning, because the reader and the connection
        // are usable only while the read delegate's callback runs.
        var rows = new List<T>();
        while (await reader.ReadAsync(ct)) rows.Add(map(reader));
        return rows;
    }
}
