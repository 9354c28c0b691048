/*
 * Runs the analytics client against a real server and checks that each event is stored exactly
 * once, both after a time without a server and after lost answers. Play tracks a fixed set of
 * events, and the test steps the clock until the queue is empty. It then disposes the client,
 * which sends app_end, and AssertAllStoredOnceAsync reads the server's database. The disposal must
 * come before that check, because its total includes app_end.
 */
using System.Net;
using System.Net.Sockets;
using Microsoft.Extensions.Time.Testing;
using Velmora.Sdk.Analytics;
using Velmora.Server.Storage;
using Velmora.Server.Tests.Support;

namespace Velmora.Server.Tests.Collector;

/// <summary>The game's own analytics client sending to a real server over loopback; its waits are on a stepped clock.</summary>
public sealed class ClientDeliveryTests(SqliteBackend backend) : IClassFixture<SqliteBackend>, IDisposable
{
    private static readonly TimeSpan Step = TimeSpan.FromMilliseconds(100), Limit = TimeSpan.FromMinutes(10);
    private readonly string _data = Directory.CreateTempSubdirectory("velmora-client-").FullName;
    private readonly FakeTimeProvider _clock = new();

    public void Dispose()
    {
        // Pooled connections keep SQLite files open, and an open file can block the deletion of
        // the folder on Windows.
        Microsoft.Data.Sqlite.SqliteConnection.ClearAllPools();
        Directory.Delete(_data, recursive: true);
    }

    private AnalyticsClient Client(Uri collector, HttpMessageHandler? handler = null) => new(new AnalyticsOptions
    {
        AppId = "velmora-analytics",
        DeviceId = "device-e2e",
        DataDirectory = _data,
        Endpoint = new Uri(collector, "collect/v1/batch"),
        IngestKey = TestKeys.IngestKey,
        BatchSize = 10,
        Time = _clock,
        Handler = handler,
    });

    private static void Play(AnalyticsClient client)
    {
        client.EnableAutoTrack();
        // Gives 15 fails and 30 passes, and one add at each of levels 9, 18, 27, 36 and 45, so the
        // property ends at 5.
        for (var level = 1; level <= 45; level++)
        {
            client.Track(level % 3 == 0 ? "level_fail" : "level_pass", [new("level", level)]);
            if (level % 9 == 0) client.UserAdd([new("ad_count_rv", 1)]);
        }
        client.Flush();
    }

    private static async Task AssertAllStoredOnceAsync(TestServer server)
    {
        var collector = new CollectorClient(server);
        // app_start, 45 levels, 5 adds, app_end.
        Assert.Equal(52, await collector.CountAsync("events"));
        // Together with the total, this rules out a lost level hidden by another one stored twice.
        Assert.Equal(45L, Convert.ToInt64(await collector.SqlAsync("SELECT COUNT(DISTINCT level) FROM events WHERE name IN ('level_pass', 'level_fail')")));
        await using var store = Backend.Database(server.Options.Database!);
        await store.InitializeAsync();
        // An add applied twice would show here as more than 5, even if the event rows were right.
        Assert.Equal("5", (await store.Events.ReadDevicePropertiesAsync("device-e2e"))["ad_count_rv"]);
    }

    [Fact]
    public async Task With_the_collector_down_for_a_while_and_then_up_nothing_is_lost()
    {
        int port;
        // Port 0 lets the system pick a free port. The probe closes at the end of the block, so
        // nothing listens there until the server starts.
        using (var probe = new TcpListener(IPAddress.Loopback, 0))
        {
            probe.Start();
            port = ((IPEndPoint)probe.LocalEndpoint).Port;
        }
        var address = new Uri($"http://127.0.0.1:{port}/");
        var client = Client(address);
        Play(client);
        _clock.StepUntil(client.Delivery, () => client.Delivery.Failures >= 3, Step, Limit, "three failed sends");
        // One less than the final total, as app_end is tracked only at disposal.
        Assert.Equal(51, client.Delivery.Pending);

        // Takes the very address the client has been trying, without the trailing slash.
        await using var server = await TestServer.StartAsync(backend, o => o.Urls = address.ToString().TrimEnd('/'));
        _clock.StepUntil(client.Delivery, () => client.Delivery.Pending == 0, Step, Limit, "the queue is empty");
        client.Dispose();

        await AssertAllStoredOnceAsync(server);
    }

    [Fact]
    public async Task Batches_whose_answers_are_lost_are_sent_again_and_count_once()
    {
        await using var server = await TestServer.StartAsync(backend);
        var losing = new LosingHandler(answersToLose: 3);
        var client = Client(server.BaseUri, losing);
        Play(client);
        _clock.StepUntil(client.Delivery, () => client.Delivery.Pending == 0, Step, Limit, "the queue is empty");
        client.Dispose();

        // Shows that three answers were really lost, so the batches did have to be sent again.
        Assert.Equal(0, losing.AnswersToLose);
        await AssertAllStoredOnceAsync(server);
    }

    /// <summary>Lets the request reach the server, then drops its answer, as a broken connection would.</summary>
    private sealed class LosingHandler(int answersToLose) : DelegatingHandler(new SocketsHttpHandler())
    {
        public int AnswersToLose { get; private set; } = answersToLose;

        protected override HttpResponseMessage Send(HttpRequestMessage request, CancellationToken ct)
        {
            // The server has handled the request by now, so the client's retry brings it events it
            // already holds.
            var answer = base.Send(request, ct);
            // The client sends from one thread: no other send runs meanwhile.
            if (answer.IsSuccessStatusCode && AnswersToLose > 0)
            {
                AnswersToLose--;
                answer.Dispose();
                throw new HttpRequestException("the connection broke before the answer arrived");
            }
            return answer;
        }
    }
}
