using System.Threading.Channels;

namespace Velmora.Server.Storage;

/// <summary>
/// Hands the items of concurrent callers to a batch runner, every item waiting at that moment in one batch. The
/// caller that finds a runner free runs the batch holding its own item on its own thread (a lone request waits for no
/// hand-over to another thread); what arrives meanwhile is batched by the runners that are busy, up to
/// <c>runners</c> batches at once. The runner answers the items itself and must not throw.
/// </summary>
internal sealed class Batcher<T>(int runners, int maxBatch, Func<List<T>, Task> run) : IAsyncDisposable
{
    private readonly Channel<T> _waiting = Channel.CreateUnbounded<T>();
    private readonly List<Task> _running = [];
    private int _busy;

    /// <summary>Queues the item; false once the batcher is disposed.</summary>
    public bool TryAdd(T item)
    {
        if (!_waiting.Writer.TryWrite(item)) return false;
        if (TryTakeRunner())
        {
            var drain = DrainAsync();
            lock (_running)
            {
                _running.RemoveAll(t => t.IsCompleted);
                _running.Add(drain);
            }
        }
        return true;
    }

    private bool TryTakeRunner()
    {
        while (true)
        {
            var busy = Volatile.Read(ref _busy);
            if (busy >= runners) return false;
            if (Interlocked.CompareExchange(ref _busy, busy + 1, busy) == busy) return true;
        }
    }

    private async Task DrainAsync()
    {
        var batch = new List<T>(maxBatch);
        var first = true;
        while (true)
        {
            batch.Clear();
            while (batch.Count < maxBatch && _waiting.Reader.TryRead(out var item)) batch.Add(item);
            if (batch.Count == 0)
            {
                Interlocked.Decrement(ref _busy);
                // An item queued between the look above and the release found every runner busy: take it on.
                if (_waiting.Reader.Count == 0 || !TryTakeRunner()) return;
                continue;
            }
            await run(batch);
            // The caller's own batch is done: the rest goes on off its thread.
            if (first) await Task.Yield();
            first = false;
        }
    }

    public async ValueTask DisposeAsync()
    {
        _waiting.Writer.TryComplete();
        Task[] running;
        lock (_running) running = [.. _running];
        await Task.WhenAll(running);
    }
}
