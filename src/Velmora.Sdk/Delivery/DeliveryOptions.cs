namespace Velmora.Sdk.Delivery;

/// <summary>Where and how a client sends its events.</summary>
public sealed class DeliveryOptions
{
    /// <summary>The collector's batch address; null keeps the events queued until one is given.</summary>
    public Uri? Endpoint { get; init; }

    /// <summary>Sent as "X-Ingest-Key" with every batch.</summary>
    public string IngestKey { get; init; } = "";

    /// <summary>The queue's file.</summary>
    public required string QueueFile { get; init; }

    public int BatchSize { get; init; } = 30;
    public TimeSpan FlushInterval { get; init; } = TimeSpan.FromSeconds(10);
    public int MaxQueued { get; init; } = 5000;
    public TimeSpan RetryBase { get; init; } = TimeSpan.FromSeconds(1);
    public TimeSpan RetryCap { get; init; } = TimeSpan.FromMinutes(5);
    public TimeSpan RequestTimeout { get; init; } = TimeSpan.FromSeconds(10);

    /// <summary>The HTTP stack; tests put a fault-injecting one here.</summary>
    public HttpMessageHandler? Handler { get; init; }

    /// <summary>Failures and drops are told here (on the sender's thread); the clients' host decides where they go.</summary>
    public Action<string>? Log { get; init; }
}
