using Microsoft.Data.Sqlite;

namespace Velmora.Server.Storage;

/// <summary>
/// One write connection of the SQLite file with its queue (<see cref="SqliteWriteQueue"/>) and its statements,
/// prepared once and kept: they run thousands of times a second. Each store has one of its own.
/// The statements are only ever used by the queue's loop (or before it starts).
/// </summary>
internal sealed class SqliteWriter : IAsyncDisposable
{
    private const int CacheKibibytes = 64 * 1024;

    private readonly SqliteConnection _connection;
    private readonly SqliteWriteQueue _queue;
    private readonly Dictionary<string, SqliteCommand> _prepared = new(StringComparer.Ordinal);

    public SqliteWriter(string connectionString)
    {
        _connection = new SqliteConnection(connectionString);
        _queue = new SqliteWriteQueue(_connection);
    }

    public SqliteConnection Connection => _connection;

    public async Task OpenAsync(CancellationToken ct)
    {
        await _connection.OpenAsync(ct);
        // No automatic checkpoints: they would run inside whichever write crosses the threshold. The database's
        // background loop checkpoints instead. Another writer of the file holds its lock for one commit at most.
        // The pages the writes touch stay in the connection's cache (SQLite's default of 2 MiB held less than the
        // sessions of a few thousand players, and every miss is a read of the file or its log).
        await ExecuteAsync(null, $"""
            PRAGMA journal_mode = WAL; PRAGMA synchronous = NORMAL; PRAGMA foreign_keys = ON; PRAGMA busy_timeout = 5000;
            PRAGMA wal_autocheckpoint = 0; PRAGMA cache_size = -{CacheKibibytes};
            """, ct);
    }

    public Task<T> WriteAsync<T>(Func<SqliteTransaction, Task<T>> write, CancellationToken ct, bool oneStatement = false) =>
        _queue.WriteAsync(write, ct, oneStatement);

    public SqliteCommand Command(SqliteTransaction? tx, string sql, params (string Name, object Value)[] parameters)
    {
        if (!_prepared.TryGetValue(sql, out var command))
        {
            command = _connection.CreateCommand();
            command.CommandText = sql;
            _prepared[sql] = command;
        }
        command.Transaction = tx;
        // A statement is run from one place with the same names: its parameters are kept and given new values.
        var kept = command.Parameters;
        var same = kept.Count == parameters.Length;
        for (var i = 0; same && i < parameters.Length; i++) same = kept[i].ParameterName == parameters[i].Name;
        if (same)
            for (var i = 0; i < parameters.Length; i++) kept[i].Value = parameters[i].Value;
        else
        {
            kept.Clear();
            foreach (var (name, value) in parameters) kept.AddWithValue(name, value);
        }
        return command;
    }

    public Task<int> ExecuteAsync(SqliteTransaction? tx, string sql, CancellationToken ct, params (string Name, object Value)[] parameters) =>
        Command(tx, sql, parameters).ExecuteNonQueryAsync(ct);

    public async Task<long?> ScalarAsync(SqliteTransaction tx, string sql, params (string Name, object Value)[] parameters) =>
        (long?)await Command(tx, sql, parameters).ExecuteScalarAsync();

    public async ValueTask DisposeAsync()
    {
        await _queue.DisposeAsync();
        foreach (var command in _prepared.Values) await command.DisposeAsync();
        await _connection.DisposeAsync();
    }
}
