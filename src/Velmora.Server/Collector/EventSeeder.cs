/*
 * Makes up play histories for many devices and stores them through IEventStore.IngestAsync,
 * without the parser, so events are built directly in the form the parser would give. RunAsync
 * reads the command line, opens and initializes the database and calls SeedAsync. That prepares
 * the store's days, then runs parallel workers which draw device numbers from a shared counter.
 * For each device DeviceBatches yields batches lazily, building every event with Make, and the
 * worker stores one before asking for the next.
 */
using System.Diagnostics;
using System.Globalization;
using System.CommandLine;
using Velmora.Cli;
using Velmora.Server.Storage;

namespace Velmora.Server.Collector;

/// <summary>What <see cref="EventSeeder"/> made: events, the devices and days they span, and how fast they were stored.</summary>
public sealed record SeedOutcome(long Events, int Devices, int Days, TimeSpan Took)
{
    /// <summary>
    /// The floor of a nanosecond keeps a zero duration from dividing by zero; 1000 events in 2 s
    /// give 500.
    /// </summary>
    public double PerSecond => Events / Math.Max(Took.TotalSeconds, 1e-9);
}

/// <summary>
/// Fills an event store with a game's worth of events, through the collector's own ingest (so the rollups are kept as
/// the live server keeps them): devices installing over the days, coming back on some days after, each active day a
/// session of level results moving up, rewarded videos by placement, interstitials and ad revenue. The same seed gives
/// the same events.
/// </summary>
public static class EventSeeder
{
    private const int BatchSize = 500;
    private static readonly string[] Placements = ["rv_levelpass", "rv_redpack", "rv_wheel", "rv_lose", "rv_piggy", "rv_puzzle"];

    /// <summary>Events of <paramref name="devices"/> devices over the <paramref name="days"/> days up to
    /// <paramref name="lastDay"/>, about <paramref name="eventsPerDay"/> a device on each day it plays.</summary>
    public static async Task<SeedOutcome> SeedAsync(IEventStore store, int devices, int days, int eventsPerDay, int lastDay, int seed = 1,
        int parallel = 4, IProgress<long>? progress = null, CancellationToken ct = default)
    {
        // The days' partitions, as a server running through them would have made each ahead of it.
        for (var day = lastDay - days; day <= lastDay; day += 7) await store.MaintainAsync(day, null, ct);
        var clock = Stopwatch.StartNew();
        long stored = 0;
        // Increment returns the new value, so starting at -1 makes the first device 0.
        var next = -1;
        await Task.WhenAll(Enumerable.Range(0, parallel).Select(_ => Task.Run(async () =>
        {
            int device;
            // Each number goes to one worker, so a device's batches are stored in order. With 10
            // devices and 4 workers, 0 to 9 are worked on and the draws 10 to 13 end the workers.
            while ((device = Interlocked.Increment(ref next)) < devices)
            {
                foreach (var batch in DeviceBatches(device, days, eventsPerDay, lastDay, seed))
                {
                    // The store is told it is 400 seconds before the end of lastDay, not the real
                    // time.
                    var outcome = await store.IngestAsync(batch, DayStart(lastDay) + 86_000_000, ct);
                    var total = Interlocked.Add(ref stored, outcome.Accepted);
                    progress?.Report(total);
                }
            }
        }, ct)));
        return new SeedOutcome(stored, devices, days, clock.Elapsed);
    }

    /// <summary>
    /// Midnight of a day at UTC+8, in milliseconds since 1970: day 1 gives 57,600,000, which is
    /// 16:00 UTC on day 0. Callers must count lastDay in that zone, or times and days disagree.
    /// </summary>
    private static long DayStart(int day) => day * 86_400_000L - 8 * 3_600_000L;

    private static IEnumerable<CollectedBatch> DeviceBatches(int index, int days, int eventsPerDay, int lastDay, int seed)
    {
        // Random is not thread-safe, so each device has its own instead of one shared by the
        // workers.
        var random = new Random(HashCode.Combine(seed, index));
        var device = $"seed-{seed}-{index:D7}";
        var installed = lastDay - days + 1 + random.Next(days);
        var level = 1;
        var events = new List<CollectedEvent>(BatchSize);
        for (var day = installed; day <= lastDay; day++)
        {
            // Fewer come back as the days since install grow.
            if (day > installed && random.NextDouble() > 0.6 / Math.Sqrt(day - installed)) continue;
            var time = DayStart(day) + random.Next(8, 22) * 3_600_000L;
            // For 30 a day this is 15 plus 0 to 30, so 15 to 45 and 30 on average. Max matters for
            // 1, where the sum can be 0; an active day has at least one event.
            var count = Math.Max(1, eventsPerDay / 2 + random.Next(eventsPerDay + 1));
            for (var i = 0; i < count; i++, time += 20_000)
            {
                var roll = random.Next(100);
                // The arms are tried in order, so < 60 means 45 to 59, a share of 15 in 100.
                // level++ hands over the current level, then raises it. Revenue is in micros:
                // 2,000 to 29,999, or 0.002 to 0.029999.
                events.Add(roll switch
                {
                    < 45 => Make(device, day, time, random.Next(5) == 0 ? "level_fail" : "level_pass", level: random.Next(5) == 0 ? level : level++),
                    < 60 => Make(device, day, time, "ad_rv_show", placement: Placements[random.Next(Placements.Length)]),
                    < 70 => Make(device, day, time, "ad_inter_show"),
                    < 85 => Make(device, day, time, "zelvo_ilrd", revenue: random.Next(2_000, 30_000)),
                    _ => Make(device, day, time, "game_start"),
                });
                if (events.Count == BatchSize)
                {
                    yield return new CollectedBatch("velmora-analytics", "analytics", 0, day, events);
                    // A new list, not Clear: the batch just yielded still refers to the old one.
                    events = new List<CollectedEvent>(BatchSize);
                }
            }
        }
        // What is left under 500 goes out here, under lastDay even if the device last played
        // earlier.
        if (events.Count > 0) yield return new CollectedBatch("velmora-analytics", "analytics", 0, lastDay, events);
    }

    private static CollectedEvent Make(string device, int day, long time, string name, int? level = null, string? placement = null, long? revenue = null)
    {
        // Has to agree with the level, placement and revenue fields, since no parser derives them
        // here. The first value given decides the text; 2500 micros become 0.0025. The invariant
        // culture keeps the point, as a decimal comma would break the JSON.
        var properties = level is { } l ? $$"""{"level":{{l}}}"""
            : placement is { } p ? $$"""{"ad_rv_show":"{{p}}"}"""
            : revenue is { } r ? $$"""{"publisher_revenue":{{(r / 1_000_000m).ToString(CultureInfo.InvariantCulture)}}}"""
            : "{}";
        return new CollectedEvent(Guid.NewGuid().ToString("N"), "analytics", EventTypes.Track, name, time, day, device, device,
            level, placement, revenue, properties, []);
    }

    /// <summary>`server seed-events --db DB --devices N --days D [--events-per-day E] [--seed S]`.</summary>
    public static async Task<int> RunAsync(IReadOnlyList<string> args)
    {
        var command = Commands.New("seed-events",
            "Fills a store with a game's worth of events through the collector's ingest, for measuring the dashboard at scale.");
        var dbOption = Commands.Text("--db", "sqlite:PATH|postgres:CONNSTRING", "the store to fill (required)");
        var devicesOption = Commands.Whole("--devices", "N", "devices (default 1000)", 1, 10_000_000);
        var daysOption = Commands.Whole("--days", "D", "days up to today that the devices install over and play (default 30)", 1, 3_650);
        var perDayOption = Commands.Whole("--events-per-day", "E", "events a device sends on a day it plays, about (default 30)", 1, 10_000);
        var seedOption = Commands.Whole("--seed", "S", "the same seed makes the same devices and events (default 1)");
        foreach (var option in new Option[] { dbOption, devicesOption, daysOption, perDayOption, seedOption }) command.Options.Add(option);
        string db;
        int devices, days, perDay, seed;
        try
        {
            var parsed = Commands.Parse(command, args);
            if (Commands.ShowHelp(parsed)) return 0;
            // A missing option and an unknown prefix both end in the ArgumentException, which is
            // caught below as a usage error.
            db = parsed.GetValue(dbOption) is { } given && (given.StartsWith("sqlite:", StringComparison.Ordinal) || given.StartsWith("postgres:", StringComparison.Ordinal))
                ? given : throw new ArgumentException("--db sqlite:PATH or --db postgres:CONNSTRING is required");
            // The defaults are repeated in the options' help texts; change both together.
            devices = parsed.Given(devicesOption) ?? 1_000;
            days = parsed.Given(daysOption) ?? 30;
            perDay = parsed.Given(perDayOption) ?? 30;
            seed = parsed.Given(seedOption) ?? 1;
        }
        catch (ArgumentException e)
        {
            return Commands.Refuse("server seed-events", e.Message);
        }
        await using var database = IDatabase.Open(db);
        try { await database.InitializeAsync(); }
        catch (StoreUnavailableException e)
        {
            Console.Error.WriteLine($"velmora server seed-events: {e.Message}");
            return 1;
        }
        // The zone matches the eight hours in DayStart; the two have to change together.
        var today = new DayClock(TimeZoneInfo.FindSystemTimeZoneById("Asia/Shanghai"), TimeProvider.System).Today;
        var shown = Stopwatch.StartNew();
        var progress = new Progress<long>(n =>
        {
            if (shown.Elapsed < TimeSpan.FromSeconds(2)) return;
            shown.Restart();
            Console.Error.Write($"\rvelmora: {n:N0} events stored");
        });
        var outcome = await SeedAsync(database.Events, devices, days, perDay, today, seed, progress: progress);
        // Progress goes to standard error and the result to standard output, so redirected output
        // holds the result alone.
        Console.Error.Write("\r");
        Console.WriteLine($"velmora: seeded {outcome.Events:N0} events of {devices:N0} devices over {days} days in " +
                          $"{outcome.Took.TotalSeconds:0.0} s ({outcome.PerSecond:N0} a second)");
        return 0;
    }
}
