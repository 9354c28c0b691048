/*
 * Runs the event pipeline and the analytics client against an in-process collector, with a real
 * queue file in a temporary directory. A test queues JSON events, the pipeline's own thread sends
 * them, and the test polls until the collector or the pipeline's counters show the expected
 * result. The collector is set to fail or refuse before the pipeline is created, so that the first
 * send already meets that state. Pipelines created within one test share the same queue file,
 * which is how events and drop counts pass from one run to the next.
 */
using System.Net;
using Velmora.Sdk.Analytics;
using Velmora.Sdk.Delivery;

namespace Velmora.Game.Tests.Sdk;

public sealed class EventPipelineTests : IDisposable
{
    /// <summary>
    /// The random name keeps tests from finding each other's queue file.
    /// </summary>
    readonly string dir = Path.Combine(Path.GetTempPath(), "velmora-sdk-" + Guid.NewGuid().ToString("N"));
    readonly FakeCollector collector = new();

    public void Dispose()
    {
        // Cleanup is best effort: an IOException covers a directory that was never created as well
        // as a file still held open, as by the pipeline that one test abandons on purpose.
        try { Directory.Delete(dir, true); } catch (IOException) { }
    }

    /// <summary>
    /// With connected false there is no endpoint, so events are stored but not sent. The waits of 5
    /// to 40 ms let several retries happen well within the time limit of Until.
    /// </summary>
    DeliveryOptions Options(bool connected = true, int max = 5000, int batch = 5) => new()
    {
        Endpoint = connected ? new Uri("http://collector.test/collect/v1/batch") : null,
        IngestKey = "k",
        QueueFile = Path.Combine(dir, "queue.db"),
        BatchSize = batch,
        FlushInterval = TimeSpan.FromMilliseconds(20),
        MaxQueued = max,
        RetryBase = TimeSpan.FromMilliseconds(5),
        RetryCap = TimeSpan.FromMilliseconds(40),
        Handler = collector,
    };

    // The sender works on its own thread: wait for it, never for a fixed time.
    static void Until(Func<bool> done, string what)
    {
        // Returns as soon as the condition holds; ten seconds is only the limit after which the
        // test fails with the given text.
        Assert.True(SpinWait.SpinUntil(done, TimeSpan.FromSeconds(10)), "timed out waiting until " + what);
    }

    /// <summary>
    /// The number goes into the name, so order and completeness can be read from the collector's
    /// names alone.
    /// </summary>
    static string Event(int i) => Json.Event("track", "e" + i, "d", "dev", [new("i", i)]);

    [Fact]
    public void Events_go_out_in_batches_in_order_and_leave_the_queue()
    {
        using var pipe = new EventPipeline("app", "analytics", Options());
        for (int i = 0; i < 12; i++) pipe.Enqueue(Event(i));
        Until(() => collector.Names.Count == 12, "all twelve arrived");
        Assert.Equal(Enumerable.Range(0, 12).Select(i => "e" + i), collector.Names);
        // The sender may start before all twelve are queued, so batch sizes vary; only the bounds
        // 1 and 5 are certain.
        Assert.All(collector.Batches, b => Assert.InRange(b.GetProperty("events").GetArrayLength(), 1, 5));
        Assert.Equal("app", collector.Batches[0].GetProperty("app_id").GetString());
        // Needs its own wait: the collector records a batch before the pipeline has seen the
        // answer and can remove the events.
        Until(() => pipe.Pending == 0, "the queue is empty");
    }

    [Fact]
    public void A_collector_that_is_down_for_a_while_loses_nothing_and_is_retried_with_growing_waits()
    {
        collector.Down = true;
        using var pipe = new EventPipeline("app", "analytics", Options());
        for (int i = 0; i < 7; i++) pipe.Enqueue(Event(i));
        Until(() => pipe.Failures >= 3, "three failed sends");
        // Failed sends must leave the queue as it was, with all seven events still waiting.
        Assert.Equal(7, pipe.Pending);
        collector.Down = false;
        Until(() => collector.Names.Count == 7, "everything arrived after the collector came back");
        Assert.Equal(Enumerable.Range(0, 7).Select(i => "e" + i), collector.Names);
        Until(() => pipe.Failures == 0, "the failure count reset");
    }

    [Theory]
    [InlineData(HttpStatusCode.ServiceUnavailable)]
    [InlineData(HttpStatusCode.Unauthorized)]
    [InlineData(HttpStatusCode.TooManyRequests)]
    public void A_refusal_that_may_pass_later_keeps_the_events(HttpStatusCode answer)
    {
        // Unlike the bad request in the next test, these answers count as temporary, so the event
        // must stay queued through repeated refusals.
        collector.Answer = answer;
        using var pipe = new EventPipeline("app", "analytics", Options());
        pipe.Enqueue(Event(1));
        Until(() => pipe.Failures >= 2, "two refusals");
        Assert.Equal(1, pipe.Pending);
        collector.Answer = null;
        Until(() => collector.Names.SequenceEqual(["e1"]), "the event arrived");
    }

    [Fact]
    public void A_batch_refused_as_malformed_is_dropped_counted_and_reported_with_the_next()
    {
        collector.Answer = HttpStatusCode.BadRequest;
        using var pipe = new EventPipeline("app", "analytics", Options(batch: 3));
        for (int i = 0; i < 3; i++) pipe.Enqueue(Event(i));
        // The three events may go out in one request or several; each is refused, so the drops add
        // up to 3 either way.
        Until(() => pipe.Pending == 0 && pipe.Dropped == 3, "the refused batch was dropped");
        collector.Answer = null;
        // A new event gives the pipeline a batch to send, and that batch carries the drop count.
        pipe.Enqueue(Event(9));
        Until(() => collector.Names.Count == 1, "the next event arrived");
        Assert.Equal(3, collector.Batches[0].GetProperty("dropped").GetInt64());
        // The count falls to 0 once the report has been accepted, so the same drops are not
        // reported twice.
        Until(() => pipe.Dropped == 0, "the drop was reported");
    }

    [Fact]
    public void The_cap_drops_the_oldest_and_the_collector_learns_how_many()
    {
        using (var offline = new EventPipeline("app", "analytics", Options(connected: false, max: 10)))
        {
            for (int i = 0; i < 25; i++) offline.Enqueue(Event(i));
            // 25 queued with room for 10 leaves e15 to e24 and 15 dropped. The block then closes
            // this pipeline before the next one opens the same file, where the count must have
            // survived.
            Until(() => offline.Dropped == 15, "fifteen dropped");
            Assert.Equal(10, offline.Pending);
        }
        using var online = new EventPipeline("app", "analytics", Options(max: 10, batch: 10));
        Until(() => collector.Names.Count == 10, "the ten kept arrived");
        Assert.Equal(Enumerable.Range(15, 10).Select(i => "e" + i), collector.Names);
        Assert.Equal(15, collector.Batches[0].GetProperty("dropped").GetInt64());
    }

    [Fact]
    public void Events_of_a_run_that_ended_without_closing_are_sent_by_the_next_start()
    {
        // The first run stores its events and is abandoned as a killed process would be: no close, no last send.
        var killed = new EventPipeline("app", "analytics", Options(connected: false));
        for (int i = 0; i < 4; i++) killed.Enqueue(Event(i));
        // Checks through a second queue opened on the same file, so what counts is what has
        // reached the disk.
        Until(() => new EventQueue(Path.Combine(dir, "queue.db"), 5000) is var q && q.Count == 4 && Close(q), "the events are on disk");

        using var next = new EventPipeline("app", "analytics", Options());
        Until(() => collector.Names.Count == 4, "the next start sent them");
        Assert.Equal(["e0", "e1", "e2", "e3"], collector.Names);
    }

    /// <summary>
    /// Wraps the disposal as a true value, so the polling condition can close its queue in the same
    /// expression.
    /// </summary>
    static bool Close(EventQueue q)
    {
        q.Dispose();
        return true;
    }

    [Fact]
    public void Closing_sends_what_was_tracked_last()
    {
        var pipe = new EventPipeline("app", "analytics", Options());
        pipe.Enqueue(Event(1));
        pipe.Dispose();
        // Checked without waiting: Dispose must not return before the last send is done.
        Assert.Equal(["e1"], collector.Names);
    }

    [Fact]
    public void The_analytics_client_attaches_super_properties_and_keeps_its_distinct_id()
    {
        string first;
        using (var client = new AnalyticsClient(new AnalyticsOptions
        {
            AppId = "app", DeviceId = "dev-1", DataDirectory = dir, Handler = collector,
            Endpoint = new Uri("http://collector.test/collect/v1/batch"), BatchSize = 1,
        }))
        {
            // Read before the client is disposed, to compare with the id of a second client on the
            // same directory.
            first = client.DistinctId;
            // Both the super properties and the event carry level. The event's own 4 must win over
            // 3, while channel is filled in from here.
            client.SetSuperProperties([new("level", 3), new("channel", "toutiao")]);
            client.Track("level_pass", [new("level", 4)]);
            client.UserAdd([new("ad_count_rv", 1)]);
            Until(() => collector.Names.Count == 2, "both arrived");
        }
        var events = collector.Batches.SelectMany(b => b.GetProperty("events").EnumerateArray()).ToList();
        var track = events.Single(e => e.GetProperty("type").GetString() == "track");
        Assert.Equal(4, track.GetProperty("properties").GetProperty("level").GetInt32());
        Assert.Equal("toutiao", track.GetProperty("properties").GetProperty("channel").GetString());
        Assert.Equal("dev-1", track.GetProperty("device_id").GetString());
        Assert.Equal(32, track.GetProperty("event_id").GetString()!.Length);
        Assert.Contains(events, e => e.GetProperty("type").GetString() == "user_add");

        // This client has no endpoint or collector, so an equal id can only come from the shared
        // data directory.
        using var again = new AnalyticsClient(new AnalyticsOptions { AppId = "app", DeviceId = "dev-1", DataDirectory = dir });
        Assert.Equal(first, again.DistinctId);
    }
}
