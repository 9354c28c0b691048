using BenchmarkDotNet.Attributes;
using Raylib_cs;
using Velmora.Engine.Core;
using Velmora.Engine.Rendering;

namespace Velmora.Bench.Rendering;

/// <summary>
/// Cost of drawing one frame of the sandbox (sky, ground, trees, stand, 21 blocks with glass and TNT, contact shadows,
/// particles, the widget header with CJK text and the half-transparent bar) at 540 × 960 into a window, swap included
/// so the GPU work is counted. Run under xvfb-run.
/// </summary>
[MemoryDiagnoser, MedianColumn]
public class DrawBenchmark
{
    Runtime runtime = null!;

    [GlobalSetup]
    public void Setup()
    {
        runtime = new Runtime(new RuntimeOptions { Seed = 1, QuietLog = true });
        Velmora.App.Sandbox.SandboxPlay.Build(runtime, Velmora.App.Sandbox.SandboxScene.Build(runtime));
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        Raylib.InitWindow(540, 960, "Velmora bench");
        Raylib.SetTargetFPS(0);
        for (int i = 0; i < 30; i++) { runtime.Tick(1 / 60f); DrawFrame(); }
    }

    [Benchmark]
    public void DrawFrame()
    {
        Raylib.BeginDrawing();
        FrameRenderer.Draw(runtime);
        Raylib.EndDrawing();
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        Raylib.CloseWindow();
        runtime.Dispose();
    }
}
