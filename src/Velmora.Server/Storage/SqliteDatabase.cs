using Microsoft.Data.Sqlite;

namespace Velmora.Server.Storage;

/// <summary>
/// The embedded database: one SQLite file in WAL mode. It hands out the connections: a write connection of its own
/// to each store (<see cref="SqliteWriter"/>), whose writes of concurrent requests are grouped into one transaction,
/// and pooled read-only connections that run beside them.
/// With synchronous=NORMAL a committed write survives a crash of the process (not necessarily of the machine).
/// Checkpoints run on a connection of their own in the background, so no request waits while the log is copied
/// into the database file.
/// </summary>
public sealed class SqliteDatabase : IDatabase
{
    private static readonly TimeSpan CheckpointInterval = TimeSpan.FromMilliseconds(200);
    private const int TruncateAfterPages = 4096;

    private readonly string _path;
    private readonly IReadOnlyList<Migration> _migrations;
    private readonly string _writeConnectionString;
    private readonly string _readConnectionString;
    private readonly SqliteWriter _gameWriter;
    private readonly SqliteWriter _eventWriter;
    private readonly SqliteGameStore _games;
    private readonly SqliteEventStore _events;
    private readonly CancellationTokenSource _stopCheckpoints = new();
    private readonly SemaphoreSlim _checkpointLock = new(1, 1);
    private Task? _checkpoints;

    public SqliteDatabase(string path) : this(path, Migrations.All) { }

    internal SqliteDatabase(string path, IReadOnlyList<Migration> migrations)
    {
        _path = Path.GetFullPath(path);
        _migrations = migrations;
        var builder = new SqliteConnectionStringBuilder { DataSource = _path, Mode = SqliteOpenMode.ReadWriteCreate, Pooling = false };
        _writeConnectionString = builder.ToString();
        builder.Mode = SqliteOpenMode.ReadOnly;
        builder.Pooling = true;
        _readConnectionString = builder.ToString();
        _gameWriter = new SqliteWriter(_writeConnectionString);
        _eventWriter = new SqliteWriter(_writeConnectionString);
        _games = new SqliteGameStore(this, _gameWriter);
        _events = new SqliteEventStore(this, _eventWriter);
        // Configuration writes are an operator's clicks: they share the game store's writer.
        Configs = new SqlConfigStore(read => ReadAsync<object?>(c => read(c)), write => _gameWriter.WriteAsync<object?>(tx => write(tx), CancellationToken.None),
            lockVersions: null);
    }

    public IGameStore Games => _games;
    public IEventStore Events => _events;
    public IConfigStore Configs { get; }

    /// <summary>Opens the file, checks that it is a sound database, migrates it and proves it can be written.</summary>
    public async Task InitializeAsync(CancellationToken ct = default)
    {
        try
        {
            Directory.CreateDirectory(Path.GetDirectoryName(_path)!);
            await _gameWriter.OpenAsync(ct);
            await CheckIntegrityAsync(_gameWriter.Connection, ct);
            await using (var tx = _gameWriter.Connection.BeginTransaction(deferred: false))
            {
                await Migrations.ApplyAsync(tx, _migrations, m => m.Sqlite, DateTimeOffset.UtcNow.ToUnixTimeMilliseconds(), ct);
                await tx.CommitAsync(ct);
            }
            await _eventWriter.OpenAsync(ct);
        }
        catch (Exception e) when (StoreUnavailableException.IsStoreFailure(e))
        {
            throw StoreUnavailableException.At(_path, e, e is SqliteException s ? Meaning(s) : null);
        }
        _checkpoints ??= Task.Run(() => CheckpointLoopAsync(_stopCheckpoints.Token));
    }

    private static string? Meaning(SqliteException e) => e.SqliteErrorCode switch
    {
        8 => "the file cannot be written",
        10 => "reading or writing the file failed",
        11 or 26 => "the file is damaged",
        13 => "the disk is full",
        14 => "the file cannot be opened",
        _ => null,
    };

    /// <summary>Runs <paramref name="read"/> on a pooled read-only connection.</summary>
    internal async Task<T> ReadAsync<T>(Func<SqliteConnection, Task<T>> read)
    {
        await using var connection = new SqliteConnection(_readConnectionString);
        await connection.OpenAsync();
        return await read(connection);
    }

    internal static SqliteCommand Command(SqliteConnection connection, string sql, params (string Name, object Value)[] parameters)
    {
        var command = connection.CreateCommand();
        command.CommandText = sql;
        foreach (var (name, value) in parameters) command.Parameters.AddWithValue(name, value);
        return command;
    }

    // quick_check reads every page once; it finds damaged pages and broken B-trees without the index cross-checks
    // of a full integrity_check.
    private static async Task CheckIntegrityAsync(SqliteConnection connection, CancellationToken ct)
    {
        await using var command = Command(connection, "PRAGMA quick_check(5)");
        var problems = new List<string>();
        await using (var reader = await command.ExecuteReaderAsync(ct))
            while (await reader.ReadAsync(ct)) problems.Add(reader.GetString(0));
        if (problems is not ["ok"]) throw new StoreUnavailableException("the file is damaged: " + string.Join("; ", problems));
    }

    private async Task CheckpointLoopAsync(CancellationToken stop)
    {
        using var timer = new PeriodicTimer(CheckpointInterval);
        SqliteConnection? connection = null;
        try
        {
            while (await timer.WaitForNextTickAsync(stop))
            {
                try
                {
                    connection ??= await OpenCheckpointerAsync(stop);
                    await CheckpointAsync(connection, stop);
                }
                catch (SqliteException)
                {
                    // Busy (another process is checkpointing the same file) or the file is out of reach for now:
                    // start afresh at the next tick.
                    if (connection is not null) await connection.DisposeAsync();
                    connection = null;
                }
            }
        }
        catch (OperationCanceledException) { }
        finally
        {
            if (connection is not null) await connection.DisposeAsync();
        }
    }

    /// <summary>One checkpoint as the background loop runs it, on a connection of its own.</summary>
    internal async Task CheckpointAsync(CancellationToken ct = default)
    {
        await using var connection = await OpenCheckpointerAsync(ct);
        await CheckpointAsync(connection, ct);
    }

    private async Task<SqliteConnection> OpenCheckpointerAsync(CancellationToken ct)
    {
        var connection = new SqliteConnection(_writeConnectionString);
        await connection.OpenAsync(ct);
        // A truncating checkpoint holds back writers while it waits for readers: never for long. If a reader
        // outlasts the wait, the next tick tries again.
        await RunAsync(connection, "PRAGMA busy_timeout = 100", ct);
        return connection;
    }

    // Passive: copies what no reader still needs and never blocks a writer. Under a steady stream of readers,
    // though, the log is never started again from its beginning and grows without end; once it holds more than
    // TruncateAfterPages, a truncating checkpoint waits for the readers of the moment (writers wait meanwhile)
    // and empties the file.
    private async Task CheckpointAsync(SqliteConnection connection, CancellationToken ct)
    {
        // One checkpoint at a time in this process: a second would only find the file busy.
        await _checkpointLock.WaitAsync(ct);
        try
        {
            await using var command = Command(connection, "PRAGMA wal_checkpoint(PASSIVE)");
            long logPages;
            await using (var reader = await command.ExecuteReaderAsync(ct))
                logPages = await reader.ReadAsync(ct) ? reader.GetInt64(1) : 0;
            if (logPages > TruncateAfterPages) await RunAsync(connection, "PRAGMA wal_checkpoint(TRUNCATE)", ct);
        }
        finally { _checkpointLock.Release(); }
    }

    private static async Task RunAsync(SqliteConnection connection, string sql, CancellationToken ct)
    {
        await using var command = Command(connection, sql);
        await command.ExecuteNonQueryAsync(ct);
    }

    public async ValueTask DisposeAsync()
    {
        await _stopCheckpoints.CancelAsync();
        if (_checkpoints is not null) await _checkpoints;
        _stopCheckpoints.Dispose();
        await _eventWriter.DisposeAsync();
        await _gameWriter.DisposeAsync();
        _checkpointLock.Dispose();
    }
}
