using System.Numerics;
using Raylib_cs;
using Velmora.Engine.Core;
using Velmora.Engine.Rendering;
using Velmora.Engine.Ui;
using Color = Velmora.Engine.Rendering.Color;

namespace Velmora.Engine.Tests.Ui;

/// <summary>
/// A captured interface pass holds what the pass sent, in its order: the quads with their textures, colours and
/// corners on screen, where a mask's clipping starts and ends, and where the interface's particles blend additively.
/// The draw benchmark's ceiling draws from it, so a drawing path it misses would make that ceiling too cheap.
/// </summary>
[Collection("Display")]
public sealed class UiCaptureTests : IDisposable
{
    readonly TestWorld world = new();

    public void Dispose() => world.Dispose();

    [DisplayFact]
    public void A_pass_is_copied_quad_by_quad_with_its_clipping_and_blending()
    {
        world.Runtime.SetScreenSize(540, 960);
        var canvas = UiScene.Canvas("Canvas");
        var window = UiScene.Rect("Window", canvas, Vector2.Zero, new Vector2(400, 100));
        window.AddComponent<RectMask>();
        UiScene.Image("Bar", window, Vector2.Zero, new Vector2(1000, 60)).color = new Color(1, 0, 0);
        UiScene.Image("Outside", canvas, new Vector2(0, 300), new Vector2(200, 60)).color = new Color(0, 1, 0);
        var coins = UiScene.Rect("Coins", canvas, new Vector2(100, 200), new Vector2(10, 10));
        var particles = coins.AddComponent<ParticleSystem>();
        particles.Burst = 3;
        particles.Additive = true;
        particles.StartColor = particles.EndColor = new Color(0, 0, 1);
        particles.Play();

        var capture = Capture();
        Assert.Equal(
            [UiCapture.StepKind.Scissor, UiCapture.StepKind.Quad, UiCapture.StepKind.EndScissor, UiCapture.StepKind.Quad,
             UiCapture.StepKind.Additive, UiCapture.StepKind.Quad, UiCapture.StepKind.Quad, UiCapture.StepKind.Quad, UiCapture.StepKind.EndAdditive],
            capture.Steps.Select(s => s.Kind));
        Assert.Equal(5, capture.QuadCount);
        Assert.Equal(4 * capture.QuadCount, capture.Corners.Count);

        // The mask's rectangle and the bar inside it, in screen pixels.
        var topLeft = Canvas.ScreenPointOf(world.Runtime, new Vector2(-200, 50));
        var maskRect = capture.Steps[0].Rect;
        Assert.Equal(topLeft.X, maskRect.X, 1f);
        Assert.Equal(topLeft.Y, maskRect.Y, 1f);
        Assert.Equal((255, 0, 0, 255), capture.Steps[1].Color);
        Assert.Equal(Box(Canvas.ScreenPointOf(world.Runtime, new Vector2(-500, 30)), Canvas.ScreenPointOf(world.Runtime, new Vector2(500, -30))), Box(capture.Corners.Take(4)));
        Assert.Equal((0, 255, 0, 255), capture.Steps[3].Color);

        // Each particle a square of its size on screen around the emitter, over its picture.
        float half = particles.StartSize * Canvas.CanvasToScreen(world.Runtime).M11 / 2;
        var centre = Canvas.ScreenPointOf(world.Runtime, new Vector2(100, 200));
        var square = Box(centre - new Vector2(half), centre + new Vector2(half));
        for (int q = 2; q < 5; q++)
        {
            Assert.Equal(particles.DrawTexture.Gpu.Id, capture.Steps[q + 3].Texture);
            Assert.Equal((0, 0, 255, 255), capture.Steps[q + 3].Color);
            Assert.Equal(square, Box(capture.Corners.Skip(4 * q).Take(4)));
        }

        // Nothing is copied when no capture is asked for.
        Draw(() => { });
        Assert.Equal(9, capture.Steps.Count);
    }

    static (int, int, int, int) Box(Vector2 a, Vector2 b) =>
        ((int)MathF.Round(MathF.Min(a.X, b.X)), (int)MathF.Round(MathF.Min(a.Y, b.Y)), (int)MathF.Round(MathF.Max(a.X, b.X)), (int)MathF.Round(MathF.Max(a.Y, b.Y)));

    static (int, int, int, int) Box(IEnumerable<(Vector2 Position, Vector2 Uv)> corners)
    {
        var points = corners.Select(c => c.Position).ToList();
        return Box(points.Aggregate(Vector2.Min), points.Aggregate(Vector2.Max));
    }

    UiCapture Capture()
    {
        var capture = new UiCapture();
        Draw(() => UiCapture.Current = capture);
        return capture;
    }

    /// <summary>Draws the overlay pass off screen once, after <paramref name="before"/>, and stops capturing after it.</summary>
    void Draw(Action before) => GraphicsContext.Invoke(() =>
    {
        var target = Raylib.LoadRenderTexture(world.Runtime.Screen.Width, world.Runtime.Screen.Height);
        try
        {
            Raylib.BeginTextureMode(target);
            before();
            try { UiRenderer.Draw(world.Runtime, CanvasPass.Overlay); }
            finally { UiCapture.Current = null; }
            Raylib.EndTextureMode();
        }
        finally { Raylib.UnloadRenderTexture(target); }
    });
}
