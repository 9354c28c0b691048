/*
 * Checks the operator site over raw HTTP: login, session cookie, sign-out, rate limit, event list
 * and dashboard figures. OpsContract holds the tests, and the two sealed classes at the end run
 * them on SQLite and on PostgreSQL. xUnit makes a new instance for each test and awaits
 * InitializeAsync first, so _server is fresh each time, though the backend is shared within a
 * class. Most tests get a cookie from SignedInAsync and pass it by hand to GetAsync or
 * SignOutAsync. Tests that need other options or a second server start their own.
 */
using System.Net;
using System.Text.Json;
using Microsoft.Extensions.Logging;
using Velmora.Server.Tests.Support;

namespace Velmora.Server.Tests.Ops;

/// <summary>The operator dashboard against a real server, run once per storage backend.</summary>
public abstract class OpsContract(Backend backend) : IAsyncLifetime
{
    /// <summary>
    /// Set by InitializeAsync, which xUnit awaits before the test body; the constructor is too
    /// early to use it.
    /// </summary>
    private TestServer _server = null!;
    /// <summary>
    /// Cookies and redirects are left to the tests. With a cookie container a request meant to be
    /// anonymous could carry a session, and with automatic redirects the 302 and 303 answers and
    /// their headers would be out of sight.
    /// </summary>
    private readonly HttpClient _http = new(new SocketsHttpHandler { UseCookies = false, AllowAutoRedirect = false });

    public async Task InitializeAsync() => _server = await TestServer.StartAsync(backend);

    public async Task DisposeAsync()
    {
        await _server.DisposeAsync();
        _http.Dispose();
    }

    private async Task<HttpResponseMessage> GetAsync(string path, string? cookie = null)
    {
        using var request = new HttpRequestMessage(HttpMethod.Get, new Uri(_server.BaseUri, path));
        if (cookie is not null) request.Headers.Add("Cookie", cookie);
        return await _http.SendAsync(request);
    }

    private Task<HttpResponseMessage> LoginAsync(string token) => LoginAsync(_server, token);

    /// <summary>
    /// Posts the token as the login form does. It takes the server as an argument so that a test
    /// can aim at one with its own options, and extra headers to play a browser on another site.
    /// </summary>
    private async Task<HttpResponseMessage> LoginAsync(TestServer server, string token, params (string Name, string Value)[] headers)
    {
        using var request = new HttpRequestMessage(HttpMethod.Post, new Uri(server.BaseUri, "ops/login"))
        {
            Content = new FormUrlEncodedContent([new("token", token)]),
        };
        foreach (var (name, value) in headers) request.Headers.Add(name, value);
        return await _http.SendAsync(request);
    }

    /// <summary>
    /// A null csrf or origin leaves that header out altogether, which is a different case from
    /// sending a wrong value.
    /// </summary>
    private async Task<HttpResponseMessage> SignOutAsync(string cookie, string? csrf, string? origin = null)
    {
        using var request = new HttpRequestMessage(HttpMethod.Post, new Uri(_server.BaseUri, "ops/logout"));
        request.Headers.Add("Cookie", cookie);
        if (csrf is not null) request.Headers.Add("X-CSRF-Token", csrf);
        if (origin is not null) request.Headers.Add("Origin", origin);
        return await _http.SendAsync(request);
    }

    /// <summary>The cookie of a signed-in operator, as the browser sends it back.</summary>
    private async Task<string> SignedInAsync()
    {
        using var answer = await LoginAsync(TestKeys.OpsToken);
        Assert.Equal(HttpStatusCode.SeeOther, answer.StatusCode);
        // Single insists on exactly one Set-Cookie header. The part before the first semicolon is
        // name=value; the attributes after it are for the browser and are not sent back.
        return answer.Headers.GetValues("Set-Cookie").Single().Split(';')[0];
    }

    [BackendFact]
    public async Task Without_a_login_or_with_a_wrong_token_the_dashboard_is_refused()
    {
        // A page sends the visitor on to the login, while data and scripts answer a plain 401.
        using (var page = await GetAsync("ops/"))
        {
            Assert.Equal(HttpStatusCode.Redirect, page.StatusCode);
            Assert.Equal("/ops/login", page.Headers.Location!.OriginalString);
        }
        foreach (var path in new[] { "ops/api/dashboard", "ops/dashboard.js", "ops/echarts.min.js" })
        {
            using var answer = await GetAsync(path);
            Assert.True(answer.StatusCode == HttpStatusCode.Unauthorized, $"{path}: {answer.StatusCode}");
        }
        // Besides an empty and an unrelated token, the right one with a character added and with
        // its last one removed, so that a comparison of prefixes would be caught.
        foreach (var token in new[] { "", "wrong-token", TestKeys.OpsToken + "x", TestKeys.OpsToken[..^1] })
        {
            using var answer = await LoginAsync(token);
            Assert.Equal(HttpStatusCode.Unauthorized, answer.StatusCode);
            Assert.False(answer.Headers.Contains("Set-Cookie"));
            Assert.Contains("That token is not right.", await answer.Content.ReadAsStringAsync());
        }
        var cookie = await SignedInAsync();
        // The cookie's value is id.expires.signature. None of the three parts contains a dot or an
        // equals sign, so both splits are exact, and any other number of parts stops the test with
        // a FormatException.
        var (id, expires, signature) = cookie.Split('=')[1].Split('.') is [var i, var e, var s] ? (i, e, s) : throw new FormatException(cookie);
        // Each forgery starts from a valid cookie and spoils one thing: a later expiry under the
        // old signature, a wrong signature, none at all, another id, and no id.
        foreach (var forged in new[] { $"velmora_ops={id}.9999999999.{signature}", $"velmora_ops={id}.{expires}.AAAA", $"velmora_ops={id}.{expires}",
                     $"velmora_ops=other.{expires}.{signature}", $"velmora_ops={expires}.{signature}" })
        {
            using var answer = await GetAsync("ops/api/dashboard", forged);
            Assert.True(answer.StatusCode == HttpStatusCode.Unauthorized, forged);
        }
    }

    [BackendFact]
    public async Task A_login_gives_a_strict_cookie_that_opens_the_dashboard_until_it_expires()
    {
        using var login = await LoginAsync(TestKeys.OpsToken);
        var setCookie = login.Headers.GetValues("Set-Cookie").Single();
        Assert.Equal("/ops/", login.Headers.Location!.OriginalString);
        // The whole header is matched from start to end, so an added, missing or reordered
        // attribute fails. Max-Age is in seconds: 43200 / 3600 = 12 hours, the time the clock is
        // moved by below.
        Assert.Matches(@"^velmora_ops=[A-Za-z0-9_-]{22}\.\d+\.[A-Za-z0-9_-]+; Max-Age=43200; Path=/ops; HttpOnly; SameSite=Strict$", setCookie);
        var cookie = setCookie.Split(';')[0];

        foreach (var (path, type) in new[] { ("ops/", "text/html"), ("ops/dashboard.js", "text/javascript"), ("ops/echarts.min.js", "text/javascript"),
                     ("ops/api/dashboard", "application/json") })
        {
            using var answer = await GetAsync(path, cookie);
            Assert.True(answer.StatusCode == HttpStatusCode.OK, $"{path}: {answer.StatusCode}");
            Assert.StartsWith(type, answer.Content.Headers.ContentType!.ToString());
            Assert.Contains("default-src 'self'", answer.Headers.GetValues("Content-Security-Policy").Single());
        }
        // Read-only: the data cannot be posted to.
        using (var post = new HttpRequestMessage(HttpMethod.Post, new Uri(_server.BaseUri, "ops/api/dashboard")))
        {
            post.Headers.Add("Cookie", cookie);
            Assert.Equal(HttpStatusCode.MethodNotAllowed, (await _http.SendAsync(post)).StatusCode);
        }

        // Moves the server's clock, so nothing has to wait. The same cookie is sent again by hand,
        // which shows that the server itself refuses it and does not leave the expiry to the
        // browser's Max-Age.
        _server.Clock.Advance(TimeSpan.FromHours(12));
        using var expired = await GetAsync("ops/api/dashboard", cookie);
        Assert.Equal(HttpStatusCode.Unauthorized, expired.StatusCode);
    }

    [BackendFact]
    public async Task Logins_beyond_the_rate_of_an_address_wait_with_Retry_After_and_are_logged_once_per_burst()
    {
        var log = new CapturedLog();
        // A server of its own, with a limit of five logins a minute and a log the test can read.
        await using var server = await TestServer.StartAsync(backend, o =>
        {
            o.OpsLoginsPerMinute = 5;
            o.ConfigureLogging = l => l.AddProvider(log);
        });
        var answers = new List<HttpResponseMessage>();
        for (var i = 0; i < 40; i++) answers.Add(await LoginAsync(server, "wrong-token-" + i));
        // The right token, sent once the limit is used up, has to be refused like the others: the
        // limit applies whatever the token is.
        using var right = await LoginAsync(server, TestKeys.OpsToken);

        Assert.All(answers.Take(5), a => Assert.Equal(HttpStatusCode.Unauthorized, a.StatusCode));
        // 35 wrong attempts and the right one, 36 in all. Retry-After must be whole seconds, no
        // longer than the minute the limit is counted over.
        Assert.All(answers.Skip(5).Append(right), a =>
        {
            Assert.Equal((HttpStatusCode)429, a.StatusCode);
            Assert.InRange(int.Parse(a.Headers.GetValues("Retry-After").Single(), System.Globalization.CultureInfo.InvariantCulture), 1, 60);
            Assert.False(a.Headers.Contains("Set-Cookie"));
        });
        Assert.Contains("Too many attempts", await right.Content.ReadAsStringAsync());
        // One line for each of the five refused tokens, but a single line for the 36 attempts over
        // the limit, so a burst cannot flood the log.
        Assert.Equal(5, log.Lines.Count(l => l.EndsWith("operator login refused", StringComparison.Ordinal)));
        Assert.Single(log.Lines, l => l.Contains("coming too fast", StringComparison.Ordinal));
        answers.ForEach(a => a.Dispose());
    }

    [BackendFact]
    public async Task A_login_from_another_site_is_refused()
    {
        // Scheme, host and port without a trailing slash, which is the form of an Origin header.
        var own = _server.BaseUri.GetLeftPart(UriPartial.Authority);
        // The token is right in each case, so the header alone causes the 403. "null" is what
        // browsers send for an opaque origin, and the server's own origin with a suffix would get
        // past a check that only compares the start.
        foreach (var header in new[] { ("Origin", "https://evil.example"), ("Origin", "null"), ("Origin", own + ".evil.example"), ("Sec-Fetch-Site", "cross-site") })
        {
            using var answer = await LoginAsync(_server, TestKeys.OpsToken, header);
            Assert.True(answer.StatusCode == HttpStatusCode.Forbidden, $"{header}: {answer.StatusCode}");
            Assert.False(answer.Headers.Contains("Set-Cookie"));
        }
        using var same = await LoginAsync(_server, TestKeys.OpsToken, ("Origin", own), ("Sec-Fetch-Site", "same-origin"));
        Assert.Equal(HttpStatusCode.SeeOther, same.StatusCode);
    }

    [BackendFact]
    public async Task Signing_out_takes_the_pages_token_and_ends_that_session_for_good()
    {
        var cookie = await SignedInAsync();
        // A second session under the same operator token. It supplies a valid csrf value that
        // belongs to someone else's session, and later shows that signing out ends one session and
        // not all.
        var other = await SignedInAsync();
        using var session = await GetAsync("ops/api/session", cookie);
        var csrf = JsonDocument.Parse(await session.Content.ReadAsStringAsync()).RootElement.GetProperty("csrf").GetString()!;
        using var otherSession = await GetAsync("ops/api/session", other);
        var otherCsrf = JsonDocument.Parse(await otherSession.Content.ReadAsStringAsync()).RootElement.GetProperty("csrf").GetString()!;

        // No token, a wrong one, the other session's, and the right one from a foreign origin. The
        // casts on the first pair give the array its nullable element type.
        foreach (var (token, origin) in new[] { ((string?)null, (string?)null), ("wrong", null), (otherCsrf, null), (csrf, "https://evil.example") })
        {
            using var refused = await SignOutAsync(cookie, token, origin);
            Assert.True(refused.StatusCode == HttpStatusCode.Forbidden, $"{token} {origin}: {refused.StatusCode}");
        }
        // The refused attempts must not have ended the session. Without this check the 401 after
        // the real sign-out would prove little.
        using (var stillIn = await GetAsync("ops/api/dashboard", cookie)) Assert.Equal(HttpStatusCode.OK, stillIn.StatusCode);
        using var signedOut = await SignOutAsync(cookie, csrf, _server.BaseUri.GetLeftPart(UriPartial.Authority));
        using var after = await GetAsync("ops/api/dashboard", cookie);
        using var otherAfter = await GetAsync("ops/api/dashboard", other);
        // A GET with the other, still valid cookie: a mere link to the logout address must not
        // answer 200.
        using var oldWay = await GetAsync("ops/logout", other);

        Assert.Equal(HttpStatusCode.NoContent, signedOut.StatusCode);
        // An empty value with Max-Age=0 makes the browser drop its cookie. The 401 below comes
        // from the server, since the test goes on sending the old one.
        Assert.StartsWith("velmora_ops=; Max-Age=0", signedOut.Headers.GetValues("Set-Cookie").Single());
        Assert.Equal(HttpStatusCode.Unauthorized, after.StatusCode);
        Assert.Equal(HttpStatusCode.OK, otherAfter.StatusCode);
        Assert.NotEqual(HttpStatusCode.OK, oldWay.StatusCode);
    }

    [BackendFact]
    public async Task A_session_signed_out_on_one_server_is_refused_by_another_on_the_same_database_and_after_a_restart()
    {
        // Shares the first server's database, so a sign-out recorded there is within its reach.
        await using var second = await TestServer.StartAsync(backend, o => o.Database = _server.Options.Database);
        var cookie = await SignedInAsync();
        async Task<HttpStatusCode> DashboardAtAsync(TestServer server)
        {
            using var request = new HttpRequestMessage(HttpMethod.Get, new Uri(server.BaseUri, "ops/api/dashboard"));
            request.Headers.Add("Cookie", cookie);
            using var answer = await _http.SendAsync(request);
            return answer.StatusCode;
        }
        // Asked before the sign-out for two reasons: it shows that the second server accepts a
        // cookie issued by the first, and a yes it merely remembered would show up as a wrong 200
        // later.
        var before = await DashboardAtAsync(second);
        using var session = await GetAsync("ops/api/session", cookie);
        var csrf = JsonDocument.Parse(await session.Content.ReadAsStringAsync()).RootElement.GetProperty("csrf").GetString()!;
        using var signedOut = await SignOutAsync(cookie, csrf);
        var atSecond = await DashboardAtAsync(second);
        // Started only after the sign-out, so it can know of it from the database alone. This
        // stands for the restart; the first server keeps running.
        await using var restarted = await TestServer.StartAsync(backend, o => o.Database = _server.Options.Database);
        var afterRestart = await DashboardAtAsync(restarted);

        Assert.Equal(HttpStatusCode.OK, before);
        Assert.Equal(HttpStatusCode.NoContent, signedOut.StatusCode);
        Assert.Equal(HttpStatusCode.Unauthorized, atSecond);
        Assert.Equal(HttpStatusCode.Unauthorized, afterRestart);
    }

    [BackendFact]
    public async Task The_newest_events_show_a_cut_of_big_events_and_each_whole_on_demand()
    {
        var collector = new CollectorClient(_server);
        // 200 properties, p000 to p199, of 4096 characters each: about 819,000 characters an event
        // and over three million for the four events.
        var big = Enumerable.Range(0, 200).ToDictionary(i => $"p{i:D3}", i => new string((char)('a' + i % 26), 4096));
        for (var i = 0; i < 4; i++) await collector.SendOkAsync([CollectorClient.Event("track", "bloat", "device-big", big)]);
        await collector.SendOkAsync([CollectorClient.Event("track", "small", "device-small", new { level = 3, note = "short" })]);
        var cookie = await SignedInAsync();

        using var answer = await GetAsync("ops/api/dashboard", cookie);
        var text = await answer.Content.ReadAsStringAsync();
        var newest = JsonDocument.Parse(text).RootElement.GetProperty("newest").EnumerateArray().ToList();
        var small = newest.Single(e => e.GetProperty("name").GetString() == "small");
        var bloated = newest.Where(e => e.GetProperty("name").GetString() == "bloat").ToList();

        // The whole answer stays within 65,536 characters, less than a tenth of even one big
        // event.
        Assert.InRange(text.Length, 1, 64 * 1024);
        Assert.Equal(4, bloated.Count);
        Assert.All(bloated, e =>
        {
            var properties = e.GetProperty("properties").EnumerateObject().ToList();
            // Twelve properties are shown and "more" counts the rest: 12 + 188 = 200. Their values
            // are shortened too, to at most 121 characters.
            Assert.Equal(12, properties.Count);
            Assert.All(properties, p => Assert.InRange(p.Value.GetString()!.Length, 1, 121));
            Assert.Equal(188, e.GetProperty("more").GetInt32());
            Assert.True(e.GetProperty("cut").GetBoolean());
        });
        Assert.False(small.GetProperty("cut").GetBoolean());
        Assert.Equal("short", small.GetProperty("properties").GetProperty("note").GetString());

        // The seq from the list is the key to the whole event, which comes back with all its
        // properties at full length.
        using var whole = await GetAsync($"ops/api/events/{bloated[0].GetProperty("seq").GetInt64()}", cookie);
        var all = JsonDocument.Parse(await whole.Content.ReadAsStringAsync()).RootElement.GetProperty("properties").EnumerateObject().ToList();
        Assert.Equal(200, all.Count);
        Assert.All(all, p => Assert.Equal(4096, p.Value.GetString()!.Length));
        using (var missing = await GetAsync("ops/api/events/999999", cookie)) Assert.Equal(HttpStatusCode.NotFound, missing.StatusCode);
        // The event exists, so the 401 is due to the missing cookie and nothing else.
        using (var anonymous = await GetAsync($"ops/api/events/{small.GetProperty("seq").GetInt64()}")) Assert.Equal(HttpStatusCode.Unauthorized, anonymous.StatusCode);
    }

    [BackendFact]
    public async Task The_dashboard_counts_the_fixture_right()
    {
        await DashboardFixture.LoadAsync(_server);
        using var answer = await GetAsync("ops/api/dashboard", await SignedInAsync());
        var data = JsonDocument.Parse(await answer.Content.ReadAsStringAsync()).RootElement;
        // Flattens a list from the answer into one string, with commas between fields and bars
        // between rows, so that one comparison covers values, order and number of rows.
        string Rows(string name, params string[] fields) => string.Join(" | ", data.GetProperty(name).EnumerateArray()
            .Select(r => string.Join(",", fields.Select(f => r.GetProperty(f).ToString()))));

        // The day after the fixture's second day, so both of its days lie in the past and within
        // the 30 listed.
        Assert.Equal("2025-03-01", data.GetProperty("today").GetString());
        Assert.Equal(30, data.GetProperty("days").GetArrayLength());
        Assert.Equal("2025-02-27,2 | 2025-02-28,2", Rows("active", "day", "devices"));
        // A and B are new on the first day and only A returns, hence 2,1. C is new on the second
        // day and has not been seen since, hence 1,0.
        Assert.Equal("2025-02-27,2,1 | 2025-02-28,1,0", Rows("retention", "day", "new_devices", "returned"));
        // "failed" counts devices and "fails" counts attempts. At level 2, A passes and B fails
        // twice: 2 reached, 1 passed, 1 failed, 2 fails. At level 3, A fails once on each day and
        // then passes, so the same device is in both "passed" and "failed".
        Assert.Equal("1,3,3,0,0 | 2,2,1,1,2 | 3,1,1,1,2", Rows("funnel", "level", "reached", "passed", "failed", "fails"));
        Assert.Equal("2025-02-27,rv_levelpass,1 | 2025-02-27,rv_pig,1", Rows("rewarded", "day", "placement", "count"));
        Assert.Equal("2025-02-28,1", Rows("interstitials", "day", "count"));
        // The first day would read 0.025 and 2 impressions if the attribution copy were counted.
        // The second day's event names no currency and still counts.
        Assert.Equal("2025-02-27,0.0125,1 | 2025-02-28,0.002,1", Rows("revenue", "day", "revenue", "impressions"));
        // Zero has a bucket of its own, 3.50 falls into 1-5 and 150 into the open last one. Empty
        // buckets are listed with 0 and not left out.
        Assert.Equal("0,1 | < 1,0 | 1-5,1 | 5-10,0 | 10-20,0 | 20-50,0 | 50-100,0 | ≥ 100,1", Rows("balances", "bucket", "users"));

        var headline = data.GetProperty("headline");
        // One of three new devices came back: 1 / 3, rounded to four places.
        Assert.Equal(0.3333m, headline.GetProperty("retention_d1").GetDecimal());
        Assert.Equal(3, headline.GetProperty("devices").GetInt32());
        // Counts what was stored, 10 + 2 + 5, so the attribution events are in here although the
        // figures above leave them out.
        Assert.Equal(17, headline.GetProperty("events").GetInt32());
        Assert.Equal(2, headline.GetProperty("rewarded").GetInt32());
        Assert.Equal(0.0145m, headline.GetProperty("revenue").GetDecimal());

        var newest = data.GetProperty("newest").EnumerateArray().ToList();
        Assert.Equal(17, newest.Count);
        Assert.Equal("level_pass", newest[0].GetProperty("name").GetString());
        Assert.Equal(1.5m, newest[0].GetProperty("properties").GetProperty("Dollar_number").GetDecimal());
        Assert.Equal("device-C", newest[0].GetProperty("device").GetString()![..8]);
    }
}

/// <summary>
/// The tests are inherited from OpsContract, which is abstract and does not run by itself. The
/// class fixture gives all tests of this class one backend.
/// </summary>
public sealed class SqliteOpsTests(SqliteBackend backend) : OpsContract(backend), IClassFixture<SqliteBackend>;

[NeedsPostgres]
public sealed class PostgresOpsTests(PostgresBackend backend) : OpsContract(backend), IClassFixture<PostgresBackend>;
