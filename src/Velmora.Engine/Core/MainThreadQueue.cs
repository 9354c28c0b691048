using System.Collections.Concurrent;

namespace Velmora.Engine.Core;

/// <summary>
/// Actions that any thread may queue for the main thread. Each frame runs every action queued with
/// <see cref="Post"/>, then the oldest one queued with <see cref="PostOnePerFrame"/>.
/// </summary>
public sealed class MainThreadQueue
{
    readonly ConcurrentQueue<Action> actions = new();
    readonly ConcurrentQueue<Action> paced = new();

    public void Post(Action action)
    {
        ArgumentNullException.ThrowIfNull(action);
        actions.Enqueue(action);
    }

    /// <summary>Queues an action that gets a frame of its own: callbacks arriving together run over as many frames.</summary>
    public void PostOnePerFrame(Action action)
    {
        ArgumentNullException.ThrowIfNull(action);
        paced.Enqueue(action);
    }

    public bool TryDequeue(out Action action) => actions.TryDequeue(out action!);

    public bool TryDequeueOnePerFrame(out Action action) => paced.TryDequeue(out action!);

    public int Count => actions.Count + paced.Count;

    public bool IsEmpty => actions.IsEmpty && paced.IsEmpty;
}
