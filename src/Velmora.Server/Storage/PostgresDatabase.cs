using Npgsql;

namespace Velmora.Server.Storage;

/// <summary>
/// The shared database: several stateless server processes in front of one PostgreSQL database. One pool of
/// connections (a data source) serves the game store and the event store.
/// </summary>
public sealed class PostgresDatabase : IDatabase
{
    // Any fixed number: it only has to be the same in every process that migrates this schema.
    private const long MigrationLock = 0x56454C4D4F5241;

    private readonly NpgsqlDataSource _dataSource;
    private readonly string _where;
    private readonly IReadOnlyList<Migration> _migrations;
    private readonly PostgresGameStore _games;

    public PostgresDatabase(string connectionString) : this(connectionString, Migrations.All) { }

    internal PostgresDatabase(string connectionString, IReadOnlyList<Migration> migrations)
    {
        var builder = new NpgsqlConnectionStringBuilder(connectionString);
        _migrations = migrations;
        // Names the database in messages; the password stays out.
        _where = $"postgres://{builder.Host}:{builder.Port}/{builder.Database}" + (builder.SearchPath is { Length: > 0 } s ? $" (schema {s})" : "");
        // The same few statements run all the time: let the driver keep them prepared.
        if (builder.MaxAutoPrepare == 0) builder.MaxAutoPrepare = 16;
        // A connection back in the pool is not reset: the stores set no session state (no SET, LISTEN, temporary
        // tables or session advisory locks; an open transaction is still rolled back), and the reset's statements ran
        // on the database before every batch of increments or logins, a third of its work for a batch of increments.
        builder.NoResetOnClose = true;
        _dataSource = NpgsqlDataSource.Create(builder);
        _games = new PostgresGameStore(_dataSource);
        Events = new PostgresEventStore(_dataSource);
        Configs = new SqlConfigStore(ReadAsync, WriteAsync, "LOCK TABLE config_versions IN SHARE ROW EXCLUSIVE MODE");
    }

    public IGameStore Games => _games;
    public IEventStore Events { get; }
    public IConfigStore Configs { get; }

    private async Task<object?> ReadAsync(Func<System.Data.Common.DbConnection, Task<object?>> read)
    {
        await using var connection = await _dataSource.OpenConnectionAsync();
        return await read(connection);
    }

    private async Task<object?> WriteAsync(Func<System.Data.Common.DbTransaction, Task<object?>> write)
    {
        await using var connection = await _dataSource.OpenConnectionAsync();
        await using var tx = await connection.BeginTransactionAsync();
        var result = await write(tx);
        await tx.CommitAsync();
        return result;
    }

    /// <summary>Migrates the schema under an advisory lock, so processes may start together, and proves the
    /// database can be written.</summary>
    public async Task InitializeAsync(CancellationToken ct = default)
    {
        try
        {
            await using var connection = await _dataSource.OpenConnectionAsync(ct);
            await using var tx = await connection.BeginTransactionAsync(ct);
            await using (var lockCommand = new NpgsqlCommand("SELECT pg_advisory_xact_lock(@id)", connection, tx))
            {
                lockCommand.Parameters.AddWithValue("id", MigrationLock);
                await lockCommand.ExecuteNonQueryAsync(ct);
            }
            await Migrations.ApplyAsync(tx, _migrations, m => m.Postgres, DateTimeOffset.UtcNow.ToUnixTimeMilliseconds(), ct);
            await tx.CommitAsync(ct);
        }
        catch (Exception e) when (StoreUnavailableException.IsStoreFailure(e))
        {
            throw StoreUnavailableException.At(_where, e);
        }
    }

    public async ValueTask DisposeAsync()
    {
        await _games.DisposeAsync();
        await _dataSource.DisposeAsync();
    }
}
