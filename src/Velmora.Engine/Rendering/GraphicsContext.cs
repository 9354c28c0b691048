using System.Collections.Concurrent;
using Raylib_cs;
using Velmora.Engine.Core;

namespace Velmora.Engine.Rendering;

/// <summary>
/// The process's one GL context. A window host owns it on its own thread; without a window, the first request
/// opens a hidden raylib window on a dedicated thread, and every later request is run there (GL contexts belong
/// to one thread, and tests call in from many).
/// </summary>
internal static class GraphicsContext
{
    static readonly object gate = new();
    static int windowThread = -1;
    static BlockingCollection<(Action Work, TaskCompletionSource Done)>? queue;
    static string? failure;

    /// <summary>Whether an X or Wayland display is there to open a GL context on.</summary>
    public static bool HasDisplay =>
        !string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")) ||
        !string.IsNullOrEmpty(Environment.GetEnvironmentVariable("WAYLAND_DISPLAY"));

    /// <summary>Called by the window host on its thread once its window is open.</summary>
    public static void AttachWindow()
    {
        lock (gate)
        {
            if (queue is not null) throw new InvalidOperationException("a hidden drawing context already exists in this process");
            windowThread = Environment.CurrentManagedThreadId;
        }
    }

    public static void DetachWindow()
    {
        lock (gate) windowThread = -1;
    }

    /// <summary>Runs <paramref name="work"/> with the GL context current and waits for it.</summary>
    public static void Invoke(Action work)
    {
        BlockingCollection<(Action, TaskCompletionSource)> q;
        lock (gate)
        {
            if (windowThread == Environment.CurrentManagedThreadId) { work(); return; }
            if (windowThread != -1) throw new InvalidOperationException("only the window's thread can draw");
            if (failure is not null) throw new InvalidOperationException(failure);
            q = queue ??= StartHidden();
        }
        var done = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
        q.Add((work, done));
        done.Task.GetAwaiter().GetResult();
    }

    static BlockingCollection<(Action, TaskCompletionSource)> StartHidden()
    {
        if (!HasDisplay) throw new InvalidOperationException(failure = "no display to draw on (set DISPLAY, or run under xvfb-run -a)");
        var q = new BlockingCollection<(Action Work, TaskCompletionSource Done)>();
        var ready = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
        var thread = new Thread(() =>
        {
            Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
            Raylib.SetConfigFlags(ConfigFlags.HiddenWindow);
            Raylib.InitWindow(64, 64, "Velmora");
            if (!Raylib.IsWindowReady())
            {
                ready.SetException(new InvalidOperationException("could not open a GL context on the display"));
                return;
            }
            ready.SetResult();
            foreach (var (work, done) in q.GetConsumingEnumerable())
            {
                try { work(); done.SetResult(); }
                catch (Exception e) { done.SetException(e); }
            }
        }) { IsBackground = true, Name = "Velmora GL" };
        thread.Start();
        try { ready.Task.GetAwaiter().GetResult(); }
        catch (Exception e) { failure = e.Message; throw; }
        return q;
    }
}

/// <summary>Frames drawn off-screen into PNG files.</summary>
public static class Screenshots
{
    /// <summary>Whether this process can draw off-screen (a display is there).</summary>
    public static bool Available => GraphicsContext.HasDisplay;

    /// <summary>
    /// Draws the runtime's current frame at its screen size into a PNG file, the world's edges smoothed by the edge
    /// filter with <paramref name="smoothEdges"/> (off-screen targets are not multisampled), the world at
    /// <paramref name="worldScale"/> of the screen's size as a window below full resolution shows it.
    /// </summary>
    public static void Save(Runtime runtime, string path, bool smoothEdges = false, float worldScale = 1)
    {
        ArgumentNullException.ThrowIfNull(runtime);
        ArgumentException.ThrowIfNullOrEmpty(path);
        var full = Path.GetFullPath(path);
        var dir = Path.GetDirectoryName(full);
        if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
        GraphicsContext.Invoke(() => Capture(runtime, full, smoothEdges, worldScale));
    }

    /// <summary>Draws the runtime's frame into a texture and writes it as PNG; on the GL thread.</summary>
    static void Capture(Runtime runtime, string file, bool smoothEdges, float worldScale)
    {
        var previous = Runtime.Current;
        runtime.MakeCurrent();
        var target = Raylib.LoadRenderTexture(runtime.Screen.Width, runtime.Screen.Height);
        try
        {
            FrameRenderer.Draw(runtime, smoothEdges, target, worldScale);
            var image = Raylib.LoadImageFromTexture(target.Texture);
            // Render textures come out bottom row first; the alpha left by blending is not part of the picture.
            Raylib.ImageFlipVertical(ref image);
            Raylib.ImageFormat(ref image, PixelFormat.UncompressedR8G8B8);
            bool ok = Raylib.ExportImage(image, file);
            Raylib.UnloadImage(image);
            if (!ok) throw new IOException($"could not write the screenshot {file}");
        }
        finally
        {
            Raylib.UnloadRenderTexture(target);
            previous?.MakeCurrent();
        }
    }
}
