using System.Diagnostics;
using System.Numerics;
using Raylib_cs;

namespace Velmora.Bench.Startup;

/// <summary>
/// The ceiling of the game's window: a bare Raylib-cs program with the same window (540 × 960, the same flags) drawing
/// a comparable frame. Run with "bare-window [frames] [--rate]" (default 1); it prints "first frame" once that is on
/// screen. It multisamples only where the game's window does (not on a software rasteriser, where multisampling
/// doubles a frame). With "--rate" it prints "frames a second: N" over the frames after the first.
/// </summary>
public static class BareWindow
{
    public const ConfigFlags Flags = ConfigFlags.ResizableWindow | ConfigFlags.VSyncHint | ConfigFlags.Msaa4xHint;

    public static int Run(int frames, bool rate)
    {
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        Raylib.SetConfigFlags(Velmora.Engine.Rendering.GraphicsDriver.IsSoftware ? Flags & ~ConfigFlags.Msaa4xHint : Flags);
        Raylib.InitWindow(540, 960, "bare");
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
