using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Configs;
using BenchmarkDotNet.Jobs;
using Velmora.Engine.Core;
using Velmora.Sim;

namespace Velmora.Bench.Sim;

/// <summary>
/// The economy simulator: 1,000 steady players (10 levels and 10 videos a day) over 60 days, in parallel over the
/// players, against a bare loop that gives every player a fresh runtime and asks the reward rules for an amount as
/// many times as that player's simulation asked them for amounts and fragments. The ratio is what the rest of the
/// game's data layer (counters, balance, game-info record, pictures) costs on top of the draws. Both run in a process
/// set up as `./velmora sim` sets up its own.
/// </summary>
[MemoryDiagnoser, MedianColumn]
[Config(typeof(SimulatorProcess))]
public class SimulatorBenchmark
{
    const int Players = 1000, Days = 60, Seed = 20260101;

    int[] calls = [];

    [GlobalSetup]
    public void Setup()
    {
        var result = Simulate();
        // The scene must be the steady players of the economy document, every one of them followed all 60 days.
        if (result.Runs.Count != Players || result.Runs.Any(r => r.Days.Length != Days || r.Days.Any(d => d.Videos != 10 || !d.Played)))
            throw new InvalidOperationException("the simulation did not follow 1,000 steady players for 60 days");
        if (result.Outcome() is not { DayTargetReached: 14, DayConditionsMet: 32 })
            throw new InvalidOperationException("the steady players did not reach the economy document's days");
        calls = result.Runs.Select(r => r.RewardCalls).ToArray();
        if (BareRewardLoop() != calls.Sum()) throw new InvalidOperationException("the bare loop made another number of calls");
    }

    [Benchmark(Description = "1,000 steady players × 60 days")]
    public SimulationResult Simulate() => new Simulation(PlayerHabit.Steady, Players, Days, Seed).Run();

    [Benchmark(Baseline = true, Description = "bare loop: a runtime per player, the same number of reward calls")]
    public long BareRewardLoop()
    {
        // Worker threads as the simulation's own: one per core, each taking the next player.
        long made = 0;
        int next = -1;
        var workers = Enumerable.Range(0, Environment.ProcessorCount).Select(_ => new Thread(() =>
        {
            for (int i; (i = Interlocked.Increment(ref next)) < calls.Length;)
            {
                using (new Runtime(new RuntimeOptions { InMemoryPreferences = true, QuietLog = true, Seed = Seed + i }))
                {
                    RewardManager.Generator = new Random(Seed + i);
                    for (int n = 0; n < calls[i]; n++) RewardManager.getNextReward(RewardType.NORMAL);
                }
                Interlocked.Add(ref made, calls[i]);
            }
        })).ToList();
        workers.ForEach(w => w.Start());
        workers.ForEach(w => w.Join());
        return made;
    }
}

/// <summary>The simulator's process: the workstation collector without background collections, no profile-guided tier
/// (tools/sim's project) and the first generation `./velmora sim` gives it.</summary>
public sealed class SimulatorProcess : ManualConfig
{
    public SimulatorProcess() => AddJob(Job.Default.WithLaunchCount(1).WithWarmupCount(2).WithIterationCount(8)
        .WithGcServer(false).WithGcConcurrent(false)
        .WithEnvironmentVariables(new EnvironmentVariable("DOTNET_TieredPGO", "0"), new EnvironmentVariable("DOTNET_GCgen0size", "0x10000000")));
}
