using System.Diagnostics;
using Velmora.Engine.Core;
using Velmora.Engine.Physics;
using Velmora.Engine.Rendering;

namespace Velmora.Engine.Hosting;

/// <summary>
/// Logs the window's frame rate every <see cref="Frames"/> frames (an info line, "Window" tag), with what was on
/// screen: the enabled renderers and live world particles at the end, and the most bodies seen moving faster than
/// <see cref="FastSpeed"/> (looked at every tenth frame), so that a measured run shows which scene it measured;
/// then where a frame's time went on average (the update, handing the draws to the driver, the swap where a software
/// rasteriser fills the pixels) and the world's scale at the end.
/// </summary>
internal sealed class FrameRateLog(Runtime runtime)
{
    public const int Frames = 300;
    const float FastSpeed = 20;

    long start = Stopwatch.GetTimestamp();
    int frame, mostFast;
    double update, draw, swap;

    /// <summary>One frame on screen, with the milliseconds of its phases and the scale its world was drawn at.</summary>
    public void FrameDrawn(double updateMs, double drawMs, double swapMs, float worldScale)
    {
        frame++;
        update += updateMs;
        draw += drawMs;
        swap += swapMs;
        if (frame % 10 == 0) mostFast = Math.Max(mostFast, runtime.Scene.FindAll<RigidBody>().Count(b => b.Velocity.Length() > FastSpeed));
        if (frame % Frames != 0) return;
        double seconds = Stopwatch.GetElapsedTime(start).TotalSeconds;
        start = Stopwatch.GetTimestamp();
        var world = RenderWorld.Of(runtime);
        int particles = world.Particles.Where(p => !p.IsUi).Sum(p => p.ParticleCount);
        runtime.Log.Info("Window", $"frames {frame - Frames + 1}-{frame}: {Frames / seconds:F1} a second; " +
            $"{world.Renderers.Count} renderers, {particles} particles, up to {mostFast} fast bodies; " +
            $"update {update / Frames:0.0} ms, draw {draw / Frames:0.0} ms, swap {swap / Frames:0.0} ms, world at {worldScale:0.0#}");
        mostFast = 0;
        update = draw = swap = 0;
    }
}
