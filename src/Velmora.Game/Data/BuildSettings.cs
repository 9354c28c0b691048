using System.Text.Json;
using Velmora.Engine.Assets;

/// <summary>
/// The settings of a build: server addresses, the payload key, document links, channel, shot force, the ad
/// account's ids and how the simulated ad network behaves in the window.
/// They live in assets/settings/build.json (or the file named by $VELMORA_SETTINGS); the payload key and IV
/// can be overridden by $VELMORA_PAYLOAD_KEY and $VELMORA_PAYLOAD_IV, which the game server reads too.
/// </summary>
public sealed partial class BuildSettings
{
    public string channel { get; set; } = "toutiao";
    public float force { get; set; } = 25;
    public string serverType { get; set; } = "RELEASE";
    public string debugBaseUrl { get; set; } = "";
    public string releaseBaseUrl { get; set; } = "";
    public float requestTimeoutSeconds { get; set; } = 10;
    /// <summary>The largest answer body the game reads from its server.</summary>
    public int maxAnswerBytes { get; set; } = 1 << 20;
    /// <summary>The server's balance cap in yuan: a balance above it in an answer is refused, as the server refuses it.</summary>
    public decimal maxMoney { get; set; } = Velmora.Wire.WireText.DefaultMoneyCap;
    /// <summary>The version text of the installed build; the configuration downloads send it as a number (1.0.3 → 103).</summary>
    public string appVersion { get; set; } = "1.0.0";
    public string payloadKey { get; set; } = "";
    public string payloadIv { get; set; } = "";
    public string urlPrivacy { get; set; } = "";
    public string urlUserAgreement { get; set; } = "";
    public string urlEmail { get; set; } = "";
    public string adAppId { get; set; } = "";
    public string adAppKey { get; set; } = "";
    public string adIdInterstitial { get; set; } = "";
    public string adIdReward { get; set; } = "";
    public string adIdNewInterstitial { get; set; } = "";
    public bool adDebug { get; set; }
    public float adLoadSeconds { get; set; } = 1;
    public double adFillRate { get; set; } = 0.95;
    public float adVideoSeconds { get; set; } = 15;
    public float adInterstitialCloseSeconds { get; set; } = 3;
    public double adRevenuePerMille { get; set; } = 8.5;
    public string adCurrency { get; set; } = "USD";
    /// <summary>The simulated network's signing key for its calls to the game server (a test key of the simulation,
    /// PKCS#8 in Base64) and the id the server knows its public half by.</summary>
    public string adNetworkSigningKey { get; set; } = "";
    public string adNetworkKeyId { get; set; } = "";
    /// <summary>Real seconds the simulated network takes to tell the game server that a video reached its reward.</summary>
    public double adNetworkCallbackSeconds { get; set; } = 1;
    public string analyticsAppId { get; set; } = "";
    public string attributionDevKey { get; set; } = "";
    /// <summary>The application's identifier, given to the attribution service.</summary>
    public string appId { get; set; } = "";
    /// <summary>The key the analytics and attribution clients send with their batches; the collector checks it.</summary>
    public string ingestKey { get; set; } = "";

    /// <summary>The ad network as players meet it (the app's "--ads real").</summary>
    public Velmora.Sdk.Ads.AdNetworkSettings AdNetwork => new()
    {
        LoadSeconds = adLoadSeconds,
        FillRate = adFillRate,
        VideoSeconds = adVideoSeconds,
        InterstitialCloseSeconds = adInterstitialCloseSeconds,
        RevenuePerMille = adRevenuePerMille,
        Currency = adCurrency,
    };

    /// <summary>The network's reward calls to the game server at <paramref name="server"/>; none without a signing key.</summary>
    public Velmora.Sdk.Ads.RewardCallbackSettings? RewardCallbackTo(Uri server) => adNetworkSigningKey.Length == 0 ? null : new()
    {
        Url = new Uri(server, "ads/verify"),
        KeyId = adNetworkKeyId,
        SigningKey = adNetworkSigningKey,
        LatencySeconds = adNetworkCallbackSeconds,
    };

    static readonly Lazy<BuildSettings> current = new(Load);

    /// <summary>The settings of this build, read once.</summary>
    public static BuildSettings Current => current.Value;

    public static string DefaultFile =>
        Environment.GetEnvironmentVariable("VELMORA_SETTINGS") is { Length: > 0 } f
            ? f
            : Path.Combine(AssetPaths.FindAssetsDirectory(), "settings", "build.json");

    public static BuildSettings Load() => Load(DefaultFile);

    public static BuildSettings Load(string file)
    {
        BuildSettings settings;
        try
        {
            settings = JsonSerializer.Deserialize(File.ReadAllText(file), Json.Default.BuildSettings) ?? new BuildSettings();
        }
        catch (Exception e) when (e is IOException or JsonException or UnauthorizedAccessException)
        {
            throw new InvalidOperationException($"the build settings {file} cannot be read: {e.Message}", e);
        }
        if (Environment.GetEnvironmentVariable("VELMORA_PAYLOAD_KEY") is { Length: > 0 } key) settings.payloadKey = key;
        if (Environment.GetEnvironmentVariable("VELMORA_PAYLOAD_IV") is { Length: > 0 } iv) settings.payloadIv = iv;
        if (Environment.GetEnvironmentVariable("VELMORA_INGEST_KEY") is { Length: > 0 } ingest) settings.ingestKey = ingest;
        return settings;
    }

    // Generated at build time: the settings are read at every start.
    [System.Text.Json.Serialization.JsonSerializable(typeof(BuildSettings))]
    sealed partial class Json : System.Text.Json.Serialization.JsonSerializerContext;
}
