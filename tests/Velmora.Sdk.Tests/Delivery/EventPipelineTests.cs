/*
 * Checks how an event pipeline batches, retries, drops and stores events, and how the analytics
 * client works on top of it. Options points the pipelines of a test at one queue file, so a second
 * pipeline takes up what an earlier one left there. Time is the fake clock's: a test moves it by
 * hand and calls Settle before it checks, or lets StepUntil move it until a condition holds. The
 * fake collector records batches and request times, from which order and waits are read.
 */
using System.Net;
using Microsoft.Extensions.Time.Testing;
using Velmora.Sdk.Analytics;
using Velmora.Sdk.Delivery;
using static SteppedTime;

namespace Velmora.Sdk.Tests.Delivery;

public sealed class EventPipelineTests : IDisposable
{
    static readonly TimeSpan Step = TimeSpan.FromMilliseconds(10), Interval = TimeSpan.FromSeconds(10);
    readonly string dir = Path.Combine(Path.GetTempPath(), "velmora-sdk-" + Guid.NewGuid().ToString("N"));
    readonly FakeTimeProvider clock = new(new DateTimeOffset(2026, 5, 1, 8, 0, 0, TimeSpan.Zero));
    readonly FakeCollector collector;

    public EventPipelineTests() => collector = new FakeCollector(clock);

    public void Dispose()
    {
        // The pipeline abandoned by the killed-run test may still hold its queue file open, which
        // blocks deletion on Windows; the folder then stays in the temp directory.
        try { Directory.Delete(dir, true); } catch (IOException) { }
    }

    string QueueFile => Path.Combine(dir, "queue.db");

    /// <summary>
    /// By default 5 events fill a batch, a shorter one waits 10 s, and retries wait from 1 s up to
    /// 8 s. With connected false there is no endpoint, so events are stored and none are sent.
    /// </summary>
    DeliveryOptions Options(bool connected = true, int max = 5000, int batch = 5, int storeBatch = 500) => new()
    {
        Endpoint = connected ? new Uri("http://collector.test/collect/v1/batch") : null,
        IngestKey = "k",
        QueueFile = QueueFile,
        BatchSize = batch,
        StoreBatchSize = storeBatch,
        FlushInterval = Interval,
        MaxQueued = max,
        RetryBase = TimeSpan.FromSeconds(1),
        RetryCap = TimeSpan.FromSeconds(8),
        Handler = collector,
        Time = clock,
    };

    static string Event(int i) => Json.Event("track", "e" + i, "d", "dev", [new("i", i)]);

    /// <summary>
    /// Gives the names that Event makes for a run of numbers: Names(15, 10) is e15 to e24.
    /// </summary>
    static IEnumerable<string> Names(int from, int count) => Enumerable.Range(from, count).Select(i => "e" + i);

    [Fact]
    public void Full_batches_go_at_once_in_order_and_the_rest_when_the_flush_interval_has_passed()
    {
        using var pipe = new EventPipeline("app", "analytics", Options());
        // Twelve events at a batch size of 5 make two full batches; e10 and e11 are left to wait
        // for the interval.
        for (int i = 0; i < 12; i++) pipe.Enqueue(Event(i));
        Settle(pipe);
        Assert.Equal(Names(0, 10), collector.Names);

        // Stops 1 ms short of the interval, where nothing more may go; the next advance completes
        // the 10 s and releases the last two events.
        clock.Advance(Interval - TimeSpan.FromMilliseconds(1));
        Settle(pipe);
        Assert.Equal(10, collector.Names.Count);
        clock.Advance(TimeSpan.FromMilliseconds(1));
        Settle(pipe);

        Assert.Equal(Names(0, 12), collector.Names);
        Assert.Equal([5, 5, 2], collector.Batches.Select(b => b.GetProperty("events").GetArrayLength()));
        Assert.Equal("app", collector.Batches[0].GetProperty("app_id").GetString());
        // The time is that of the sending: the clock has moved 10 s since these events were
        // queued.
        Assert.Equal(clock.GetUtcNow().ToUnixTimeMilliseconds(), collector.Batches[2].GetProperty("sent_at").GetInt64());
        Assert.Equal(0, pipe.Pending);
    }

    [Fact]
    public void A_flush_sends_a_short_batch_at_once()
    {
        using var pipe = new EventPipeline("app", "analytics", Options());
        pipe.Enqueue(Event(1));
        Settle(pipe);
        // One event does not fill a batch of 5, so no request is made before the flush.
        Assert.Empty(collector.Attempts);
        pipe.Flush();
        Settle(pipe);
        Assert.Equal(["e1"], collector.Names);
    }

    [Fact]
    public void A_collector_that_is_down_for_a_while_loses_nothing_and_is_retried_with_doubling_waits_up_to_the_cap()
    {
        collector.Down = true;
        using var pipe = new EventPipeline("app", "analytics", Options());
        for (int i = 0; i < 7; i++) pipe.Enqueue(Event(i));
        // Six failed sends mean at least six attempts, which gives the five waits measured below.
        clock.StepUntil(pipe, () => pipe.Failures >= 6, Step, TimeSpan.FromMinutes(2), "six failed sends");
        // The events of the failed batch still count as pending: a failed send does not take them
        // off the queue.
        Assert.Equal(7, pipe.Pending);

        // Each wait is the base doubled per failure, capped at 8 s, with ±50 % jitter; a step of the clock on top.
        var attempts = collector.Attempts;
        // After 8 s the next doubling would be 16 s, which the cap holds at 8. For the third wait
        // the base of 4 allows 2 to 6.01 s.
        double[] bases = [1, 2, 4, 8, 8];
        for (int k = 0; k < bases.Length; k++)
            Assert.InRange((attempts[k + 1] - attempts[k]).TotalSeconds, bases[k] * 0.5, bases[k] * 1.5 + Step.TotalSeconds);

        collector.Down = false;
        clock.StepUntil(pipe, () => collector.Names.Count == 7, Step, TimeSpan.FromMinutes(1), "everything arrived after the collector came back");
        Assert.Equal(Names(0, 7), collector.Names);
        // The count is of failures in a row, so a successful send puts it back to 0.
        Assert.Equal(0, pipe.Failures);
    }

    [Theory]
    [InlineData(HttpStatusCode.ServiceUnavailable)]
    [InlineData(HttpStatusCode.Unauthorized)]
    [InlineData(HttpStatusCode.TooManyRequests)]
    public void A_refusal_that_may_pass_later_keeps_the_events(HttpStatusCode answer)
    {
        collector.Answer = answer;
        using var pipe = new EventPipeline("app", "analytics", Options());
        pipe.Enqueue(Event(1));
        // Waiting for the second refusal shows that the event outlives a retry too, not just the
        // first answer.
        clock.StepUntil(pipe, () => pipe.Failures >= 2, Step, TimeSpan.FromMinutes(1), "two refusals");
        Assert.Equal(1, pipe.Pending);
        collector.Answer = null;
        clock.StepUntil(pipe, () => collector.Names.Count > 0, Step, TimeSpan.FromMinutes(1), "the event arrived");
        Assert.Equal(["e1"], collector.Names);
    }

    [Fact]
    public void A_batch_refused_as_malformed_is_dropped_counted_and_reported_with_the_next()
    {
        collector.Answer = HttpStatusCode.BadRequest;
        using var pipe = new EventPipeline("app", "analytics", Options(batch: 3));
        for (int i = 0; i < 3; i++) pipe.Enqueue(Event(i));
        Settle(pipe);
        // Unlike the refusals above, a 400 is final: the three events leave the queue and are
        // counted as dropped.
        Assert.Equal((0L, 3L), (pipe.Pending, pipe.Dropped));

        collector.Answer = null;
        pipe.Enqueue(Event(9));
        // One event does not fill the batch of 3, so the clock has to pass the flush interval; the
        // limit is two intervals.
        clock.StepUntil(pipe, () => collector.Names.Count == 1, Step, Interval * 2, "the next event arrived");
        Assert.Equal(3, collector.Batches[0].GetProperty("dropped").GetInt64());
        // Once an accepted batch has carried the count it starts again from 0, so no loss is
        // reported twice.
        Assert.Equal(0, pipe.Dropped);
    }

    [Fact]
    public void The_cap_drops_the_oldest_and_the_collector_learns_how_many()
    {
        using (var offline = new EventPipeline("app", "analytics", Options(connected: false, max: 10)))
        {
            // With room for 10, the 25 events push out e0 to e14 and leave e15 to e24.
            for (int i = 0; i < 25; i++) offline.Enqueue(Event(i));
            Settle(offline);
            Assert.Equal((10L, 15L), (offline.Pending, offline.Dropped));
        }
        // Opens the same queue file, so both the events and the count of 15 must have outlived the
        // first pipeline. The ten events fill a batch of 10 and go without a move of the clock.
        using var online = new EventPipeline("app", "analytics", Options(max: 10, batch: 10));
        Settle(online);
        Assert.Equal(Names(15, 10), collector.Names);
        Assert.Equal(15, collector.Batches[0].GetProperty("dropped").GetInt64());
    }

    [Fact]
    public void Events_of_a_run_that_ended_without_closing_are_sent_by_the_next_start()
    {
        // The first run stores its events and is abandoned as a killed process would be: no close, no last send.
        var killed = new EventPipeline("app", "analytics", Options(connected: false));
        for (int i = 0; i < 4; i++) killed.Enqueue(Event(i));
        Settle(killed);
        // Read through a second queue while the first pipeline is still undisposed, so only events
        // already committed to the file are counted.
        using (var onDisk = new EventQueue(QueueFile, 5000)) Assert.Equal(4, onDisk.Count);

        using var next = new EventPipeline("app", "analytics", Options());
        clock.StepUntil(next, () => collector.Names.Count == 4, Step, Interval * 2, "the next start sent them");
        Assert.Equal(Names(0, 4), collector.Names);
    }

    [Fact]
    public void Closing_stores_every_event_in_hand_in_transactions_of_the_set_size_and_sends_what_was_tracked_last()
    {
        // At two events a transaction, nine events need five of them, so closing has to go on
        // until nothing is left in hand.
        using (var offline = new EventPipeline("app", "analytics", Options(connected: false, storeBatch: 2)))
            for (int i = 0; i < 9; i++) offline.Enqueue(Event(i));
        using (var onDisk = new EventQueue(QueueFile, 5000)) Assert.Equal(9, onDisk.Count);

        // Ten events are far from a batch of 50 and the clock stands still, so it is Dispose that
        // makes them go.
        var pipe = new EventPipeline("app", "analytics", Options(batch: 50));
        pipe.Enqueue(Event(9));
        pipe.Dispose();
        Assert.Equal(Names(0, 10), collector.Names);
    }

    [Fact]
    public void The_analytics_client_attaches_super_properties_keeps_its_distinct_id_and_times_events_on_its_clock()
    {
        string first;
        var started = clock.GetUtcNow();
        using (var client = new AnalyticsClient(new AnalyticsOptions
        {
            AppId = "app", DeviceId = "dev-1", DataDirectory = dir, Handler = collector, Time = clock,
            Endpoint = new Uri("http://collector.test/collect/v1/batch"), BatchSize = 1,
        }))
        {
            first = client.DistinctId;
            client.EnableAutoTrack();
            client.SetSuperProperties([new("level", 3), new("channel", "toutiao")]);
            client.Track("level_pass", [new("level", 4)]);
            client.UserAdd([new("ad_count_rv", 1)]);
            clock.Advance(TimeSpan.FromSeconds(90));
            Settle(client.Delivery);
        }
        var events = collector.Batches.SelectMany(b => b.GetProperty("events").EnumerateArray()).ToList();
        // Auto tracking adds the first and the last event; the empty name belongs to the user_add,
        // which has a type but no name.
        Assert.Equal(["app_start", "level_pass", "", "app_end"], events.Select(e => e.GetProperty("name").GetString()));
        var track = events[1];
        // The event's own level of 4 wins over the super property's 3.
        Assert.Equal(4, track.GetProperty("properties").GetProperty("level").GetInt32());
        Assert.Equal("toutiao", track.GetProperty("properties").GetProperty("channel").GetString());
        Assert.Equal("dev-1", track.GetProperty("device_id").GetString());
        Assert.Equal(32, track.GetProperty("event_id").GetString()!.Length);
        // The clock moved 90 s after Track, yet the event keeps the moment of the call.
        Assert.Equal(started.ToUnixTimeMilliseconds(), track.GetProperty("time").GetInt64());
        Assert.Equal("user_add", events[2].GetProperty("type").GetString());
        // The time from the client's start to its disposal, on the fake clock.
        Assert.Equal(90.0, events[3].GetProperty("properties").GetProperty("duration").GetDouble());

        // A new client on the same directory must read the id back from there, not make another.
        using var again = new AnalyticsClient(new AnalyticsOptions { AppId = "app", DeviceId = "dev-1", DataDirectory = dir, Time = clock });
        Assert.Equal(first, again.DistinctId);
    }
}
