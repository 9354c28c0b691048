using System.Diagnostics;
using System.Globalization;
using Velmora.Server;
using Velmora.Server.Collector;
using Velmora.Server.Ops;
using Velmora.Server.Storage;

namespace Velmora.Bench.Server;

/// <summary>
/// The operator dashboard's answer time as the events grow: one store filled through the collector's ingest (so the
/// rollups are kept as the live server keeps them) to 10 thousand, 1 million and 10 million events, and at each size
/// the dashboard read 15 times after 3 warm-up reads (median, minimum, maximum). Each size checks its scene: the
/// store holds the events seeded and the dashboard counts them. Both stores; the ingest rate of each step beside it.
/// `./velmora bench dashboard-scale [--sizes 10000,1000000,10000000] [--stores sqlite,postgres]`
/// </summary>
public static class DashboardScale
{
    private const int EventsPerDevice = 136; // what the seeder's devices send on average over 30 days
    private const int Days = 30;

    public static int Run(long[] sizes, string[] stores)
    {
        Console.WriteLine("| store | events | dashboard median | min | max | × smallest | seeding rate |");
        Console.WriteLine("| --- | ---: | ---: | ---: | ---: | ---: | ---: |");
        foreach (var store in stores) RunStoreAsync(store, sizes).GetAwaiter().GetResult();
        return 0;
    }

    private static async Task RunStoreAsync(string kind, long[] sizes)
    {
        var folder = Directory.CreateTempSubdirectory("velmora-dashboard-scale-").FullName;
        try
        {
            var db = kind == "sqlite" ? "sqlite:" + Path.Combine(folder, "events.db") : await ServerBench.FreshPostgresSchemaAsync("velmora_dashboard_scale");
            await using var database = IDatabase.Open(db);
            await database.InitializeAsync();
            var days = new DayClock(TimeZoneInfo.FindSystemTimeZoneById("Asia/Shanghai"), TimeProvider.System);
            var dashboard = new Dashboard(database.Events);
            long held = 0;
            double? smallest = null;
            var step = 0;
            foreach (var size in sizes)
            {
                var devices = (int)Math.Max(1, (size - held) / EventsPerDevice);
                var seeded = await EventSeeder.SeedAsync(database.Events, devices, Days, 30, days.Today, seed: ++step);
                held += seeded.Events;
                var times = new List<double>();
                long counted = 0;
                for (var i = 0; i < 18; i++)
                {
                    var clock = Stopwatch.StartNew();
                    var answer = await dashboard.ReadAsync(days.Today, 14, CancellationToken.None);
                    if (i >= 3) times.Add(clock.Elapsed.TotalMilliseconds);
                    counted = (long)answer["headline"]!["events"]!;
                }
                if (counted != held) throw new InvalidOperationException($"the dashboard counts {counted} events; {held} were stored");
                times.Sort();
                var median = times[times.Count / 2];
                smallest ??= median;
                Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                    $"| {kind} | {held:N0} | {median:0.0} ms | {times[0]:0.0} ms | {times[^1]:0.0} ms | {median / smallest.Value:0.00} | {seeded.PerSecond:N0} events/s |"));
            }
        }
        finally
        {
            Microsoft.Data.Sqlite.SqliteConnection.ClearAllPools();
            Directory.Delete(folder, recursive: true);
        }
    }
}
