using Velmora.Sdk.Delivery;

namespace Velmora.Sdk.Analytics;

/// <summary>Settings of the analytics client.</summary>
public sealed class AnalyticsOptions : ClientOptions
{
    public required string AppId { get; init; }
}

/// <summary>
/// The analytics service's client: events with typed properties and the super properties of the moment, user
/// properties set, set once or added to, and automatic start and end events. Every call returns at once; the
/// events wait in a queue on disk and go out in batches from the client's own thread.
/// </summary>
public sealed class AnalyticsClient : IDisposable
{
    readonly EventPipeline pipeline;
    readonly TimeProvider time;
    readonly object gate = new();
    KeyValuePair<string, object?>[] superProperties = [];
    DateTimeOffset? startedAt;

    public AnalyticsClient(AnalyticsOptions options)
    {
        DeviceId = options.DeviceId;
        time = options.Time;
        DistinctId = LoadOrCreateDistinctId(Path.Combine(options.DataDirectory, "analytics_id"));
        pipeline = new EventPipeline(options.AppId, "analytics", options.Delivery("analytics_queue.db"));
    }

    /// <summary>This install's id at the analytics service, kept across starts.</summary>
    public string DistinctId { get; }

    public string DeviceId { get; }

    /// <summary>The delivery of this client (queue length, drops, failures, flush).</summary>
    public EventPipeline Delivery => pipeline;

    /// <summary>Replaces the properties attached to every later event.</summary>
    public void SetSuperProperties(IEnumerable<KeyValuePair<string, object?>> properties)
    {
        var copy = properties.ToArray();
        lock (gate) superProperties = copy;
    }

    /// <summary>Tracks an event; its own properties win over super properties of the same name.</summary>
    public void Track(string name, IEnumerable<KeyValuePair<string, object?>>? properties = null)
    {
        KeyValuePair<string, object?>[] supers;
        lock (gate) supers = superProperties;
        var merged = new Dictionary<string, object?>(supers.Length + 4);
        foreach (var (k, v) in supers) merged[k] = v;
        if (properties is not null) foreach (var (k, v) in properties) merged[k] = v;
        pipeline.Enqueue(Json.Event("track", name, DistinctId, DeviceId, merged, time));
    }

    public void UserSet(IEnumerable<KeyValuePair<string, object?>> properties) => User("user_set", properties);

    public void UserSetOnce(IEnumerable<KeyValuePair<string, object?>> properties) => User("user_set_once", properties);

    /// <summary>Adds the numbers to the user's properties (absent ones start at 0).</summary>
    public void UserAdd(IEnumerable<KeyValuePair<string, object?>> properties) => User("user_add", properties);

    void User(string kind, IEnumerable<KeyValuePair<string, object?>> properties) =>
        pipeline.Enqueue(Json.Event(kind, "", DistinctId, DeviceId, properties, time));

    /// <summary>Sends "app_start" now and "app_end" with the session's length when the client closes.</summary>
    public void EnableAutoTrack()
    {
        if (startedAt is not null) return;
        startedAt = time.GetUtcNow();
        Track("app_start");
    }

    public void Flush() => pipeline.Flush();

    static string LoadOrCreateDistinctId(string file)
    {
        try
        {
            if (File.Exists(file) && File.ReadAllText(file).Trim() is { Length: 32 } id && id.All(char.IsAsciiHexDigit)) return id;
            var fresh = Guid.NewGuid().ToString("N");
            Directory.CreateDirectory(Path.GetDirectoryName(file)!);
            File.WriteAllText(file, fresh);
            return fresh;
        }
        catch (IOException)
        {
            return Guid.NewGuid().ToString("N");
        }
        catch (UnauthorizedAccessException)
        {
            return Guid.NewGuid().ToString("N");
        }
    }

    public void Dispose()
    {
        if (startedAt is { } t)
            Track("app_end", [new("duration", Math.Round((time.GetUtcNow() - t).TotalSeconds, 1))]);
        startedAt = null;
        pipeline.Dispose();
    }
}
