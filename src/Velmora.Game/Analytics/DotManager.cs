using System.Globalization;
using System.Runtime.InteropServices;
using Velmora.Sdk.Ads;
using Velmora.Sdk.Analytics;
using Velmora.Sdk.Attribution;

/// <summary>Where an event goes: <c>None</c> both services (attribution first), <c>Af</c> attribution only, <c>Tga</c> analytics only.</summary>
public enum DottingType
{
    None = 0,
    Af = 1,
    Tga = 2,
}

/// <summary>
/// The one facade the game reports through: it routes each event to the attribution and analytics services,
/// attaches the super properties of the moment to every analytics event and sets the user properties. The
/// services' clients are connected by <see cref="Connect"/>; before that (and in tests that connect none) the
/// reports are only kept in <see cref="Calls"/>.
/// </summary>
public sealed class DotManager : Singleton<DotManager>
{
    const string Tag = nameof(DotManager);
    const int Kept = 2000;

    /// <summary>One report: the operation ("sendEvent", "userSet", "UserSetOnce", "userAdd"), the event or property name, the routing and the value.</summary>
    public sealed record Call(string Operation, string Name, DottingType Type, object? Value);

    /// <summary>The latest reports of this run, oldest first, for the diagnostic log and the tests.</summary>
    public List<Call> Calls { get; } = new();

    AnalyticsClient? analytics;
    AttributionClient? attribution;

    /// <summary>The analytics service's id of this install (a per-run id until the client is connected).</summary>
    public string distinctId => analytics?.DistinctId ?? fallbackId;

    readonly string fallbackId = Guid.NewGuid().ToString("N");

    /// <summary>The analytics service's device id.</summary>
    public string deviceId => analytics?.DeviceId ?? DeviceInfo.DeviceId;

    public AnalyticsClient? Analytics => analytics;
    /// <summary>The attribution client; <see cref="AttributionObject"/> initialises and starts it.</summary>
    public AttributionClient? Attribution => attribution;

    /// <summary>Connects the two services' clients, which send to the collector at <paramref name="collector"/>.</summary>
    public void Connect(Uri? collector, string dataDirectory)
    {
        if (analytics is not null) return;
        var settings = BuildSettings.Current;
        var log = CurrentRuntime.Get().Log;
        var batch = collector is null ? null : new Uri(collector, "collect/v1/batch");
        analytics = new AnalyticsClient(new AnalyticsOptions
        {
            AppId = settings.analyticsAppId,
            DeviceId = DeviceInfo.DeviceId,
            DataDirectory = Path.Combine(dataDirectory, "analytics"),
            Endpoint = batch,
            IngestKey = settings.ingestKey,
            Log = m => log.Info("Analytics", m),
            Warn = m => log.Warn("Analytics", m),
        });
        attribution = new AttributionClient(new AttributionOptions
        {
            DeviceId = DeviceInfo.DeviceId,
            DataDirectory = Path.Combine(dataDirectory, "attribution"),
            Endpoint = batch,
            InstallEndpoint = collector is null ? null : new Uri(collector, "collect/v1/install"),
            IngestKey = settings.ingestKey,
            Log = m => log.Info("Attribution", m),
            Warn = m => log.Warn("Attribution", m),
        });
    }

    /// <summary>Sends what is queued and closes both clients (the analytics end event goes out first).</summary>
    public void Disconnect()
    {
        analytics?.Dispose();
        attribution?.Dispose();
        analytics = null;
        attribution = null;
    }

    void Record(Call call)
    {
        if (Calls.Count == Kept) Calls.RemoveRange(0, Kept / 2);
        Calls.Add(call);
    }

    public void sendEvent(string name, DottingType type, Dictionary<string, object>? properties = null)
    {
        Record(new Call(nameof(sendEvent), name, type, properties));
        switch (type)
        {
            case DottingType.Tga:
                TGAsendEvent(name, properties);
                break;
            case DottingType.Af:
                SendAttribution(name, properties);
                break;
            case DottingType.None:
                SendAttribution(name, properties);
                TGAsendEvent(name, properties);
                break;
        }
    }

    void SendAttribution(string name, Dictionary<string, object>? properties)
    {
        var values = new Dictionary<string, string>();
        if (properties is not null)
            foreach (var (k, v) in properties) values[k] = TextOf(v);
        attribution?.LogEvent(name, values);
    }

    static string TextOf(object? v) => v switch
    {
        null => "",
        DateTime t => t.ToString("yyyy-MM-dd HH:mm:ss", CultureInfo.InvariantCulture),
        IFormattable f => f.ToString(null, CultureInfo.InvariantCulture),
        _ => v.ToString() ?? "",
    };

    /// <summary>Recomputes the super properties, then tracks the event on the analytics service.</summary>
    public void TGAsendEvent(string name, Dictionary<string, object>? properties)
    {
        setSuperProperties();
        analytics?.Track(name, properties?.Select(p => new KeyValuePair<string, object?>(p.Key, p.Value)));
    }

    /// <summary>The properties attached to every analytics event, in their fixed order.</summary>
    public static List<KeyValuePair<string, object?>> SuperProperties()
    {
        var dot = Instance;
        var config = Config.Instance;
        var list = new List<KeyValuePair<string, object?>>
        {
            new("distinct_id", dot.distinctId),
            new("device_id", dot.deviceId),
            new("app_version", DeviceInfo.AppVersion),
            new("os_version", RuntimeInformation.OSDescription),
            new("regtime_new", DataManager.getRegisterTime()),
            new("latest_logintime", DataManager.getLoginTime()),
            new("Dollar_number", Wallet.Current.Balance),
            new("CurrentLevel_number", config is { isGameInfoOk: true } ? HttpDataManager.GetGameInfo().level : 1),
            new("channel_id", (config?.MChannelType ?? Config.SettingsChannel()).ToString()),
            new("is_newbie", DataManager.isNewUser()),
            new("day_age", DataManager.getLoginNum()),
            new("daily_rv", HttpDataManager.getCurrentDayAdCount()),
            new("history_rv", DataManager.getRvCount()),
        };
        if (DataManager.getMediaSource() is { Length: > 0 } media) list.Add(new("MediaSource", media));
        try
        {
            list.Add(new("uid", HttpDataManager.getUser()?.user_id ?? 0));
        }
        catch (Exception e)
        {
            Console.Error.WriteLine("DotManager: the stored login cannot be read for \"uid\": " + e.Message);
        }
        return list;
    }

    public static void setSuperProperties() => Instance.analytics?.SetSuperProperties(SuperProperties());

    public void userSet(string key, object value)
    {
        Record(new Call(nameof(userSet), key, DottingType.Tga, value));
        analytics?.UserSet([new(key, value)]);
    }

    public void UserSetOnce(string key, object value)
    {
        Record(new Call(nameof(UserSetOnce), key, DottingType.Tga, value));
        analytics?.UserSetOnce([new(key, value)]);
    }

    public void UserSetOnce(Dictionary<string, object> properties)
    {
        foreach (var (key, value) in properties) Record(new Call(nameof(UserSetOnce), key, DottingType.Tga, value));
        analytics?.UserSetOnce(properties.Select(p => new KeyValuePair<string, object?>(p.Key, p.Value)));
    }

    public void userAdd(string key) => userAdd(new Dictionary<string, object> { [key] = 1 });

    public void userAdd(Dictionary<string, object> properties)
    {
        foreach (var (key, value) in properties) Record(new Call(nameof(userAdd), key, DottingType.Tga, value));
        analytics?.UserAdd(properties.Select(p => new KeyValuePair<string, object?>(p.Key, p.Value)));
    }

    /// <summary>Switches on the analytics service's automatic start and end events.</summary>
    public void autoTrack()
    {
        DebugUtil.Log(Tag, "automatic events on");
        analytics?.EnableAutoTrack();
    }

    /// <summary>The ad-revenue event "zelvo_ilrd" for one shown ad.</summary>
    public void sendILRD(ImpressionInfo info)
    {
        sendEvent("zelvo_ilrd", DottingType.None, RevenueProperties(info));
    }

    /// <summary>The ad-revenue properties of an impression, in their fixed order.</summary>
    public static Dictionary<string, object> RevenueProperties(ImpressionInfo info)
    {
        decimal revenue = double.IsFinite(info.Revenue) ? (decimal)info.Revenue : 0m;
        return new Dictionary<string, object>
        {
            ["adunit_id"] = info.PlacementId,
            ["adunit_name"] = "",
            ["adunit_format"] = info.Format,
            ["currency"] = info.Currency,
            ["publisher_revenue"] = revenue,
            ["af_revenue"] = revenue,
            ["network_name"] = info.NetworkId,
            ["network_placement_id"] = info.NetworkPlacementId,
            ["adgroup_name"] = "",
            ["adgroup_type"] = "",
            ["adgroup_priority"] = info.AdSourceIndex,
            ["precision"] = info.Precision,
            ["adgroup_id"] = info.AdSourceId,
            ["id"] = info.ImpressionId,
            ["segment_id"] = info.SegmentId,
        };
    }
}
