namespace Velmora.Sdk.Ads;

/// <summary>What the ad network says about one shown ad, passed with the video-started and interstitial-shown callbacks.</summary>
/// <param name="PlacementId">The placement the ad was shown for.</param>
/// <param name="Format">"RewardedVideo" or "Interstitial".</param>
/// <param name="Currency">The revenue currency, e.g. "USD".</param>
/// <param name="Revenue">The revenue of this one impression.</param>
/// <param name="NetworkId">The numeric id of the network that filled the ad.</param>
/// <param name="NetworkPlacementId">The filling network's own placement id.</param>
/// <param name="Precision">How the revenue is known: "exact", "publisher_defined" or "estimated".</param>
/// <param name="AdSourceId">The ad source within the mediation waterfall.</param>
/// <param name="AdSourceIndex">The ad source's position in the waterfall.</param>
/// <param name="ImpressionId">Unique per impression.</param>
/// <param name="SegmentId">The audience segment the ad was served to.</param>
public sealed record ImpressionInfo(
    string PlacementId,
    string Format,
    string Currency,
    double Revenue,
    int NetworkId,
    string NetworkPlacementId,
    string Precision,
    string AdSourceId,
    int AdSourceIndex,
    string ImpressionId,
    int SegmentId);
