using Prometheus;

namespace Velmora.Server.Ops;

/// <summary>The server's own Prometheus figures, in a registry per server (so servers in one process keep theirs apart).</summary>
internal sealed class ServerMetrics
{
    public ServerMetrics()
    {
        Factory = Metrics.WithCustomRegistry(Registry);
        Events = Factory.CreateCounter("velmora_ingest_events_total", "Events received by the collector, by outcome.",
            new CounterConfiguration { LabelNames = ["outcome"] });
        Batches = Factory.CreateCounter("velmora_ingest_batches_total", "Batches received by the collector, by outcome.",
            new CounterConfiguration { LabelNames = ["outcome"] });
        StoreErrors = Factory.CreateCounter("velmora_store_errors_total", "Failed store operations, by caller.",
            new CounterConfiguration { LabelNames = ["caller"] });
    }

    public CollectorRegistry Registry { get; } = Metrics.NewCustomRegistry();
    public IMetricFactory Factory { get; }

    private Counter Events { get; }
    private Counter Batches { get; }
    private Counter StoreErrors { get; }

    public void Accepted(int accepted, int duplicates)
    {
        Batches.WithLabels("accepted").Inc();
        Events.WithLabels("accepted").Inc(accepted);
        Events.WithLabels("duplicate").Inc(duplicates);
    }

    /// <summary>A batch turned away: "malformed", "too_large", "wrong_key" or "failed" (the store).</summary>
    public void Refused(string outcome) => Batches.WithLabels(outcome).Inc();

    public void StoreError(string caller) => StoreErrors.WithLabels(caller).Inc();
}
