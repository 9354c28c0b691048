/*
 * Checks how a database's schema is brought up to date when a store starts, with the same tests
 * for SQLite and PostgreSQL through two thin subclasses. Each test takes a new database, and each
 * LoginAsync call stands for one server start: open, initialise with a chosen migration list, log
 * in, close. The tests then read schema_version and users with raw SQL, so they see what was
 * really stored. They rely on versions being 1 to Migrations.All.Count, which
 * Versions_count_up_from_one checks without a database. A separate PostgreSQL class covers a
 * session that may only read.
 */
using Velmora.Server.Storage;
using Velmora.Server.Tests.Support;

namespace Velmora.Server.Tests.Storage;

/// <summary>Schema versions and migrations, run once per store.</summary>
public abstract class SchemaContract(Backend backend)
{
    /// <summary>
    /// Numbered from the current count, so it stays the next version however many real migrations
    /// are added. The empty default lets a NOT NULL column be added to a table that already has
    /// rows.
    /// </summary>
    private static readonly Migration AddNickname = new(Migrations.All.Count + 1,
        Sqlite: "ALTER TABLE users ADD COLUMN nickname TEXT NOT NULL DEFAULT ''",
        Postgres: "ALTER TABLE users ADD COLUMN nickname text NOT NULL DEFAULT ''");

    /// <summary>
    /// Works only after AddNickname, since it writes the column that step adds. It fills the rows
    /// present when it runs; users created later keep the empty default.
    /// </summary>
    private static readonly Migration FillNickname = new(Migrations.All.Count + 2,
        Sqlite: "UPDATE users SET nickname = 'player-' || user_id",
        Postgres: "UPDATE users SET nickname = 'player-' || user_id");

    private static IReadOnlyList<Migration> With(params Migration[] later) => [.. Migrations.All, .. later];

    private static async Task<long> VersionAsync(string database) =>
        Convert.ToInt64(await Backend.SqlAsync(database, "SELECT max(version) FROM schema_version"));

    /// <summary>
    /// Each call opens and disposes its own store, so two calls on one database behave like a
    /// server restart. The random session hash keeps repeated logins from sharing a secret.
    /// </summary>
    private static async Task<UserAccount> LoginAsync(string database, string device, IReadOnlyList<Migration>? migrations = null)
    {
        await using var store = Backend.Database(database, migrations);
        await store.InitializeAsync();
        return await store.Games.LoginAsync(device, "CN", Guid.NewGuid().ToString("N"), 2_000_000, 5, 1_000);
    }

    [BackendFact]
    public async Task A_new_database_records_the_latest_version()
    {
        var database = await backend.NewDatabaseAsync();
        await LoginAsync(database, "fresh");

        Assert.Equal(Migrations.All.Count, await VersionAsync(database));
    }

    [BackendFact]
    public async Task A_database_from_before_versions_keeps_its_rows()
    {
        var database = await backend.NewDatabaseAsync();
        var first = Migrations.All[0];
        // Runs the first step's SQL directly instead of through InitializeAsync, to build tables
        // that no start has handled.
        await Backend.SqlAsync(database, database.StartsWith("sqlite:") ? first.Sqlite : first.Postgres);
        await Backend.SqlAsync(database,
            "INSERT INTO users (device_id, country, money_cents, create_time, login_time) VALUES ('old-device', 'CN', 1234, 5, 5)");

        var user = await LoginAsync(database, "old-device");

        // The login happens at 1,000, so a creation time of 5 shows that the old row was found and
        // not replaced by a new user.
        Assert.Equal((1234L, 5L), (user.MoneyCents, user.CreateTime));
        Assert.Equal(Migrations.All.Count, await VersionAsync(database));
    }

    [BackendFact]
    public async Task Later_steps_run_in_order_once_and_keep_the_data()
    {
        var database = await backend.NewDatabaseAsync();
        var before = await LoginAsync(database, "kept-device");

        var after = await LoginAsync(database, "kept-device", With(AddNickname, FillNickname));
        // A second start runs nothing again: adding the column twice would fail.
        var again = await LoginAsync(database, "other-device", With(AddNickname, FillNickname));

        Assert.Equal(before.UserId, after.UserId);
        Assert.True(again.UserId > after.UserId);
        Assert.Equal($"player-{before.UserId}", await Backend.SqlAsync(database, $"SELECT nickname FROM users WHERE user_id = {before.UserId}"));
        // This user was created after FillNickname had run, so an empty nickname shows that the
        // fill was not repeated on the second start.
        Assert.Equal("", await Backend.SqlAsync(database, $"SELECT nickname FROM users WHERE user_id = {again.UserId}"));
        Assert.Equal(FillNickname.Version, await VersionAsync(database));
        // Versions start at 1, so a row count equal to the highest version means one row per step,
        // with none missing or recorded twice.
        Assert.Equal(FillNickname.Version, Convert.ToInt64(await Backend.SqlAsync(database, "SELECT count(*) FROM schema_version")));
    }

    [BackendFact]
    public async Task A_failing_step_leaves_the_database_as_it_was()
    {
        var database = await backend.NewDatabaseAsync();
        await LoginAsync(database, "device");
        // Takes the version after AddNickname, so the valid step runs first in the same start and
        // there is something to roll back.
        var broken = new Migration(FillNickname.Version, "UPDATE nowhere SET x = 1", "UPDATE nowhere SET x = 1");

        var error = await Assert.ThrowsAsync<StoreUnavailableException>(() => LoginAsync(database, "device", With(AddNickname, broken)));

        Assert.Contains("nowhere", error.Message);
        Assert.Equal(Migrations.All.Count, await VersionAsync(database));
        // The step before the broken one was rolled back with it: the column can still be added.
        await LoginAsync(database, "device", With(AddNickname));
    }

    [BackendFact]
    public async Task A_database_newer_than_the_server_is_refused_untouched()
    {
        var database = await backend.NewDatabaseAsync();
        await LoginAsync(database, "device", With(AddNickname));

        // This start knows only Migrations.All, one version fewer than the database has recorded.
        var error = await Assert.ThrowsAsync<StoreUnavailableException>(() => LoginAsync(database, "device"));

        Assert.Contains($"version {AddNickname.Version}, newer", error.Message);
        Assert.Equal(AddNickname.Version, await VersionAsync(database));
    }

    [Fact]
    public void Versions_count_up_from_one() =>
        Assert.Equal(Enumerable.Range(1, Migrations.All.Count), Migrations.All.Select(m => m.Version));
}

public sealed class SqliteSchemaTests(SqliteBackend backend) : SchemaContract(backend), IClassFixture<SqliteBackend>;

[NeedsPostgres]
public sealed class PostgresSchemaTests(PostgresBackend backend) : SchemaContract(backend), IClassFixture<PostgresBackend>;

/// <summary>A PostgreSQL session that may not write (a read-only replica, a read-only role) does not start the server.</summary>
[NeedsPostgres]
public sealed class PostgresReadOnlyTests(PostgresBackend backend) : IClassFixture<PostgresBackend>
{
    [BackendFact]
    public async Task A_database_that_cannot_be_written_is_refused_at_start()
    {
        var database = await backend.NewDatabaseAsync();
        // The schema is created by a writable session first, so the refusal below comes from the
        // read-only setting and not from missing tables.
        await using (var store = Backend.Database(database)) await store.InitializeAsync();

        var readOnly = database + ";Options=-c default_transaction_read_only=on";
        await using var refused = Backend.Database(readOnly);
        var error = await Assert.ThrowsAsync<StoreUnavailableException>(() => refused.InitializeAsync());

        Assert.Contains("read-only", error.Message);
        // The connection string may carry credentials, and the error text must not repeat them.
        Assert.DoesNotContain("Password", error.Message, StringComparison.OrdinalIgnoreCase);
    }
}
