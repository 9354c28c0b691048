/*
 * Drives one placement's interstitials through InterstitialListenerRegistry, where the constructor
 * enrols the unit under its id. loadAd raises isLoading, and the loaded and failed callbacks lower
 * it, so a second request in between is dropped. Each network callback wraps its work in OnMain,
 * most of them by way of Step, so logging, reporting and the game's own callbacks happen together
 * on the main thread.
 */
using Velmora.Engine.Core;
using Velmora.Sdk.Ads;

/// <summary>The interstitial unit of one placement; the listener registry hands it its placement's calls.</summary>
public sealed class TopInterstitialAd : AdWrap
{
    const string Tag = "TopInterstitialAd";

    public readonly string adId;
    public volatile bool isLoading;

    public TopInterstitialAd(Component owner, string adId) : base(owner)
    {
        this.adId = adId ?? "";
        InterstitialListenerRegistry.Instance.register(this.adId, this);
    }

    public override void loadAd()
    {
        // Asking again while a load is pending or an ad is waiting does nothing, so callers may
        // repeat the call freely.
        if (adId.Length == 0 || isLoading || isAdReady()) return;
        InterstitialListenerRegistry.Instance.load(adId);
        DebugUtil.Log(Tag, "load>>>" + adId);
        isLoading = true;
    }

    public override void showAd(RewardLocation location)
    {
        // With no ad ready this returns silently and raises no callback, so a caller that waits
        // for the close must check isAdReady first.
        if (isAdReady()) InterstitialListenerRegistry.Instance.show(adId);
    }

    public override bool isAdReady() => InterstitialListenerRegistry.Instance.isReady(adId);

    void Step(string placementId, string callback, Action steps) => OnMain(() =>
    {
        DebugUtil.Log(Tag, placementId + callback);
        steps();
    });

    internal void onInterstitialAdLoaded(string placementId) => Step(placementId, nameof(onInterstitialAdLoaded), () =>
    {
        isLoading = false;
        onAdLoadSuccess?.Invoke(placementId);
    });

    /// <summary>
    /// Goes to OnMain directly instead of through Step, because its log line also carries the code
    /// and message.
    /// </summary>
    internal void onInterstitialAdLoadFail(string placementId, string code, string message) => OnMain(() =>
    {
        DebugUtil.Log(Tag, placementId + "onInterstitialAdLoadFail>>>code==" + code + ">>>message=" + message);
        isLoading = false;
        onAdLoadError?.Invoke(placementId, code, message);
    });

    internal void onInterstitialAdShow(string placementId, ImpressionInfo info) => Step(placementId, nameof(onInterstitialAdShow), () =>
    {
        // Counted before onAdLoadShow runs, so a handler there already sees this ad included.
        GameInfoManager.Instance.addInterAd();
        onAdLoadShow?.Invoke(placementId);
        DotManager.Instance.sendEvent("ad_inter_show", DottingType.Tga);
        DotManager.Instance.userAdd("ad_count_inter");
        DotManager.Instance.sendILRD(info);
    });

    internal void onInterstitialAdFailedToShow(string placementId) => Step(placementId, nameof(onInterstitialAdFailedToShow), () => { });

    internal void onInterstitialAdClose(string placementId) => Step(placementId, nameof(onInterstitialAdClose), () =>
        onAdLoadClose?.Invoke(placementId));

    internal void onInterstitialAdClicked(string placementId) => Step(placementId, nameof(onInterstitialAdClicked), () =>
        onAdLoadClick?.Invoke(placementId));

    internal void onInterstitialAdVideo(string placementId, string callback) => Step(placementId, callback, () => { });
}
