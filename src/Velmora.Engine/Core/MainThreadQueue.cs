using System.Collections.Concurrent;

namespace Velmora.Engine.Core;

/// <summary>A first-in first-out queue of actions that any thread may fill and the main thread empties.</summary>
public sealed class MainThreadQueue
{
    readonly ConcurrentQueue<Action> actions = new();

    public void Post(Action action)
    {
        ArgumentNullException.ThrowIfNull(action);
        actions.Enqueue(action);
    }

    public bool TryDequeue(out Action action) => actions.TryDequeue(out action!);

    public int Count => actions.Count;

    public bool IsEmpty => actions.IsEmpty;
}
