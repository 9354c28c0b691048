using System.Diagnostics;

namespace Velmora.Bench.Physics;

/// <summary>
/// The physics cases timed in alternation (<c>dotnet Velmora.Bench.dll physics-rounds [rounds]</c>): each round times a
/// stretch of every case in turn, in an order that rotates, so that the load of a shared machine, which moves over
/// minutes, weighs on the ceiling and the game alike. The benchmark classes time one case after another, minutes
/// apart. Prints per block count the median of the rounds' ratios to bare and their standard deviation; the scenes
/// are checked as in the benchmarks.
/// </summary>
public static class PhysicsRounds
{
    static readonly int[] BlockCounts = [50, 150, 400, 1000];
    const int WarmupRounds = 10;
    const int RestingSteps = 600;
    const int Volleys = 2;

    public static int Run(int rounds)
    {
        Console.WriteLine($"{rounds} rounds; ratio to bare: median ± standard deviation of the rounds' ratios");
        foreach (int blocks in BlockCounts)
        {
            var bare = new Resting(new BareScene(blocks));
            var engine = new Resting(new EngineScene(blocks));
            var moving = new EngineScene(blocks);
            var engineWhileANodeMoves = new Resting(moving);
            moving.Moving = moving.NewNode("Tweened");
            var times = Measure(rounds, [bare, engine, engineWhileANodeMoves], RestingSteps, r => r.Step());
            Print($"resting, {blocks} blocks", RestingSteps, times, "engine", "engine while a node moves");
            foreach (var r in new[] { bare, engine, engineWhileANodeMoves }) r.Scene.Dispose();
        }
        foreach (int blocks in BlockCounts)
        {
            var bare = Hitting.Settled(new BareScene(blocks));
            var bareReach = Hitting.Settled(new BareScene(blocks, reachFilter: true));
            var engine = Hitting.Settled(new EngineScene(blocks));
            var times = Measure(rounds, [bare, bareReach, engine], Volleys, scene =>
            {
                scene.StartHit();
                long start = Stopwatch.GetTimestamp();
                Hitting.Volley(scene);
                long took = Stopwatch.GetTimestamp() - start;
                Hitting.Check(scene, blocks);
                return took;
            });
            Print($"hitting, {blocks} blocks", Volleys, times, "bare with the reach filter", "engine");
            Print($"hitting, {blocks} blocks, against bare with the reach filter", Volleys, times[1..], "engine");
            bare.Dispose();
            bareReach.Dispose();
            engine.Dispose();
        }
        return 0;
    }

    /// <summary>Ticks of each case per round; <paramref name="run"/> times its own work when it returns ticks.</summary>
    static List<long>[] Measure<T>(int rounds, T[] cases, int calls, Func<T, long> run)
    {
        var times = cases.Select(_ => new List<long>()).ToArray();
        for (int round = -WarmupRounds; round < rounds; round++)
            for (int k = 0; k < cases.Length; k++)
            {
                int c = (k + Math.Max(round, 0)) % cases.Length;
                long ticks = 0;
                for (int i = 0; i < calls; i++) ticks += run(cases[c]);
                if (round >= 0) times[c].Add(ticks);
            }
        return times;
    }

    static List<long>[] Measure<T>(int rounds, T[] cases, int calls, Action<T> run) =>
        Measure(rounds, cases, 1, (T c) =>
        {
            long start = Stopwatch.GetTimestamp();
            for (int i = 0; i < calls; i++) run(c);
            return Stopwatch.GetTimestamp() - start;
        });

    static void Print(string title, int calls, List<long>[] times, params string[] names)
    {
        double bareMicroseconds = Rounds.Median(times[0].Select(t => (double)t)) * 1e6 / Stopwatch.Frequency / calls;
        var line = $"{title}: bare {bareMicroseconds:F1} µs a call";
        for (int k = 1; k < times.Length; k++)
        {
            var (median, deviation) = Rounds.Ratio(times[k], times[0]);
            line += $"; {names[k - 1]} {median:F2} ± {deviation:F2}";
        }
        Console.WriteLine(line);
    }
}
