using System.Numerics;
using BenchmarkDotNet.Attributes;
using FrameWork;
using Raylib_cs;
using Velmora.Engine.Assets;
using Velmora.Engine.Core;
using Velmora.Engine.Rendering;

namespace Velmora.Bench.Play;

/// <summary>
/// One frame of the main scene at level 52 (42 blocks on three stands, glass and TNT) with ten balls in flight:
/// <see cref="UpdateAndPhysics"/> is the whole runtime tick headless (input, scene and checker updates, routines,
/// tweens, the fixed physics step); <see cref="Draw"/> draws that frame at 540 × 960 into a window (run under
/// xvfb-run). Each measurement starts from a freshly built state.
/// </summary>
[MemoryDiagnoser, MedianColumn]
public class MainSceneFrameBenchmark
{
    const int Level = 52;
    const int Balls = 10;

    readonly string data = Directory.CreateTempSubdirectory("velmora-bench-play-").FullName;
    Runtime runtime = null!;
    bool window;

    [GlobalSetup(Target = nameof(Draw))]
    public void SetupDraw()
    {
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        Raylib.InitWindow(540, 960, "Velmora bench");
        Raylib.SetTargetFPS(0);
        window = true;
    }

    [IterationSetup]
    public void BuildFrame()
    {
        runtime?.Dispose();
        runtime = new Runtime(new RuntimeOptions { AssetsDirectory = Repo("assets"), DataDirectory = data, Seed = 1, QuietLog = true });
        var json = File.ReadAllText(Repo("tests", "Velmora.Game.Tests", "Play", "World.json"));
        var shell = Node.Instantiate(LayoutLoader.Parse(runtime, json, "World.json"));
        foreach (var child in shell.Children.ToList()) child.SetParent(null, worldPositionStays: true);
        Node.DestroyImmediate(shell);
        var info = HttpDataManager.GetGameInfo();
        info.level = Level;
        info.NewcomerRedEnvelope = 1;
        HttpDataManager.saveGameInfo(info, false);
        SceneMgr.Instance.SwitchingScene(SceneName.Scene_Main, []);
        var scene = (Scene_Main)SceneMgr.Instance.current!;
        var camera = Camera.MainOf(runtime)!;
        // Let the stacks settle, then fire ten balls across the level and let them fly into it.
        for (int i = 0; i < 90; i++) runtime.Tick(1 / 60f);
        for (int i = 0; i < Balls; i++)
        {
            var aim = camera.WorldToScreenPoint(new Vector3(-5 + i * 1.1f, 3 + i % 3, 50));
            runtime.Input.Move(new Vector2(aim.X, aim.Y));
            runtime.Tick(1 / 60f);
            scene.FireBall();
        }
        for (int i = 0; i < 8; i++) runtime.Tick(1 / 60f);
        if (window) DrawFrame();
    }

    [Benchmark]
    public void UpdateAndPhysics() => runtime.Tick(1 / 60f);

    [Benchmark]
    public void Draw() => DrawFrame();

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

    static string Repo(params string[] parts)
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
            if (File.Exists(Path.Combine(dir.FullName, "Velmora.sln"))) return Path.Combine([dir.FullName, .. parts]);
        throw new DirectoryNotFoundException("no Velmora.sln above " + AppContext.BaseDirectory);
    }
}
