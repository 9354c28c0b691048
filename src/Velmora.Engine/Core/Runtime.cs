using Velmora.Engine.Assets;
using Velmora.Engine.Platform;
using Velmora.Engine.Tweening;

namespace Velmora.Engine.Core;

public sealed class RuntimeOptions
{
    /// <summary>The content folder; found by looking upward from the program for "assets" when not set.</summary>
    public string? AssetsDirectory { get; set; }

    /// <summary>Where the preference store and other user data live; the user's data folder when not set.</summary>
    public string? DataDirectory { get; set; }

    /// <summary>Keep the preference store in memory only, never under <see cref="DataDirectory"/>.</summary>
    public bool InMemoryPreferences { get; set; }

    /// <summary>Seed of the game's random numbers; clock-seeded when not set.</summary>
    public int? Seed { get; set; }

    public int ScreenWidth { get; set; } = 540;
    public int ScreenHeight { get; set; } = 960;

    /// <summary>Rethrow exceptions raised by component hooks and routines instead of only logging them.</summary>
    public bool RethrowExceptions { get; set; }

    /// <summary>Keep warnings and errors off the console (they are still kept in the log).</summary>
    public bool QuietLog { get; set; }
}

/// <summary>The screen in pixels, as the host reports it.</summary>
public sealed class ScreenInfo
{
    public int Width { get; internal set; }
    public int Height { get; internal set; }
}

/// <summary>
/// One run of the game: the scene, the clock, routines, the main-thread queue, resources, preferences, tweens,
/// input and the singletons. A fresh runtime shares nothing with another; the one a thread works with is
/// <see cref="Current"/>, set when the runtime is made and at the start of each of its frames.
/// </summary>
public sealed class Runtime : IDisposable
{
    [ThreadStatic] static Runtime? current;

    public const float FixedStep = 1f / 60f;

    readonly List<Component?> updaters = new();
    readonly List<Component> pendingStarts = new();
    readonly RuntimeOptions options;
    Preferences? preferences;
    bool disposed;

    public Runtime(RuntimeOptions? options = null)
    {
        this.options = options ?? new RuntimeOptions();
        MainThreadId = Environment.CurrentManagedThreadId;
        Log = new Log { Quiet = this.options.QuietLog };
        Scene = new Scene();
        Scheduler = new Scheduler(this);
        Tweens = new TweenManager(this);
        Random = new GameRandom(this.options.Seed);
        AssetsDirectory = this.options.AssetsDirectory ?? AssetPaths.FindAssetsDirectory();
        DataDirectory = this.options.DataDirectory ?? DataPaths.DefaultDataDirectory();
        Resources = new Resources(this, AssetsDirectory);
        Audio.AudioClip.RegisterLoader(this);
        Screen = new ScreenInfo { Width = this.options.ScreenWidth, Height = this.options.ScreenHeight };
        Rendering.RenderResources.Register(this);
        current = this;
    }

    /// <summary>The runtime of this thread, or null when none was made on it.</summary>
    public static Runtime? Current => current;

    public void MakeCurrent() => current = this;

    public int MainThreadId { get; }

    public bool IsMainThread => Environment.CurrentManagedThreadId == MainThreadId;

    public Log Log { get; }
    public Scene Scene { get; }
    public FrameClock Time { get; } = new();
    public Scheduler Scheduler { get; }
    public TweenManager Tweens { get; }
    public MainThreadQueue MainThread { get; } = new();
    public Singletons Singletons { get; } = new();
    public GameRandom Random { get; }
    public Input Input { get; } = new();
    public ScreenInfo Screen { get; }
    public Resources Resources { get; }
    public string AssetsDirectory { get; }
    public string DataDirectory { get; }
    public bool IsQuitting { get; private set; }

    /// <summary>The preference store, opened on first use: durable under <see cref="DataDirectory"/>, or in memory.</summary>
    public Preferences Preferences => preferences ??= options.InMemoryPreferences
        ? Preferences.InMemory(Log)
        : new Preferences(Path.Combine(DataDirectory, "prefs.json"), Log);

    /// <summary>Bumped by every transform change; cached world matrices compare against it.</summary>
    internal long TransformVersion;

    /// <summary>Nodes with bodies at or under them that moved since the last physics step, each once.</summary>
    internal readonly List<Node> MovedBodyNodes = new();

    internal event Action<float>? FixedStepped;

    double physicsAccumulator;

    public void SetScreenSize(int width, int height)
    {
        Screen.Width = Math.Max(1, width);
        Screen.Height = Math.Max(1, height);
    }

    /// <summary>
    /// One frame: input, queued main-thread actions, starts, updates, routines, tweens, fixed physics steps,
    /// end-of-frame destruction. Drawing is the host's, after this returns.
    /// </summary>
    public void Tick(float dt)
    {
        current = this;
        Time.Advance(dt);
        FrameStarting?.Invoke();
        Input.BeginFrame();
        InputPhase?.Invoke();
        MainThread.RunFrame(Time.FrameCount, RunQueued);
        RunStarts();
        RunUpdates(Time.DeltaTime);
        Scheduler.Tick();
        Tweens.Tick(Time.DeltaTime);
        StepPhysics(Time.DeltaTime);
        Scene.FlushDestroyed();
        Input.EndFrame();
    }

    void RunQueued(Action action)
    {
        try { action(); }
        catch (Exception e) { ReportException(null, e); }
    }

    /// <summary>Raised at the start of each frame, before its input is taken: pointer events fed here belong to this frame.</summary>
    public event Action? FrameStarting;

    /// <summary>Hook for the user-interface event system: it reads this frame's pointer events.</summary>
    internal Action? InputPhase;

    void StepPhysics(float dt)
    {
        if (FixedStepped is null) return;
        physicsAccumulator += dt;
        int steps = 0;
        while (physicsAccumulator >= FixedStep - 1e-6 && steps < 8)
        {
            physicsAccumulator -= FixedStep;
            FixedStepped(FixedStep);
            steps++;
        }
        if (steps == 8) physicsAccumulator = 0;
    }

    void RunStarts()
    {
        // Starts may enable further components; those start in the same phase.
        while (pendingStarts.Count > 0)
        {
            var batch = pendingStarts.ToArray();
            pendingStarts.Clear();
            foreach (var c in batch)
            {
                if (c.destroyed || c.started) continue;
                if (!c.enabledState) continue; // re-queued when enabled again
                c.RunStart();
            }
        }
    }

    void RunUpdates(float dt)
    {
        int n = updaters.Count;
        for (int i = 0; i < n; i++)
        {
            var c = updaters[i];
            if (c is null || !c.started || !c.enabledState) continue;
            c.RunUpdate(dt);
        }
        CompactUpdaters();
    }

    int holes;

    internal void Register(Component c)
    {
        if (!c.started) pendingStarts.Add(c);
        if (c.updaterIndex >= 0 || !c.HasUpdate) return;
        c.updaterIndex = updaters.Count;
        updaters.Add(c);
    }

    internal void Unregister(Component c)
    {
        if (c.updaterIndex < 0) return;
        updaters[c.updaterIndex] = null;
        c.updaterIndex = -1;
        holes++;
    }

    void CompactUpdaters()
    {
        if (holes == 0) return;
        int w = 0;
        for (int r = 0; r < updaters.Count; r++)
        {
            var c = updaters[r];
            if (c is null) continue;
            c.updaterIndex = w;
            updaters[w++] = c;
        }
        updaters.RemoveRange(w, updaters.Count - w);
        holes = 0;
    }

    internal void Guard(Component c, Action hook)
    {
        try { hook(); }
        catch (Exception e) { ReportException(c, e); }
    }

    internal void ReportException(Component? c, Exception e)
    {
        Log.Error(c?.GetType().Name ?? "Runtime", $"{(c is null ? "" : $"'{c.Node.Name}': ")}{e}");
        if (options.RethrowExceptions) System.Runtime.ExceptionServices.ExceptionDispatchInfo.Throw(e);
    }

    /// <summary>Tells every component that the application is quitting.</summary>
    public void Quit()
    {
        if (IsQuitting) return;
        IsQuitting = true;
        foreach (var c in Scene.FindAll<Component>(includeInactive: true))
            if (c.awoken) Guard(c, c.OnApplicationQuit);
    }

    public void Dispose()
    {
        if (disposed) return;
        disposed = true;
        Disposing?.Invoke();
        if (current == this) current = null;
    }

    /// <summary>Raised when the runtime is disposed, so that owners of native resources can let them go.</summary>
    public event Action? Disposing;
}
