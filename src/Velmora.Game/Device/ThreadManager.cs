using System.Collections.Concurrent;
using Velmora.Engine.Core;

/// <summary>
/// Moves work from other threads (the ad service's callbacks) onto the main thread: called there, an action runs
/// at once; called elsewhere, it waits in a queue, and each frame runs the oldest waiting action.
/// </summary>
public sealed class ThreadManager : SingletonGetMono<ThreadManager>
{
    // Threads of the ad service carry no runtime, so they find the manager here.
    static volatile ThreadManager? lastCreated;

    /// <summary>Work waiting for the main thread, oldest first.</summary>
    public ConcurrentQueue<Action> mMainQueue = new();

    /// <summary>The thread that created the manager: the main thread.</summary>
    public int mainThreadId;

    /// <summary>The action taken from the queue in the current frame.</summary>
    public Action? mAction;

    /// <summary>The manager of this thread's runtime; on a thread without one, the manager created last.</summary>
    public static new ThreadManager? Instance
    {
        get
        {
            if (Runtime.Current is not null) return SingletonGetMono<ThreadManager>.Instance;
            var manager = lastCreated;
            return manager.IsAlive() ? manager : null;
        }
    }

    protected override void OnAwake()
    {
        mMainQueue = new ConcurrentQueue<Action>();
        mainThreadId = Environment.CurrentManagedThreadId;
        lastCreated = this;
    }

    /// <summary>Runs <paramref name="action"/> now on the main thread, or queues it from any other.</summary>
    public void runOnMainThread(Action action)
    {
        ArgumentNullException.ThrowIfNull(action);
        if (Environment.CurrentManagedThreadId == mainThreadId) action();
        else mMainQueue.Enqueue(action);
    }

    protected override void Update(float dt)
    {
        if (!mMainQueue.TryDequeue(out var action)) return;
        mAction = action;
        try { action(); }
        finally { mAction = null; }
    }

    protected override void OnDestroy()
    {
        if (lastCreated == this) lastCreated = null;
    }
}
