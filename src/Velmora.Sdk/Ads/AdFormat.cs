namespace Velmora.Sdk.Ads;

public enum AdFormat
{
    RewardedVideo,
    Interstitial,
}

/// <summary>One call the app made of the network, kept for inspection (tests count load requests with it).</summary>
public sealed record AdRequest(string Operation, AdFormat Format, string PlacementId);
