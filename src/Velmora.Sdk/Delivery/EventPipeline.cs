using System.Collections.Concurrent;
using System.Net;
using System.Text;

namespace Velmora.Sdk.Delivery;

/// <summary>
/// Takes event bodies from any thread without waiting, stores them in the <see cref="EventQueue"/> and sends them
/// in batches from its own thread: when a batch is full, when the flush interval has passed, on <see cref="Flush"/>
/// and on close. A failed send is retried with exponential back-off and jitter; a batch the collector refuses as
/// malformed (400, 413) is dropped and counted, so one bad event cannot block the queue forever. Every wait is
/// measured on the options' clock. A queue file that cannot be used never stops the pipeline (see <see cref="EventQueue.Open"/>).
/// </summary>
public sealed class EventPipeline : IDisposable
{
    readonly DeliveryOptions options;
    readonly string appId, sdk;
    readonly EventQueue queue;
    readonly ConcurrentQueue<string> inbox = new();
    readonly AutoResetEvent wake = new(false);
    readonly System.Net.Http.HttpClient http;
    readonly Thread thread;
    readonly TimeProvider time;
    readonly ITimer alarm;
    readonly Random jitter = new();
    volatile bool stopping, flushRequested;
    bool storeFailed;
    int failures, signals, settledAt = -1;
    DateTimeOffset nextAttempt = DateTimeOffset.MinValue, lastSend;

    public EventPipeline(string appId, string sdk, DeliveryOptions options)
    {
        this.appId = appId;
        this.sdk = sdk;
        ArgumentOutOfRangeException.ThrowIfLessThan(options.BatchSize, 1, nameof(options.BatchSize));
        ArgumentOutOfRangeException.ThrowIfLessThan(options.StoreBatchSize, 1, nameof(options.StoreBatchSize));
        this.options = options;
        time = options.Time;
        lastSend = time.GetUtcNow();
        alarm = time.CreateTimer(_ => Ring(), null, Timeout.InfiniteTimeSpan, Timeout.InfiniteTimeSpan);
        queue = EventQueue.Open(options.QueueFile, options.MaxQueued, m => (options.Warn ?? options.Log)?.Invoke($"{sdk}: {m}"));
        http = new System.Net.Http.HttpClient(options.Handler ?? new SocketsHttpHandler(), disposeHandler: options.Handler is null)
        {
            Timeout = options.RequestTimeout,
        };
        thread = new Thread(Run) { IsBackground = true, Name = sdk + " sender" };
        thread.Start();
    }

    /// <summary>Events stored and not yet acknowledged by the collector (those still in hand included).</summary>
    public long Pending => queue.Count + inbox.Count;

    /// <summary>Events lost to the cap or refused, not yet reported.</summary>
    public long Dropped => queue.Dropped;

    /// <summary>Consecutive failed sends; 0 after a success.</summary>
    public int Failures => Volatile.Read(ref failures);

    /// <summary>Whether the queue lives in memory only for this run, its file being unusable.</summary>
    public bool InMemory => queue.InMemory;

    /// <summary>
    /// Whether the sender has dealt with every event, flush and due time handed to it and waits for the next; what it
    /// waits for is then decided, so a stepped clock may move on.
    /// </summary>
    public bool IsIdle => Volatile.Read(ref settledAt) == Volatile.Read(ref signals);

    /// <summary>Hands an event over; returns at once.</summary>
    public void Enqueue(string body)
    {
        inbox.Enqueue(body);
        Signal();
    }

    /// <summary>Asks for a send now (back-off still applies).</summary>
    public void Flush()
    {
        flushRequested = true;
        Signal();
    }

    void Signal()
    {
        Interlocked.Increment(ref signals);
        wake.Set();
    }

    void Ring()
    {
        // A ring already under way when the pipeline is disposed finds nobody to wake.
        try { Signal(); } catch (ObjectDisposedException) { }
    }

    void Run()
    {
        while (true)
        {
            int seen = Volatile.Read(ref signals);
            try
            {
                Store();
                if (stopping) break;
                if (ShouldSend()) SendOne();
            }
            catch (Exception e)
            {
                // The queue's file may be unwritable for a while; keep the events in hand and try again later.
                options.Log?.Invoke($"{sdk}: {e.GetType().Name}: {e.Message}");
                Back();
            }
            var due = Due();
            if (due == TimeSpan.Zero) continue;
            alarm.Change(due ?? Timeout.InfiniteTimeSpan, Timeout.InfiniteTimeSpan);
            Volatile.Write(ref settledAt, seen);
            wake.WaitOne();
            Volatile.Write(ref settledAt, -1);
        }
        // Closing: what was tracked last is stored, and one last send is tried without back-off.
        try
        {
            while (!inbox.IsEmpty) Store();
            if (options.Endpoint is not null && queue.Count > 0 && failures == 0) SendOne();
        }
        catch (Exception e)
        {
            options.Log?.Invoke($"{sdk}: closing: {e.Message}");
        }
    }

    void Store()
    {
        if (inbox.IsEmpty) return;
        var batch = new List<string>();
        while (batch.Count < options.StoreBatchSize && inbox.TryPeek(out var b)) { batch.Add(b); inbox.TryDequeue(out _); }
        try
        {
            queue.Append(batch);
            storeFailed = false;
        }
        catch
        {
            storeFailed = true;
            // Put them back in order ahead of anything newer.
            var rest = inbox.ToArray();
            inbox.Clear();
            foreach (var b in batch) inbox.Enqueue(b);
            foreach (var b in rest) inbox.Enqueue(b);
            throw;
        }
    }

    bool ShouldSend()
    {
        var now = time.GetUtcNow();
        if (options.Endpoint is null || queue.Count == 0 || now < nextAttempt) return false;
        return flushRequested || queue.Count >= options.BatchSize || now - lastSend >= options.FlushInterval;
    }

    /// <summary>How long until there is work again; null when only an event, a flush or the close brings some.</summary>
    TimeSpan? Due()
    {
        var now = time.GetUtcNow();
        TimeSpan Until(DateTimeOffset at) => at > now ? at - now : TimeSpan.Zero;
        TimeSpan? due = null;
        // Events still in hand: more than one transaction's worth, or a store that failed and waits out its back-off.
        if (!inbox.IsEmpty) due = storeFailed ? Until(nextAttempt) : TimeSpan.Zero;
        if (options.Endpoint is not null && queue.Count > 0)
        {
            var send = Until(nextAttempt);
            if (!flushRequested && queue.Count < options.BatchSize)
            {
                var interval = Until(lastSend + options.FlushInterval);
                if (interval > send) send = interval;
            }
            if (due is null || send < due) due = send;
        }
        return due;
    }

    void SendOne()
    {
        var events = queue.Peek(options.BatchSize);
        if (events.Count == 0) return;
        long dropped = queue.Dropped;
        var body = new StringBuilder(256 + events.Sum(e => e.Body.Length + 1));
        body.Append("{\"app_id\":").Append(Json.Quote(appId))
            .Append(",\"sdk\":").Append(Json.Quote(sdk))
            .Append(",\"sent_at\":").Append(time.GetUtcNow().ToUnixTimeMilliseconds())
            .Append(",\"dropped\":").Append(dropped)
            .Append(",\"events\":[");
        for (int i = 0; i < events.Count; i++) body.Append(i == 0 ? "" : ",").Append(events[i].Body);
        body.Append("]}");

        HttpStatusCode? status = null;
        string? error = null;
        try
        {
            using var request = new HttpRequestMessage(HttpMethod.Post, options.Endpoint)
            {
                Content = new StringContent(body.ToString(), Encoding.UTF8, "application/json"),
            };
            request.Headers.TryAddWithoutValidation("X-Ingest-Key", options.IngestKey);
            using var answer = http.Send(request);
            status = answer.StatusCode;
        }
        catch (Exception e) when (e is HttpRequestException or TaskCanceledException or OperationCanceledException or IOException)
        {
            error = e.Message;
        }
        lastSend = time.GetUtcNow();
        long last = events[^1].Seq;
        if (status is { } s && (int)s is >= 200 and < 300)
        {
            queue.Remove(last, reported: dropped);
            failures = 0;
            nextAttempt = DateTimeOffset.MinValue;
            flushRequested = queue.Count > 0 && flushRequested;
        }
        else if (status is HttpStatusCode.BadRequest or HttpStatusCode.RequestEntityTooLarge)
        {
            options.Log?.Invoke($"{sdk}: the collector refused a batch of {events.Count} events ({(int)status}); dropped");
            queue.Remove(last, reported: dropped, refused: events.Count + dropped);
        }
        else
        {
            options.Log?.Invoke($"{sdk}: sending {events.Count} events failed ({(status is { } f ? ((int)f).ToString() : error)}); retrying later");
            Back();
        }
    }

    void Back()
    {
        failures++;
        double baseMs = options.RetryBase.TotalMilliseconds * Math.Pow(2, Math.Min(failures - 1, 20));
        double ms = Math.Min(options.RetryCap.TotalMilliseconds, baseMs) * (0.5 + jitter.NextDouble());
        nextAttempt = time.GetUtcNow() + TimeSpan.FromMilliseconds(ms);
    }

    /// <summary>Stores what is in hand, tries a last send and stops the thread (waits at most <paramref name="timeout"/>).</summary>
    public void Close(TimeSpan timeout)
    {
        if (stopping) return;
        stopping = true;
        Signal();
        thread.Join(timeout);
    }

    public void Dispose()
    {
        Close(TimeSpan.FromSeconds(3));
        if (!thread.IsAlive)
        {
            alarm.Dispose();
            queue.Dispose();
            http.Dispose();
            wake.Dispose();
        }
    }
}
