using System.Collections.Concurrent;

namespace Velmora.Sdk.Ads;

/// <summary>
/// The network's own thread: every listener call is made from it, in the order the network raised them, as a
/// real network's callbacks arrive off the app's main thread.
/// </summary>
sealed class AdCallbackThread : IDisposable
{
    readonly BlockingCollection<Action> work = new();
    readonly Action<Exception> onError;
    readonly object idleLock = new();
    int pending;

    public AdCallbackThread(Action<Exception> onError)
    {
        this.onError = onError;
        var thread = new Thread(Run) { IsBackground = true, Name = "ad-network callbacks" };
        ThreadId = thread.ManagedThreadId;
        thread.Start();
    }

    public int ThreadId { get; }

    /// <summary>Queues a listener call; after <see cref="Dispose"/> it is dropped.</summary>
    public void Post(Action action)
    {
        lock (idleLock) pending++;
        try
        {
            if (work.TryAdd(action)) return;
        }
        catch (InvalidOperationException)
        {
            // Closed: the runtime is gone and nobody listens any more.
        }
        Done();
    }

    /// <summary>Blocks until every callback raised so far has been delivered.</summary>
    public void WaitIdle()
    {
        lock (idleLock)
            while (pending > 0) Monitor.Wait(idleLock);
    }

    void Run()
    {
        foreach (var action in work.GetConsumingEnumerable())
        {
            try { action(); }
            catch (Exception e) { onError(e); }
            finally { Done(); }
        }
    }

    void Done()
    {
        lock (idleLock)
        {
            pending--;
            if (pending == 0) Monitor.PulseAll(idleLock);
        }
    }

    /// <summary>Delivers what is queued, then lets the thread end.</summary>
    public void Dispose() => work.CompleteAdding();
}
