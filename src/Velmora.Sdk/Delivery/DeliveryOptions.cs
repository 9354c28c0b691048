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

    /// <summary>Events sent in one batch; a full batch goes out without waiting for the flush interval.</summary>
    public int BatchSize { get; init; } = 30;

    /// <summary>Events taken from the hand-over into the queue's file in one transaction.</summary>
    public int StoreBatchSize { get; init; } = 500;

    public TimeSpan FlushInterval { get; init; } = TimeSpan.FromSeconds(10);
    public int MaxQueued { get; init; } = 5000;
    public TimeSpan RetryBase { get; init; } = TimeSpan.FromSeconds(1);
    public TimeSpan RetryCap { get; init; } = TimeSpan.FromMinutes(5);
    public TimeSpan RequestTimeout { get; init; } = TimeSpan.FromSeconds(10);

    /// <summary>The clock of the flush interval, the back-off and the batches' send time; tests step it by hand.</summary>
    public TimeProvider Time { get; init; } = TimeProvider.System;

    /// <summary>The HTTP stack; tests put a fault-injecting one here.</summary>
    public HttpMessageHandler? Handler { get; init; }

    /// <summary>Failures and drops are told here (on the sender's thread); the clients' host decides where they go.</summary>
    public Action<string>? Log { get; init; }

    /// <summary>What the player's host should hear of once (a queue file that could not be used); <see cref="Log"/> when null.</summary>
    public Action<string>? Warn { get; init; }
}
