namespace Velmora.Sdk.Delivery;

/// <summary>What the analytics and attribution clients share: who sends, where, and how the queue behaves.</summary>
public abstract class ClientOptions
{
    public required string DeviceId { get; init; }

    /// <summary>Where the client keeps its queue and its own files.</summary>
    public required string DataDirectory { get; init; }

    /// <summary>The collector's batch address (null: queue only).</summary>
    public Uri? Endpoint { get; init; }
    public string IngestKey { get; init; } = "";
    public int BatchSize { get; init; } = 30;
    public int StoreBatchSize { get; init; } = 500;
    public TimeSpan FlushInterval { get; init; } = TimeSpan.FromSeconds(10);
    public int MaxQueued { get; init; } = 5000;
    public TimeSpan RetryBase { get; init; } = TimeSpan.FromSeconds(1);
    public TimeSpan RetryCap { get; init; } = TimeSpan.FromMinutes(5);

    /// <summary>The clock of the delivery and of the events' times.</summary>
    public TimeProvider Time { get; init; } = TimeProvider.System;
    public HttpMessageHandler? Handler { get; init; }
    public Action<string>? Log { get; init; }

    /// <summary>What the player's host should hear of once; <see cref="Log"/> when null.</summary>
    public Action<string>? Warn { get; init; }

    /// <summary>The delivery settings of a pipeline whose queue is the file <paramref name="queueFile"/> in the data folder.</summary>
    internal DeliveryOptions Delivery(string queueFile) => new()
    {
        Endpoint = Endpoint,
        IngestKey = IngestKey,
        QueueFile = Path.Combine(DataDirectory, queueFile),
        BatchSize = BatchSize,
        StoreBatchSize = StoreBatchSize,
        FlushInterval = FlushInterval,
        MaxQueued = MaxQueued,
        RetryBase = RetryBase,
        RetryCap = RetryCap,
        Time = Time,
        Handler = Handler,
        Log = Log,
        Warn = Warn,
    };
}
