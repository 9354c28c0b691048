using System.Collections.Concurrent;
using System.Diagnostics;
using System.Globalization;
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.Routing;
using Prometheus;

namespace Velmora.Server.Ops;

/// <summary>
/// The server's own Prometheus figures, in a registry per server (so servers in one process keep theirs apart).
/// Every label takes a bounded set of values: an unknown HTTP method counts as "OTHER", a path no route matched
/// has no endpoint. Failure series exist at 0 from the start, so an alert on them needs no first failure.
/// </summary>
internal sealed class ServerMetrics
{
    private static readonly HashSet<string> Methods = new(StringComparer.Ordinal) { "GET", "HEAD", "POST", "PUT", "DELETE", "PATCH", "OPTIONS" };

    /// <summary>The game calls and the codes of their envelopes (the HTTP status is 200 for all of them).</summary>
    public static readonly IReadOnlyList<string> GameCalls =
        ["POST /lw/auth2", "PUT /lw/user/info", "POST /kb/cache", "GET /kb/cache", "PUT /lw/client/data", "POST /lw/client/data"];
    private static readonly string[] EnvelopeCodes = ["200", "400", "401", "404", "413", "500"];

    public ServerMetrics()
    {
        Factory = Metrics.WithCustomRegistry(Registry);
        Requests = Factory.CreateCounter("http_requests_received_total", "HTTP requests answered, by method, status and route.",
            new CounterConfiguration { LabelNames = ["method", "code", "endpoint"] });
        Durations = Factory.CreateHistogram("http_request_duration_seconds", "Time taken to answer HTTP requests, by method, status and route.",
            new HistogramConfiguration { LabelNames = ["method", "code", "endpoint"] });
        InProgress = Factory.CreateGauge("http_requests_in_progress", "HTTP requests being answered.");
        Calls = Factory.CreateCounter("velmora_game_calls_total", "Game calls by the code of their answer's envelope.",
            new CounterConfiguration { LabelNames = ["call", "code"] });
        Events = Factory.CreateCounter("velmora_ingest_events_total", "Events received by the collector, by outcome.",
            new CounterConfiguration { LabelNames = ["outcome"] });
        Batches = Factory.CreateCounter("velmora_ingest_batches_total", "Batches received by the collector, by outcome.",
            new CounterConfiguration { LabelNames = ["outcome"] });
        StoreErrors = Factory.CreateCounter("velmora_store_errors_total", "Failed store operations, by caller.",
            new CounterConfiguration { LabelNames = ["caller"] });
        OpsRefusals = Factory.CreateCounter("velmora_ops_refused_total", "Operator requests refused, by reason.",
            new CounterConfiguration { LabelNames = ["reason"] });

        foreach (var call in GameCalls)
            foreach (var code in EnvelopeCodes) Calls.WithLabels(call, code);
        foreach (var outcome in new[] { "accepted", "duplicate", "revenue_refused" }) Events.WithLabels(outcome);
        foreach (var outcome in new[] { "accepted", "malformed", "too_large", "wrong_key", "failed" }) Batches.WithLabels(outcome);
        foreach (var caller in new[] { "game", "ingest", "install", "dashboard" }) StoreErrors.WithLabels(caller);
        foreach (var reason in new[] { "wrong_token", "limited", "cross_site", "csrf" }) OpsRefusals.WithLabels(reason);
    }

    public CollectorRegistry Registry { get; } = Metrics.NewCustomRegistry();
    public IMetricFactory Factory { get; }

    private Counter Requests { get; }
    private Histogram Durations { get; }
    private Gauge InProgress { get; }
    private Counter Calls { get; }
    private Counter Events { get; }
    private Counter Batches { get; }
    private Counter StoreErrors { get; }
    private Counter OpsRefusals { get; }

    // The labelled series of each method, status and route, looked up once: the library's look-up by label values
    // allocates and takes a lock at every call. Bounded as the labels are (the routes are made at start).
    private readonly ConcurrentDictionary<(string Method, int Status, Endpoint? Endpoint), (Counter.Child Count, Histogram.Child Time)> _requestSeries = new();
    private readonly ConcurrentDictionary<(string Method, Endpoint? Endpoint, int Code), Counter.Child?> _callSeries = new();

    /// <summary>Counts every request once it is answered; runs after routing, so the route is known.</summary>
    public async Task MeasureAsync(HttpContext ctx, RequestDelegate next)
    {
        var started = Stopwatch.GetTimestamp();
        InProgress.Inc();
        try { await next(ctx); }
        finally
        {
            InProgress.Dec();
            var method = Methods.Contains(ctx.Request.Method) ? ctx.Request.Method : "OTHER";
            var series = _requestSeries.GetOrAdd((method, ctx.Response.StatusCode, ctx.GetEndpoint()), static (key, metrics) =>
            {
                var endpoint = (key.Endpoint as RouteEndpoint)?.RoutePattern.RawText ?? "";
                var code = key.Status.ToString(CultureInfo.InvariantCulture);
                return (metrics.Requests.WithLabels(key.Method, code, endpoint), metrics.Durations.WithLabels(key.Method, code, endpoint));
            }, this);
            series.Count.Inc();
            series.Time.Observe(Stopwatch.GetElapsedTime(started).TotalSeconds);
        }
    }

    public void GameCall(HttpContext ctx, int envelopeCode) =>
        _callSeries.GetOrAdd((ctx.Request.Method, ctx.GetEndpoint(), envelopeCode), static (key, metrics) =>
        {
            var call = key.Method + " " + (key.Endpoint as RouteEndpoint)?.RoutePattern.RawText;
            // Only the routes of GameCalls come here; the check keeps the label bounded whatever changes.
            return GameCalls.Contains(call) ? metrics.Calls.WithLabels(call, key.Code.ToString(CultureInfo.InvariantCulture)) : null;
        }, this)?.Inc();

    public void Accepted(int accepted, int duplicates, int revenueRefused)
    {
        Batches.WithLabels("accepted").Inc();
        Events.WithLabels("accepted").Inc(accepted);
        Events.WithLabels("duplicate").Inc(duplicates);
        Events.WithLabels("revenue_refused").Inc(revenueRefused);
    }

    /// <summary>A batch turned away: "malformed", "too_large", "wrong_key" or "failed" (the store).</summary>
    public void Refused(string outcome) => Batches.WithLabels(outcome).Inc();

    public void StoreError(string caller) => StoreErrors.WithLabels(caller).Inc();

    /// <summary>An operator request refused: "wrong_token", "limited", "cross_site" or "csrf".</summary>
    public void OpsRefused(string reason) => OpsRefusals.WithLabels(reason).Inc();
}
