using System.Diagnostics;
using System.Numerics;
using Raylib_cs;
using Velmora.Engine.Audio;
using Velmora.Engine.Core;
using Velmora.Engine.Platform;
using Velmora.Engine.Rendering;

namespace Velmora.Engine.Hosting;

public sealed class WindowOptions
{
    public int Width { get; set; } = 540;
    public int Height { get; set; } = 960;
    public string Title { get; set; } = "Velmora";
    public bool VSync { get; set; } = true;
    public int TargetFps { get; set; } = 60;
    public bool Resizable { get; set; } = true;

    /// <summary>
    /// How the world's edges are smoothed: 4× multisampling on a GPU; nothing on a software rasteriser, where
    /// multisampling makes a frame about 1.7× as long and the edge filter (`EdgeFilter`, the better choice there) still
    /// costs about half a bare frame. The last frame's screenshot follows: filtered only with the edge filter.
    /// </summary>
    public Antialiasing Antialiasing { get; set; } = DefaultAntialiasing;

    public static Antialiasing DefaultAntialiasing => GraphicsDriver.IsSoftware ? Antialiasing.None : Antialiasing.Multisample;

    /// <summary>
    /// Without multisampling or the edge filter (a software rasteriser's default), the world is drawn at the scale
    /// that holds the frame rate (<see cref="DynamicResolution"/>), never below this share of the window's size; the
    /// overlay is always drawn at full size. 1 keeps the world at full size.
    /// </summary>
    public float MinWorldScale { get; set; } = 0.7f;

    /// <summary>Every frame advances the game by 1/60 s whatever time it took, so that a run can be replayed.</summary>
    public bool FixedStep { get; set; }

    /// <summary>The mouse and keys reach the game; off while the input comes from elsewhere (a replay).</summary>
    public bool TakeInput { get; set; } = true;
}

/// <summary>How a window smooths the edges of the world.</summary>
public enum Antialiasing { None, Multisample, EdgeFilter }

/// <summary>
/// Runs the game in a raylib window: each frame feeds the pointer and keys into the runtime's input, runs
/// <see cref="Runtime.Tick"/> and draws with <see cref="FrameRenderer"/>. Resizing the window resizes the runtime's
/// screen. Closing it, or the runtime quitting, ends the loop.
/// </summary>
public sealed class WindowHost(Runtime runtime, WindowOptions? options = null)
{
    readonly WindowOptions options = options ?? new WindowOptions();
    readonly WindowPointer pointer = new(runtime.Input);
    XInputPointer? events;

    public Runtime Runtime { get; } = runtime;

    /// <summary>Raised after each frame is on screen, with its number (1 for the first).</summary>
    public event Action<int>? FrameShown;

    /// <summary>
    /// Opens the window and runs frames until it closes, or for <paramref name="frames"/> frames of 1/60 s each
    /// when given (then <paramref name="screenshotPath"/>, when given, receives the last frame as a PNG).
    /// <paramref name="opened"/> runs once the window is open, before the first frame.
    /// </summary>
    public void Run(int frames = 0, string? screenshotPath = null, Action? opened = null)
    {
        if (frames < 0) throw new ArgumentOutOfRangeException(nameof(frames));
        var flags = (ConfigFlags)0;
        if (options.Resizable) flags |= ConfigFlags.ResizableWindow;
        if (options.VSync) flags |= ConfigFlags.VSyncHint;
        if (options.Antialiasing == Antialiasing.Multisample) flags |= ConfigFlags.Msaa4xHint;
        NativeLog.Route(Runtime.Log);
        Raylib.SetConfigFlags(flags);
        Raylib.InitWindow(options.Width, options.Height, options.Title);
        if (!Raylib.IsWindowReady()) throw new InvalidOperationException("could not open a window (is there a display?)");
        GraphicsContext.AttachWindow();
        // A window is someone listening; without a sound device the game stays silent and keeps its timing.
        AudioSystem.Of(Runtime).UseDevice();
        try
        {
            Raylib.SetExitKey(KeyboardKey.Null);
            if (options.TakeInput) WatchPointer();
            var resolution = WorldResolution(scripted: frames > 0 || options.FixedStep);
            // This loop waits for the frame's slot itself (raylib's own wait would fall inside the swap), so that the
            // scale and the frame log see each frame's work alone.
            double slotMs = options.TargetFps > 0 ? 1000.0 / options.TargetFps : 0;
            Runtime.SetScreenSize(Raylib.GetScreenWidth(), Raylib.GetScreenHeight());
            opened?.Invoke();
            // Only a verbose run shows the line, so only it pays for the look at the scene.
            var frameRate = Runtime.Log.Verbose ? new FrameRateLog(Runtime, slotMs > 0 ? slotMs : 1000.0 / 60) : null;
            for (int frame = 1; !Raylib.WindowShouldClose() && !Runtime.IsQuitting; frame++)
            {
                long started = Stopwatch.GetTimestamp();
                if (Raylib.IsWindowResized()) Runtime.SetScreenSize(Raylib.GetScreenWidth(), Raylib.GetScreenHeight());
                if (options.TakeInput) FeedInput();
                // Scripted runs step fixed frames so that their screenshots come out the same every time.
                float dt = frames > 0 || options.FixedStep ? Runtime.FixedStep : Math.Clamp(Raylib.GetFrameTime(), 0f, 0.1f);
                Runtime.Tick(dt);
                long ticked = Stopwatch.GetTimestamp();
                bool last = frames > 0 && frame >= frames;
                if (last && screenshotPath is not null) Screenshots.Save(Runtime, screenshotPath, options.Antialiasing == Antialiasing.EdgeFilter);
                Raylib.BeginDrawing();
                FrameRenderer.Draw(Runtime, smoothEdges: options.Antialiasing == Antialiasing.EdgeFilter, worldScale: resolution?.Scale ?? 1);
                long drawn = Stopwatch.GetTimestamp();
                Raylib.EndDrawing();
                long swapped = Stopwatch.GetTimestamp();
                if (frame == 1) Runtime.Log.Info("Window", $"first frame shown {Launch.Elapsed.TotalMilliseconds:F0} ms after launch");
                FrameShown?.Invoke(frame);
                frameRate?.FrameDrawn(started, ticked, drawn, swapped, resolution?.Scale ?? 1);
                if (last) break;
                double work = Stopwatch.GetElapsedTime(started).TotalMilliseconds;
                resolution?.FrameDone(work);
                if (work < slotMs) Raylib.WaitTime((slotMs - work) / 1000);
            }
            Runtime.Quit();
        }
        finally
        {
            events?.Dispose();
            events = null;
            GraphicsContext.DetachWindow();
            Raylib.CloseWindow();
        }
    }

    /// <summary>
    /// The world's scale, where it may follow the frame's cost: only without multisampling or the edge filter, and not
    /// in scripted or fixed-step runs, whose pictures must come out the same whatever the machine's load.
    /// </summary>
    DynamicResolution? WorldResolution(bool scripted)
    {
        if (scripted || options.Antialiasing != Antialiasing.None || options.MinWorldScale >= 1) return null;
        var resolution = new DynamicResolution(options.MinWorldScale, options.TargetFps > 0 ? 1000.0 / options.TargetFps : 1000.0 / 60);
        resolution.Changed += (scale, median) =>
            Runtime.Log.Info("Window", $"world drawn at {scale:0.0#} of the window's size (median frame {median:0.0} ms)");
        return resolution;
    }

    /// <summary>Every clickable thing of every window goes through here: the window system's events when they can be read.</summary>
    void WatchPointer()
    {
        events = XInputPointer.Open(Environment.GetEnvironmentVariable("DISPLAY"), out string why);
        Runtime.Log.Info("Window", events is not null
            ? "pointer read from the X server's XInput2 events: a press released within a frame is still a click"
            : $"pointer read from the window library once a frame ({why}): a press and release within one frame may be lost");
    }

    void FeedInput()
    {
        if (events is not null) events.Read(pointer);
        else
        {
            var at = Raylib.GetMousePosition();
            pointer.Move(at);
            foreach (var (raylibButton, button) in Buttons)
                pointer.Button(button, at, Raylib.IsMouseButtonPressed(raylibButton), Raylib.IsMouseButtonReleased(raylibButton));
        }
        var input = Runtime.Input;
        input.KeysDown.RemoveWhere(key => !Raylib.IsKeyDown((KeyboardKey)key));
        for (int key = Raylib.GetKeyPressed(); key != 0; key = Raylib.GetKeyPressed())
        {
            input.KeysPressed.Add(key);
            input.KeysDown.Add(key);
        }
    }

    static readonly (MouseButton, PointerButton)[] Buttons =
        [(MouseButton.Left, PointerButton.Left), (MouseButton.Right, PointerButton.Right), (MouseButton.Middle, PointerButton.Middle)];
}
