/*
 * Feeds FrameRateLog invented timestamps and checks the text of the one line it logs for a full
 * stretch of frames. Stretch turns milliseconds into Stopwatch ticks and chains start, update,
 * draw and swap, so the results depend on no real timing.
 */
using System.Diagnostics;
using Velmora.Engine.Core;
using Velmora.Engine.Hosting;

namespace Velmora.Engine.Tests.Hosting;

public class FrameRateLogTests
{
    const double Slot = 1000.0 / 60;

    /// <summary>A stretch of frames with made-up timestamps: the frames' starts apart by the given times, each frame's update, draw and swap.</summary>
    static string Stretch(Func<int, double> gapMs, Func<int, (double Update, double Draw, double Swap)> phases)
    {
        using var runtime = new Runtime(new RuntimeOptions { InMemoryPreferences = true, QuietLog = true });
        var lines = new List<string>();
        runtime.Log.Logged += e => { if (e.Tag == "Window") lines.Add(e.Message); };
        var log = new FrameRateLog(runtime, Slot);
        // FrameDrawn takes points in time, not durations, so each phase is added to the end of the
        // one before.
        long Ticks(double ms) => (long)(ms * Stopwatch.Frequency / 1000);
        long at = Stopwatch.GetTimestamp();
        for (int frame = 0; frame < FrameRateLog.Frames; frame++)
        {
            if (frame > 0) at += Ticks(gapMs(frame));
            var (update, draw, swap) = phases(frame);
            long ticked = at + Ticks(update), drawn = ticked + Ticks(draw);
            log.FrameDrawn(at, ticked, drawn, drawn + Ticks(swap), 1);
        }
        // Fails on no line as well as on two: one stretch gives one report.
        return Assert.Single(lines);
    }

    [Fact]
    public void TheLineGivesTheFrameTimesMedianAndP99AndTheFramesWhoseWorkMissedTheSlot()
    {
        // 299 gaps between 300 starts: four long ones, the third longest is the 99th percentile.
        var line = Stretch(frame => frame switch { 10 => 60, 20 => 50, 30 => 40, 40 => 30, _ => Slot },
            frame => frame is 9 or 19 or 29 ? (15, 2, 3) : (1, 2, 3));
        // Frames 9, 19 and 29 work 15 + 2 + 3 = 20 ms, over the 16.7 ms slot. The 30 ms gap at
        // frame 40 follows ordinary work and isn't counted. The mean update is (3 × 15 + 297 × 1)
        // / 300 = 1.14 ms.
        Assert.Contains("(median 16.7 ms, p99 40.0 ms)", line);
        Assert.Contains("update 1.1 ms, draw 2.0 ms, swap 3.0 ms, 3 over the slot, GC pauses", line);
    }

    [Fact]
    public void WorkJustInsideTheSlotIsNotCountedOver()
    {
        // The phases add up to 0.01 ms less than the slot.
        var line = Stretch(_ => Slot, _ => (6, 5, Slot - 11.01));
        Assert.Contains("(median 16.7 ms, p99 16.7 ms)", line);
        Assert.Contains(", 0 over the slot,", line);
    }
}
