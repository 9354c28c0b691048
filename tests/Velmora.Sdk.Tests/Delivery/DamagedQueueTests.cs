/*
 * Starts an analytics or attribution client whose queue file is garbage, is a folder, or lies in a
 * read-only folder, and checks that its event still goes out with one warning. StartAndSend is one
 * whole run: it builds the client, sends an event, settles the delivery and disposes the client,
 * so a second call acts as a restart on the same folder. The obstacle has to be made before the
 * run that should meet it. Warnings, log lines and the collector's batches add up over the runs of
 * a test.
 */
using Microsoft.Extensions.Time.Testing;
using Velmora.Sdk.Analytics;
using Velmora.Sdk.Attribution;
using Velmora.Sdk.Delivery;
using static SteppedTime;

namespace Velmora.Sdk.Tests.Delivery;

/// <summary>A queue file that cannot be used at a start never stops a client: it is set aside or the run goes on in memory, told once.</summary>
public sealed class DamagedQueueTests : IDisposable
{
    readonly string data = Directory.CreateTempSubdirectory("velmora-sdk-damaged-").FullName;
    readonly FakeTimeProvider clock = new();
    readonly FakeCollector collector;
    /// <summary>
    /// Filled by the clients' callbacks under a lock on the list, and read by the tests once
    /// StartAndSend has returned.
    /// </summary>
    readonly List<string> warnings = new(), infos = new();

    public DamagedQueueTests() => collector = new FakeCollector(clock);

    public void Dispose()
    {
        // Release has to come first: files in a folder that is still read-only could not be
        // deleted.
        DamagedQueues.Release(data);
        Directory.Delete(data, recursive: true);
    }

    public static TheoryData<string, string> Cases()
    {
        var cases = new TheoryData<string, string>();
        foreach (var obstacle in DamagedQueues.All)
            foreach (var client in new[] { "analytics", "attribution" }) cases.Add(obstacle, client);
        return cases;
    }

    /// <summary>One start of <paramref name="client"/>'s client that sends one event; returns whether its queue was in memory.</summary>
    bool StartAndSend(string client)
    {
        var folder = Path.Combine(data, client);
        var endpoint = new Uri("http://collector.test/collect/v1/batch");
        Action<string> warn = m => { lock (warnings) warnings.Add(m); };
        Action<string> log = m => { lock (infos) infos.Add(m); };
        if (client == "analytics")
        {
            // With a batch size of 1 the single event is already a full batch, so it goes out
            // without waiting for a flush interval.
            using var analytics = new AnalyticsClient(new AnalyticsOptions
            {
                AppId = "app", DeviceId = "dev", DataDirectory = folder, Endpoint = endpoint, Handler = collector,
                BatchSize = 1, Time = clock, Warn = warn, Log = log,
            });
            analytics.Track("level_pass");
            Settle(analytics.Delivery);
            // Read before the using declaration disposes the client at the return.
            return analytics.Delivery.InMemory;
        }
        using var attribution = new AttributionClient(new AttributionOptions
        {
            DeviceId = "dev", DataDirectory = folder, Endpoint = endpoint, Handler = collector, BatchSize = 1, Time = clock,
            Warn = warn, Log = log,
        });
        attribution.Init("dev-key", "app", null);
        attribution.Start();
        attribution.LogEvent("level_pass", null);
        Settle(attribution.Delivery!);
        return attribution.Delivery!.InMemory;
    }

    [Theory]
    [MemberData(nameof(Cases))]
    public void The_client_starts_sends_its_events_and_warns_once(string obstacle, string client)
    {
        // Must be the path the client derives from its DataDirectory, or it would never meet the
        // obstacle.
        var file = Path.Combine(data, client, client + "_queue.db");
        DamagedQueues.Make(obstacle, file);

        bool inMemory = StartAndSend(client);

        Assert.Equal(["level_pass"], collector.Names);
        var warning = Assert.Single(warnings);
        Assert.StartsWith(client + ": " + file, warning);
        // A stack trace in .NET has " at " before each frame, so this keeps exception dumps out of
        // the log.
        Assert.DoesNotContain(infos, m => m.Contains(" at ", StringComparison.Ordinal));
        switch (obstacle)
        {
            case DamagedQueues.Garbage:
                // Kept for inspection; the new queue is on disk, and the next start has nothing to say.
                Assert.False(inMemory);
                Assert.Contains("kept as " + file + ".damaged", warning);
                Assert.Equal(DamagedQueues.GarbageBytes, File.ReadAllBytes(file + ".damaged"));
                // Opening the file as a queue shows that it is usable again, and the count of 0
                // that the sent event was removed from it.
                using (var fresh = new EventQueue(file, 10)) Assert.Equal(0, fresh.Count);
                StartAndSend(client);
                Assert.Single(warnings);
                break;
            case DamagedQueues.Folder:
                Assert.True(inMemory);
                Assert.Contains("kept in memory", warning);
                Assert.True(Directory.Exists(Path.Combine(file, "inside")), "the folder in the queue's place is left as it was");
                break;
            case DamagedQueues.ReadOnly:
                Assert.True(inMemory);
                Assert.Contains("kept in memory", warning);
                Assert.False(File.Exists(file));
                break;
        }
    }

    [Fact]
    public void A_damaged_queue_whose_folder_is_read_only_is_left_where_it_is_and_the_run_goes_on_in_memory()
    {
        var file = Path.Combine(data, "analytics", "analytics_queue.db");
        // The garbage goes in first, as nothing could be written once the folder is read-only.
        DamagedQueues.Make(DamagedQueues.Garbage, file);
        DamagedQueues.Make(DamagedQueues.ReadOnly, file);

        Assert.True(StartAndSend("analytics"));

        Assert.Equal(["level_pass"], collector.Names);
        Assert.Contains("kept in memory", Assert.Single(warnings));
        // Setting the file aside would change the folder, so it must still lie in place with the
        // same bytes.
        Assert.Equal(DamagedQueues.GarbageBytes, File.ReadAllBytes(file));
    }

    [Fact]
    public void A_queue_in_a_folder_that_became_read_only_waits_on_disk_for_a_later_start()
    {
        var folder = Path.Combine(data, "analytics");
        var file = Path.Combine(folder, "analytics_queue.db");
        // No endpoint is given, so this run only stores its event and leaves it for a later one.
        using (var offline = new AnalyticsClient(new AnalyticsOptions { AppId = "app", DeviceId = "dev", DataDirectory = folder, Time = clock }))
        {
            offline.Track("stored_before");
            Settle(offline.Delivery);
        }
        DamagedQueues.Make(DamagedQueues.ReadOnly, file);

        Assert.True(StartAndSend("analytics"));
        // The event on disk is not sent by this run, which works from a queue in memory.
        Assert.Equal(["level_pass"], collector.Names);
        Assert.Single(warnings);

        DamagedQueues.Release(data);
        StartAndSend("analytics");
        // The first name is from the run in memory; the last run finds the disk queue again and
        // sends the older event before its own.
        Assert.Equal(["level_pass", "stored_before", "level_pass"], collector.Names);
    }
}
