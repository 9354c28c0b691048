namespace Velmora.Sdk.Ads;

/// <summary>How the simulated network behaves: how fast and how often it fills, how long its ads run, what they earn.</summary>
public sealed record AdNetworkSettings
{
    /// <summary>Seconds from a load request to its answer (runtime time, so stepped frames see it too).</summary>
    public float LoadSeconds { get; init; } = 1;

    /// <summary>Share of load requests that get an ad, 0 to 1.</summary>
    public double FillRate { get; init; } = 0.95;

    /// <summary>Length of a rewarded video; 0 ends it the moment it starts.</summary>
    public float VideoSeconds { get; init; } = 15;

    /// <summary>Seconds before an interstitial offers its close button.</summary>
    public float InterstitialCloseSeconds { get; init; } = 3;

    /// <summary>Revenue per thousand impressions, in <see cref="Currency"/>.</summary>
    public double RevenuePerMille { get; init; } = 8.5;

    public string Currency { get; init; } = "USD";

    /// <summary>The call to the game's server when a rewarded video reaches its reward; none when not set.</summary>
    public RewardCallbackSettings? RewardCallback { get; init; }

    /// <summary>Seed of the fill draws; clock-seeded when not set.</summary>
    public int? Seed { get; init; }

    /// <summary>What a player meets: about a second to load, a 15-second video, most requests filled.</summary>
    public static AdNetworkSettings Real { get; } = new();

    /// <summary>For tests: instant loads, videos that end as they start, every request filled, closes at once.</summary>
    public static AdNetworkSettings Test { get; } = new()
    {
        LoadSeconds = 0, FillRate = 1, VideoSeconds = 0, InterstitialCloseSeconds = 0, Seed = 1,
    };

    /// <summary>The settings of a mode named on the command line: "real", "test" or "nofill"; null for any other name.</summary>
    public static AdNetworkSettings? ForMode(string mode, AdNetworkSettings real) => mode switch
    {
        "real" => real,
        "test" => Test,
        "nofill" => real with { FillRate = 0 },
        _ => null,
    };
}
