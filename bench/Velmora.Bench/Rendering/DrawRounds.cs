using System.Diagnostics;
using System.Numerics;
using Raylib_cs;
using Velmora.Bench.Play;
using Velmora.Engine.Core;
using Velmora.Engine.Rendering;
using Velmora.Engine.Ui;
using EngineColor = Velmora.Engine.Rendering.Color;

namespace Velmora.Bench.Rendering;

/// <summary>
/// The draw cases timed in alternation in one window and process (<c>dotnet Velmora.Bench.dll draw-rounds [rounds] [--screenshots DIR]</c>,
/// under xvfb-run; with a folder, each scene's frame at each scale, the bare copy's and the game's at full size are saved there as PNGs first): for each scene of <see cref="DrawBenchmark"/>, each round draws a stretch of frames of every case
/// in an order that rotates, so that the machine's load weighs on the ceiling and the game alike. Cases: the scene's
/// bare copy (<see cref="BareCopy"/>, the ceiling), the game's frame with the world at full size and at the scales
/// the window steps down to. A scene fails unless its bare copy draws the game's picture. Prints per case the median of the rounds' ratios to the bare copy and their standard
/// deviation. Every frame is swapped, so that the rasteriser's work is counted.
/// </summary>
public static class DrawRounds
{
    static readonly float[] Scales = [1f, 0.8f, 0.7f, 0.6f, 0.5f];
    const int WarmupRounds = 5;
    const int Frames = 10;

    public static int Run(int rounds, string? screenshots)
    {
        string? shotDirectory = screenshots is null ? null : Directory.CreateDirectory(screenshots).FullName;
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        Raylib.InitWindow(540, 960, "Velmora bench");
        Raylib.SetTargetFPS(0);
        // Screenshots draw in this window's context rather than opening one of their own.
        GraphicsContext.AttachWindow();
        string data = Directory.CreateTempSubdirectory("velmora-bench-draw-").FullName;
        Console.WriteLine($"{rounds} rounds of {Frames} frames a case; ratio to the bare copy: median ± standard deviation of the rounds' ratios");
        try
        {
            foreach (var scene in Enum.GetValues<DrawBenchmark.DrawScene>())
            {
                using var runtime = DrawBenchmark.Build(scene, data);
                DrawBenchmark.Check(runtime, scene);
                var bare = new BareCopy(runtime);
                Console.WriteLine($"// {scene}: bare copy of {bare.Describe()}");
                CheckSamePicture(runtime, bare, scene, shotDirectory);
                if (shotDirectory is not null)
                    foreach (float s in Scales) Screenshots.Save(runtime, Path.Combine(shotDirectory, $"{scene}-{s:0.0}.png"), worldScale: s);
                var cases = new List<(string Name, Action Draw)> { ("bare copy", bare.Draw) };
                foreach (float s in Scales) cases.Add(($"game, world at {s:0.0}", () => FrameRenderer.Draw(runtime, worldScale: s)));
                var times = cases.Select(_ => new List<long>()).ToArray();
                for (int round = -WarmupRounds; round < rounds; round++)
                    for (int k = 0; k < cases.Count; k++)
                    {
                        int c = (k + Math.Max(round, 0)) % cases.Count;
                        long start = Stopwatch.GetTimestamp();
                        for (int f = 0; f < Frames; f++)
                        {
                            Raylib.BeginDrawing();
                            cases[c].Draw();
                            Raylib.EndDrawing();
                        }
                        if (round >= 0) times[c].Add(Stopwatch.GetTimestamp() - start);
                    }
                double bareMs = Rounds.Median(times[0].Select(t => (double)t)) * 1000 / Stopwatch.Frequency / Frames;
                var line = $"{scene}: bare copy {bareMs:F2} ms a frame";
                for (int k = 1; k < cases.Count; k++)
                {
                    var (median, deviation) = Rounds.Ratio(times[k], times[0]);
                    line += $"; {cases[k].Name} {median:F2} ± {deviation:F2}";
                }
                Console.WriteLine(line);
            }
        }
        finally
        {
            GraphicsContext.DetachWindow();
            Raylib.CloseWindow();
            try { Directory.Delete(data, recursive: true); } catch (IOException) { }
        }
        return 0;
    }

    /// <summary>Fails the run unless the bare copy draws the game's picture (nearly every pixel within a few levels); saves it beside the game's.</summary>
    internal static void CheckSamePicture(Runtime runtime, BareCopy bare, DrawBenchmark.DrawScene scene, string? shotDirectory)
    {
        int width = runtime.Screen.Width, height = runtime.Screen.Height;
        var game = Picture(width, height, target => FrameRenderer.Draw(runtime, target: target));
        var copy = Picture(width, height, target =>
        {
            Raylib.BeginTextureMode(target);
            bare.Draw();
            Raylib.EndTextureMode();
        });
        try
        {
            if (shotDirectory is not null)
            {
                Raylib.ExportImage(copy, Path.Combine(shotDirectory, $"{scene}-bare.png"));
                Raylib.ExportImage(game, Path.Combine(shotDirectory, $"{scene}-game.png"));
            }
            int differing = 0;
            for (int y = 0; y < height; y++)
                for (int x = 0; x < width; x++)
                {
                    var (a, b) = (Raylib.GetImageColor(game, x, y), Raylib.GetImageColor(copy, x, y));
                    if (Math.Max(Math.Abs(a.R - b.R), Math.Max(Math.Abs(a.G - b.G), Math.Abs(a.B - b.B))) > PixelTolerance) differing++;
                }
            double share = differing / (double)(width * height);
            Console.WriteLine($"// {scene}: bare copy against the game's picture: {share:P2} of the pixels differ by more than {PixelTolerance} levels");
            if (share > DifferingShare) throw new InvalidOperationException($"the bare copy of {scene} does not draw the game's picture");
        }
        finally
        {
            Raylib.UnloadImage(game);
            Raylib.UnloadImage(copy);
        }
    }

    const int PixelTolerance = 8;
    const double DifferingShare = 0.005;

    static Raylib_cs.Image Picture(int width, int height, Action<RenderTexture2D> draw)
    {
        var target = Raylib.LoadRenderTexture(width, height);
        try
        {
            draw(target);
            var image = Raylib.LoadImageFromTexture(target.Texture);
            Raylib.ImageFlipVertical(ref image);
            Raylib.ImageFormat(ref image, PixelFormat.UncompressedR8G8B8);
            return image;
        }
        finally { Raylib.UnloadRenderTexture(target); }
    }
}

/// <summary>
/// The ceiling of a game frame: the same content drawn straight through raylib from a copy taken once, with nothing
/// of the engine's per-frame work (no scene walk, no sorting, no culling, no material or detail choices, no contact
/// shadows' search, no interface layout). It draws the camera's clear colour and background picture, the background
/// canvases' quads, every renderer the game draws with the same mesh, detail, material and lit shader, in the game's
/// order (what stands on the ground near to far, the ground, what is sunk into it), the contact shadows (the same
/// quads over the same soft spot), the transparent renderers far to near, the particles the game shows as one batch
/// per blend mode with the same pictures, and the overlay's quads: every picture, glyph and interface particle with
/// its texture, tint and corners, in the pass's order, with its masks' scissor rectangles and additive blending (an
/// <see cref="UiCapture"/> of each pass). Built with the window's GL context current: it draws each interface pass
/// off screen twice (the first puts every glyph in the atlas) to copy it.
/// </summary>
public sealed class BareCopy
{
    readonly Matrix4x4 projection, view;
    readonly Raylib_cs.Color clear;
    readonly Texture2D? background;
    readonly List<(MeshKind Kind, Velmora.Engine.Rendering.Material Material, Matrix4x4 Matrix, MeshDetail Detail, bool Blend)> draws = new();
    readonly List<(bool Additive, uint Texture, List<(Vector3 At, float Half, (byte, byte, byte, byte) Color)> Quads)> batches = new();
    readonly Vector3 right, up, lightDirection, lightColor, sky, ground, eye;
    readonly List<FrameRenderer.ContactShadow> shadows = new();
    readonly uint shadowTexture;
    readonly UiCapture backgroundUi, overlayUi;
    readonly int width, height;

    public BareCopy(Runtime runtime)
    {
        var camera = Camera.MainOf(runtime) ?? throw new InvalidOperationException("the scene has no camera");
        width = runtime.Screen.Width;
        height = runtime.Screen.Height;
        projection = Matrix4x4.Transpose(camera.ProjectionMatrix);
        view = Matrix4x4.Transpose(camera.ViewMatrix);
        var c = camera.ClearColor.ToBytes();
        clear = new Raylib_cs.Color(c.R, c.G, c.B, c.A);
        background = camera.Background?.Gpu;
        eye = camera.Node.Position;
        right = camera.Node.Right;
        up = camera.Node.Up;
        var world = RenderWorld.Of(runtime);
        var light = world.Lights.Count > 0 ? world.Lights[0] : null;
        lightDirection = light?.Node.Forward ?? Vector3.Normalize(new Vector3(-0.4f, -1f, 0.55f));
        var lc = (light?.Color ?? new EngineColor(1f, 0.96f, 0.88f)).ToVector4() * (light?.Intensity ?? 1f);
        lightColor = new Vector3(lc.X, lc.Y, lc.Z);
        var s = light?.AmbientSky ?? new EngineColor(0.62f, 0.68f, 0.80f);
        var g = light?.AmbientGround ?? new EngineColor(0.42f, 0.38f, 0.36f);
        sky = new Vector3(s.R, s.G, s.B);
        ground = new Vector3(g.R, g.G, g.B);

        var plane = world.Renderers.Where(r => r.Mesh == MeshKind.Plane && r.SharedMaterial is { IsTransparent: false })
            .MaxBy(r => (r.WorldBounds.Max.X - r.WorldBounds.Min.X) * (r.WorldBounds.Max.Z - r.WorldBounds.Min.Z));
        float top = plane?.WorldBounds.Max.Y ?? float.NegativeInfinity;
        var shown = world.Renderers.Where(r => r.SharedMaterial is { Color.A: > 0 }).ToList();
        foreach (var r in shown.Where(r => !r.SharedMaterial!.IsTransparent)
                     .OrderBy(r => r.SortingOrder).ThenBy(r => FrameRenderer.LayerOf(r, plane, top))
                     .ThenBy(r => Vector3.DistanceSquared(r.MeshMatrix.Translation, eye)))
            draws.Add((r.Mesh, r.SharedMaterial!, r.MeshMatrix, FrameRenderer.DetailFor(r.Mesh, r.MeshMatrix, camera),
                r.SharedMaterial!.MainTexture is { IsOpaque: false }));
        int opaque = draws.Count;
        foreach (var r in shown.Where(r => r.SharedMaterial!.IsTransparent)
                     .OrderBy(r => r.SortingOrder).ThenByDescending(r => Vector3.DistanceSquared(r.MeshMatrix.Translation, eye)))
            draws.Add((r.Mesh, r.SharedMaterial!, r.MeshMatrix, FrameRenderer.DetailFor(r.Mesh, r.MeshMatrix, camera), true));
        transparentFrom = opaque;

        var particleView = new ParticleView(camera);
        foreach (var system in world.Particles)
        {
            if (system.IsUi || system.ParticleCount == 0) continue;
            var quads = new List<(Vector3, float, (byte, byte, byte, byte))>();
            foreach (var p in system.Particles)
            {
                float half = system.SizeAt(p) / 2;
                var color = system.ColorAt(p).ToBytes();
                if (particleView.Shows(p.Position, half, color.A)) quads.Add((p.Position, half, color));
            }
            batches.Add((system.Additive, system.DrawTexture.Gpu.Id, quads));
        }
        if (world.Renderers.Count > 0)
        {
            FrameRenderer.FindShadows(world.Renderers, lightDirection, shadows);
            shadowTexture = RenderDevice.ShadowTexture(runtime).Id;
        }
        backgroundUi = CaptureUi(runtime, CanvasPass.Background);
        overlayUi = CaptureUi(runtime, CanvasPass.Overlay);
    }

    /// <summary>The quads an interface pass draws, copied from one pass drawn off screen (after a first one has put every glyph in the atlas).</summary>
    static UiCapture CaptureUi(Runtime runtime, CanvasPass pass)
    {
        var target = Raylib.LoadRenderTexture(runtime.Screen.Width, runtime.Screen.Height);
        var capture = new UiCapture();
        try
        {
            Raylib.BeginTextureMode(target);
            UiRenderer.Draw(runtime, pass);
            UiCapture.Current = capture;
            try { UiRenderer.Draw(runtime, pass); }
            finally { UiCapture.Current = null; }
            Raylib.EndTextureMode();
        }
        finally { Raylib.UnloadRenderTexture(target); }
        return capture;
    }

    readonly int transparentFrom;

    public string Describe() =>
        $"{draws.Count} renderers ({draws.Count - transparentFrom} transparent), {shadows.Count} contact shadows, {batches.Sum(b => b.Quads.Count)} particles in {batches.Count} systems, " +
        $"{backgroundUi.QuadCount} + {overlayUi.QuadCount} interface quads (background + overlay)";

    public void Draw()
    {
        var device = RenderDevice.Instance;
        Raylib.ClearBackground(clear);
        if (background is { } bg)
        {
            float scale = MathF.Max(width / (float)bg.Width, height / (float)bg.Height);
            float sw = width / scale, sh = height / scale;
            Raylib.DrawTexturePro(bg, new Rectangle((bg.Width - sw) / 2, (bg.Height - sh) / 2, sw, sh), new Rectangle(0, 0, width, height),
                Vector2.Zero, 0, Raylib_cs.Color.White);
        }
        DrawUi(backgroundUi);
        var savedProjection = Rlgl.GetMatrixProjection();
        var savedModelView = Rlgl.GetMatrixModelview();
        Rlgl.SetMatrixProjection(projection);
        Rlgl.SetMatrixModelView(view);
        Rlgl.EnableDepthTest();
        Rlgl.EnableDepthMask();
        Rlgl.EnableBackfaceCulling();
        device.Shader.SetFrame(lightDirection, lightColor, sky, ground, eye);
        for (int i = 0; i < draws.Count; i++)
        {
            if (i == transparentFrom)
            {
                Rlgl.EnableColorBlend();
                Rlgl.DisableDepthMask();
                Rlgl.DisableBackfaceCulling();
                FrameRenderer.DrawShadows(shadows, shadowTexture);
                Rlgl.EnableBackfaceCulling();
            }
            var (kind, material, matrix, detail, blend) = draws[i];
            if (blend) Rlgl.EnableColorBlend();
            else Rlgl.DisableColorBlend();
            device.Draw(kind, material, matrix, detail);
        }
        Rlgl.EnableColorBlend();
        if (transparentFrom == draws.Count)
        {
            Rlgl.DisableDepthMask();
            Rlgl.DisableBackfaceCulling();
            FrameRenderer.DrawShadows(shadows, shadowTexture);
        }
        Rlgl.DisableBackfaceCulling();
        foreach (var (additive, texture, quads) in batches)
        {
            Raylib.BeginBlendMode(additive ? BlendMode.Additive : BlendMode.Alpha);
            Rlgl.SetTexture(texture);
            Rlgl.Begin((int)DrawMode.Quads);
            foreach (var (at, half, (r, g, b, a)) in quads)
            {
                Rlgl.Color4ub(r, g, b, a);
                var (dx, dy) = (right * half, up * half);
                Corner(at - dx + dy, 0, 0);
                Corner(at - dx - dy, 0, 1);
                Corner(at + dx - dy, 1, 1);
                Corner(at + dx + dy, 1, 0);
            }
            Rlgl.End();
            Raylib.EndBlendMode();
        }
        Rlgl.SetTexture(0);
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableBackfaceCulling();
        Rlgl.EnableDepthMask();
        Rlgl.DisableDepthTest();
        Rlgl.SetMatrixProjection(savedProjection);
        Rlgl.SetMatrixModelView(savedModelView);
        DrawUi(overlayUi);
    }

    static void DrawUi(UiCapture ui)
    {
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableBackfaceCulling();
        var corners = ui.Corners;
        int corner = 0;
        foreach (var step in ui.Steps)
            switch (step.Kind)
            {
                case UiCapture.StepKind.Quad:
                    Rlgl.SetTexture(step.Texture);
                    Rlgl.Begin(DrawMode.Quads);
                    Rlgl.Color4ub(step.Color.R, step.Color.G, step.Color.B, step.Color.A);
                    for (int k = 0; k < 4; k++, corner++)
                    {
                        var (at, uv) = corners[corner];
                        Rlgl.TexCoord2f(uv.X, uv.Y);
                        Rlgl.Vertex2f(at.X, at.Y);
                    }
                    Rlgl.End();
                    break;
                case UiCapture.StepKind.Scissor:
                    Raylib.BeginScissorMode((int)step.Rect.X, (int)step.Rect.Y, (int)step.Rect.Width, (int)step.Rect.Height);
                    break;
                case UiCapture.StepKind.EndScissor:
                    Raylib.EndScissorMode();
                    break;
                case UiCapture.StepKind.Additive:
                    Raylib.BeginBlendMode(BlendMode.Additive);
                    break;
                case UiCapture.StepKind.EndAdditive:
                    Raylib.EndBlendMode();
                    break;
                case UiCapture.StepKind.DebugButton:
                    var (x, y, w, h) = step.Rect;
                    var (r, g, b, a) = step.Color;
                    DebugGui.State.DrawShape(new ScreenRect(x, y, w, h), new Raylib_cs.Color(r, g, b, a));
                    break;
            }
        Rlgl.SetTexture(0);
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableBackfaceCulling();
    }

    static void Corner(Vector3 at, float u, float v)
    {
        Rlgl.TexCoord2f(u, v);
        Rlgl.Vertex3f(at.X, at.Y, at.Z);
    }
}
