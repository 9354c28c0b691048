using BenchmarkDotNet.Attributes;
using Raylib_cs;
using Velmora.Bench.Play;
using Velmora.Engine.Core;
using Velmora.Engine.Physics;
using Velmora.Engine.Rendering;

namespace Velmora.Bench.Rendering;

/// <summary>
/// Cost of drawing one frame at 540 × 960 into a window without multisampling, swap included so that the rasteriser's
/// work is counted, against <see cref="BareCopy"/>, the same content drawn straight through raylib in the same window
/// (the ceiling; <c>draw-rounds</c> times the two in alternation), for
/// each scene with and without the edge filter (<see cref="EdgeFilter"/>). Scenes: the sandbox (sky, ground, trees,
/// stand, 21 blocks with glass and TNT, contact shadows, particles, the widget header with CJK text and the
/// half-transparent bar); the main scene at level 52 with ten balls in flight and their trails (<c>InFlight</c>);
/// and the fourth frame of their hit, effects playing (<c>Hit</c>). The set-up fails the run when a scene is not
/// what its name says, or when the bare copy's picture is not the game's. Run under xvfb-run.
/// </summary>
[MemoryDiagnoser, MedianColumn]
public class DrawBenchmark
{
    public enum DrawScene { Sandbox, InFlight, Hit }

    const int InFlightFrames = MainSceneVolley.FramesToContact - 4;
    const int HitFrames = MainSceneVolley.FramesToContact + 4;

    readonly string data = Directory.CreateTempSubdirectory("velmora-bench-draw-").FullName;
    Runtime runtime = null!;
    BareCopy bare = null!;

    [Params(DrawScene.Sandbox, DrawScene.InFlight, DrawScene.Hit)]
    public DrawScene Scene;

    [Params(false, true)]
    public bool EdgeFilter;

    [GlobalSetup]
    public void Setup()
    {
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        Raylib.InitWindow(540, 960, "Velmora bench");
        Raylib.SetTargetFPS(0);
        runtime = Build(Scene, data);
        Check(runtime, Scene);
        bare = new BareCopy(runtime);
        DrawRounds.CheckSamePicture(runtime, bare, Scene, null);
        for (int i = 0; i < 30; i++)
        {
            Game();
            Bare();
        }
    }

    internal static Runtime Build(DrawScene scene, string data)
    {
        switch (scene)
        {
            case DrawScene.Sandbox:
                var sandbox = new Runtime(new RuntimeOptions { Seed = 1, QuietLog = true });
                Velmora.App.Sandbox.SandboxPlay.Build(sandbox, Velmora.App.Sandbox.SandboxScene.Build(sandbox));
                for (int i = 0; i < 30; i++) sandbox.Tick(1 / 60f);
                return sandbox;
            case DrawScene.InFlight: return MainSceneVolley.Build(data, InFlightFrames);
            default: return MainSceneVolley.Build(data, HitFrames);
        }
    }

    /// <summary>Fails the run unless the scene has what its name promises on screen.</summary>
    internal static void Check(Runtime runtime, DrawScene scene)
    {
        var renderers = runtime.Scene.FindAll<MeshRenderer>().Count;
        var particles = runtime.Scene.FindAll<ParticleSystem>().Where(p => !p.IsUi).Sum(p => p.ParticleCount);
        var balls = runtime.Scene.FindAll<RigidBody>().Where(b => b.Node.Tag == "Ball").ToList();
        int flying = balls.Count(b => b.Velocity.Length() > 20);
        int slowed = balls.Count(b => b.Velocity.Length() < 40);
        int movingBlocks = runtime.Scene.FindAll<RigidBody>().Count(b => b.Node.Tag != "Ball" && !b.IsSleeping && b.Velocity.Length() > 0.5f);
        Console.WriteLine($"// {scene}: {renderers} renderers, {particles} particles, {flying} balls in flight, {slowed} slowed, {movingBlocks} blocks moving");
        bool ok = scene switch
        {
            DrawScene.Sandbox => renderers >= 50 && particles > 0,
            DrawScene.InFlight => flying == MainSceneVolley.Balls && particles >= 100 && movingBlocks == 0,
            _ => slowed > 0 && movingBlocks > 0 && particles >= 100,
        };
        if (!ok) throw new InvalidOperationException($"the {scene} scene is not what it claims");
    }

    [Benchmark(Baseline = true)]
    public void Bare()
    {
        Raylib.BeginDrawing();
        bare.Draw();
        Raylib.EndDrawing();
    }

    [Benchmark]
    public void Game()
    {
        Raylib.BeginDrawing();
        FrameRenderer.Draw(runtime, EdgeFilter);
        Raylib.EndDrawing();
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        Raylib.CloseWindow();
        runtime.Dispose();
        try { Directory.Delete(data, recursive: true); } catch (IOException) { }
    }
}
