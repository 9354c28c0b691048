/*
 * Answers two POST calls under /collect/v1, both behind one filter that checks the ingest key
 * before a body is read. A batch is read up to a byte limit, handed to the parser, stored, and
 * answered with counts of new and already held events; an install is read and checked here,
 * recorded, and answered from the stored record. Refusals travel as BatchRefusedException, whose
 * status and message become the JSON error. Other store exceptions become a 503, unless the client
 * has gone, when they pass on up.
 */
using System.Globalization;
using System.Security.Cryptography;
using System.Text;
using System.Text.Json;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.Routing;
using Microsoft.Extensions.Logging;
using Velmora.Server.Ops;
using Velmora.Server.Storage;

namespace Velmora.Server.Collector;

/// <summary>
/// The analytics and attribution clients' collector: batches of events and the install data. Both calls carry the
/// app's ingest key in "X-Ingest-Key". A batch is checked whole before anything of it is stored; its events are
/// stored in one transaction, skipping those the store already holds, so a batch sent again counts once.
/// </summary>
internal sealed class CollectorApi(IEventStore store, CollectorSettings settings, ServerMetrics metrics, ILogger<CollectorApi> log)
{
    private const int MaxInstallBytes = 4096;

    public void Map(IEndpointRouteBuilder app)
    {
        var collector = app.MapGroup("/collect/v1").AddEndpointFilter(IngestKeyAsync);
        collector.MapPost("/batch", Answered.By(BatchAsync));
        collector.MapPost("/install", Answered.By(InstallAsync));
    }

    /// <summary>
    /// Lets the call through to its handler or writes the 401 itself. In the second case it returns
    /// Results.Empty, which writes nothing, because the answer has already been written.
    /// </summary>
    private async ValueTask<object?> IngestKeyAsync(EndpointFilterInvocationContext call, EndpointFilterDelegate next)
    {
        var ctx = call.HttpContext;
        if (KeyMatches(ctx.Request)) return await next(call);
        // Refusals are counted for batches; an install call with a wrong key gets the same 401
        // without a count.
        if (ctx.Request.Path.Value!.EndsWith("/batch", StringComparison.Ordinal)) metrics.Refused("wrong_key");
        await AnswerAsync(ctx, 401, "wrong or missing X-Ingest-Key");
        return Results.Empty;
    }

    private async Task BatchAsync(HttpContext ctx)
    {
        CollectedBatch batch;
        try
        {
            var body = await ReadBodyAsync(ctx, settings.MaxBatchBytes);
            batch = settings.Parser.Parse(body, Now());
        }
        catch (BatchRefusedException refusal)
        {
            // 413 comes from two places, a body over the byte limit and a batch with too many
            // events; both count as too_large.
            metrics.Refused(refusal.Status == 413 ? "too_large" : "malformed");
            await AnswerAsync(ctx, refusal.Status, refusal.Message);
            return;
        }
        IngestOutcome outcome;
        // The refusal is caught ahead of the general handler. Were it to fall through to that one,
        // a batch that can never be applied would be answered 503 and the client told to send it
        // again.
        try { outcome = await store.IngestAsync(batch, Now(), ctx.RequestAborted); }
        catch (BatchRefusedException refusal)
        {
            // Found while applying the batch to what is stored: nothing of it was kept.
            metrics.Refused("malformed");
            await AnswerAsync(ctx, refusal.Status, refusal.Message);
            return;
        }
        catch (Exception e) when (!ctx.RequestAborted.IsCancellationRequested)
        {
            StoreFailed(e, "ingest");
            metrics.Refused("failed");
            await AnswerAsync(ctx, 503, "the store failed; send the batch again later");
            return;
        }
        metrics.Accepted(outcome.Accepted, outcome.Duplicates, batch.RevenueRefused);
        await WriteJsonAsync(ctx, 200, new Dictionary<string, object> { ["accepted"] = outcome.Accepted, ["duplicates"] = outcome.Duplicates });
    }

    /// <summary>
    /// Records the install and answers from what the store returns, not from the request: a device
    /// first recorded with channel "a" that calls again with "b" is still told "a".
    /// </summary>
    private async Task InstallAsync(HttpContext ctx)
    {
        InstallRecord request;
        try { request = ParseInstall(await ReadBodyAsync(ctx, MaxInstallBytes)); }
        catch (BatchRefusedException refusal)
        {
            await AnswerAsync(ctx, refusal.Status, refusal.Message);
            return;
        }
        InstallRecord stored;
        try { stored = await store.RecordInstallAsync(request, ctx.RequestAborted); }
        catch (Exception e) when (!ctx.RequestAborted.IsCancellationRequested)
        {
            StoreFailed(e, "install");
            await AnswerAsync(ctx, 503, "the store failed; ask again later");
            return;
        }
        var answer = new Dictionary<string, object>();
        // An empty channel is what ParseInstall gives when the member is missing or empty.
        if (stored.Channel.Length == 0) answer["af_status"] = "Organic";
        else
        {
            answer["af_status"] = "Non-organic";
            answer["media_source"] = stored.Channel;
            // Milliseconds since 1970 become UTC text without a zone mark: 1500 gives "1970-01-01
            // 00:00:01.500".
            answer["install_time"] = DateTimeOffset.FromUnixTimeMilliseconds(stored.InstallTime).UtcDateTime
                .ToString("yyyy-MM-dd HH:mm:ss.fff", CultureInfo.InvariantCulture);
        }
        await WriteJsonAsync(ctx, 200, answer);
    }

    /// <summary>
    /// Checks the install body and stamps it with the server's time, so the client has no say in
    /// the install time. Refusals thrown inside the try pass both catches, since
    /// BatchRefusedException derives from Exception directly.
    /// </summary>
    private InstallRecord ParseInstall(byte[] body)
    {
        if (!System.Text.Unicode.Utf8.IsValid(body)) throw new BatchRefusedException(400, "the body is not UTF-8 text");
        try
        {
            using var doc = JsonDocument.Parse(body);
            var root = doc.RootElement;
            if (root.ValueKind != JsonValueKind.Object) throw new BatchRefusedException(400, "the body must be a JSON object");
            // A missing optional member reads as "", and one sent empty passes too; a JSON null is
            // refused as not text. 128 characters pass, 129 do not.
            string Text(string name, bool required)
            {
                if (!root.TryGetProperty(name, out var v)) return required ? throw new BatchRefusedException(400, $"{name} is missing") : "";
                if (v.ValueKind != JsonValueKind.String) throw new BatchRefusedException(400, $"{name} must be text");
                var s = v.GetString()!;
                if ((required && s.Length == 0) || s.Length > 128 || s.Any(char.IsControl))
                    throw new BatchRefusedException(400, $"{name} must be 1 to 128 characters without control characters");
                return s;
            }
            return new InstallRecord(Text("device_id", true), Text("app_id", true), Text("channel", false), Now());
        }
        catch (JsonException) { throw new BatchRefusedException(400, "the body is not JSON"); }
        catch (InvalidOperationException) { throw new BatchRefusedException(400, "a text is not valid Unicode"); }
    }

    private void StoreFailed(Exception e, string caller)
    {
        metrics.StoreError(caller);
        // Type and message only: the request could carry device ids into the log.
        log.LogError("collector {Caller} failed: {Error}: {Message}", caller, e.GetType().Name, LogText.Short(e.Message));
    }

    // Compared as hashes, so the time taken says nothing about the key, not even its length.
    private bool KeyMatches(HttpRequest request)
    {
        if (settings.IngestKeyHash is not { } expected) return false;
        var given = request.Headers["X-Ingest-Key"];
        // Exactly one header value is accepted; the key sent as two headers is refused even if
        // both are right.
        if (given.Count != 1 || given[0] is not { } text) return false;
        return CryptographicOperations.FixedTimeEquals(SHA256.HashData(Encoding.UTF8.GetBytes(text)), expected);
    }

    private static async Task<byte[]> ReadBodyAsync(HttpContext ctx, int limit)
    {
        var request = ctx.Request;
        // Refuses early on the declared length. Without one ContentLength is null, the comparison
        // is false, and the loop below does the counting.
        if (request.ContentLength > limit) throw TooLarge(limit);
        using var buffer = new MemoryStream();
        var chunk = new byte[16 * 1024];
        int read;
        try
        {
            while ((read = await request.Body.ReadAsync(chunk, ctx.RequestAborted)) > 0)
            {
                // Checked before the chunk is kept, so the buffer never grows past the limit: with
                // a limit of 4096 and 4000 bytes held, 96 more pass and 97 are refused.
                if (buffer.Length + read > limit) throw TooLarge(limit);
                buffer.Write(chunk, 0, read);
            }
        }
        catch (BadHttpRequestException e)
        {
            // A body that breaks off or is badly framed: the client's fault, answered like a malformed batch.
            throw new BatchRefusedException(400, "the body could not be read: " + LogText.Short(e.Message));
        }
        if (buffer.Length == 0) throw new BatchRefusedException(400, "the body is empty");
        return buffer.ToArray();
    }

    private static BatchRefusedException TooLarge(int limit) => new(413, $"the body is larger than {limit} bytes");

    private static Task AnswerAsync(HttpContext ctx, int status, string message) =>
        WriteJsonAsync(ctx, status, new Dictionary<string, object> { ["error"] = message });

    private static async Task WriteJsonAsync(HttpContext ctx, int status, Dictionary<string, object> body)
    {
        // Status and content type have to be set before the first write, which starts the response
        // and fixes its headers.
        ctx.Response.StatusCode = status;
        ctx.Response.ContentType = "application/json; charset=utf-8";
        await ctx.Response.WriteAsync(JsonSerializer.Serialize(body), ctx.RequestAborted);
    }

    private long Now() => settings.Clock.NowMilliseconds;
}

/// <summary>The collector's settings, resolved at start.</summary>
internal sealed class CollectorSettings(byte[]? ingestKeyHash, BatchParser parser, int maxBatchBytes, DayClock clock)
{
    /// <summary>SHA-256 of the ingest key; null when the server has none (then every batch is refused).</summary>
    public byte[]? IngestKeyHash { get; } = ingestKeyHash;
    public BatchParser Parser { get; } = parser;
    public int MaxBatchBytes { get; } = maxBatchBytes;
    public DayClock Clock { get; } = clock;
}
