using System.Text;
using System.Text.Json;
using Velmora.Sdk.Delivery;

namespace Velmora.Sdk.Attribution;

/// <summary>Receives the install data (the campaign an install came from) as a JSON object text, on the client's thread.</summary>
public interface IConversionListener
{
    void OnConversionDataSuccess(string json);
    /// <summary>
    /// Not final: after a failed first request the fetch goes on, so OnConversionDataSuccess may
    /// still follow.
    /// </summary>
    void OnConversionDataFail(string error);
}

/// <summary>Settings of the attribution client.</summary>
public sealed class AttributionOptions : ClientOptions
{
    /// <summary>The collector's install-data address (null: no install data).</summary>
    public Uri? InstallEndpoint { get; init; }
}

/// <summary>
/// The install-attribution service's client: initialised with a developer key and the app id, then started; it
/// sends events with text properties, knows the out-of-store channel and the customer's user id, and fetches the
/// install data once (later starts deliver the stored copy). Every call returns at once.
/// </summary>
public sealed class AttributionClient : IDisposable
{
    readonly AttributionOptions options;
    /// <summary>
    /// Its token ends both the HTTP call and the waits between attempts in FetchInstallData.
    /// </summary>
    readonly CancellationTokenSource closing = new();
    /// <summary>
    /// Null until Start gets past its key check; LogEvent takes the null as the sign to hold events
    /// back.
    /// </summary>
    EventPipeline? pipeline;
    IConversionListener? listener;
    string devKey = "", appId = "", channel = "", customerUserId = "";
    bool started;

    public AttributionClient(AttributionOptions options) => this.options = options;

    public bool IsDebug { get; set; }

    public void Init(string devKey, string appId, IConversionListener? listener)
    {
        this.devKey = devKey;
        this.appId = appId;
        this.listener = listener;
    }

    public void SetOutOfStore(string source) => channel = source;

    /// <summary>The distribution channel given to <see cref="SetOutOfStore"/>.</summary>
    public string OutOfStoreSource => channel;

    public void SetCustomerUserId(string id) => customerUserId = id;

    /// <summary>Starts sending; events logged before the start wait for it.</summary>
    public void Start()
    {
        if (started) return;
        // Leaves started false, so Start can be called again after an Init with a key; held events
        // stay in early.
        if (devKey.Length == 0) { options.Log?.Invoke("attribution: start without a developer key"); return; }
        started = true;
        pipeline = new EventPipeline(appId, "attribution", options.Delivery("attribution_queue.db"));
        // Held events get their id, time, channel and customer id here, in Send, not at the moment
        // they were logged.
        foreach (var (name, values) in early) Send(name, values);
        early.Clear();
        if (listener is not null) _ = Task.Run(() => FetchInstallData(closing.Token));
    }

    readonly List<(string, IReadOnlyDictionary<string, string>)> early = [];

    /// <summary>Sends an in-app event with text values.</summary>
    public void LogEvent(string name, IReadOnlyDictionary<string, string>? values)
    {
        // The copy keeps an event waiting in early unchanged when the caller reuses its
        // dictionary; null becomes an empty set.
        var copy = values is null ? new Dictionary<string, string>() : new Dictionary<string, string>(values);
        if (pipeline is null) early.Add((name, copy));
        else Send(name, copy);
    }

    public EventPipeline? Delivery => pipeline;

    void Send(string name, IReadOnlyDictionary<string, string> values)
    {
        var props = values.Select(p => new KeyValuePair<string, object?>(p.Key, p.Value)).ToList();
        if (channel.Length > 0) props.Add(new("af_channel", channel));
        if (customerUserId.Length > 0) props.Add(new("customer_user_id", customerUserId));
        pipeline!.Enqueue(Json.Event("attribution", name, customerUserId, options.DeviceId, props, options.Time));
    }

    string InstallFile => Path.Combine(options.DataDirectory, "attribution_install.json");

    async Task FetchInstallData(CancellationToken stop)
    {
        if (TryReadStored() is { } stored) { Deliver(stored); return; }
        if (options.InstallEndpoint is null) { listener?.OnConversionDataFail("no install-data address"); return; }
        using var http = new System.Net.Http.HttpClient(options.Handler ?? new SocketsHttpHandler(), disposeHandler: options.Handler is null)
        {
            Timeout = TimeSpan.FromSeconds(10),
        };
        var body = JsonSerializer.Serialize(new Dictionary<string, string>
        {
            ["app_id"] = appId,
            ["device_id"] = options.DeviceId,
            ["channel"] = channel,
        });
        var delay = options.RetryBase;
        for (int attempt = 1; !stop.IsCancellationRequested; attempt++)
        {
            string? error;
            try
            {
                using var request = new HttpRequestMessage(HttpMethod.Post, options.InstallEndpoint)
                {
                    Content = new StringContent(body, Encoding.UTF8, "application/json"),
                };
                request.Headers.TryAddWithoutValidation("X-Ingest-Key", options.IngestKey);
                using var answer = await http.SendAsync(request, stop);
                var text = await answer.Content.ReadAsStringAsync(stop);
                if (answer.IsSuccessStatusCode && IsObject(text))
                {
                    TryStore(text);
                    Deliver(text);
                    return;
                }
                error = $"install data answered {(int)answer.StatusCode}";
            }
            catch (OperationCanceledException) when (stop.IsCancellationRequested)
            {
                return;
            }
            catch (Exception e) when (e is HttpRequestException or TaskCanceledException or IOException)
            {
                error = e.Message;
            }
            options.Log?.Invoke($"attribution: {error}; attempt {attempt}");
            if (attempt == 1) listener?.OnConversionDataFail(error);
            try
            {
                await Task.Delay(delay * (0.5 + Random.Shared.NextDouble()), options.Time, stop);
            }
            catch (OperationCanceledException)
            {
                return;
            }
            delay = TimeSpan.FromTicks(Math.Min(delay.Ticks * 2, options.RetryCap.Ticks));
        }
    }

    void Deliver(string json)
    {
        try
        {
            listener?.OnConversionDataSuccess(json);
        }
        catch (Exception e)
        {
            options.Log?.Invoke("attribution: the install-data listener failed: " + e.Message);
        }
    }

    static bool IsObject(string text)
    {
        try
        {
            using var doc = JsonDocument.Parse(text);
            return doc.RootElement.ValueKind == JsonValueKind.Object;
        }
        catch (JsonException)
        {
            return false;
        }
    }

    string? TryReadStored()
    {
        try
        {
            // A damaged file counts as absent, which leads to a new fetch.
            return File.Exists(InstallFile) && File.ReadAllText(InstallFile) is var t && IsObject(t) ? t : null;
        }
        catch (IOException) { return null; }
        catch (UnauthorizedAccessException) { return null; }
    }

    void TryStore(string json)
    {
        try
        {
            // Writing beside the target and then moving keeps a half-written text out of
            // InstallFile. If storing fails, the data is still delivered and a later start fetches
            // it again.
            var tmp = InstallFile + ".tmp";
            File.WriteAllText(tmp, json);
            File.Move(tmp, InstallFile, overwrite: true);
        }
        catch (IOException) { }
        catch (UnauthorizedAccessException) { }
    }

    public void Dispose()
    {
        // Cancelled first so the fetch can wind down while the pipeline closes, which may block
        // for up to three seconds.
        closing.Cancel();
        pipeline?.Dispose();
        closing.Dispose();
    }
}
