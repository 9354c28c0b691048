using BenchmarkDotNet.Attributes;
using Raylib_cs;
using Velmora.Engine.Core;
using Velmora.Engine.Rendering;

namespace Velmora.Bench.Play;

/// <summary>
/// Frames of the main scene at level 52 (42 blocks on three stands, glass and TNT) around a volley of ten balls,
/// fired one frame apart once the stacks have settled and fallen asleep. The balls (59.5 m/s) reach the stacks on
/// the fourteenth frame after the last one leaves the muzzle.
/// <see cref="InFlight"/>: the whole runtime tick headless (input, scene and checker updates, routines, tweens, the
/// fixed physics step) of the frames with all ten balls in the air, per frame. <see cref="Impact"/>: the same for the
/// ten frames from the balls' first contact, per frame, so the hits are not hidden behind the quiet frames.
/// <see cref="Draw"/> and <see cref="DrawImpact"/>: one such frame drawn at 540 × 960 into a window (run under
/// xvfb-run), over and over as a running game draws its frames; drawing changes nothing, so the state is built once.
/// The tick benchmarks start every iteration from a freshly built state, with the set-up's garbage collected.
/// The world is the game's: the level, the cannon, the ground and the trees and hills around the field.
/// </summary>
[MemoryDiagnoser, MedianColumn]
public class MainSceneFrameBenchmark
{
    const int FramesToContact = MainSceneVolley.FramesToContact;
    const int InFlightFrames = 4;
    const int ImpactFrames = 10;

    readonly string data = Directory.CreateTempSubdirectory("velmora-bench-play-").FullName;
    Runtime runtime = null!;
    bool window;

    [GlobalSetup(Target = nameof(Draw))]
    public void SetupDraw() => OpenWindowAndBuild(FramesToContact - InFlightFrames);

    [GlobalSetup(Target = nameof(DrawImpact))]
    public void SetupDrawImpact() => OpenWindowAndBuild(FramesToContact + 4);

    void OpenWindowAndBuild(int framesAfterVolley)
    {
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        Raylib.InitWindow(540, 960, "Velmora bench");
        Raylib.SetTargetFPS(0);
        window = true;
        BuildFrame(framesAfterVolley);
        // The first draw uploads textures and meshes.
        DrawFrame();
    }

    [IterationSetup(Target = nameof(InFlight))]
    public void BuildInFlight() => BuildFrame(FramesToContact - InFlightFrames);

    [IterationSetup(Target = nameof(Impact))]
    public void BuildImpact() => BuildFrame(FramesToContact);

    /// <summary>Ten balls in the air, the stacks asleep and untouched.</summary>
    [Benchmark(OperationsPerInvoke = InFlightFrames)]
    public void InFlight() => Tick(InFlightFrames);

    /// <summary>The balls strike the stacks and the blocks fly off the stands.</summary>
    [Benchmark(OperationsPerInvoke = ImpactFrames)]
    public void Impact() => Tick(ImpactFrames);

    [Benchmark]
    public void Draw() => DrawFrame();

    /// <summary>The fourth frame after the first contact: blocks in the air, hit effects playing.</summary>
    [Benchmark]
    public void DrawImpact() => DrawFrame();

    void Tick(int frames)
    {
        for (int i = 0; i < frames; i++) runtime.Tick(1 / 60f);
    }

    void BuildFrame(int framesAfterVolley)
    {
        runtime?.Dispose();
        runtime = MainSceneVolley.Build(data, framesAfterVolley);
    }

    void DrawFrame()
    {
        Raylib.BeginDrawing();
        FrameRenderer.Draw(runtime);
        Raylib.EndDrawing();
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        if (window) Raylib.CloseWindow();
        window = false;
        runtime?.Dispose();
        try { Directory.Delete(data, recursive: true); } catch (IOException) { }
    }
}
