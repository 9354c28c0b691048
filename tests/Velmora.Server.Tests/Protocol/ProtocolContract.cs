/*
 * Drives the game's calls (login, balance sync, counters, game info) through ProtocolClient
 * against a real server and checks the answers and what was stored. A server is started before
 * each test and stopped after it, and tests about midnight or session age move its clock instead
 * of waiting. The refusal tests share one pattern: Seed gives an owner data, Snapshot reads it as
 * text, the bad call is sent, and a second Snapshot must be equal. The two sealed classes at the
 * end run the inherited tests on SQLite and PostgreSQL.
 */
using System.Text.Json;
using Microsoft.Extensions.Logging;
using Velmora.Server.Tests.Support;

namespace Velmora.Server.Tests.Protocol;

/// <summary>The game's calls against a real server, run once per storage backend.</summary>
public abstract class ProtocolContract(Backend backend) : IAsyncLifetime
{
    private TestServer _server = null!;

    public async Task InitializeAsync() => _server = await TestServer.StartAsync(backend);

    public async Task DisposeAsync() => await _server.DisposeAsync();

    /// <summary>
    /// A download is compared with this text character by character, so spacing and property order
    /// matter. Level 7 is also asserted on its own in the test with two devices.
    /// </summary>
    private const string GameInfoJson =
        """{"userId":0,"level":7,"totalPuzzle":[{"index":0,"id":1,"num":2},{"index":0,"id":2,"num":0}],"loginTime":3,"targetTime":57,"targetMoney":100,"speedPage":1,"interstitialAdCount":4,"NewcomerRedEnvelope":1}""";

    [BackendFact]
    public async Task Logging_in_twice_from_one_device_is_one_user_with_a_fresh_session()
    {
        var client = _server.NewClient();
        var first = await client.LoginAsync("device-one");
        // Saved now because the second login replaces client.Cookie.
        var firstCookie = client.Cookie;
        var second = await client.LoginAsync("device-one");

        Assert.True(first.Ok, first.Message);
        Assert.Equal(first.Data.GetProperty("user_id").GetInt64(), second.Data.GetProperty("user_id").GetInt64());
        Assert.Equal("device-one", second.Data.GetProperty("device_id").GetString());
        Assert.Equal(0m, second.Data.GetProperty("money").GetDecimal());
        Assert.StartsWith("velmora_session=", firstCookie);
        // Cookie holds the whole Set-Cookie text with its attributes, not just name=value.
        Assert.Contains("HttpOnly", firstCookie);
        Assert.NotEqual(firstCookie, client.Cookie);
    }

    [BackendFact]
    public async Task Two_devices_are_two_users_who_never_see_each_others_data()
    {
        var a = await _server.LoggedInAsync("device-a");
        Assert.True((await a.SyncAsync("8.80")).Ok);
        Assert.True((await a.IncrementAsync("cache_puzzle")).Ok);
        Assert.True((await a.UploadGameInfoAsync(GameInfoJson)).Ok);

        var b = _server.NewClient();
        var loginB = await b.LoginAsync("device-b");
        // Logs device-a in again, from another client, only to learn its user id. An existing
        // device keeps its id, so the later device-b must have a higher one.
        var idA = (await _server.NewClient().LoginAsync("device-a")).Data.GetProperty("user_id").GetInt64();

        Assert.True(loginB.Data.GetProperty("user_id").GetInt64() > idA);
        Assert.Equal(0m, loginB.Data.GetProperty("money").GetDecimal());
        Assert.Equal(JsonValueKind.Null, (await b.ReadCounterAsync("cache_puzzle")).Data.ValueKind);
        Assert.Equal(JsonValueKind.Null, (await b.DownloadGameInfoAsync()).Data.ValueKind);

        // Read last, after everything device-b did, to show that device-a's data is still there.
        // It also uses device-a's first session after a second login from that device.
        Assert.Equal("1", (await a.ReadCounterAsync("cache_puzzle")).Data.GetString());
        Assert.Equal(7, (await a.DownloadGameInfoAsync()).Data.GetProperty("level").GetInt32());
    }

    [BackendFact]
    public async Task The_synced_balance_comes_back_at_the_next_login()
    {
        var client = await _server.LoggedInAsync("device-money");
        var sync = await client.SyncAsync("2.50");
        var login = await client.LoginAsync("device-money");

        // The balance is sent as text but comes back as a JSON number. Decimal comparison ignores
        // trailing zeros, so 2.50 equals 2.5.
        Assert.Equal(2.5m, sync.Data.GetProperty("money").GetDecimal());
        Assert.Equal(2.5m, login.Data.GetProperty("money").GetDecimal());
    }

    [BackendFact]
    public async Task Game_info_is_downloaded_exactly_as_uploaded()
    {
        var client = await _server.LoggedInAsync("device-info");
        var before = await client.DownloadGameInfoAsync();
        var upload = await client.UploadGameInfoAsync(GameInfoJson);
        var after = await client.DownloadGameInfoAsync();

        // Having no game info yet is a success with null data, not an error.
        Assert.True(before.Ok);
        Assert.Equal(JsonValueKind.Null, before.Data.ValueKind);
        Assert.True(upload.Ok, upload.Message);
        Assert.Equal(GameInfoJson, after.Data.GetRawText());
    }

    /// <summary>
    /// The three cases are JSON that breaks off, valid JSON that is not an object, and an object
    /// followed by other text.
    /// </summary>
    [BackendTheory]
    [InlineData("{\"level\":")]
    [InlineData("[1,2]")]
    [InlineData("{\"level\":1} trailing")]
    public async Task A_damaged_game_info_row_is_a_server_error_and_a_log_line(string damaged)
    {
        var log = new CapturedLog();
        // Needs a server of its own, because the log provider has to be in place when the server
        // starts.
        await using var server = await TestServer.StartAsync(backend, o => o.ConfigureLogging = l => l.AddProvider(log));
        var client = await server.LoggedInAsync("device-damaged");
        Assert.True((await client.UploadGameInfoAsync(GameInfoJson)).Ok);
        // Writes past the server straight into the table, since an upload would refuse such a
        // body. The text goes between single quotes in the SQL, so a new case must not contain
        // one.
        await Backend.SqlAsync(server.Options.Database!, $"UPDATE game_info SET body = '{damaged}'");

        var answer = await client.DownloadGameInfoAsync();

        // The client gets only a general message; the details are expected in the log line.
        Assert.Equal((500, "server error"), (answer.Code, answer.Message));
        Assert.Equal(JsonValueKind.Null, answer.Data.ValueKind);
        Assert.Contains(log.Lines, l => l.Contains("POST /lw/client/data failed") && l.Contains("game info of user") && l.Contains("damaged"));
    }

    [BackendFact]
    public async Task A_counter_reads_null_until_it_is_first_incremented()
    {
        var client = await _server.LoggedInAsync("device-count");
        var absent = await client.ReadCounterAsync("cache_puzzle_pig");
        var increments = new List<string?>();
        for (var i = 0; i < 3; i++) increments.Add((await client.IncrementAsync("cache_puzzle_pig")).Data.GetString());
        var present = await client.ReadCounterAsync("cache_puzzle_pig");

        Assert.True(absent.Ok);
        Assert.Contains("null", absent.Text);
        Assert.Equal(["1", "2", "3"], increments);
        Assert.Equal("3", present.Data.GetString());
    }

    [BackendFact]
    public async Task Concurrent_increments_from_many_clients_are_all_counted_once()
    {
        const int clients = 16, each = 25;
        var cookie = (await _server.LoggedInAsync("device-crowd")).Cookie;
        var sessions = Enumerable.Range(0, clients).Select(_ => _server.NewClient()).ToArray();
        // All clients use one session, so they all increment the same user's counter. Logging in
        // once per client could push out the older sessions, as only a limited number is kept per
        // device.
        foreach (var session in sessions) session.Cookie = cookie;

        var answers = await Task.WhenAll(sessions.Select(c => Task.Run(async () =>
        {
            var values = new List<long>();
            for (var i = 0; i < each; i++)
            {
                var answer = await c.IncrementAsync("cache_current_day_ad_count");
                Assert.True(answer.Ok, answer.Message);
                values.Add(long.Parse(answer.Data.GetString()!));
            }
            return values;
        })));

        // Each answer must carry its own value: 16 clients times 25 calls give 1 to 400 once each
        // when sorted. Two increments that read the same old value would show up as a duplicate
        // and a gap.
        Assert.Equal(Enumerable.Range(1, clients * each).Select(v => (long)v), answers.SelectMany(v => v).Order());
        Assert.Equal($"{clients * each}", (await sessions[0].ReadCounterAsync("cache_current_day_ad_count")).Data.GetString());
    }

    [BackendFact]
    public async Task Daily_counters_restart_at_the_servers_midnight_and_lifetime_counters_do_not()
    {
        var client = await _server.LoggedInAsync("device-day");
        foreach (var key in new[] { "cache_current_day_ad_count", "cache_login_day_added", "cache_puzzle_turntable" })
        {
            await client.IncrementAsync(key);
            await client.IncrementAsync(key);
        }

        // The clock starts at 23:59:30 Shanghai time, so this is the last second of the day and
        // the count goes on from 2 to 3.
        _server.Clock.Advance(TimeSpan.FromSeconds(29)); // 23:59:59 in Shanghai
        Assert.Equal("3", (await client.IncrementAsync("cache_current_day_ad_count")).Data.GetString());

        _server.Clock.Advance(TimeSpan.FromSeconds(2)); // 00:00:01 the next day
        // After midnight a daily counter reads null, as if it had never been incremented, and not
        // 0. The next increment therefore starts again at 1.
        Assert.Equal(JsonValueKind.Null, (await client.ReadCounterAsync("cache_current_day_ad_count")).Data.ValueKind);
        Assert.Equal(JsonValueKind.Null, (await client.ReadCounterAsync("cache_login_day_added")).Data.ValueKind);
        Assert.Equal("2", (await client.ReadCounterAsync("cache_puzzle_turntable")).Data.GetString());
        Assert.Equal("1", (await client.IncrementAsync("cache_login_day_added")).Data.GetString());
    }

    [BackendFact]
    public async Task A_session_dropped_by_later_logins_stops_working_within_a_minute()
    {
        var old = await _server.LoggedInAsync("device-relogin");
        Assert.True((await old.IncrementAsync("cache_puzzle")).Ok);
        ProtocolClient newest = old;
        // The old session plus SessionsPerDevice newer ones is one more than is kept, so the
        // oldest is dropped. Moving the clock by a second gives each login its own time, so it is
        // clear which one is oldest.
        for (var i = 0; i < _server.Options.SessionsPerDevice; i++)
        {
            _server.Clock.Advance(TimeSpan.FromSeconds(1));
            newest = await _server.LoggedInAsync("device-relogin");
        }

        // The old session was used above and may be remembered in memory for up to a minute, so
        // the refusal is only certain after that.
        _server.Clock.Advance(TimeSpan.FromSeconds(61));

        Assert.Equal(401, (await old.IncrementAsync("cache_puzzle")).Code);
        Assert.True((await newest.IncrementAsync("cache_puzzle")).Ok);
        // A session still kept keeps working once its minute in memory is over.
        _server.Clock.Advance(TimeSpan.FromSeconds(61));
        Assert.True((await newest.IncrementAsync("cache_puzzle")).Ok);
    }

    [BackendFact]
    public async Task The_standard_cookie_header_is_accepted_too()
    {
        // The other tests use the client's default way of sending the session; this one sends it
        // in the standard Cookie header.
        var client = _server.NewClient(standardCookieHeader: true);
        await client.LoginAsync("device-browser");

        var answer = await client.IncrementAsync("cache_puzzle");

        Assert.True(answer.Ok, answer.Message);
    }

    public static TheoryData<string, string> SessionCases()
    {
        // Pairs five session states with five calls, 25 cases. A new state also needs a case in
        // the test's switch, or it runs with no cookie, just like "none".
        var data = new TheoryData<string, string>();
        foreach (var session in new[] { "none", "garbage", "unknown token", "expired", "other cookie only" })
            foreach (var call in Calls)
                data.Add(session, call);
        return data;
    }

    private static readonly string[] Calls = ["sync", "increment", "read counter", "upload game info", "download game info"];

    [BackendTheory]
    [MemberData(nameof(SessionCases))]
    public async Task Calls_without_a_valid_session_are_refused_and_change_nothing(string session, string call)
    {
        var owner = await _server.LoggedInAsync("device-owner");
        await Seed(owner);

        var intruder = _server.NewClient();
        switch (session)
        {
            case "none": break;
            case "garbage": intruder.Cookie = "velmora_session=%%%; Path=/"; break;
            case "unknown token": intruder.Cookie = "velmora_session=" + new string('A', 43) + "; Path=/"; break;
            case "other cookie only": intruder.Cookie = "theme=dark"; break;
            case "expired":
                intruder.Cookie = owner.Cookie;
                // Moving by exactly the lifetime is enough: a session is already invalid at that
                // moment.
                _server.Clock.Advance(_server.Options.SessionLifetime);
                break;
        }
        // Has to come after the clock was moved, because daily counters can restart with the new
        // day and the two snapshots would then differ for that reason.
        var before = await Snapshot();

        var answer = await Send(intruder, call);

        Assert.Equal(401, answer.Code);
        Assert.NotEmpty(answer.Message);
        Assert.Equal(JsonValueKind.Null, answer.Data.ValueKind);
        Assert.Equal(before, await Snapshot());
    }

    /// <summary>
    /// The cases follow a body through its checks: Base64, decryption, JSON shape, then the rules
    /// for each field. Many sit right at a limit: 129 characters for a device id of at most 128, or
    /// three decimals where two are allowed. "1.000" is refused although its value is 1, because
    /// the digits are counted as written. The message piece shows which check refused the body, so
    /// a case that fails for another reason is noticed.
    /// </summary>
    public static TheoryData<string, string, string, string> BadBodies() => new()
    {
        // call, what is wrong, a piece of the expected message, the body as sent (PLAIN: = encrypted first)
        { "login", "not Base64", "Base64", "this is not base64!" },
        { "login", "not whole blocks", "decrypt", "AAAA" },
        { "login", "bad padding", "decrypt", Convert.ToBase64String(new byte[16]) },
        { "login", "empty", "empty", "" },
        { "login", "invalid JSON", "not a valid", "PLAIN:{\"device_id\":" },
        { "login", "a JSON array", "not a valid", "PLAIN:[]" },
        { "login", "JSON null", "JSON object", "PLAIN:null" },
        { "login", "device id of the wrong type", "not a valid", "PLAIN:{\"device_id\":5}" },
        { "login", "no device id", "device_id is required", "PLAIN:{\"platform\":0}" },
        { "login", "device id with a space", "without spaces", "PLAIN:{\"device_id\":\"a b\"}" },
        { "login", "device id too long", "at most 128", "PLAIN:{\"device_id\":\"" + new string('d', 129) + "\"}" },
        { "login", "device id with a lone surrogate", "not a valid", "PLAIN:{\"device_id\":\"ab\\ud800\"}" },
        { "login", "country of 45,000 characters", "country must be at most 16", "PLAIN:{\"device_id\":\"d\",\"country\":\"" + new string('C', 45_000) + "\"}" },
        { "login", "country with a control character", "country must", "PLAIN:{\"device_id\":\"d\",\"country\":\"C\\u0000N\"}" },
        { "sync", "not Base64", "Base64", "@@@@" },
        { "sync", "bad padding", "decrypt", Convert.ToBase64String(new byte[32]) },
        { "sync", "money as a number", "not a valid", "PLAIN:{\"money\":2.5}" },
        { "sync", "negative money", "non-negative", "PLAIN:{\"money\":\"-1.00\"}" },
        { "sync", "absurd money", "above", "PLAIN:{\"money\":\"99999999.00\"}" },
        { "sync", "three decimals", "two decimals", "PLAIN:{\"money\":\"1.005\"}" },
        { "sync", "money not a number", "non-negative", "PLAIN:{\"money\":\"abc\"}" },
        { "sync", "no money", "non-negative", "PLAIN:{\"coin\":\"0\"}" },
        { "sync", "rv_count as text", "not a valid", "PLAIN:{\"money\":\"1.00\",\"rv_count\":\"1\"}" },
        { "sync", "trailing NULs", "non-negative", "PLAIN:{\"money\":\"1.00\\u0000\\u0000\"}" },
        { "sync", "29 decimals", "two decimals", "PLAIN:{\"money\":\"1.00000000000000000000000000001\"}" },
        { "sync", "three decimals that are zeros", "two decimals", "PLAIN:{\"money\":\"1.000\"}" },
        { "sync", "a plus sign", "non-negative", "PLAIN:{\"money\":\"+1.00\"}" },
        { "sync", "no digits after the point", "non-negative", "PLAIN:{\"money\":\"1.\"}" },
        { "increment", "not Base64", "Base64", "%" },
        { "increment", "invalid JSON", "not a valid", "PLAIN:{val:1}" },
        { "increment", "unknown key", "unknown counter key", "PLAIN:{\"val\":\"1\",\"key\":\"cache_gold\",\"kind\":\"incr\"}" },
        { "increment", "no key", "unknown counter key", "PLAIN:{\"val\":\"1\",\"kind\":\"incr\"}" },
        { "increment", "other kind", "kind", "PLAIN:{\"val\":\"1\",\"key\":\"cache_puzzle\",\"kind\":\"set\"}" },
        { "increment", "val as a number", "not a valid", "PLAIN:{\"val\":1,\"key\":\"cache_puzzle\",\"kind\":\"incr\"}" },
        { "increment", "negative val", "val must", "PLAIN:{\"val\":\"-1\",\"key\":\"cache_puzzle\",\"kind\":\"incr\"}" },
        { "increment", "zero val", "val must", "PLAIN:{\"val\":\"0\",\"key\":\"cache_puzzle\",\"kind\":\"incr\"}" },
        { "increment", "absurd val", "val must", "PLAIN:{\"val\":\"1000000\",\"key\":\"cache_puzzle\",\"kind\":\"incr\"}" },
        { "increment", "val with trailing NULs", "val must", "PLAIN:{\"val\":\"7\\u0000\\u0000\",\"key\":\"cache_puzzle\",\"kind\":\"incr\"}" },
        { "upload game info", "not Base64", "Base64", "{\"level\":1}" },
        { "upload game info", "empty", "empty", "" },
        { "upload game info", "level as text", "not a valid", "PLAIN:{\"level\":\"7\"}" },
        { "upload game info", "puzzles not a list", "not a valid", "PLAIN:{\"totalPuzzle\":{\"id\":1}}" },
        { "upload game info", "a JSON string", "not a valid", "PLAIN:\"level\"" },
        { "upload game info", "too large", "larger than", "PLAIN:{\"level\":1,\"pad\":\"" + new string('x', 70_000) + "\"}" },
    };

    [BackendTheory]
    [MemberData(nameof(BadBodies))]
    public async Task Bad_bodies_are_refused_with_a_message_and_change_nothing(string call, string problem, string message, string body)
    {
        var owner = await _server.LoggedInAsync("device-owner");
        await Seed(owner);
        var before = await Snapshot();
        // NextUserId creates a user itself, so two calls in a row give, say, 5 and 6. If the
        // refused login used up an id in between, the second would be 7. The later Snapshot logs
        // in an existing device, which must not use one either.
        var newcomerBefore = await NextUserId();

        // Any name other than the first three is sent as a game info upload.
        var (method, path) = call switch
        {
            "login" => (HttpMethod.Post, "lw/auth2"),
            "sync" => (HttpMethod.Put, "lw/user/info"),
            "increment" => (HttpMethod.Post, "kb/cache"),
            _ => (HttpMethod.Put, "lw/client/data"),
        };
        // A login starts from a client without a cookie, so one set by mistake is seen below. The
        // other calls use the owner's valid session, so the refusal is about the body.
        var client = call == "login" ? _server.NewClient() : owner;
        var answer = body.StartsWith("PLAIN:", StringComparison.Ordinal)
            ? await client.SendEncryptedAsync(method, path, body["PLAIN:".Length..])
            : await client.SendRawAsync(method, path, body);

        Assert.True(answer.Code is 400 or 413, $"{problem}: code {answer.Code}");
        Assert.Contains(message, answer.Message);
        // Checks something only for login; in the other cases the owner rightly has a cookie.
        Assert.Null(call == "login" ? client.Cookie : null);
        Assert.Equal(before, await Snapshot());
        Assert.Equal(newcomerBefore + 1, await NextUserId()); // a refused login created nobody
    }

    [BackendFact]
    public async Task Bodies_that_are_not_utf8_are_refused_so_device_ids_never_merge()
    {
        var client = _server.NewClient();
        // 0xFF and 0xFE never occur in UTF-8. A lenient decoder would turn both into the same
        // replacement character, and two different devices would end up with one id.
        byte[] Login(byte odd) => [.. "{\"device_id\":\"device-"u8, odd, .. "\"}"u8];

        var first = await client.SendEncryptedBytesAsync(HttpMethod.Post, "lw/auth2", Login(0xFF));
        var second = await client.SendEncryptedBytesAsync(HttpMethod.Post, "lw/auth2", Login(0xFE));

        Assert.Equal((400, 400), (first.Code, second.Code));
        Assert.Contains("not UTF-8", first.Message);
        Assert.Null(client.Cookie);
    }

    /// <summary>
    /// The random device id is new on every call, so each call registers one more user and returns
    /// its id.
    /// </summary>
    private async Task<long> NextUserId() =>
        (await _server.NewClient().LoginAsync("probe-" + Guid.NewGuid().ToString("N"))).Data.GetProperty("user_id").GetInt64();

    /// <summary>
    /// Fills the balance, two counters and the game info with values that are not empty, so that a
    /// reset shows up in Snapshot as well as a change. The asserts stop a test whose setup has
    /// failed.
    /// </summary>
    private static async Task Seed(ProtocolClient owner)
    {
        Assert.True((await owner.SyncAsync("3.20")).Ok);
        Assert.True((await owner.IncrementAsync("cache_puzzle")).Ok);
        Assert.True((await owner.IncrementAsync("cache_current_day_ad_count")).Ok);
        Assert.True((await owner.UploadGameInfoAsync(GameInfoJson)).Ok);
    }

    /// <summary>Everything a call could have changed for the owner, as text, read through a session of its own.</summary>
    private async Task<string> Snapshot()
    {
        // Logs in anew, so it still works when the test has let the owner's first session expire.
        var owner = _server.NewClient();
        var money = (await owner.LoginAsync("device-owner")).Data.GetProperty("money").GetDecimal();
        var counters = new List<string>();
        // Takes the keys from the server's options, so newly configured counters are covered too.
        // A counter that was never incremented appears as "key=" with nothing after it.
        foreach (var key in _server.Options.DailyCounterKeys.Concat(_server.Options.LifetimeCounterKeys))
            counters.Add($"{key}={(await owner.ReadCounterAsync(key)).Data}");
        var info = (await owner.DownloadGameInfoAsync()).Data.GetRawText();
        return $"money={money} {string.Join(" ", counters)} info={info}";
    }

    /// <summary>
    /// The values written differ from those in Seed (99.00 against 3.20, level 99 against 7), so a
    /// write that got through would change the Snapshot. A name without its own arm runs the
    /// download.
    /// </summary>
    private static Task<Answer> Send(ProtocolClient client, string call) => call switch
    {
        "sync" => client.SyncAsync("99.00"),
        "increment" => client.IncrementAsync("cache_puzzle"),
        "read counter" => client.ReadCounterAsync("cache_puzzle"),
        "upload game info" => client.UploadGameInfoAsync("""{"level":99}"""),
        _ => client.DownloadGameInfoAsync(),
    };
}

/// <summary>
/// Runs the inherited tests on SQLite, with one backend shared by the whole class.
/// </summary>
public sealed class SqliteProtocolTests(SqliteBackend backend) : ProtocolContract(backend), IClassFixture<SqliteBackend>;

/// <summary>
/// Runs the same tests on PostgreSQL, so both backends have to give the same answers, also under
/// concurrent increments.
/// </summary>
[NeedsPostgres]
public sealed class PostgresProtocolTests(PostgresBackend backend) : ProtocolContract(backend), IClassFixture<PostgresBackend>;
