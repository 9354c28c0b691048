using BenchmarkDotNet.Attributes;
using Raylib_cs;
using Velmora.Bench.Startup;
using Velmora.Engine.Core;
using Velmora.Engine.Rendering;

namespace Velmora.Bench.Rendering;

/// <summary>
/// Cost of drawing one frame of the sandbox (sky, ground, trees, stand, 21 blocks with glass and TNT, contact shadows,
/// particles, the widget header with CJK text and the half-transparent bar) at 540 × 960 into a window, swap included
/// so the GPU work is counted, against <see cref="BareScene"/> drawn by bare Raylib-cs in the same window (the
/// ceiling); with and without 4× multisampling. Run under xvfb-run.
/// </summary>
[MemoryDiagnoser, MedianColumn]
public class DrawBenchmark
{
    Runtime runtime = null!;
    BareScene bare = null!;

    [Params(false, true)]
    public bool Msaa;

    [GlobalSetup]
    public void Setup()
    {
        runtime = new Runtime(new RuntimeOptions { Seed = 1, QuietLog = true });
        Velmora.App.Sandbox.SandboxPlay.Build(runtime, Velmora.App.Sandbox.SandboxScene.Build(runtime));
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        Raylib.SetConfigFlags(Msaa ? ConfigFlags.Msaa4xHint : 0);
        Raylib.InitWindow(540, 960, "Velmora bench");
        Raylib.SetTargetFPS(0);
        bare = new BareScene();
        for (int i = 0; i < 30; i++)
        {
            runtime.Tick(1 / 60f);
            Game();
            Bare();
        }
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
        FrameRenderer.Draw(runtime);
        Raylib.EndDrawing();
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        bare.Unload();
        Raylib.CloseWindow();
        runtime.Dispose();
    }
}
