using System.Data.Common;
using Npgsql;
using Velmora.Server.Storage;

namespace Velmora.Server.Tests.Support;

/// <summary>Hands out empty databases of one kind, as the server's --db text, and removes them afterwards.</summary>
public abstract class Backend : IAsyncLifetime
{
    public abstract string Name { get; }

    public abstract Task<string> NewDatabaseAsync();

    public async Task<IDatabase> OpenDatabaseAsync()
    {
        var database = Database(await NewDatabaseAsync());
        await database.InitializeAsync();
        return database;
    }

    /// <summary>The database <paramref name="database"/> names (not yet initialised), with its own schema history if given.</summary>
    internal static IDatabase Database(string database, IReadOnlyList<Migration>? migrations = null) =>
        IDatabase.Open(database, migrations ?? Migrations.All);

    /// <summary>Runs SQL on the database behind the store's back, as a damaged disk or an old version would leave it.</summary>
    public static async Task<object?> SqlAsync(string database, string sql)
    {
        await using DbConnection connection = database.StartsWith("sqlite:", StringComparison.Ordinal)
            ? new Microsoft.Data.Sqlite.SqliteConnection("Data Source=" + database["sqlite:".Length..] + ";Pooling=False")
            : new NpgsqlConnection(database["postgres:".Length..]);
        await connection.OpenAsync();
        await using var command = connection.CreateCommand();
        command.CommandText = sql;
        var value = await command.ExecuteScalarAsync();
        return value is DBNull ? null : value;
    }

    public Task InitializeAsync() => Task.CompletedTask;

    public abstract Task DisposeAsync();
}

public sealed class SqliteBackend : Backend
{
    private readonly string _folder = Directory.CreateTempSubdirectory("velmora-sqlite-").FullName;

    public override string Name => "sqlite";

    public override Task<string> NewDatabaseAsync() =>
        Task.FromResult("sqlite:" + Path.Combine(_folder, Guid.NewGuid().ToString("N") + ".db"));

    public override Task DisposeAsync()
    {
        Microsoft.Data.Sqlite.SqliteConnection.ClearAllPools();
        try { Directory.Delete(_folder, recursive: true); }
        catch (IOException) { } // a child process may still be letting go of its files
        return Task.CompletedTask;
    }
}

/// <summary>
/// A fresh schema per database on the PostgreSQL server named by the usual PG* environment variables (pg_virtualenv
/// sets them). With VELMORA_PG=1 the server must be there and a connection failure fails the tests.
/// </summary>
public sealed class PostgresBackend : Backend
{
    private readonly List<string> _schemas = [];

    public override string Name => "postgres";

    public static string? SkipReason =>
        Environment.GetEnvironmentVariable("VELMORA_PG") == "1" || Environment.GetEnvironmentVariable("PGHOST") is not null
            ? null
            : "PostgreSQL not configured: run under `./velmora test` (VELMORA_PG=1 in pg_virtualenv) or set PGHOST/PGUSER/PGPASSWORD";

    public static string ServerConnectionString => new NpgsqlConnectionStringBuilder
    {
        Host = Env("PGHOST") ?? "localhost",
        Port = int.Parse(Env("PGPORT") ?? "5432"),
        Username = Env("PGUSER") ?? "postgres",
        Password = Env("PGPASSWORD"),
        Database = Env("PGDATABASE") ?? "postgres",
        Timeout = 5,
        // Test classes run side by side, each with its own server: keep well inside the cluster's connection limit.
        MaxPoolSize = 10,
    }.ConnectionString;

    public override async Task<string> NewDatabaseAsync()
    {
        var schema = "velmora_test_" + Guid.NewGuid().ToString("N");
        await ExecuteAsync($"CREATE SCHEMA {schema}");
        lock (_schemas) _schemas.Add(schema);
        return "postgres:" + new NpgsqlConnectionStringBuilder(ServerConnectionString) { SearchPath = schema }.ConnectionString;
    }

    public override async Task DisposeAsync()
    {
        foreach (var schema in _schemas) await ExecuteAsync($"DROP SCHEMA IF EXISTS {schema} CASCADE");
        NpgsqlConnection.ClearAllPools();
    }

    private static async Task ExecuteAsync(string sql)
    {
        await using var connection = new NpgsqlConnection(ServerConnectionString);
        await connection.OpenAsync();
        await using var command = new NpgsqlCommand(sql, connection);
        await command.ExecuteNonQueryAsync();
    }

    private static string? Env(string name) => Environment.GetEnvironmentVariable(name) is { Length: > 0 } v ? v : null;
}
