using BenchmarkDotNet.Attributes;

namespace Velmora.Bench.Physics;

/// <summary>
/// The game's physics step (<c>Engine</c>) against Jitter2 alone with the same bodies and settings (<c>Bare</c>, the
/// ceiling: ratio 1). Resting: every stack asleep after settling, the ten balls falling through the air (dropped again
/// each second). One step per call; a check each second fails the run unless exactly the balls are awake and falling.
/// <c>EngineWhileANodeMoves</c>: the same with a node without a body moved before each step (as a tween or widget
/// does in the game): a move that has no body beneath it, which the step must not pay for among the sleeping bodies.
/// </summary>
[MemoryDiagnoser]
[MedianColumn]
public class PhysicsRestingBenchmark
{
    Resting engine = null!, bare = null!, engineWhileANodeMoves = null!;

    [Params(50, 150, 400, 1000)]
    public int Blocks;

    [GlobalSetup]
    public void Setup()
    {
        engine = new Resting(new EngineScene(Blocks));
        bare = new Resting(new BareScene(Blocks));
        var scene = new EngineScene(Blocks);
        engineWhileANodeMoves = new Resting(scene);
        scene.Moving = scene.NewNode("Tweened");
    }

    [Benchmark(Baseline = true)]
    public void Bare() => bare.Step();

    [Benchmark]
    public void Engine() => engine.Step();

    [Benchmark]
    public void EngineWhileANodeMoves() => engineWhileANodeMoves.Step();

    [GlobalCleanup]
    public void Cleanup()
    {
        engine.Scene.Dispose();
        bare.Scene.Dispose();
        engineWhileANodeMoves.Scene.Dispose();
    }
}

/// <summary>
/// Hitting: every block put back on its stack and woken, the balls 1.4 m in front of the first row at 40 m/s; one
/// call is the first six steps of the volley (the balls reach the faces in the third). A check after each call fails
/// the run unless every body is awake and every ball has struck a block (it lost speed along its line). Both bare
/// worlds follow the game's CCD rule; <c>BareWithReachFilter</c> also leaves out the pairs the game's reach filter does.
/// </summary>
[MemoryDiagnoser]
[MedianColumn]
[WarmupCount(40)]
[IterationCount(40)]
public class PhysicsHittingBenchmark
{
    IPhysicsScene engine = null!, bare = null!, bareWithReachFilter = null!;

    [Params(50, 150, 400, 1000)]
    public int Blocks;

    [GlobalSetup]
    public void Setup()
    {
        engine = Hitting.Settled(new EngineScene(Blocks));
        bare = Hitting.Settled(new BareScene(Blocks));
        bareWithReachFilter = Hitting.Settled(new BareScene(Blocks, reachFilter: true));
    }

    [IterationSetup(Target = nameof(Bare))]
    public void AimBare() => bare.StartHit();

    [IterationSetup(Target = nameof(BareWithReachFilter))]
    public void AimBareWithReachFilter() => bareWithReachFilter.StartHit();

    [IterationSetup(Target = nameof(Engine))]
    public void AimEngine() => engine.StartHit();

    [Benchmark(Baseline = true)]
    public void Bare() => Hitting.Volley(bare);

    [Benchmark]
    public void BareWithReachFilter() => Hitting.Volley(bareWithReachFilter);

    [Benchmark]
    public void Engine() => Hitting.Volley(engine);

    [IterationCleanup(Target = nameof(Bare))]
    public void CheckBare() => Hitting.Check(bare, Blocks);

    [IterationCleanup(Target = nameof(BareWithReachFilter))]
    public void CheckBareWithReachFilter() => Hitting.Check(bareWithReachFilter, Blocks);

    [IterationCleanup(Target = nameof(Engine))]
    public void CheckEngine() => Hitting.Check(engine, Blocks);

    [GlobalCleanup]
    public void Cleanup()
    {
        engine.Dispose();
        bare.Dispose();
    }
}

/// <summary>A resting scene stepped one step at a time, its balls dropped again and its scene checked each second.</summary>
public sealed class Resting
{
    public readonly IPhysicsScene Scene;
    int steps;

    public Resting(IPhysicsScene scene)
    {
        Scene = scene;
        // Stacks settle and sleep (about a second of rest), then the balls start their fall.
        for (int i = 0; i < 240; i++) scene.Step();
        scene.DropBalls();
    }

    public void Step()
    {
        Scene.Step();
        if (++steps < 60) return;
        steps = 0;
        Check();
        Scene.DropBalls();
    }

    void Check()
    {
        if (Scene.AwakeCount != PhysicsLayout.Balls)
            throw new InvalidOperationException($"resting scene: {Scene.AwakeCount} bodies awake, expected the {PhysicsLayout.Balls} balls");
        for (int b = 0; b < PhysicsLayout.Balls; b++)
            if (!(Scene.BallVelocity(b).Y < -5))
                throw new InvalidOperationException($"resting scene: ball {b} is not falling ({Scene.BallVelocity(b)})");
    }
}

/// <summary>The hitting volley: the first six steps after <see cref="IPhysicsScene.StartHit"/>, and the check of its scene.</summary>
public static class Hitting
{
    /// <summary>Settles the stacks and runs volleys enough that every method on the path is at its final tier.</summary>
    public static IPhysicsScene Settled(IPhysicsScene scene)
    {
        for (int i = 0; i < 240; i++) scene.Step();
        for (int v = 0; v < 60; v++)
        {
            scene.StartHit();
            Volley(scene);
        }
        return scene;
    }

    public static void Volley(IPhysicsScene scene)
    {
        for (int i = 0; i < 6; i++) scene.Step();
    }

    public static void Check(IPhysicsScene scene, int blocks)
    {
        int all = blocks + PhysicsLayout.Balls;
        if (scene.AwakeCount != all)
            throw new InvalidOperationException($"hitting scene: {scene.AwakeCount} of {all} bodies awake");
        for (int b = 0; b < PhysicsLayout.Balls; b++)
            if (!(scene.BallVelocity(b).Z < PhysicsLayout.HitSpeed * 0.9f))
                throw new InvalidOperationException($"hitting scene: ball {b} reached no block ({scene.BallVelocity(b)})");
    }
}
