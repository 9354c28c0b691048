using System.Numerics;
using Velmora.Engine.Core;

namespace Velmora.Engine.Hosting;

/// <summary>
/// Runs the game without a window: frames advance by a fixed step, pointer input is injected at screen points.
/// Exceptions from components and routines are rethrown so tests see them.
/// </summary>
public sealed class HeadlessHost : IDisposable
{
    public HeadlessHost(RuntimeOptions? options = null)
    {
        options ??= new RuntimeOptions();
        options.RethrowExceptions = true;
        Runtime = new Runtime(options);
    }

    public HeadlessHost(Runtime runtime) => Runtime = runtime;

    public Runtime Runtime { get; }

    /// <summary>Game seconds per frame (1/60 by default).</summary>
    public float FrameStep { get; set; } = Runtime.FixedStep;

    public long FrameCount => Runtime.Time.FrameCount;

    public double Time => Runtime.Time.Time;

    /// <summary>Called after every frame, where a window would draw.</summary>
    public event Action? AfterFrame;

    public void Step(int frames = 1)
    {
        for (int i = 0; i < frames; i++)
        {
            Runtime.Tick(FrameStep);
            AfterFrame?.Invoke();
        }
    }

    /// <summary>Runs frames until <paramref name="condition"/> holds (checked before each frame); false if it never did.</summary>
    public bool RunUntil(Func<bool> condition, int maxFrames = 600)
    {
        for (int i = 0; i < maxFrames; i++)
        {
            if (condition()) return true;
            Step();
        }
        return condition();
    }

    /// <summary>Runs the frames that make up <paramref name="seconds"/> of game time.</summary>
    public void RunSeconds(float seconds) => Step((int)MathF.Ceiling(seconds / FrameStep - 1e-4f));

    public void Press(Vector2 screenPoint, PointerButton button = PointerButton.Left) => Runtime.Input.Press(screenPoint, button);

    public void Release(Vector2 screenPoint, PointerButton button = PointerButton.Left) => Runtime.Input.Release(screenPoint, button);

    public void MovePointer(Vector2 screenPoint) => Runtime.Input.Move(screenPoint);

    /// <summary>Presses and releases at a point within one frame, then runs that frame.</summary>
    public void Click(Vector2 screenPoint, PointerButton button = PointerButton.Left)
    {
        Press(screenPoint, button);
        Release(screenPoint, button);
        Step();
    }

    /// <summary>Presses at a point, runs a frame, releases, runs a frame: a tap as a finger makes it.</summary>
    public void Tap(Vector2 screenPoint)
    {
        Press(screenPoint);
        Step();
        Release(screenPoint);
        Step();
    }

    /// <summary>
    /// Draws the current frame off-screen at the runtime's screen size and writes it as a PNG. Needs a display
    /// (under <c>xvfb-run -a</c> when there is no screen); the first call opens a hidden drawing context.
    /// </summary>
    public void SaveScreenshot(string path) => Rendering.Screenshots.Save(Runtime, path);

    public void Dispose() => Runtime.Dispose();
}
