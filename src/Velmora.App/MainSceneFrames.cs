using FrameWork;
using Velmora.Engine.Core;
using Velmora.Engine.Hosting;
using Velmora.Engine.Platform;
using Velmora.Engine.Rendering;

namespace Velmora.App;

/// <summary>
/// `--main-frames N`: closes the game once N frames of the main scene with its level loaded are on screen, saving the
/// last of them when a screenshot is asked for, and prints when the first of them was shown.
/// </summary>
static class MainSceneFrames
{
    public const string ShownLine = "velmora: main scene shown";

    public static void Watch(WindowHost host, int frames, string? screenshot)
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
            if (screenshot is not null) Screenshots.Save(runtime, screenshot);
            runtime.Quit();
        };
    }
}
