namespace Velmora.Server.Storage;

/// <summary>
/// One database and its connections, opened, checked and migrated once. The game store and the event store live in
/// it side by side, each writing through connections of its own, so game calls never queue behind a batch of events.
/// </summary>
public interface IDatabase : IAsyncDisposable
{
    /// <summary>Creates the schema when it is missing; safe to call from several processes at once.</summary>
    Task InitializeAsync(CancellationToken ct = default);

    IGameStore Games { get; }

    IEventStore Events { get; }

    IConfigStore Configs { get; }

    /// <summary>The database named by the server's --db text: sqlite:PATH or postgres:CONNSTRING.</summary>
    public static IDatabase Open(string database) => Open(database, Migrations.All);

    internal static IDatabase Open(string database, IReadOnlyList<Migration> migrations) => database switch
    {
        _ when database.StartsWith("sqlite:", StringComparison.Ordinal) => new SqliteDatabase(database["sqlite:".Length..], migrations),
        _ when database.StartsWith("postgres:", StringComparison.Ordinal) => new PostgresDatabase(database["postgres:".Length..], migrations),
        _ => throw new ArgumentException("--db must be sqlite:PATH or postgres:CONNSTRING"),
    };
}
