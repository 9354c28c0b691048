using Velmora.Server.Storage;
using Velmora.Server.Tests.Support;

namespace Velmora.Server.Tests.Storage;

/// <summary>What every store must do, run once per implementation.</summary>
public abstract class StoreContract(Backend backend) : IAsyncLifetime
{
    private IDatabase _database = null!;
    private IGameStore _store = null!;

    public async Task InitializeAsync()
    {
        _database = await backend.OpenDatabaseAsync();
        _store = _database.Games;
    }

    public async Task DisposeAsync() => await _database.DisposeAsync();

    private Task<UserAccount> Login(string device, long now = 1_000, string? session = null) =>
        _store.LoginAsync(device, "CN", session ?? Guid.NewGuid().ToString("N"), now + 60_000, SessionsKept, now);

    private const int SessionsKept = 5;

    [BackendFact]
    public async Task A_device_keeps_its_user_and_new_devices_get_increasing_ids()
    {
        var first = await Login("device-a", now: 1_000);
        var again = await Login("device-a", now: 2_000);
        var second = await Login("device-b", now: 3_000);

        Assert.Equal(first.UserId, again.UserId);
        Assert.Equal(1_000, again.CreateTime);
        Assert.Equal(2_000, again.LoginTime);
        Assert.True(second.UserId > first.UserId);
        Assert.Equal(0, second.MoneyCents);
    }

    [BackendFact]
    public async Task Simultaneous_first_logins_of_one_device_make_one_user()
    {
        var users = await Task.WhenAll(Enumerable.Range(0, 32).Select(_ => Task.Run(() => Login("racing-device"))));
        Assert.Single(users.Select(u => u.UserId).Distinct());
        var next = await Login("after-the-race");
        Assert.True(next.UserId > users[0].UserId);
    }

    [BackendFact]
    public async Task Sessions_name_their_user_until_they_expire()
    {
        var user = await Login("device-s", now: 1_000, session: "hash-1");

        Assert.Equal(new StoredSession(user.UserId, 61_000), await _store.FindSessionAsync("hash-1", 60_999));
        Assert.Null(await _store.FindSessionAsync("hash-1", 61_000));
        Assert.Null(await _store.FindSessionAsync("hash-unknown", 1_000));
    }

    [BackendFact]
    public async Task A_login_drops_only_the_users_expired_sessions()
    {
        var user = await Login("device-e", now: 1_000, session: "old");
        await Login("device-e", now: 50_000, session: "live");
        await Login("device-other", now: 1_000, session: "other-old");
        await Login("device-e", now: 70_000, session: "new");

        Assert.Null(await _store.FindSessionAsync("old", 0));
        Assert.Equal(user.UserId, (await _store.FindSessionAsync("live", 70_000))?.UserId);
        Assert.NotNull(await _store.FindSessionAsync("other-old", 0));
    }

    [BackendTheory]
    [InlineData(false)]
    [InlineData(true)]
    public async Task A_login_keeps_only_the_newest_sessions_of_its_device(bool sameMoment)
    {
        var user = await Login("device-many", now: 1_000, session: "first");
        for (var i = 1; i < 40; i++) await Login("device-many", now: sameMoment ? 1_000 : 1_000 + i, session: $"s{i}");
        await Login("device-other", now: 1_000, session: "other");

        var live = new List<string>();
        foreach (var hash in new[] { "first" }.Concat(Enumerable.Range(1, 39).Select(i => $"s{i}")))
            if (await _store.FindSessionAsync(hash, 1_000) is { } s && s.UserId == user.UserId) live.Add(hash);

        Assert.Equal(SessionsKept, live.Count);
        Assert.Contains("s39", live);
        if (!sameMoment) Assert.Equal(["s35", "s36", "s37", "s38", "s39"], live);
        Assert.NotNull(await _store.FindSessionAsync("other", 1_000));
    }

    [BackendFact]
    public async Task Counters_start_absent_and_add_up_per_user_key_and_period()
    {
        var a = (await Login("device-c1")).UserId;
        var b = (await Login("device-c2")).UserId;

        Assert.Null(await _store.ReadCounterAsync(a, "k", ""));
        Assert.Equal(1, await _store.IncrementCounterAsync(a, "k", "", 1));
        Assert.Equal(4, await _store.IncrementCounterAsync(a, "k", "", 3));
        Assert.Equal(1, await _store.IncrementCounterAsync(a, "k", "2025-03-02", 1));
        Assert.Equal(1, await _store.IncrementCounterAsync(b, "k", "", 1));
        Assert.Equal(1, await _store.IncrementCounterAsync(a, "other", "", 1));

        Assert.Equal(4, await _store.ReadCounterAsync(a, "k", ""));
        Assert.Equal(1, await _store.ReadCounterAsync(a, "k", "2025-03-02"));
        Assert.Null(await _store.ReadCounterAsync(b, "k", "2025-03-02"));
    }

    [BackendFact]
    public async Task Concurrent_increments_each_get_their_own_value()
    {
        var user = (await Login("device-busy")).UserId;
        var values = await Task.WhenAll(Enumerable.Range(0, 400).Select(_ =>
            Task.Run(() => _store.IncrementCounterAsync(user, "cache_puzzle", "", 1))));

        Assert.Equal(Enumerable.Range(1, 400).Select(v => (long)v), values.Order());
        Assert.Equal(400, await _store.ReadCounterAsync(user, "cache_puzzle", ""));
    }

    // Increments of concurrent requests may share one commit: whatever a failing one takes down with it must be
    // reported as failed, and every one reported as done must be stored.
    [BackendFact]
    public async Task Concurrent_increments_reported_done_are_exactly_those_stored()
    {
        var users = new[] { (await Login("device-one")).UserId, (await Login("device-two")).UserId };
        const long missingUser = 999_999;
        var calls = Enumerable.Range(0, 320).Select(i => (User: i % 16 == 0 ? missingUser : users[i % 2], Call: Task.Run(() =>
            _store.IncrementCounterAsync(i % 16 == 0 ? missingUser : users[i % 2], "cache_puzzle", "", 1)))).ToList();
        await Task.WhenAll(calls.Select(c => c.Call.ContinueWith(_ => { })));

        Assert.All(calls.Where(c => c.User == missingUser), c => Assert.True(c.Call.IsFaulted));
        foreach (var user in users)
        {
            var done = calls.Where(c => c.User == user && c.Call.IsCompletedSuccessfully).Select(c => c.Call.Result).Order().ToList();
            Assert.Equal(Enumerable.Range(1, done.Count).Select(v => (long)v), done);
            Assert.Equal(done.Count == 0 ? null : done.Count, await _store.ReadCounterAsync(user, "cache_puzzle", ""));
        }
    }

    [BackendFact]
    public async Task Money_and_game_info_belong_to_one_user()
    {
        var a = (await Login("device-m1")).UserId;
        var b = (await Login("device-m2")).UserId;

        Assert.Equal(250, await _store.SetMoneyAsync(a, 250));
        Assert.Equal(250, (await Login("device-m1")).MoneyCents);
        Assert.Equal(0, (await Login("device-m2")).MoneyCents);

        Assert.Null(await _store.LoadGameInfoAsync(a));
        await _store.SaveGameInfoAsync(a, """{"level":3}""", 5);
        await _store.SaveGameInfoAsync(a, """{"level":4,"note":"红包"}""", 6);
        Assert.Equal("""{"level":4,"note":"红包"}""", await _store.LoadGameInfoAsync(a));
        Assert.Null(await _store.LoadGameInfoAsync(b));
    }

    [BackendFact]
    public async Task A_second_initialisation_keeps_the_data()
    {
        var user = (await Login("device-keep")).UserId;
        await _store.IncrementCounterAsync(user, "k", "", 2);

        await _database.InitializeAsync();

        Assert.Equal(2, await _store.ReadCounterAsync(user, "k", ""));
    }
}

public sealed class SqliteStoreTests(SqliteBackend backend) : StoreContract(backend), IClassFixture<SqliteBackend>;

[NeedsPostgres]
public sealed class PostgresStoreTests(PostgresBackend backend) : StoreContract(backend), IClassFixture<PostgresBackend>;
