using System.Diagnostics;
using Velmora.Engine.Core;
using Velmora.Engine.Physics;
using Velmora.Engine.Rendering;

namespace Velmora.Engine.Hosting;

/// <summary>
/// Logs the window's frame rate every <see cref="Frames"/> frames (an info line, "Window" tag), with what was on
/// screen: the median and 99th percentile of the times from one frame's start to the next one's, the enabled renderers
/// and live world particles at the end, and the most bodies seen moving faster than <see cref="FastSpeed"/> (looked
/// at every tenth frame), so that a measured run shows which scene it measured; then where a frame's time went on
/// average (the update, handing the draws to the driver, the swap where a software rasteriser fills the pixels), how
/// many frames' work alone (those three) took longer than the frame's slot, the collector's pauses, and the world's
/// scale at the end.
/// </summary>
internal sealed class FrameRateLog(Runtime runtime, double slotMs)
{
    public const int Frames = 300;
    const float FastSpeed = 20;

    long start = Stopwatch.GetTimestamp(), previousStart;
    int frame, mostFast, overSlot, intervalCount;
    double update, draw, swap;
    TimeSpan paused = GC.GetTotalPauseDuration();
    // The first frame's start has none before it; a stretch's first interval reaches back into the stretch before.
    readonly double[] intervals = new double[Frames];

    /// <summary>One frame on screen, with the timestamps of its start, its update's end, its draws handed over and its swap's end, and the scale its world was drawn at.</summary>
    public void FrameDrawn(long started, long ticked, long drawn, long swapped, float worldScale)
    {
        if (previousStart != 0) intervals[intervalCount++] = Stopwatch.GetElapsedTime(previousStart, started).TotalMilliseconds;
        previousStart = started;
        frame++;
        if (Stopwatch.GetElapsedTime(started, swapped).TotalMilliseconds > slotMs) overSlot++;
        update += Stopwatch.GetElapsedTime(started, ticked).TotalMilliseconds;
        draw += Stopwatch.GetElapsedTime(ticked, drawn).TotalMilliseconds;
        swap += Stopwatch.GetElapsedTime(drawn, swapped).TotalMilliseconds;
        if (frame % 10 == 0) mostFast = Math.Max(mostFast, runtime.Scene.FindAll<RigidBody>().Count(b => b.Velocity.Length() > FastSpeed));
        if (frame % Frames != 0) return;
        double seconds = Stopwatch.GetElapsedTime(start).TotalSeconds;
        start = Stopwatch.GetTimestamp();
        var world = RenderWorld.Of(runtime);
        int particles = world.Particles.Where(p => !p.IsUi).Sum(p => p.ParticleCount);
        Array.Sort(intervals, 0, intervalCount);
        var gc = GC.GetTotalPauseDuration();
        runtime.Log.Info("Window", $"frames {frame - Frames + 1}-{frame}: {Frames / seconds:F1} a second " +
            $"(median {intervals[intervalCount / 2]:0.0} ms, p99 {intervals[intervalCount * 99 / 100]:0.0} ms); " +
            $"{world.Renderers.Count} renderers, {particles} particles, up to {mostFast} fast bodies; " +
            $"update {update / Frames:0.0} ms, draw {draw / Frames:0.0} ms, swap {swap / Frames:0.0} ms, {overSlot} over the slot, " +
            $"GC pauses {(gc - paused).TotalMilliseconds:0} ms, world at {worldScale:0.0#}");
        paused = gc;
        mostFast = overSlot = intervalCount = 0;
        update = draw = swap = 0;
    }
}
