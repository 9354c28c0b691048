using Velmora.Engine.Core;

/// <summary>
/// The scene's hand-off to the main thread for code without a node of its own: <see cref="runOnMainThread"/> is
/// the engine's <see cref="Component.Schedule"/> on this node (at once on the main thread, otherwise one action a
/// frame in their order).
/// </summary>
public sealed class ThreadManager : SingletonGetMono<ThreadManager>
{
    /// <summary>
    /// The manager of this thread's runtime; null on a thread without one. Code called back on other threads takes
    /// the manager on the main thread beforehand.
    /// </summary>
    public static new ThreadManager? Instance => Runtime.Current is null ? null : SingletonGetMono<ThreadManager>.Instance;

    /// <summary>Runs <paramref name="action"/> now on the main thread, or queues it from any other.</summary>
    public void runOnMainThread(Action action) => Schedule(action);
}
