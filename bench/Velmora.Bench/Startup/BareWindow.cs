using System.Diagnostics;
using System.Numerics;
using Raylib_cs;
using Velmora.Bench.Rendering;

namespace Velmora.Bench.Startup;

/// <summary>
/// The ceiling of the game's window: a bare Raylib-cs program with the same window (540 × 960, the same flags) drawing
/// a comparable frame. Run with "bare-window [frames] [--rate]" (default 1); it prints "first frame" once that is on
/// screen. It multisamples only where the game's window does (not on a software rasteriser, where multisampling
/// doubles a frame). With "--rate" it prints "frames a second: N" over the frames after the first. With "--main-scene"
/// it draws <see cref="BareCopy"/> of the game's main scene with ten balls in flight (draw-rounds' InFlight) instead of
/// <see cref="BareScene"/>, paced as the game's window paces itself: the ceiling of the window while the bot plays.
/// </summary>
public static class BareWindow
{
    public const ConfigFlags Flags = ConfigFlags.ResizableWindow | ConfigFlags.VSyncHint | ConfigFlags.Msaa4xHint;

    public static int Run(int frames, bool rate, bool mainScene = false)
    {
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        Raylib.SetConfigFlags(Velmora.Engine.Rendering.GraphicsDriver.IsSoftware ? Flags & ~ConfigFlags.Msaa4xHint : Flags);
        Raylib.InitWindow(540, 960, "bare");
        if (mainScene) return DrawMainScene(frames, rate);
        Raylib.SetTargetFPS(60);
        var scene = new BareScene();
        long start = 0;
        for (int frame = 1; frame <= frames && !Raylib.WindowShouldClose(); frame++)
        {
            Raylib.BeginDrawing();
            scene.Draw();
            Raylib.EndDrawing();
            if (frame == 1)
            {
                Console.WriteLine("first frame");
                start = Stopwatch.GetTimestamp();
            }
        }
        if (rate && frames > 1) Console.WriteLine($"frames a second: {(frames - 1) / Stopwatch.GetElapsedTime(start).TotalSeconds:F1}");
        scene.Unload();
        Raylib.CloseWindow();
        return 0;
    }

    const double SlotMs = 1000.0 / 60;

    /// <summary>
    /// The game's main scene, checked and copied once, then drawn from the copy; the game's objects stay loaded (the
    /// copy draws their meshes and pictures) but nothing runs them. Like the game's window it waits for a frame's slot
    /// itself, so that the swap is timed alone. With <paramref name="rate"/> it also prints the median and 99th
    /// percentile of the times from one frame to the next and the average draw and swap.
    /// </summary>
    static int DrawMainScene(int frames, bool rate)
    {
        string data = Directory.CreateTempSubdirectory("velmora-bench-bare-").FullName;
        try
        {
            using var runtime = DrawBenchmark.Build(DrawBenchmark.DrawScene.InFlight, data);
            DrawBenchmark.Check(runtime, DrawBenchmark.DrawScene.InFlight);
            var copy = new BareCopy(runtime);
            Console.WriteLine($"bare copy of {copy.Describe()}");
            var intervals = new double[Math.Max(0, frames - 1)];
            double draw = 0, swap = 0;
            long start = 0, previous = 0;
            for (int frame = 1; frame <= frames && !Raylib.WindowShouldClose(); frame++)
            {
                long began = Stopwatch.GetTimestamp();
                if (frame > 1) intervals[frame - 2] = Stopwatch.GetElapsedTime(previous, began).TotalMilliseconds;
                previous = began;
                Raylib.BeginDrawing();
                copy.Draw();
                long drawn = Stopwatch.GetTimestamp();
                Raylib.EndDrawing();
                long swapped = Stopwatch.GetTimestamp();
                if (frame == 1)
                {
                    Console.WriteLine("first frame");
                    start = swapped;
                }
                else
                {
                    draw += Stopwatch.GetElapsedTime(began, drawn).TotalMilliseconds;
                    swap += Stopwatch.GetElapsedTime(drawn, swapped).TotalMilliseconds;
                }
                double work = Stopwatch.GetElapsedTime(began).TotalMilliseconds;
                if (work < SlotMs) Raylib.WaitTime((SlotMs - work) / 1000);
            }
            if (rate && frames > 1)
            {
                Console.WriteLine($"frames a second: {(frames - 1) / Stopwatch.GetElapsedTime(start).TotalSeconds:F1}");
                Array.Sort(intervals);
                Console.WriteLine($"frame median {intervals[intervals.Length / 2]:F2} ms, p99 {intervals[intervals.Length * 99 / 100]:F2} ms; " +
                    $"draw {draw / (frames - 1):F1} ms, swap {swap / (frames - 1):F1} ms");
            }
        }
        finally
        {
            Raylib.CloseWindow();
            try { Directory.Delete(data, recursive: true); } catch (IOException) { }
        }
        return 0;
    }
}

/// <summary>
/// A frame like the game's: a sky-coloured background, a ground, forty lit blocks in four stacks and ten spheres under
/// raylib's own shading, and eight lines of text (a few hundred glyphs). Needs an open window.
/// </summary>
public sealed class BareScene
{
    const string Line = "Level 52 关卡 金币 1,250  ×3 combo — bonus!";
    readonly Camera3D camera = new(new Vector3(0, 6, -8), new Vector3(0, 3, 30), Vector3.UnitY, 45, CameraProjection.Perspective);
    readonly Model cube = Raylib.LoadModelFromMesh(Raylib.GenMeshCube(1, 1, 1));
    readonly Model ball = Raylib.LoadModelFromMesh(Raylib.GenMeshSphere(0.6f, 16, 16));
    readonly Model ground = Raylib.LoadModelFromMesh(Raylib.GenMeshPlane(200, 200, 1, 1));

    public void Draw()
    {
        Raylib.ClearBackground(new Color(120, 180, 235, 255));
        Raylib.BeginMode3D(camera);
        Raylib.DrawModel(ground, Vector3.Zero, 1, new Color(110, 170, 90, 255));
        for (int s = 0; s < 4; s++)
        for (int i = 0; i < 10; i++)
            Raylib.DrawModel(cube, new Vector3(s * 2.4f - 3.6f, 0.5f + i, 30), 1, new Color(200 - i * 10, 120, 60 + s * 30, 255));
        for (int b = 0; b < 10; b++)
            Raylib.DrawModel(ball, new Vector3(b * 1.5f - 7, 2, 10 + b), 1, Color.DarkGray);
        Raylib.EndMode3D();
        for (int row = 0; row < 8; row++) Raylib.DrawText(Line, 20, 40 + row * 24, 20, Color.White);
    }

    public void Unload()
    {
        Raylib.UnloadModel(cube);
        Raylib.UnloadModel(ball);
        Raylib.UnloadModel(ground);
    }
}
