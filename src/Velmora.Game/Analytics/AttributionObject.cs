using System.Text.Json;
using Velmora.Engine.Core;
using Velmora.Sdk.Attribution;

/// <summary>
/// Starts the attribution service's client when its scene node starts, and takes the install data it delivers:
/// a "media_source" is set once as the analytics user property "User_MediaSource" and stored.
/// </summary>
public sealed class AttributionObject : Component, IConversionListener
{
    const string LogTag = nameof(AttributionObject);

    /// <summary>The client's debug mode.</summary>
    public bool isDebug;

    /// <summary>Whether to ask for the install data.</summary>
    public bool getConversionData = true;

    protected override void Start()
    {
        var client = DotManager.Instance.Attribution;
        if (client is null) return;
        // The desktop has no IMEI, Android id or OAID to allow; the device id is the only identifier.
        client.IsDebug = isDebug;
        var settings = BuildSettings.Current;
        client.Init(settings.attributionDevKey, settings.appId, getConversionData ? this : null);
        client.Start();
    }

    /// <summary>Gives the client the distribution channel as the out-of-store source.</summary>
    public static void setOutOfStore(string source) => DotManager.Instance.Attribution?.SetOutOfStore(source);

    // Called on the client's thread: the main thread takes it from here.
    public void OnConversionDataSuccess(string json) => Schedule(() => onInstallData(json));

    public void OnConversionDataFail(string error) => Schedule(() => DebugUtil.Log(LogTag, "install data failed: " + error));

    internal static void onInstallData(string json)
    {
        try
        {
            using var doc = JsonDocument.Parse(json);
            if (doc.RootElement.ValueKind == JsonValueKind.Object && doc.RootElement.TryGetProperty("media_source", out var media))
            {
                var text = media.ValueKind == JsonValueKind.String ? media.GetString() ?? "" : media.GetRawText();
                DotManager.Instance.UserSetOnce("User_MediaSource", text);
                DataManager.saveMediaSource(text);
            }
        }
        catch (JsonException e)
        {
            DebugUtil.LogWarn(LogTag, "install data is not JSON: " + e.Message);
        }
    }
}
