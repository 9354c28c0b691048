/*
 * Tests the collector's batch and install calls over HTTP: what is accepted, counted once, bounded
 * or refused. xUnit makes a new instance for each test, so InitializeAsync starts a server of its
 * own for each, and the tests count whole tables on the premise that these start empty. A test
 * sends bodies through CollectorClient, then checks the answers, the rows by SQL and often the
 * metrics. OpenEvents reads through a second store on the same database. The two sealed classes
 * near the end run all of it on SQLite and PostgreSQL.
 */
using System.Net;
using System.Text;
using Microsoft.Extensions.Logging;
using System.Text.Json.Nodes;
using Velmora.Server.Storage;
using Velmora.Server.Tests.Support;
using static Velmora.Server.Tests.Support.CollectorClient;

namespace Velmora.Server.Tests.Collector;

/// <summary>The collector's calls against a real server, run once per storage backend.</summary>
public abstract class CollectorContract(Backend backend) : IAsyncLifetime
{
    private TestServer _server = null!;
    private CollectorClient _collector = null!;

    public async Task InitializeAsync()
    {
        // Two tests depend on this limit: the refused batch of 21 events, and the revenue test,
        // which sends exactly 20.
        _server = await TestServer.StartAsync(backend, o => o.MaxBatchEvents = 20);
        _collector = new CollectorClient(_server);
    }

    public async Task DisposeAsync() => await _server.DisposeAsync();

    private Task<IReadOnlyDictionary<string, string>> PropertiesAsync(string device) =>
        OpenEvents(store => store.ReadDevicePropertiesAsync(device));

    /// <summary>
    /// The read is awaited in here because the store is disposed on return; its result must not
    /// need the store afterwards.
    /// </summary>
    private async Task<T> OpenEvents<T>(Func<IEventStore, Task<T>> read)
    {
        await using var store = Backend.Database(_server.Options.Database!);
        await store.InitializeAsync();
        return await read(store.Events);
    }

    [BackendFact]
    public async Task A_batch_sent_again_counts_once_even_when_the_copies_race()
    {
        // Built once and sent nine times as the same text, so each copy carries the same event
        // ids.
        var batch = Batch(
        [
            Event("track", "level_pass", "dev-1", new { level = 4 }),
            Event("user_add", "", "dev-1", new { ad_count_rv = 1 }),
            Event("track", "ad_rv_show", "dev-1", new { ad_rv_show = "rv_levelpass" }),
        ], dropped: 7);

        var (status, first) = await _collector.SendAsync(batch);
        // The first send has been answered by now, so the eight copies race each other and each
        // must report 3 duplicates and nothing accepted.
        var copies = await Task.WhenAll(Enumerable.Range(0, 8).Select(_ => _collector.SendAsync(batch)));

        Assert.Equal(HttpStatusCode.OK, status);
        Assert.Equal(3, first.GetProperty("accepted").GetInt32());
        Assert.All(copies, c =>
        {
            Assert.Equal(HttpStatusCode.OK, c.Status);
            Assert.Equal(0, c.Answer.GetProperty("accepted").GetInt32());
            Assert.Equal(3, c.Answer.GetProperty("duplicates").GetInt32());
        });
        Assert.Equal(3, await _collector.CountAsync("events"));
        // An add applied again by any copy would make this more than 1.
        Assert.Equal("1", (await PropertiesAsync("dev-1"))["ad_count_rv"]);
        // The dropped count belongs to the batch as well: nine sends of 7 still count as 7.
        Assert.Equal(7L, Convert.ToInt64(await _collector.SqlAsync("SELECT SUM(dropped) FROM client_drops")));

        var metrics = await new HttpClient().GetStringAsync(new Uri(_server.BaseUri, "metrics"));
        Assert.Contains("velmora_ingest_events_total{outcome=\"accepted\"} 3", metrics);
        // Eight copies of three events make 24 duplicates, and with the first send there are nine
        // requests in the next line.
        Assert.Contains("velmora_ingest_events_total{outcome=\"duplicate\"} 24", metrics);
        Assert.Contains("http_request_duration_seconds_count{method=\"POST\",code=\"200\",endpoint=\"/collect/v1/batch\"} 9", metrics);
    }

    [BackendFact]
    public async Task The_fields_the_dashboard_reads_are_taken_from_the_properties()
    {
        await _collector.SendOkAsync(
        [
            Event("track", "level_fail", "dev-f", new { level = 12 }),
            Event("track", "ad_rv_show", "dev-f", new { ad_rv_show = "rv_pig" }),
            Event("track", "zelvo_ilrd", "dev-f", new { publisher_revenue = 0.0123m }),
        ]);
        // Here the revenue comes as text and above as a number; both have to be understood.
        await _collector.SendOkAsync([Event("attribution", "zelvo_ilrd", "dev-f", new { publisher_revenue = "0.5" })], sdk: "attribution");

        Assert.Equal(12L, Convert.ToInt64(await _collector.SqlAsync("SELECT level FROM events WHERE name = 'level_fail'")));
        Assert.Equal("rv_pig", await _collector.SqlAsync("SELECT placement FROM events WHERE name = 'ad_rv_show'"));
        // Revenue is kept in millionths: 0.0123 becomes 12,300, and the text "0.5" below becomes
        // 500,000.
        Assert.Equal(12_300L, Convert.ToInt64(await _collector.SqlAsync("SELECT revenue_micros FROM events WHERE name = 'zelvo_ilrd' AND sdk = 'analytics'")));
        Assert.Equal(500_000L, Convert.ToInt64(await _collector.SqlAsync("SELECT revenue_micros FROM events WHERE sdk = 'attribution'")));
        // The figure also stays in the stored properties as it was sent, beside the column taken
        // from it.
        Assert.Contains("0.0123", (string)(await _collector.SqlAsync("SELECT properties FROM events WHERE name = 'zelvo_ilrd' AND sdk = 'analytics'"))!);
    }

    // JSON allows an escaped half of a surrogate pair, which is no text.
    private static string Lone(string json) => json.Replace("LONE", "a\\ud800b", StringComparison.Ordinal);

    /// <summary>
    /// Each row is a label for the failure message, a body and the expected status. Many pair a
    /// good event with a bad one, so a server that stored the good part would be caught by the
    /// counts in the test.
    /// </summary>
    public static TheoryData<string, string, HttpStatusCode> RefusedBatches()
    {
        var good = Event("track", "level_pass", "dev-r", new { level = 1 });
        // Copies the good event and changes one member, or removes it when the value is null.
        JsonObject With(string member, JsonNode? value)
        {
            var e = (JsonObject)good.DeepClone();
            // A new id keeps the copy from being a duplicate of the good event. It is set before
            // the requested member, so a case can still replace it: "zz" and 30 zeros has the
            // usual length of 32 and is wrong only in not being hex.
            e["event_id"] = Guid.NewGuid().ToString("N");
            if (value is null) e.Remove(member); else e[member] = value;
            return e;
        }
        // One more than the 20 events the server is started with, each with an id of its own.
        var many = Enumerable.Range(0, 21).Select(_ => With("name", "level_pass"));
        // Cases that need a second change chain Also after With. Lone works on the finished JSON
        // text, because a serializer would escape the backslash if it were put in earlier.
        return new()
        {
            { "not JSON", "{\"events\": [", HttpStatusCode.BadRequest },
            { "an array", "[]", HttpStatusCode.BadRequest },
            { "no events", """{"app_id":"a","sdk":"analytics","sent_at":1,"dropped":0}""", HttpStatusCode.BadRequest },
            { "unknown sdk", Batch([good], sdk: "other"), HttpStatusCode.BadRequest },
            { "event id not hex", Batch([good, With("event_id", "zz" + new string('0', 30))]), HttpStatusCode.BadRequest },
            { "unknown type", Batch([good, With("type", "delete")]), HttpStatusCode.BadRequest },
            { "time as text", Batch([good, With("time", "1735100000000")]), HttpStatusCode.BadRequest },
            { "no device", Batch([good, With("device_id", null)]), HttpStatusCode.BadRequest },
            { "nested property", Batch([good, With("properties", new JsonObject { ["a"] = new JsonObject() })]), HttpStatusCode.BadRequest },
            { "add of a text", Batch([good, With("type", "user_add").Also(e => e["properties"] = new JsonObject { ["n"] = "1" })]), HttpStatusCode.BadRequest },
            { "negative dropped", Batch([good], dropped: -1), HttpStatusCode.BadRequest },
            { "more events than allowed", Batch(many), HttpStatusCode.RequestEntityTooLarge },
            { "a text longer than allowed", Batch([good, With("properties", new JsonObject { ["text"] = new string('x', 4097) })]), HttpStatusCode.BadRequest },
            { "a set beyond the add bound", Batch([good, With("type", "user_set").Also(e => e["properties"] = new JsonObject { ["coins"] = decimal.MaxValue })]), HttpStatusCode.BadRequest },
            { "a set once beyond the add bound", Batch([good, With("type", "user_set_once").Also(e => e["properties"] = new JsonObject { ["coins"] = -1e13m })]), HttpStatusCode.BadRequest },
            { "a lone surrogate in a text", Lone(Batch([good, With("properties", new JsonObject { ["text"] = "LONE" })])), HttpStatusCode.BadRequest },
            { "a lone surrogate in a property name", Lone(Batch([good, With("properties", new JsonObject { ["LONE"] = 1 })])), HttpStatusCode.BadRequest },
            { "a lone surrogate in a device id", Lone(Batch([good, With("device_id", "LONE")])), HttpStatusCode.BadRequest },
            { "a lone surrogate in the app id", Lone(Batch([good])).Replace("velmora-analytics", "\\udc00", StringComparison.Ordinal), HttpStatusCode.BadRequest },
        };
    }

    [BackendTheory]
    [MemberData(nameof(RefusedBatches))]
    public async Task A_refused_batch_stores_nothing_of_itself(string what, string body, HttpStatusCode expected)
    {
        var (status, answer) = await _collector.SendAsync(body);

        Assert.True(expected == status, $"{what}: {status} {answer}");
        Assert.True(answer.GetProperty("error").GetString()!.Length > 0, what);
        // The three tables a batch can write to: its events, the user properties they change and
        // its dropped count.
        Assert.Equal(0, await _collector.CountAsync("events"));
        Assert.Equal(0, await _collector.CountAsync("device_properties"));
        Assert.Equal(0, await _collector.CountAsync("client_drops"));
    }

    [BackendFact]
    public async Task Oversized_bodies_and_wrong_keys_are_refused_with_nothing_stored()
    {
        await using (var small = await TestServer.StartAsync(backend, o => o.MaxBatchBytes = 2048))
        {
            var body = Batch(Enumerable.Range(0, 10).Select(i => Event("track", "level_pass", "dev-big", new { level = i + 1 })));
            // Guards the test itself: a body within the limit would not put the refusal to the
            // test.
            Assert.True(body.Length > 2048);
            var (status, _) = await new CollectorClient(small).SendAsync(body);
            Assert.Equal(HttpStatusCode.RequestEntityTooLarge, status);
            // Without a length up front the body is cut off while it is read.
            using var chunked = new HttpRequestMessage(HttpMethod.Post, new Uri(small.BaseUri, "collect/v1/batch"))
            {
                Content = new StringContent(body, System.Text.Encoding.UTF8, "application/json"),
            };
            chunked.Headers.TransferEncodingChunked = true;
            // This request goes round CollectorClient, so the key has to be added by hand; without
            // it the answer could be about the key and not the size.
            chunked.Headers.Add("X-Ingest-Key", TestKeys.IngestKey);
            using var http = new HttpClient();
            Assert.Equal(HttpStatusCode.RequestEntityTooLarge, (await http.SendAsync(chunked)).StatusCode);
            Assert.Equal(0, await new CollectorClient(small).CountAsync("events"));
        }

        var batch = Batch([Event("track", "level_pass", "dev-k", new { level = 1 })]);
        // No key, an empty one, near misses and the key in upper case: only an exact match may
        // pass.
        foreach (var key in new[] { null, "", "test-ingest-ke", "test-ingest-key2", TestKeys.IngestKey.ToUpperInvariant() })
        {
            var (status, _) = await _collector.SendAsync(batch, key);
            Assert.True(status == HttpStatusCode.Unauthorized, $"key {key ?? "(none)"}: {status}");
            // The install call is behind the same key.
            Assert.Equal(HttpStatusCode.Unauthorized, (await _collector.SendAsync("""{"app_id":"a","device_id":"d"}""", key, "collect/v1/install")).Status);
        }
        Assert.Equal(0, await _collector.CountAsync("events"));
        Assert.Equal(0, await _collector.CountAsync("installs"));
    }

    [BackendFact]
    public async Task A_batch_the_store_cannot_take_is_answered_503_and_leaves_nothing_behind()
    {
        // Without this table the user_add cannot be stored, while the level_pass sent before it
        // could. No events and no dropped count afterwards means that the batch is written as a
        // whole or not at all.
        await _collector.SqlAsync("DROP TABLE device_properties");
        var (status, answer) = await _collector.SendAsync(Batch(
        [
            Event("track", "level_pass", "dev-s", new { level = 1 }),
            Event("user_add", "", "dev-s", new { ad_count_rv = 1 }),
        ], dropped: 3));

        Assert.Equal(HttpStatusCode.ServiceUnavailable, status);
        Assert.Contains("store", answer.GetProperty("error").GetString());
        Assert.Equal(0, await _collector.CountAsync("events"));
        Assert.Equal(0, await _collector.CountAsync("client_drops"));
        var metrics = await new HttpClient().GetStringAsync(new Uri(_server.BaseUri, "metrics"));
        // The failure is counted twice over: as a store error of the ingest path and, below, as a
        // failed batch.
        Assert.Contains("velmora_store_errors_total{caller=\"ingest\"} 1", metrics);
        Assert.Contains("velmora_ingest_batches_total{outcome=\"failed\"} 1", metrics);
    }

    [BackendFact]
    public async Task User_properties_are_set_set_once_and_added_in_the_order_they_were_made()
    {
        var t = TestServer.Start;
        // Sent out of order within the batch: the device's times decide.
        await _collector.SendOkAsync(
        [
            Event("user_set", "", "dev-u", new { dollar_number = 2.5m }, at: t.AddSeconds(2)),
            Event("user_set", "", "dev-u", new { dollar_number = 1.25m, CurrentLevel_number = 3 }, at: t.AddSeconds(1)),
            Event("user_set_once", "", "dev-u", new { User_MediaSource = "toutiao" }, at: t.AddSeconds(1)),
            Event("user_set_once", "", "dev-u", new { User_MediaSource = "other" }, at: t.AddSeconds(2)),
            Event("user_add", "", "dev-u", new { ad_count_rv = 1 }, at: t.AddSeconds(1)),
            Event("user_add", "", "dev-u", new { ad_count_rv = 1, ad_count_inter = 1 }, at: t.AddSeconds(2)),
            Event("user_set", "", "dev-other", new { dollar_number = 9 }),
        ]);
        // The same event is sent in two batches with the same id, so its 0.5 may be added only
        // once.
        var repeatedAdd = Event("user_add", "", "dev-u", new { ad_count_rv = 0.5m }, at: t.AddSeconds(3));
        await _collector.SendOkAsync([repeatedAdd]);
        await _collector.SendOkAsync([repeatedAdd, Event("user_set_once", "", "dev-u", new { User_MediaSource = "late" }, at: t.AddSeconds(4))]);
        // An add to a property that holds no number starts from 0.
        await _collector.SendOkAsync([Event("user_add", "", "dev-u", new { User_MediaSource = 2 }, at: t.AddSeconds(5))]);

        var properties = await PropertiesAsync("dev-u");
        // The value made at second 2 wins over the 1.25 of second 1, although it stands first in
        // the batch.
        Assert.Equal("2.5", properties["dollar_number"]);
        Assert.Equal("3", properties["CurrentLevel_number"]);
        // 1 + 1 from the first batch and 0.5 from the repeated add; counting the repeat would give
        // 3.
        Assert.Equal("2.5", properties["ad_count_rv"]);
        Assert.Equal("1", properties["ad_count_inter"]);
        // The property held a text, so the add of 2 counts from 0 and takes the text's place.
        Assert.Equal("2", properties["User_MediaSource"]);
        // The same property on another device keeps a value of its own.
        Assert.Equal("9", (await PropertiesAsync("dev-other"))["dollar_number"]);
    }

    [BackendFact]
    public async Task Bytes_that_are_not_UTF_8_are_refused_with_400_and_no_trace()
    {
        var log = new CapturedLog();
        // Starts a server of its own, because the log provider has to be in place from the start.
        await using var server = await TestServer.StartAsync(backend, o => o.ConfigureLogging = l => l.AddProvider(log));
        var collector = new CollectorClient(server);
        // Encodes the text and puts the bytes FF FE, which never occur in UTF-8, in place of each
        // "~". The body has to be a byte array, since encoding a string to UTF-8 could not produce
        // them.
        byte[] Raw(string json) => [.. Encoding.UTF8.GetBytes(json).SelectMany(b => b == (byte)'~' ? new byte[] { 0xFF, 0xFE } : [b])];
        var install = """{"app_id":"com.velmora.cannon","device_id":"dev~","channel":""}""";

        // Three bodies carry the bad bytes: in a property, in a batch's device id and in an
        // install's device id. The fourth is proper UTF-8 whose JSON escape is half a surrogate
        // pair.
        var answers = new[]
        {
            await collector.SendAsync(Raw(Batch([Event("track", "level_pass", "dev-x", new { text = "a~b" })]))),
            await collector.SendAsync(Raw(Batch([Event("track", "level_pass", "dev~")]))),
            await collector.SendAsync(Raw(install), path: "collect/v1/install"),
            await collector.SendAsync(install.Replace("~", "\\ud800", StringComparison.Ordinal), path: "collect/v1/install"),
        };

        Assert.All(answers, a => Assert.Equal(HttpStatusCode.BadRequest, a.Status));
        Assert.Equal(0, await collector.CountAsync("events"));
        Assert.Equal(0, await collector.CountAsync("installs"));
        // Bad input is the sender's error, so neither the framework's own log lines nor any line
        // that speaks of a failure may appear.
        Assert.DoesNotContain(log.Lines, l => l.StartsWith("Microsoft", StringComparison.Ordinal) || l.Contains("failed", StringComparison.Ordinal));
    }

    [BackendFact]
    public async Task Dropped_counts_are_bounded_by_the_clients_queue_and_summed_without_overflow()
    {
        var huge = Batch([Event("track", "level_pass", "dev-d")], dropped: long.MaxValue);
        Assert.Equal(HttpStatusCode.OK, (await _collector.SendAsync(huge)).Status);
        // A second event is made here, so this batch is no duplicate and its dropped count is
        // added too.
        Assert.Equal(HttpStatusCode.OK, (await _collector.SendAsync(Batch([Event("track", "level_pass", "dev-d")], dropped: long.MaxValue))).Status);
        // Each long.MaxValue is cut to MaxClientDropped before it is stored, so two batches give
        // twice that bound.
        Assert.Equal(2 * _server.Options.MaxClientDropped, Convert.ToInt64(await _collector.SqlAsync("SELECT SUM(dropped) FROM client_drops")));

        // Counts stored before the bound, as large as they come, on two days: the sums saturate.
        await _collector.SqlAsync($"UPDATE client_drops SET dropped = {long.MaxValue - 3}");
        // A second row, for another sdk and day, makes the dashboard add up two values at or near
        // the maximum.
        await _collector.SqlAsync($"INSERT INTO client_drops (sdk, day, dropped) VALUES ('attribution', 1, {long.MaxValue})");
        // Adding 10 to long.MaxValue - 3 would go 7 past the range; the batch must still be
        // answered with OK.
        var (status, answer) = await _collector.SendAsync(Batch([Event("track", "level_pass", "dev-d")], dropped: 10));
        var dashboard = await OpenEvents(events => new Velmora.Server.Ops.Dashboard(events).ReadAsync(20_000, 30, default));

        Assert.True(status == HttpStatusCode.OK, answer.ToString());
        Assert.Equal(long.MaxValue, Convert.ToInt64(await _collector.SqlAsync("SELECT MAX(dropped) FROM client_drops")));
        // The two rows add up to about twice what a long can hold, so the headline stops at
        // long.MaxValue.
        Assert.Equal(long.MaxValue, (long)dashboard["headline"]!["dropped"]!);
    }

    [BackendFact]
    public async Task An_add_to_a_property_beyond_any_number_is_refused_and_the_device_goes_on()
    {
        // Stored before sets were bounded.
        await _collector.SqlAsync($"INSERT INTO device_properties (device_id, key, value, updated_at) VALUES ('dev-p', 'coins', '{decimal.MaxValue}', 0)");

        // One more than decimal.MaxValue does not fit a decimal. The sender gets a 400 that names
        // the property, not a 503 as for a store that fails.
        var (status, answer) = await _collector.SendAsync(Batch([Event("user_add", "", "dev-p", new { coins = 1 })]));
        // The same device sends another add and a track event, which must go through although its
        // coins can no longer grow.
        await _collector.SendOkAsync([Event("user_add", "", "dev-p", new { gems = 2 }), Event("track", "level_pass", "dev-p")]);

        Assert.True(status == HttpStatusCode.BadRequest, $"{status}: {answer}");
        Assert.Contains("coins", answer.GetProperty("error").GetString());
        Assert.Equal(decimal.MaxValue.ToString(System.Globalization.CultureInfo.InvariantCulture), (await PropertiesAsync("dev-p"))["coins"]);
        Assert.Equal("2", (await PropertiesAsync("dev-p"))["gems"]);
        // Both are from the second batch; the refused add has left no event.
        Assert.Equal(2, await _collector.CountAsync("events"));
    }

    [BackendFact]
    public async Task Revenue_beyond_belief_is_left_out_and_counted()
    {
        // Nineteen events of 1,000,000 each and one of 0.01 fill the batch limit of 20 exactly.
        var forged = Enumerable.Range(0, 19).Select(_ => Event("track", "zelvo_ilrd", "dev-m", new { publisher_revenue = 1_000_000m }));
        await _collector.SendOkAsync([.. forged, Event("track", "zelvo_ilrd", "dev-m", new { publisher_revenue = 0.01m })]);

        var metrics = await new HttpClient().GetStringAsync(new Uri(_server.BaseUri, "metrics"));
        // The events themselves are all stored; what is left out is the revenue of the nineteen.
        Assert.Equal(20, await _collector.CountAsync("events"));
        // Just the 0.01, in millionths; a single forged amount let through would add
        // 1,000,000,000,000.
        Assert.Equal(10_000L, Convert.ToInt64(await _collector.SqlAsync("SELECT SUM(revenue_micros) FROM events")));
        Assert.Contains("velmora_ingest_events_total{outcome=\"revenue_refused\"} 19", metrics);
    }

    [BackendFact]
    public async Task The_first_install_of_a_device_decides_its_install_data()
    {
        var (status, first) = await _collector.SendAsync("""{"app_id":"com.velmora.cannon","device_id":"dev-i","channel":"toutiao"}""", path: "collect/v1/install");
        // With the clock an hour on, an answer made anew would show a later install_time than the
        // stored one.
        _server.Clock.Advance(TimeSpan.FromHours(1));
        // Four calls at once with another channel: each must get the first answer back word for
        // word.
        var again = await Task.WhenAll(Enumerable.Range(0, 4).Select(_ =>
            _collector.SendAsync("""{"app_id":"com.velmora.cannon","device_id":"dev-i","channel":"other"}""", path: "collect/v1/install")));
        // An empty channel makes the install organic, and the channel named in the next call does
        // not change that.
        var (_, organic) = await _collector.SendAsync("""{"app_id":"com.velmora.cannon","device_id":"dev-o","channel":""}""", path: "collect/v1/install");
        var (_, organicLater) = await _collector.SendAsync("""{"app_id":"com.velmora.cannon","device_id":"dev-o","channel":"toutiao"}""", path: "collect/v1/install");
        var (bad, _) = await _collector.SendAsync("""{"app_id":"com.velmora.cannon","channel":"x"}""", path: "collect/v1/install");

        Assert.Equal(HttpStatusCode.OK, status);
        Assert.Equal("Non-organic", first.GetProperty("af_status").GetString());
        Assert.Equal("toutiao", first.GetProperty("media_source").GetString());
        Assert.Equal("2025-03-01 15:59:30.000", first.GetProperty("install_time").GetString());
        Assert.All(again, a => Assert.Equal(first.ToString(), a.Answer.ToString()));
        Assert.Equal("""{"af_status":"Organic"}""", organic.ToString());
        Assert.Equal(organic.ToString(), organicLater.ToString());
        Assert.Equal(HttpStatusCode.BadRequest, bad);
        // One row for dev-i after five calls and one for dev-o after two; the call without a
        // device id adds none.
        Assert.Equal(2, await _collector.CountAsync("installs"));
    }
}

/// <summary>
/// Runs the inherited tests on SQLite. The fixture shares one backend among them, while
/// InitializeAsync still starts a server for each test.
/// </summary>
public sealed class SqliteCollectorTests(SqliteBackend backend) : CollectorContract(backend), IClassFixture<SqliteBackend>;

/// <summary>
/// Runs the same inherited tests on PostgreSQL, so a rule has to hold on both stores.
/// </summary>
[NeedsPostgres]
public sealed class PostgresCollectorTests(PostgresBackend backend) : CollectorContract(backend), IClassFixture<PostgresBackend>;

internal static class JsonObjectExtensions
{
    /// <summary>
    /// Changes the object in place and returns that same object, not a copy, so that a further edit
    /// fits inside an expression such as a row of RefusedBatches.
    /// </summary>
    public static JsonObject Also(this JsonObject o, Action<JsonObject> change)
    {
        change(o);
        return o;
    }
}
