using System.Net;
using System.Text.Json;

namespace Velmora.Sdk.Tests;

/// <summary>An HTTP stack that plays the collector: it keeps the batches it accepts and can be down or refusing.</summary>
sealed class FakeCollector(TimeProvider clock) : HttpMessageHandler
{
    readonly object gate = new();
    readonly List<JsonElement> batches = new();
    readonly List<DateTimeOffset> attempts = new();

    /// <summary>What to answer instead of accepting; null accepts.</summary>
    public HttpStatusCode? Answer { get; set; }

    /// <summary>Throw as if the collector were not there.</summary>
    public bool Down { get; set; }

    /// <summary>When each request came, on the test's clock.</summary>
    public List<DateTimeOffset> Attempts { get { lock (gate) return [.. attempts]; } }

    public List<JsonElement> Batches { get { lock (gate) return [.. batches]; } }

    /// <summary>Every accepted event's name, in the order they arrived.</summary>
    public List<string> Names => Batches.SelectMany(b => b.GetProperty("events").EnumerateArray()).Select(e => e.GetProperty("name").GetString()!).ToList();

    protected override HttpResponseMessage Send(HttpRequestMessage request, CancellationToken cancellationToken)
    {
        lock (gate)
        {
            attempts.Add(clock.GetUtcNow());
            if (Down) throw new HttpRequestException("connection refused");
            if (Answer is { } refused) return new HttpResponseMessage(refused);
            var body = request.Content!.ReadAsStringAsync(cancellationToken).Result;
            batches.Add(JsonDocument.Parse(body).RootElement.Clone());
            return new HttpResponseMessage(HttpStatusCode.OK) { Content = new StringContent("{\"accepted\":1}") };
        }
    }

    protected override Task<HttpResponseMessage> SendAsync(HttpRequestMessage request, CancellationToken cancellationToken) =>
        Task.FromResult(Send(request, cancellationToken));
}
