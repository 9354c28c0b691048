using Velmora.Engine.Core;

/// <summary>
/// Moves work from other threads (the ad service's callbacks) onto the main thread: called there, an action runs
/// at once; called elsewhere, it joins the runtime's main-thread queue in the lane that runs one action a frame, so
/// callbacks arriving together are spread over as many frames, in their order.
/// </summary>
public sealed class ThreadManager : SingletonGetMono<ThreadManager>
{
    /// <summary>
    /// The manager of this thread's runtime; null on a thread without one. Code called back on other threads takes
    /// the manager on the main thread beforehand.
    /// </summary>
    public static new ThreadManager? Instance => Runtime.Current is null ? null : SingletonGetMono<ThreadManager>.Instance;

    /// <summary>Runs <paramref name="action"/> now on the main thread, or queues it from any other.</summary>
    public void runOnMainThread(Action action)
    {
        ArgumentNullException.ThrowIfNull(action);
        var runtime = Node.Runtime;
        if (runtime.IsMainThread) action();
        else runtime.MainThread.PostOnePerFrame(action);
    }
}
