/*
 * Scrapes /metrics over plain HTTP before and after known traffic and compares the text. Each test
 * starts its own server; SendAsync sends arbitrary methods and returns only the status, while game
 * calls go through the players' clients. The first scrape is the baseline, so it has to come
 * before the traffic under test.
 */
using System.Net;
using Velmora.Server.Tests.Support;

namespace Velmora.Server.Tests.Ops;

/// <summary>/metrics: a bounded set of series whatever the requests, read-only, game calls by their envelope.</summary>
public sealed class MetricsTests(SqliteBackend backend) : IClassFixture<SqliteBackend>
{
    /// <summary>
    /// Shared by the tests of this class. Without a cookie container no request carries anything
    /// over from an earlier one.
    /// </summary>
    private static readonly HttpClient Http = new(new SocketsHttpHandler { UseCookies = false });

    private static async Task<HttpStatusCode> SendAsync(TestServer server, string method, string path)
    {
        using var request = new HttpRequestMessage(new HttpMethod(method), new Uri(server.BaseUri, path));
        using var answer = await Http.SendAsync(request);
        return answer.StatusCode;
    }

    [Fact]
    public async Task Made_up_methods_and_paths_add_no_series()
    {
        await using var server = await TestServer.StartAsync(backend);
        // An unknown method on a known path and on an unknown one, sent before the baseline so
        // that the series such requests fall into already exist. Otherwise their first appearance
        // would look like growth.
        await SendAsync(server, "FOO", "lw/auth2");
        await SendAsync(server, "FOO", "nowhere");
        // A scrape counts once it is answered: the first one's series show from the second on.
        await SendAsync(server, "GET", "metrics");
        var before = await Http.GetStringAsync(new Uri(server.BaseUri, "metrics"));
        // Each request has a method of its own. Even numbers go to a known path and odd ones to a
        // new unknown path, so a label taken from either would add up to hundreds of series.
        for (var i = 0; i < 200; i++) await SendAsync(server, $"M{i}", i % 2 == 0 ? "lw/auth2" : $"nowhere/{i}");
        var after = await Http.GetStringAsync(new Uri(server.BaseUri, "metrics"));

        // A series is a line that is neither empty nor a # line (HELP and TYPE in the Prometheus
        // text format). Values may change between the scrapes; only the number of lines must not.
        static int Series(string text) => text.Split('\n').Count(l => l.Length > 0 && !l.StartsWith('#'));
        Assert.Equal(Series(before), Series(after));
        Assert.DoesNotContain("M199", after);
        Assert.DoesNotContain("FOO", after);
        Assert.Contains("method=\"OTHER\"", after);
        Assert.DoesNotContain("controller=", after);
        Assert.DoesNotContain("action=", after);
    }

    [Fact]
    public async Task Metrics_answer_only_GET_and_HEAD()
    {
        await using var server = await TestServer.StartAsync(backend);
        foreach (var (method, expected) in new[] { ("GET", HttpStatusCode.OK), ("HEAD", HttpStatusCode.OK), ("POST", HttpStatusCode.MethodNotAllowed),
                     ("DELETE", HttpStatusCode.MethodNotAllowed), ("PUT", HttpStatusCode.MethodNotAllowed), ("FOO", HttpStatusCode.MethodNotAllowed) })
            Assert.True(expected == await SendAsync(server, method, "metrics"), method);
    }

    [Fact]
    public async Task Game_calls_count_by_their_envelope_and_failures_are_there_at_0_from_the_start()
    {
        await using var server = await TestServer.StartAsync(backend);
        // Taken before any game call, so the zeros below were there without an event to create
        // them.
        var fresh = await Http.GetStringAsync(new Uri(server.BaseUri, "metrics"));
        var player = await server.LoggedInAsync("metrics-device");
        await player.IncrementAsync("cache_puzzle");
        // A client that has not logged in, for the 401. The logged-in player's unknown counter
        // below gives the 400.
        await server.NewClient().IncrementAsync("cache_puzzle");
        await player.IncrementAsync("no_such_counter");
        var metrics = await Http.GetStringAsync(new Uri(server.BaseUri, "metrics"));

        foreach (var zero in new[]
                 {
                     "velmora_game_calls_total{call=\"POST /kb/cache\",code=\"500\"} 0", "velmora_game_calls_total{call=\"POST /lw/auth2\",code=\"400\"} 0",
                     "velmora_ingest_batches_total{outcome=\"failed\"} 0", "velmora_ingest_batches_total{outcome=\"wrong_key\"} 0",
                     "velmora_store_errors_total{caller=\"game\"} 0", "velmora_store_errors_total{caller=\"dashboard\"} 0",
                     "velmora_ops_refused_total{reason=\"wrong_token\"} 0", "velmora_ops_refused_total{reason=\"limited\"} 0",
                     "velmora_ingest_events_total{outcome=\"revenue_refused\"} 0",
                 })
            Assert.Contains(zero, fresh);
        // These codes come from the answer's envelope: the three cache calls split into one 200,
        // one 401 and one 400, while the HTTP series further down has all three under 200.
        Assert.Contains("velmora_game_calls_total{call=\"POST /lw/auth2\",code=\"200\"} 1", metrics);
        Assert.Contains("velmora_game_calls_total{call=\"POST /kb/cache\",code=\"200\"} 1", metrics);
        Assert.Contains("velmora_game_calls_total{call=\"POST /kb/cache\",code=\"401\"} 1", metrics);
        Assert.Contains("velmora_game_calls_total{call=\"POST /kb/cache\",code=\"400\"} 1", metrics);
        // The HTTP figures say what HTTP said.
        Assert.Contains("http_requests_received_total{method=\"POST\",code=\"200\",endpoint=\"/kb/cache\"} 3", metrics);
    }
}
