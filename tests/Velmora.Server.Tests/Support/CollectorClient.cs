/*
 * Builds event batches as JSON, posts them to a test server and queries that server's database
 * directly, so a test can compare the answer with what was stored. Event makes one event, Batch
 * wraps several into a request body, and both SendAsync overloads end in the one that takes bytes.
 * That one returns the status and parsed answer without judging them, while SendOkAsync fails the
 * test on anything but 200.
 */
using System.Net;
using System.Text;
using System.Text.Json;
using System.Text.Json.Nodes;

namespace Velmora.Server.Tests.Support;

/// <summary>Sends batches and install requests the way the game's clients do, and reads what the store holds.</summary>
public sealed class CollectorClient(TestServer server)
{
    /// <summary>
    /// Shared by all instances, so the key goes on each request and not on the client. With cookie
    /// handling off, nothing a server sets carries over to a later request.
    /// </summary>
    private static readonly HttpClient Http = new(new SocketsHttpHandler { UseCookies = false });

    /// <summary>An event as the clients write it; <paramref name="at"/> defaults to the server's clock.</summary>
    public static JsonObject Event(string type, string name, string device, object? properties = null, DateTimeOffset? at = null,
        string? id = null) => new()
        {
            ["event_id"] = id ?? Guid.NewGuid().ToString("N"),
            ["type"] = type,
            ["name"] = name,
            ["time"] = (at ?? TestServer.Start).ToUnixTimeMilliseconds(),
            ["zone_offset"] = 8,
            ["distinct_id"] = "distinct-" + device,
            ["device_id"] = device,
            ["properties"] = properties is null ? new JsonObject() : JsonSerializer.SerializeToNode(properties),
        };

    /// <summary>
    /// Events are cloned because a JsonNode can have only one parent: without the copy, putting the
    /// same event into a second batch would throw.
    /// </summary>
    public static string Batch(IEnumerable<JsonObject> events, string sdk = "analytics", long dropped = 0) => new JsonObject
    {
        ["app_id"] = "velmora-analytics",
        ["sdk"] = sdk,
        ["sent_at"] = TestServer.Start.ToUnixTimeMilliseconds(),
        ["dropped"] = dropped,
        ["events"] = new JsonArray(events.Select(e => (JsonNode)e.DeepClone()).ToArray()),
    }.ToJsonString();

    public Task<(HttpStatusCode Status, JsonElement Answer)> SendAsync(string body, string? key = TestKeys.IngestKey,
        string path = "collect/v1/batch") => SendAsync(Encoding.UTF8.GetBytes(body), key, path);

    /// <summary>Sends the bytes as they are, whether they are UTF-8 or not.</summary>
    public async Task<(HttpStatusCode Status, JsonElement Answer)> SendAsync(byte[] body, string? key = TestKeys.IngestKey,
        string path = "collect/v1/batch")
    {
        using var request = new HttpRequestMessage(HttpMethod.Post, new Uri(server.BaseUri, path))
        {
            Content = new ByteArrayContent(body) { Headers = { ContentType = new("application/json") } },
        };
        // A null key leaves the header out altogether, which is a different case from sending a
        // wrong key.
        if (key is not null) request.Headers.Add("X-Ingest-Key", key);
        using var answer = await Http.SendAsync(request);
        var text = await answer.Content.ReadAsStringAsync();
        // An empty answer is parsed as JSON null, so the caller still gets the status. Any other
        // text that is not JSON throws here.
        return (answer.StatusCode, JsonDocument.Parse(text.Length == 0 ? "null" : text).RootElement.Clone());
    }

    public async Task SendOkAsync(IEnumerable<JsonObject> events, string sdk = "analytics")
    {
        var (status, answer) = await SendAsync(Batch(events, sdk));
        Assert.True(status == HttpStatusCode.OK, $"{status}: {answer}");
    }

    public Task<object?> SqlAsync(string sql) => Backend.SqlAsync(server.Options.Database!, sql);

    public async Task<long> CountAsync(string table) => Convert.ToInt64(await SqlAsync($"SELECT COUNT(*) FROM {table}"));
}
