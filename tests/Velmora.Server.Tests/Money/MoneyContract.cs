/*
 * Runs the money rules through a real server's HTTP endpoints, with the tests inherited by one
 * concrete class per storage backend. Before each test InitializeAsync starts a server under the
 * Record policy; a test that needs another policy calls StartAsync again, which replaces the
 * server. Players log in and sync through ProtocolClient, reward calls are signed by a
 * RewardCallSigner and sent by CallAsync, and OpsAsync reads the resulting flags and ledger as the
 * operator. Time is the server's test clock, so signatures must be stamped from it and grace
 * periods pass only when a test advances it.
 */
using System.Net;
using System.Text.Json;
using Velmora.Server.Tests.Support;

namespace Velmora.Server.Tests.Money;

/// <summary>
/// Verified rewards and reconciliation against a real server with the shipped configuration records, run once per
/// storage backend: the ad network's signed calls, honest and tampered balances, late calls and the two policies.
/// </summary>
public abstract class MoneyContract(Backend backend) : IAsyncLifetime
{
    /// <summary>
    /// Must agree with the grace period the server runs with, since the tests step the clock to
    /// just before and just after it. The tamper test expects no flag at 119 seconds and one at
    /// 121.
    /// </summary>
    private static readonly TimeSpan Grace = TimeSpan.FromSeconds(120);

    private readonly RewardCallSigner _network = new("net-2027-01");
    private readonly RewardCallSigner _nextKey = new("net-2027-02");
    /// <summary>
    /// Has the same key id as _network but its own key pair and is not registered with the server.
    /// Its calls therefore get past the key lookup and fail on the signature itself.
    /// </summary>
    private readonly RewardCallSigner _stranger = new("net-2027-01");
    /// <summary>
    /// Cookies are off so that a request carries the operator's session only when a test adds it,
    /// which the 401 checks depend on. Redirects are off so that the login answer, with its
    /// Set-Cookie header, is the one the test receives.
    /// </summary>
    private readonly HttpClient _http = new(new SocketsHttpHandler { UseCookies = false, AllowAutoRedirect = false });
    private TestServer _server = null!;
    private string? _opsCookie;

    public Task InitializeAsync() => StartAsync(Velmora.Server.Money.MoneyPolicy.Record);

    private async Task StartAsync(Velmora.Server.Money.MoneyPolicy policy)
    {
        // On a second call within a test the running server is shut down before its replacement
        // starts on the same backend.
        if (_server is not null) await _server.DisposeAsync();
        _server = await TestServer.StartAsync(backend, o =>
        {
            o.MoneyPolicy = policy;
            // Both keys are registered, as during a key rotation, while _stranger's public key is
            // left out.
            o.AdNetworkKeys = new Dictionary<string, string> { [_network.KeyId] = _network.PublicKey, [_nextKey.KeyId] = _nextKey.PublicKey };
        }, configFolder: Path.Combine(FindRepo(), "assets", "file"));
        // The cached session came from the previous server; clearing it makes OpsAsync sign in to
        // the new one.
        _opsCookie = null;
    }

    public async Task DisposeAsync()
    {
        await _server.DisposeAsync();
        _http.Dispose();
        _network.Dispose();
        _nextKey.Dispose();
        _stranger.Dispose();
    }

    /// <summary>
    /// Returns the status with the "outcome" field of the JSON body, which accepted and refused
    /// calls both carry. An empty body gives an empty outcome, so a test sees a mismatch instead of
    /// a parse error.
    /// </summary>
    private async Task<(HttpStatusCode Status, string Outcome)> CallAsync(string query)
    {
        using var answer = await _http.GetAsync(new Uri(_server.BaseUri, "ads/verify?" + query));
        var body = await answer.Content.ReadAsStringAsync();
        return (answer.StatusCode, body.Length == 0 ? "" : JsonDocument.Parse(body).RootElement.GetProperty("outcome").GetString()!);
    }

    /// <summary>
    /// Sends a valid call: the new GUID keeps the transaction from counting as a replay, and the
    /// server's own clock keeps the timestamp from being expired even after a test has advanced
    /// time.
    /// </summary>
    private Task<(HttpStatusCode, string)> RewardAsync(long user, string placement, RewardCallSigner? signer = null) =>
        CallAsync((signer ?? _network).Query(RewardCallSigner.Fields(user, placement, Guid.NewGuid().ToString("N")), _server.Clock.GetUtcNow()));

    /// <summary>
    /// Signs in on first use and keeps the cookie for later reads. It asserts a 200 answer, so a
    /// test that expects an error status has to build its request itself.
    /// </summary>
    private async Task<JsonElement> OpsAsync(string path)
    {
        if (_opsCookie is null)
        {
            using var login = await _http.PostAsync(new Uri(_server.BaseUri, "ops/login"), new FormUrlEncodedContent([new("token", TestKeys.OpsToken)]));
            // Only the name=value part before the first semicolon goes back to the server; the
            // rest are attributes meant for the browser.
            _opsCookie = login.Headers.GetValues("Set-Cookie").Single().Split(';')[0];
        }
        using var request = new HttpRequestMessage(HttpMethod.Get, new Uri(_server.BaseUri, path));
        request.Headers.Add("Cookie", _opsCookie);
        using var answer = await _http.SendAsync(request);
        Assert.Equal(HttpStatusCode.OK, answer.StatusCode);
        return JsonDocument.Parse(await answer.Content.ReadAsStringAsync()).RootElement.Clone();
    }

    private async Task<(ProtocolClient Client, long User)> PlayerAsync(string device)
    {
        var client = _server.NewClient();
        var login = await client.LoginAsync(device);
        Assert.True(login.Ok, login.Message);
        return (client, login.Data.GetProperty("user_id").GetInt64());
    }

    private async Task SyncAsync(ProtocolClient client, string money)
    {
        var answer = await client.SyncAsync(money);
        Assert.True(answer.Ok, answer.Message);
    }

    /// <summary>
    /// Counts the credits that carry a transaction id, which come from verified calls. It reads the
    /// table directly, so a refused call that still left a row would show.
    /// </summary>
    private async Task<long> VerifiedCountAsync() =>
        Convert.ToInt64(await Backend.SqlAsync(_server.Options.Database!, "SELECT COUNT(*) FROM money_credits WHERE transaction_id IS NOT NULL"));

    private async Task<string> MetricsAsync() => await _http.GetStringAsync(new Uri(_server.BaseUri, "metrics"));

    [BackendFact]
    public async Task A_forged_altered_replayed_expired_unknown_key_or_malformed_call_is_refused_and_records_nothing()
    {
        var (_, user) = await PlayerAsync("device-calls");
        var now = _server.Clock.GetUtcNow();
        var replayed = RewardCallSigner.Fields(user, "rv_levelpass", "replayed-transaction");
        // This call is accepted first, so its transaction id is taken for the replay cases, and
        // the count kept afterwards is the baseline that the refusals must not move.
        Assert.Equal((HttpStatusCode.OK, "verified"), await CallAsync(_network.Query(replayed, now)));
        var kept = await VerifiedCountAsync();

        string Altered()
        {
            var signed = _network.SignedPart(RewardCallSigner.Fields(user, "rv_levelpass", "altered"), now);
            // The signature covers the original text, while the query sent names the next user id,
            // so the two no longer match.
            return signed.Replace("user_id=" + user, "user_id=" + (user + 1)) + "&signature=" + _network.Signature(signed);
        }
        string WithSignature(string signed, string signature) => signed + "&signature=" + signature;
        // Sent unchanged and signed at now, these fields would make a valid call, so each case
        // built on them is refused for the one thing it changes.
        var fresh = RewardCallSigner.Fields(user, "rv_levelpass", "fresh-transaction");
        var cases = new (string Name, string Query, HttpStatusCode Status, string Reason)[]
        {
            ("forged signature", _stranger.Query(fresh, now), HttpStatusCode.Forbidden, "bad_signature"),
            ("altered field", Altered(), HttpStatusCode.Forbidden, "bad_signature"),
            ("altered placement", _network.Query(fresh, now).Replace("rv_levelpass", "rv_super_redpack"), HttpStatusCode.Forbidden, "bad_signature"),
            ("replayed transaction id", _network.Query(replayed, now), HttpStatusCode.Conflict, "replayed"),
            ("replayed, signed again later", _network.Query(replayed, now + TimeSpan.FromSeconds(40)), HttpStatusCode.Conflict, "replayed"),
            ("expired timestamp", _network.Query(fresh, now - TimeSpan.FromMinutes(6)), HttpStatusCode.Forbidden, "expired"),
            ("timestamp from the future", _network.Query(fresh, now + TimeSpan.FromMinutes(6)), HttpStatusCode.Forbidden, "expired"),
            ("unknown key id", WithSignature(_network.SignedPart(fresh, now, "net-2026-12"), _network.Signature(_network.SignedPart(fresh, now, "net-2026-12"))),
                HttpStatusCode.Forbidden, "unknown_key"),
            ("no signature", _network.SignedPart(fresh, now), HttpStatusCode.BadRequest, "malformed"),
            ("signature not last", _network.Query(fresh, now) + "&extra=1", HttpStatusCode.BadRequest, "malformed"),
            ("signature not Base64url", WithSignature(_network.SignedPart(fresh, now), "not*base64"), HttpStatusCode.BadRequest, "malformed"),
            ("field twice", _network.Query(fresh.Append(("user_id", "1")), now), HttpStatusCode.BadRequest, "malformed"),
            ("field missing", _network.Query(fresh.Where(f => f.Name != "transaction_id"), now), HttpStatusCode.BadRequest, "malformed"),
            ("timestamp not a number", WithSignature(_network.SignedPart(fresh, now).Replace("&timestamp=", "&timestamp=x"), "AAAA"),
                HttpStatusCode.BadRequest, "malformed"),
            ("unknown placement", _network.Query(fresh.Select(f => f.Name == "custom_data" ? (f.Name, "rv_jackpot:n1") : f), now),
                HttpStatusCode.BadRequest, "malformed"),
            ("empty query", "", HttpStatusCode.BadRequest, "malformed"),
            ("unknown user", _network.Query(RewardCallSigner.Fields(user + 1000, "rv_levelpass", "someone-else"), now), HttpStatusCode.NotFound, "unknown_user"),
        };
        foreach (var (name, query, status, reason) in cases)
            Assert.True((status, reason) == await CallAsync(query), name);

        Assert.Equal(kept, await VerifiedCountAsync());
        var metrics = await MetricsAsync();
        // Each refusal must be counted once under its own reason. The 17 cases give 8 malformed, 3
        // bad_signature, 2 replayed, 2 expired, and 1 each for unknown_key and unknown_user.
        foreach (var reason in cases.GroupBy(c => c.Reason))
            Assert.Contains($"velmora_money_refused_callbacks_total{{reason=\"{reason.Key}\"}} {reason.Count()}", metrics);
        Assert.Contains("velmora_money_verified_rewards_total{placement=\"rv_levelpass\"} 1", metrics);
    }

    [BackendFact]
    public async Task While_the_network_rotates_its_key_calls_signed_with_either_key_verify()
    {
        var (_, user) = await PlayerAsync("device-rotation");
        Assert.Equal((HttpStatusCode.OK, "verified"), await RewardAsync(user, "rv_pig", _network));
        Assert.Equal((HttpStatusCode.OK, "verified"), await RewardAsync(user, "rv_pig", _nextKey));
        // Each key verifies only its own signatures: the key id names the key.
        var signed = _nextKey.SignedPart(RewardCallSigner.Fields(user, "rv_pig", "crossed"), _server.Clock.GetUtcNow(), _network.KeyId);
        Assert.Equal((HttpStatusCode.Forbidden, "bad_signature"), await CallAsync(signed + "&signature=" + _nextKey.Signature(signed)));
        // The two accepted calls are counted and the crossed one is not.
        Assert.Equal(2, await VerifiedCountAsync());
    }

    [BackendFact]
    public async Task Honest_play_explained_by_its_videos_leaves_no_flag_even_with_a_call_half_a_minute_late()
    {
        // The rises are 0.12 after the level-pass video, then 0.48, 0.60 and 0.10 around the wheel
        // video. The wheel's call arrives 30 seconds after the first of its credits, well inside
        // the grace period, so it must still explain the earlier ones.
        var (client, user) = await PlayerAsync("device-honest");
        await SyncAsync(client, "66.00");                       // the newcomer packet, no video
        Assert.Equal(HttpStatusCode.OK, (await RewardAsync(user, "rv_levelpass")).Item1);
        await SyncAsync(client, "66.12");                       // the highest level-pass draw
        await SyncAsync(client, "66.12");                       // a repeated sync changes nothing
        await SyncAsync(client, "66.60");                       // a wheel video's three spins; its call comes late
        _server.Clock.Advance(TimeSpan.FromSeconds(10));
        await SyncAsync(client, "67.20");
        _server.Clock.Advance(TimeSpan.FromSeconds(20));
        Assert.Equal(HttpStatusCode.OK, (await RewardAsync(user, "rv_turntable")).Item1);
        await SyncAsync(client, "67.30");
        await SyncAsync(client, "20.00");                       // a decrease (a withdrawal would be one)

        // Flags are read only after the grace period of the last sync is over; an empty list
        // before that would prove nothing.
        _server.Clock.Advance(Grace + TimeSpan.FromSeconds(1));
        Assert.Empty((await OpsAsync("ops/api/money/flags")).EnumerateArray());
        var ledger = (await OpsAsync("ops/api/money/ledger?device_id=device-honest")).EnumerateArray().ToList();
        // Seven syncs were sent but six are listed, because the repeated 66.12 adds no row. Index
        // 2 is therefore the rise to 66.12 and index 4 the rise to 67.20.
        Assert.Equal(["login", "sync", "sync", "sync", "sync", "sync", "sync"], ledger.Select(r => r.GetProperty("kind").GetString()!));
        Assert.All(ledger, r => Assert.True(r.GetProperty("reconciled").GetBoolean()));
        Assert.Equal("newcomer", ledger[1].GetProperty("source").GetString());
        Assert.Equal("rv_levelpass", ledger[2].GetProperty("explained_by")[0].GetProperty("placement").GetString());
        // This rise was synced 20 seconds before the wheel's call arrived, so its source was
        // settled by a later call.
        Assert.Equal("rv_turntable", ledger[4].GetProperty("source").GetString());
        // The raw JSON text is compared because a parsed number would not show whether the two
        // decimals were kept.
        Assert.Equal("20.00", ledger[^1].GetProperty("new").GetRawText());
        // The login row and the syncs name the one session they all came from.
        Assert.NotEmpty(Assert.Single(ledger.Select(r => r.GetProperty("session").GetString()).Distinct())!);
    }

    [BackendFact]
    public async Task A_sync_500_above_what_was_earned_is_flagged_after_the_grace_period_and_only_recorded()
    {
        var (client, user) = await PlayerAsync("device-tamper");
        await SyncAsync(client, "66.00");
        Assert.Equal(HttpStatusCode.OK, (await RewardAsync(user, "rv_big_redpack")).Item1);
        await SyncAsync(client, "66.25");
        // Lets 125 seconds pass, so the earlier credits are past their grace period before the
        // jump and only the jump can raise a flag.
        _server.Clock.Advance(Grace + TimeSpan.FromSeconds(5));
        await SyncAsync(client, "566.25");

        // At 119 seconds after the jump a late call could still explain it, so no flag may show;
        // two seconds later, at 121, it must.
        _server.Clock.Advance(Grace - TimeSpan.FromSeconds(1));
        Assert.Empty((await OpsAsync("ops/api/money/flags")).EnumerateArray());
        _server.Clock.Advance(TimeSpan.FromSeconds(2));
        var flag = Assert.Single((await OpsAsync("ops/api/money/flags")).EnumerateArray());
        Assert.Equal("device-tamper", flag.GetProperty("device_id").GetString());
        Assert.Equal(user, flag.GetProperty("user_id").GetInt64());
        // 566.25 - 66.25 = 500.00: the 0.25 that the red packet video explains is not part of the
        // flagged amount.
        Assert.Equal("500.00", flag.GetProperty("unexplained").GetRawText());
        var row = Assert.Single(flag.GetProperty("rows").EnumerateArray());
        Assert.Equal(("66.25", "566.25"), (row.GetProperty("old").GetRawText(), row.GetProperty("new").GetRawText()));
        Assert.Contains("velmora_money_flags_total 1", await MetricsAsync());

        // Recorded only: the protocol goes on as ever.
        Assert.Equal(566.25m, (await client.LoginAsync("device-tamper")).Data.GetProperty("money").GetDecimal());
    }

    [BackendFact]
    public async Task Under_enforce_the_next_login_answers_the_explained_balance()
    {
        // Replaces the Record server from InitializeAsync; it must come before the first player,
        // whose client is bound to the server running at that moment.
        await StartAsync(Velmora.Server.Money.MoneyPolicy.Enforce);
        var (client, user) = await PlayerAsync("device-enforced");
        await SyncAsync(client, "66.00");
        Assert.Equal(HttpStatusCode.OK, (await RewardAsync(user, "rv_levelpass")).Item1);
        await SyncAsync(client, "66.10");
        await SyncAsync(client, "566.10");
        // Within the grace period even Enforce leaves the synced balance alone, since a late call
        // may still explain it.
        Assert.Equal(566.10m, (await client.LoginAsync("device-enforced")).Data.GetProperty("money").GetDecimal());

        _server.Clock.Advance(Grace + TimeSpan.FromSeconds(1));
        var flag = Assert.Single((await OpsAsync("ops/api/money/flags")).EnumerateArray());
        Assert.Equal("500.00", flag.GetProperty("unexplained").GetRawText());
        // Once the 500.00 is flagged, login answers 566.10 - 500.00 = 66.10, and the ledger
        // records that correction as a row of kind "cap".
        Assert.Equal(66.10m, (await client.LoginAsync("device-enforced")).Data.GetProperty("money").GetDecimal());
        var last = (await OpsAsync("ops/api/money/ledger?device_id=device-enforced")).EnumerateArray().Last();
        Assert.Equal(("cap", "566.10", "66.10"), (last.GetProperty("kind").GetString(), last.GetProperty("old").GetRawText(), last.GetProperty("new").GetRawText()));
    }

    [BackendFact]
    public async Task The_money_api_needs_the_operator_login_and_a_known_device()
    {
        // Without a session even the ledger of a device that does not exist answers 401, so a
        // visitor cannot learn which devices are known.
        foreach (var path in new[] { "ops/api/money", "ops/api/money/flags", "ops/api/money/ledger?device_id=x" })
        {
            using var answer = await _http.GetAsync(new Uri(_server.BaseUri, path));
            Assert.True(answer.StatusCode == HttpStatusCode.Unauthorized, path);
        }
        // Called for its side effect as well: it signs in and fills _opsCookie, which the requests
        // below add by hand.
        await OpsAsync("ops/api/money");
        // With a session, a missing device_id is a bad request, and an id that no player has is
        // not found.
        foreach (var (path, status) in new[] { ("ops/api/money/ledger", HttpStatusCode.BadRequest), ("ops/api/money/ledger?device_id=nobody", HttpStatusCode.NotFound) })
        {
            using var request = new HttpRequestMessage(HttpMethod.Get, new Uri(_server.BaseUri, path));
            request.Headers.Add("Cookie", _opsCookie);
            using var answer = await _http.SendAsync(request);
            Assert.Equal(status, answer.StatusCode);
        }
    }

    /// <summary>
    /// Finds the folder that holds the configuration records. A non-empty VELMORA_REPO wins;
    /// otherwise the search climbs from the test binaries to the first folder with Velmora.sln, and
    /// throws if it passes the root without finding one.
    /// </summary>
    private static string FindRepo()
    {
        if (Environment.GetEnvironmentVariable("VELMORA_REPO") is { Length: > 0 } repo) return repo;
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
            if (File.Exists(Path.Combine(dir.FullName, "Velmora.sln"))) return dir.FullName;
        throw new InvalidOperationException("the repository was not found");
    }
}

/// <summary>
/// The inherited tests share one backend fixture per class, while xUnit makes a new instance, and
/// with it a new server, for each test.
/// </summary>
public sealed class SqliteMoneyTests(SqliteBackend backend) : MoneyContract(backend), IClassFixture<SqliteBackend>;

[NeedsPostgres]
public sealed class PostgresMoneyTests(PostgresBackend backend) : MoneyContract(backend), IClassFixture<PostgresBackend>;
