using FrameWork;
using Velmora.Engine.Core;
using Velmora.Engine.Hosting;
using Velmora.Engine.Platform;
using Velmora.Engine.Rendering;

namespace Velmora.App;

/// <summary>
/// The scripted runs, `--frames N` and `--main-frames N`: they print when their first frame was shown (and for
/// `--main-frames` when the main scene with its level loaded was), close the game after N frames (of that main
/// scene, for `--main-frames`), save the last of them when a screenshot is asked for, and say at the end whether
/// it was written: a game closed earlier (TERM, the close button) wrote none.
/// </summary>
sealed class ScriptedFrames
{
    public const string ShownLine = "velmora: main scene shown";

    readonly string? screenshot;
    bool written;

    ScriptedFrames(string? screenshot) => this.screenshot = screenshot is null ? null : Path.GetFullPath(screenshot);

    /// <summary>Watches a scripted run's window; null when the run is not scripted.</summary>
    public static ScriptedFrames? Watch(WindowHost host, AppOptions options)
    {
        if (options.Frames == 0 && options.MainFrames == 0) return null;
        var script = new ScriptedFrames(options.Screenshot);
        // The start-up benchmark stops its clock at this line.
        host.FrameShown += frame =>
        {
            if (frame == 1) Console.WriteLine($"velmora: first frame shown {Launch.Elapsed.TotalMilliseconds:F0} ms after launch");
        };
        if (options.MainFrames > 0) script.WatchMainScene(host, options.MainFrames);
        // The window host saves the last frame before drawing it, so the file is there once that frame is shown.
        else host.FrameShown += frame => script.written |= frame == options.Frames && script.screenshot is not null;
        return script;
    }

    void WatchMainScene(WindowHost host, int frames)
    {
        var runtime = host.Runtime;
        int shown = 0;
        host.FrameShown += _ =>
        {
            if (shown == 0)
            {
                if (SceneMgr.Instance.current is not Scene_Main { m_LevelObj: not null }) return;
                Console.WriteLine($"{ShownLine} {Launch.Elapsed.TotalMilliseconds:F0} ms after launch");
            }
            if (++shown < frames) return;
            // The frame just shown is the state now: nothing has ticked since.
            if (screenshot is not null)
            {
                Screenshots.Save(runtime, screenshot);
                written = true;
            }
            runtime.Quit();
        };
    }

    /// <summary>Says where the screenshot went, or that none was written; false when one was asked for and not written.</summary>
    public bool Report()
    {
        if (screenshot is null) return true;
        if (written) Console.WriteLine($"velmora: screenshot written to {screenshot}");
        else Console.Error.WriteLine($"velmora: the game closed before its screenshot was taken; nothing was written to {screenshot}");
        return written;
    }
}
