using System.Globalization;
using System.Text.Json;

namespace Velmora.Server.Collector;

/// <summary>A batch the collector refuses: nothing of it is stored.</summary>
public sealed class BatchRefusedException(int status, string message) : Exception(message)
{
    /// <summary>
    /// 413 for too many events, 400 for the other refusals. EventPipeline drops a batch answered
    /// with either code instead of retrying it.
    /// </summary>
    public int Status { get; } = status;
}

/// <summary>
/// Checks a batch strictly, every event before any is stored: exact member names (unknown ones skipped), the JSON
/// types the clients send, bounded texts, numbers and counts, valid Unicode. Pulls out the few fields the dashboard
/// reads. A revenue above <see cref="CollectorLimits.MaxRevenuePerImpression"/> is not believed: the event is kept
/// without it and the batch counts it.
/// </summary>
public sealed class BatchParser(DayClock days, CollectorLimits limits)
{
    private const int MaxIdLength = 128;
    private const int MaxNameLength = 128;
    private const int MaxProperties = 200;
    private const int MaxTextLength = 4096;

    /// <summary>The largest number a user_add adds, or a user_set or user_set_once sets.</summary>
    public const decimal MaxUserNumber = 1_000_000_000_000m;

    public static readonly IReadOnlySet<string> Sdks = new HashSet<string>(StringComparer.Ordinal) { "analytics", "attribution" };

    public CollectedBatch Parse(ReadOnlyMemory<byte> body, long now)
    {
        if (!System.Text.Unicode.Utf8.IsValid(body.Span)) throw Malformed("the body is not UTF-8 text");
        JsonDocument doc;
        try { doc = JsonDocument.Parse(body, new JsonDocumentOptions { MaxDepth = 8 }); }
        catch (JsonException) { throw Malformed("the body is not JSON"); }
        using (doc)
        {
            try { return Batch(doc.RootElement, now); }
            // A lone surrogate escaped in a text (\ud800) is valid JSON but no text.
            catch (InvalidOperationException) { throw Malformed("a text is not valid Unicode"); }
        }
    }

    private CollectedBatch Batch(JsonElement root, long now)
    {
        if (root.ValueKind != JsonValueKind.Object) throw Malformed("the body must be a JSON object");
        var appId = Text(root, "app_id", MaxIdLength, required: true);
        var sdk = Text(root, "sdk", MaxIdLength, required: true);
        if (!Sdks.Contains(sdk)) throw Malformed("sdk must be \"analytics\" or \"attribution\"");
        Whole(root, "sent_at", min: 0);
        // A client reports at most what its queue could have held; more is not believed.
        var dropped = root.TryGetProperty("dropped", out _) ? Math.Min(Whole(root, "dropped", min: 0), limits.MaxDroppedPerBatch) : 0;
        if (!root.TryGetProperty("events", out var events) || events.ValueKind != JsonValueKind.Array)
            throw Malformed("events must be an array");
        var count = events.GetArrayLength();
        if (count > limits.MaxBatchEvents) throw new BatchRefusedException(413, $"a batch holds at most {limits.MaxBatchEvents} events");
        var list = new List<CollectedEvent>(count);
        var index = 0;
        var revenueRefused = 0;
        foreach (var e in events.EnumerateArray())
        {
            try { list.Add(Event(e, sdk, now, ref revenueRefused)); }
            catch (BatchRefusedException refusal) { throw Malformed($"events[{index}]: {refusal.Message}"); }
            catch (InvalidOperationException) { throw Malformed($"events[{index}]: a text is not valid Unicode"); }
            index++;
        }
        return new CollectedBatch(appId, sdk, dropped, days.Day(now), list) { RevenueRefused = revenueRefused };
    }

    private CollectedEvent Event(JsonElement e, string sdk, long now, ref int revenueRefused)
    {
        if (e.ValueKind != JsonValueKind.Object) throw Malformed("an event must be a JSON object");
        var id = Text(e, "event_id", 32, required: true);
        if (id.Length != 32 || !id.All(char.IsAsciiHexDigit)) throw Malformed("event_id must be 32 hex digits");
        var type = Text(e, "type", MaxIdLength, required: true);
        if (!EventTypes.All.Contains(type)) throw Malformed($"unknown type {Quoted(type)}");
        var name = Text(e, "name", MaxNameLength, required: !EventTypes.ChangesUser(type));
        var time = Whole(e, "time", min: 1);
        if (e.TryGetProperty("zone_offset", out var zoneOffset)
            && (zoneOffset.ValueKind != JsonValueKind.Number || !zoneOffset.TryGetDouble(out var hours) || Math.Abs(hours) > 14))
            throw Malformed("zone_offset must be a number of hours from -14 to 14");
        var device = Text(e, "device_id", MaxIdLength, required: true);
        var distinct = Text(e, "distinct_id", MaxIdLength, required: false);
        if (!e.TryGetProperty("properties", out var properties) || properties.ValueKind != JsonValueKind.Object)
            throw Malformed("properties must be a JSON object");

        var changes = new List<KeyValuePair<string, string>>();
        var members = 0;
        foreach (var p in properties.EnumerateObject())
        {
            if (++members > MaxProperties) throw Malformed($"at most {MaxProperties} properties");
            if (p.Name.Length is 0 or > MaxNameLength) throw Malformed($"property names are 1 to {MaxNameLength} characters");
            switch (p.Value.ValueKind)
            {
                case JsonValueKind.String when p.Value.GetString()!.Length > MaxTextLength:
                    throw Malformed($"property {Quoted(p.Name)} is longer than {MaxTextLength} characters");
                case JsonValueKind.Object or JsonValueKind.Array:
                    throw Malformed($"property {Quoted(p.Name)} must be a number, text, true, false or null");
            }
            if (type == EventTypes.UserAdd
                && (p.Value.ValueKind != JsonValueKind.Number || !p.Value.TryGetDecimal(out var add) || Math.Abs(add) > MaxUserNumber))
                throw Malformed($"user_add property {Quoted(p.Name)} must be a number of at most {MaxUserNumber:0} in size");
            // A number set is one a later add adds to: held to the same bound.
            if (type is EventTypes.UserSet or EventTypes.UserSetOnce && p.Value.ValueKind == JsonValueKind.Number
                && (!p.Value.TryGetDecimal(out var set) || Math.Abs(set) > MaxUserNumber))
                throw Malformed($"{type} property {Quoted(p.Name)} must be a number of at most {MaxUserNumber:0} in size");
            if (EventTypes.ChangesUser(type)) changes.Add(new(p.Name, p.Value.GetRawText()));
        }

        // A device clock ahead of the server does not put events into days that have not begun.
        var day = days.Day(Math.Min(time, now));
        var revenue = RevenueMicros(properties);
        if (revenue > limits.MaxRevenuePerImpression * 1_000_000m)
        {
            revenue = null;
            revenueRefused++;
        }
        return new CollectedEvent(id.ToLowerInvariant(), sdk, type, name, time, day, device, distinct,
            Level(properties), Placement(properties), revenue, properties.GetRawText(), changes);
    }

    private static int? Level(JsonElement properties) =>
        properties.TryGetProperty("level", out var v) && v.ValueKind == JsonValueKind.Number && v.TryGetInt32(out var level) && level > 0
            ? level : null;

    private static string? Placement(JsonElement properties) =>
        properties.TryGetProperty("ad_rv_show", out var v) && v.ValueKind == JsonValueKind.String && v.GetString() is { Length: <= MaxNameLength } s
            ? s : null;

    // Revenue is a number on the analytics side and its text on the attribution side.
    private static long? RevenueMicros(JsonElement properties)
    {
        if (!properties.TryGetProperty("publisher_revenue", out var v)) return null;
        decimal revenue;
        if (v.ValueKind == JsonValueKind.Number && v.TryGetDecimal(out var n)) revenue = n;
        else if (v.ValueKind == JsonValueKind.String
                 && decimal.TryParse(v.GetString(), NumberStyles.Float, CultureInfo.InvariantCulture, out var t)) revenue = t;
        else return null;
        // Anything beyond a long's micros is far past the believable bound as well.
        return revenue is >= 0 and <= long.MaxValue / 1_000_000 ? (long)Math.Round(revenue * 1_000_000m) : null;
    }

    private static string Text(JsonElement o, string name, int max, bool required)
    {
        if (!o.TryGetProperty(name, out var v))
            return required ? throw Malformed($"{name} is missing") : "";
        if (v.ValueKind != JsonValueKind.String) throw Malformed($"{name} must be text");
        var s = v.GetString()!;
        if (required && s.Length == 0) throw Malformed($"{name} must not be empty");
        if (s.Length > max || s.Any(char.IsControl)) throw Malformed($"{name} must be at most {max} characters without control characters");
        return s;
    }

    private static long Whole(JsonElement o, string name, long min)
    {
        if (!o.TryGetProperty(name, out var v)) throw Malformed($"{name} is missing");
        if (v.ValueKind != JsonValueKind.Number || !v.TryGetInt64(out var n) || n < min)
            throw Malformed($"{name} must be a whole number of at least {min}");
        return n;
    }

    private static string Quoted(string text) => JsonSerializer.Serialize(text.Length > 40 ? text[..40] + "…" : text);

    internal static BatchRefusedException Malformed(string message) => new(400, message);
}

/// <summary>What the collector believes of a batch.</summary>
public sealed record CollectorLimits
{
    public int MaxBatchEvents { get; init; } = 500;

    /// <summary>The most events a batch may say its client dropped: the client's queue cap.</summary>
    public long MaxDroppedPerBatch { get; init; } = 5000;

    /// <summary>The most revenue one ad impression may report, in its currency (USD).</summary>
    public decimal MaxRevenuePerImpression { get; init; } = 1m;
}
