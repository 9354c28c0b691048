/*
 * Sets out the behaviour that the SQLite and PostgreSQL stores share: users and logins, sessions,
 * counters, balances with their ledger, and game info. InitializeAsync opens a database from the
 * backend and the tests work through its IGameStore. Login and Session are a pair: Login records
 * the id given to each named session, and Session needs that id to look it up again. Times are
 * plain millisecond numbers passed in by the tests, so expiry never depends on the real clock.
 * Many tests start calls together with Task.Run, to check results that must hold in whatever order
 * the calls are served.
 */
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

    // The id each named session got; the name is its secret's hash.
    private readonly System.Collections.Concurrent.ConcurrentDictionary<string, long> _sessionIds = new();

    /// <summary>
    /// The session lasts 60,000 ms from the given moment, so a login at 1,000 expires at 61,000.
    /// Without a name it gets a random one, which keeps unrelated logins apart. The id is kept
    /// under the name for Session; using a name twice would overwrite the first id.
    /// </summary>
    private async Task<UserAccount> Login(string device, long now = 1_000, string? session = null, int kept = SessionsKept)
    {
        session ??= Guid.NewGuid().ToString("N");
        var (account, id) = await _store.LoginAsync(device, "CN", session, now + 60_000, kept, now);
        _sessionIds[session] = id;
        return account;
    }

    /// <summary>
    /// Needs an earlier Login with this name, otherwise the dictionary throws. A null result means
    /// that the store found no session valid at the given time; asking at time 0 takes expiry out
    /// of the question and shows whether the row is still stored.
    /// </summary>
    private Task<StoredSession?> Session(string name, long now) => _store.FindSessionAsync(_sessionIds[name], name, now);

    private const int SessionsKept = 5;

    // What each new user's opening wrote: its ledger's login rows (with their session) and its newcomer credits.
    private Task<List<(string Session, long Credits)>> OpeningOf(long user) => _store.MoneyAsync(tx => Velmora.Server.Money.Sql.RowsAsync(tx, """
        SELECT l.session, (SELECT count(*) FROM money_credits c WHERE c.user_id = l.user_id AND c.source = 'newcomer')
        FROM money_ledger l WHERE l.user_id = @user AND l.kind = 'login' ORDER BY l.seq
        """, r => (r.GetString(0), Velmora.Server.Money.Sql.Long(r, 1)), default, ("@user", user)));

    [BackendFact]
    public async Task A_device_keeps_its_user_and_new_devices_get_increasing_ids()
    {
        var first = await Login("device-a", now: 1_000);
        var again = await Login("device-a", now: 2_000);
        var second = await Login("device-b", now: 3_000);

        Assert.Equal(first.UserId, again.UserId);
        // The creation time stays that of the first login, while the login time follows the
        // latest.
        Assert.Equal(1_000, again.CreateTime);
        Assert.Equal(2_000, again.LoginTime);
        Assert.True(second.UserId > first.UserId);
        Assert.Equal(0, second.MoneyCents);
    }

    [BackendFact]
    public async Task Simultaneous_first_logins_of_one_device_make_one_user()
    {
        var secrets = Enumerable.Range(0, 32).Select(i => $"racing-{i}").ToArray();
        // All 32 logins carry the same moment, so the store cannot tell the newest session by time
        // alone.
        var users = await Task.WhenAll(secrets.Select(secret => Task.Run(() => Login("racing-device", session: secret))));
        Assert.Single(users.Select(u => u.UserId).Distinct());
        // Every login got a session of its own, and the device kept only the newest of them.
        Assert.Equal(secrets.Length, secrets.Select(s => _sessionIds[s]).Distinct().Count());
        var live = 0;
        // Asked at 1,000, well before the expiry at 61,000, so a session that is missing was
        // dropped by the limit and not by time.
        foreach (var secret in secrets) if (await Session(secret, 1_000) is not null) live++;
        Assert.Equal(SessionsKept, live);
        // The user was created once, so its ledger opened once, by one of the racing logins.
        var (opener, credits) = Assert.Single(await OpeningOf(users[0].UserId));
        Assert.Contains(opener, secrets);
        Assert.Equal(1, credits);
        // Only a larger id is asked for, not the very next one, so ids used up by the race may
        // leave a gap.
        var next = await Login("after-the-race");
        Assert.True(next.UserId > users[0].UserId);
    }

    [BackendFact]
    public async Task Simultaneous_logins_of_many_devices_each_get_their_own_user_and_session()
    {
        // 96 entries over 48 names: entries i and i + 48 are the same device, so the second round
        // has two logins racing for each user.
        var devices = Enumerable.Range(0, 96).Select(i => $"crowd-{i % 48}").ToArray();
        var firsts = devices.Take(48).Select((d, i) => $"crowd-first-{i}").ToArray();
        // The first round creates the users, each with a known session name, which is what the
        // ledger check at the end looks for.
        var before = await Task.WhenAll(devices.Take(48).Select((d, i) => Task.Run(() => Login(d, session: firsts[i]))));

        var secrets = devices.Select((d, i) => $"crowd-secret-{i}").ToArray();
        var users = await Task.WhenAll(devices.Select((d, i) => Task.Run(() => Login(d, now: 2_000, session: secrets[i]))));

        for (var i = 0; i < devices.Length; i++)
        {
            Assert.Equal(devices[i], users[i].DeviceId);
            Assert.Equal(before[i % 48].UserId, users[i].UserId);
            Assert.Equal(2_000, users[i].LoginTime);
            // Each device has three sessions by now, below the limit of five, so both logins of
            // the second round must still find theirs.
            Assert.Equal(users[i].UserId, (await Session(secrets[i], 2_000))?.UserId);
        }
        // Every user created in the crowd opened its ledger with the session of its own first login, and only that.
        for (var i = 0; i < before.Length; i++)
            Assert.Equal((firsts[i], 1L), Assert.Single(await OpeningOf(before[i].UserId)));
    }

    // Logins arriving together in different milliseconds may share one statement: each is stored at its own moment,
    // and each drops only what had expired by then.
    [BackendFact]
    public async Task Simultaneous_logins_in_different_milliseconds_each_keep_their_own_moment()
    {
        // Even numbers are known devices and odd ones new, so both kinds of login arrive mixed
        // together.
        var devices = Enumerable.Range(0, 64).Select(i => $"moment-{i}").ToArray();
        // Every other device already has a user, with a session that expires at 100,000.
        foreach (var device in devices.Where((_, i) => i % 2 == 0)) await Login(device, now: 40_000, session: $"{device}-old");

        // Half the logins come before the old sessions' expiry, half at or after it.
        long MomentOf(int i) => 99_968 + i;
        // Moments run from 99,968 to 100,031. Login 30 comes at 99,998 and leaves the old session
        // stored; login 32 comes at exactly 100,000, which already counts as expired, and drops
        // it.
        var users = await Task.WhenAll(devices.Select((d, i) => Task.Run(() => Login(d, now: MomentOf(i), session: $"{d}-new"))));

        for (var i = 0; i < devices.Length; i++)
        {
            Assert.Equal(MomentOf(i), users[i].LoginTime);
            var isKnown = i % 2 == 0;
            // A known device keeps the 40,000 of its first login. A new one must get its own
            // moment and not that of another login sharing the statement.
            Assert.Equal(isKnown ? 40_000 : MomentOf(i), users[i].CreateTime);
            if (isKnown)
                // Still stored only when this login came before its expiry.
                Assert.Equal(MomentOf(i) < 100_000, await Session($"{devices[i]}-old", 0) is not null);
            else
            {
                // A new user's opening is of its own login's moment.
                var opening = await _store.MoneyAsync(tx => Velmora.Server.Money.Sql.RowsAsync(tx, """
                    SELECT l.time, l.reconciled_at, c.reward_time, c.usable_from FROM money_ledger l
                    JOIN money_credits c ON c.user_id = l.user_id AND c.source = 'newcomer'
                    WHERE l.user_id = @user AND l.kind = 'login'
                    """, r => (Velmora.Server.Money.Sql.Long(r, 0), Velmora.Server.Money.Sql.Long(r, 1), Velmora.Server.Money.Sql.Long(r, 2),
                        Velmora.Server.Money.Sql.Long(r, 3)), default, ("@user", users[i].UserId)));
                // The ledger row's two times and the newcomer credit's two times must all be the
                // moment of this login. Single also rules out a second opening.
                Assert.Equal((MomentOf(i), MomentOf(i), MomentOf(i), MomentOf(i)), Assert.Single(opening));
            }
        }
    }

    [BackendFact]
    public async Task Sessions_name_their_user_until_they_expire()
    {
        var user = await Login("device-s", now: 1_000, session: "hash-1");

        // The expiry is exclusive: the session is valid at 60,999 and gone at 61,000.
        Assert.Equal(new StoredSession(user.UserId, 61_000), await Session("hash-1", 60_999));
        Assert.Null(await Session("hash-1", 61_000));
        // The right secret under the next id finds nothing, so the secret alone is not enough.
        Assert.Null(await _store.FindSessionAsync(_sessionIds["hash-1"] + 1, "hash-1", 1_000));
    }

    [BackendFact]
    public async Task A_session_id_is_found_only_with_its_own_secret_and_ids_increase()
    {
        await Login("device-x", session: "secret-x");
        await Login("device-y", session: "secret-y");
        await Login("device-x", session: "secret-x2");

        // Ids grow across devices in the order of the logins, not separately for each user.
        Assert.True(_sessionIds["secret-x"] < _sessionIds["secret-y"] && _sessionIds["secret-y"] < _sessionIds["secret-x2"]);
        Assert.Null(await _store.FindSessionAsync(_sessionIds["secret-x"], "secret-y", 1_000));
        Assert.Null(await _store.FindSessionAsync(_sessionIds["secret-y"], "secret-x", 1_000));
        // A new session's secret is no token from before ids.
        Assert.Null(await _store.FindLegacySessionAsync("secret-x", 1_000));
        // The session itself still opens, so the refusals above come from the mismatch and not
        // from a missing row.
        Assert.NotNull(await Session("secret-x", 1_000));
    }

    [BackendFact]
    public async Task A_login_drops_only_the_users_expired_sessions()
    {
        // This session expires at 61,000 and "live" at 110,000, so the login at 70,000 must drop
        // the first and keep the second.
        var user = await Login("device-e", now: 1_000, session: "old");
        await Login("device-e", now: 50_000, session: "live");
        await Login("device-other", now: 1_000, session: "other-old");
        await Login("device-e", now: 70_000, session: "new");

        Assert.Null(await Session("old", 0));
        Assert.Equal(user.UserId, (await Session("live", 70_000))?.UserId);
        // Expired just as long as "old", but it belongs to another user, whom the login at 70,000
        // must leave alone.
        Assert.NotNull(await Session("other-old", 0));
    }

    /// <summary>
    /// Runs limits of 5, 2 and 1, each with logins at different moments and with all of them at the
    /// same one.
    /// </summary>
    [BackendTheory]
    [InlineData(false, SessionsKept)]
    [InlineData(true, SessionsKept)]
    [InlineData(false, 2)]
    [InlineData(true, 2)]
    [InlineData(false, 1)]
    [InlineData(true, 1)]
    public async Task A_login_keeps_only_the_newest_sessions_of_its_device(bool sameMoment, int kept)
    {
        var user = await Login("device-many", now: 1_000, session: "first", kept: kept);
        // 39 more logins make 40 for the device. None has expired at 1,000, so only the limit can
        // remove a session.
        for (var i = 1; i < 40; i++) await Login("device-many", now: sameMoment ? 1_000 : 1_000 + i, session: $"s{i}", kept: kept);
        await Login("device-other", now: 1_000, session: "other", kept: kept);

        var live = new List<string>();
        foreach (var hash in new[] { "first" }.Concat(Enumerable.Range(1, 39).Select(i => $"s{i}")))
            if (await Session(hash, 1_000) is { } s && s.UserId == user.UserId) live.Add(hash);

        Assert.Equal(kept, live.Count);
        Assert.Contains("s39", live);
        // With a limit of 5 the survivors are s35 to s39. For equal moments the exact set is not
        // asked for, only the number and that the last login is among them.
        if (!sameMoment) Assert.Equal(Enumerable.Range(40 - kept, kept).Select(i => $"s{i}"), live);
        // The limit counts per device, so another device's session is not pushed out.
        Assert.NotNull(await Session("other", 1_000));
    }

    [BackendFact]
    public async Task Counters_start_absent_and_add_up_per_user_key_and_period()
    {
        var a = (await Login("device-c1")).UserId;
        var b = (await Login("device-c2")).UserId;

        // A counter never incremented reads as null and not as 0, so callers can tell the two
        // apart.
        Assert.Null(await _store.ReadCounterAsync(a, "k", ""));
        Assert.Equal(1, await _store.IncrementCounterAsync(a, "k", "", 1));
        Assert.Equal(4, await _store.IncrementCounterAsync(a, "k", "", 3));
        // The same key with another period starts again at 1; user, key and period together name a
        // counter.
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

        // Sorted, the answers must be exactly 1 to 400: a lost update would show as a repeated
        // value, a skipped one as a gap.
        Assert.Equal(Enumerable.Range(1, 400).Select(v => (long)v), values.Order());
        Assert.Equal(400, await _store.ReadCounterAsync(user, "cache_puzzle", ""));
    }

    // Increments of concurrent requests may share one commit: whatever a failing one takes down with it must be
    // reported as failed, and every one reported as done must be stored.
    [BackendFact]
    public async Task Concurrent_increments_reported_done_are_exactly_those_stored()
    {
        var users = new[] { (await Login("device-one")).UserId, (await Login("device-two")).UserId };
        // An id with no user behind it, so each increment for it must fail.
        const long missingUser = 999_999;
        // Every sixteenth call, 20 of the 320, goes to the missing user. These are all even
        // numbers, so the first user is left with 140 calls and the second with 160, mixed among
        // the failing ones.
        var calls = Enumerable.Range(0, 320).Select(i => (User: i % 16 == 0 ? missingUser : users[i % 2], Call: Task.Run(() =>
            _store.IncrementCounterAsync(i % 16 == 0 ? missingUser : users[i % 2], "cache_puzzle", "", 1)))).ToList();
        // The empty continuation ends normally even when its call failed, so WhenAll waits for
        // every call without throwing and the outcomes can be examined one by one.
        await Task.WhenAll(calls.Select(c => c.Call.ContinueWith(_ => { })));

        Assert.All(calls.Where(c => c.User == missingUser), c => Assert.True(c.Call.IsFaulted));
        foreach (var user in users)
        {
            // The successful answers must be 1 to n without a gap. A gap would mean that an
            // increment was stored but reported as failed, or that a caller was given a value that
            // was later undone.
            var done = calls.Where(c => c.User == user && c.Call.IsCompletedSuccessfully).Select(c => c.Call.Result).Order().ToList();
            Assert.Equal(Enumerable.Range(1, done.Count).Select(v => (long)v), done);
            // If none of a user's calls succeeded, the counter must be absent and not zero.
            Assert.Equal(done.Count == 0 ? null : done.Count, await _store.ReadCounterAsync(user, "cache_puzzle", ""));
        }
    }

    [BackendFact]
    public async Task Money_and_game_info_belong_to_one_user()
    {
        var a = (await Login("device-m1")).UserId;
        var b = (await Login("device-m2")).UserId;

        Assert.Equal(250, await _store.SetMoneyAsync(a, 250, "session-m1", 2_000));
        // The balance is read through a new login, so it comes from the store and not from the
        // answer to SetMoneyAsync.
        Assert.Equal(250, (await Login("device-m1")).MoneyCents);
        Assert.Equal(0, (await Login("device-m2")).MoneyCents);

        Assert.Null(await _store.LoadGameInfoAsync(a));
        await _store.SaveGameInfoAsync(a, """{"level":3}""", 5);
        // The second save replaces the first. The Chinese text checks that characters outside
        // ASCII come back unchanged.
        await _store.SaveGameInfoAsync(a, """{"level":4,"note":"红包"}""", 6);
        Assert.Equal("""{"level":4,"note":"红包"}""", await _store.LoadGameInfoAsync(a));
        Assert.Null(await _store.LoadGameInfoAsync(b));
    }

    [BackendFact]
    public async Task Every_change_of_a_balance_is_a_ledger_row_and_the_last_row_is_the_balance()
    {
        var user = (await Login("device-ledger", session: "session-l")).UserId;
        // Concurrent syncs of one user, some repeating the balance they find: each row starts where the one before ended.
        var amounts = Enumerable.Range(0, 40).Select(i => (long)(i % 7) * 100).ToList();
        await Task.WhenAll(amounts.Select((cents, i) => Task.Run(() => _store.SetMoneyAsync(user, cents, "session-l", 10_000 + i))));
        // 1,234 is none of the amounts above, so this call must add a row; the next one repeats it
        // and must not.
        await _store.SetMoneyAsync(user, 1234, "session-l", 20_000);
        await _store.SetMoneyAsync(user, 1234, "session-l", 20_001);

        var rows = await _store.MoneyAsync(tx => Velmora.Server.Money.Sql.RowsAsync(tx,
            "SELECT old_cents, new_cents, kind, session FROM money_ledger WHERE user_id = @user ORDER BY seq",
            r => (Old: Velmora.Server.Money.Sql.Long(r, 0), New: Velmora.Server.Money.Sql.Long(r, 1), Kind: r.GetString(2), Session: r.GetString(3)), default, ("@user", user)));

        Assert.Equal((0L, 0L, "login", "session-l"), rows[0]);
        // The number of rows depends on how the calls were served, so the links are checked
        // instead: each row starts from the last balance, changes it, and names the session that
        // did so.
        for (var i = 1; i < rows.Count; i++)
        {
            Assert.Equal(rows[i - 1].New, rows[i].Old);
            Assert.NotEqual(rows[i].Old, rows[i].New);
            Assert.Equal(("sync", "session-l"), (rows[i].Kind, rows[i].Session));
        }
        Assert.Equal(1234, rows[^1].New);
        Assert.Equal(1234, (await Login("device-ledger")).MoneyCents);
    }

    [BackendFact]
    public async Task A_second_initialisation_keeps_the_data()
    {
        var user = (await Login("device-keep")).UserId;
        await _store.IncrementCounterAsync(user, "k", "", 2);

        // Initialises the same open database again: nothing may be recreated or emptied, and the
        // counter must still be 2.
        await _database.InitializeAsync();

        Assert.Equal(2, await _store.ReadCounterAsync(user, "k", ""));
    }
}

public sealed class SqliteStoreTests(SqliteBackend backend) : StoreContract(backend), IClassFixture<SqliteBackend>;

[NeedsPostgres]
public sealed class PostgresStoreTests(PostgresBackend backend) : StoreContract(backend), IClassFixture<PostgresBackend>;
