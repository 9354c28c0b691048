namespace Velmora.Sdk.Ads;

/// <summary>Told once whether the network accepted the app id and key.</summary>
public interface IAdInitListener
{
    void onInitComplete(bool success, string message);
}

/// <summary>The app's one rewarded-video listener; every call arrives on the network's own thread.</summary>
public interface IRewardedVideoListener
{
    void onRewardedVideoAdLoaded(string placementId);
    void onRewardedVideoAdFailed(string placementId, string code, string message);
    void onRewardedVideoAdPlayStart(string placementId, ImpressionInfo info);
    void onRewardedVideoAdPlayEnd(string placementId, ImpressionInfo info);
    void onRewardedVideoAdPlayFailed(string placementId, string code, string message);
    void onReward(string placementId, ImpressionInfo info);
    void onRewardedVideoAdClosed(string placementId, bool rewarded);
    void onRewardedVideoAdPlayClicked(string placementId, ImpressionInfo info);
}

/// <summary>The app's one interstitial listener, for every placement; every call arrives on the network's own thread.</summary>
public interface IInterstitialListener
{
    void onInterstitialAdLoaded(string placementId);
    void onInterstitialAdLoadFail(string placementId, string code, string message);
    void onInterstitialAdShow(string placementId, ImpressionInfo info);
    void onInterstitialAdFailedToShow(string placementId, string code, string message);
    void onInterstitialAdClose(string placementId, ImpressionInfo info);
    void onInterstitialAdClicked(string placementId, ImpressionInfo info);
    void onInterstitialAdVideoStart(string placementId, ImpressionInfo info);
    void onInterstitialAdVideoEnd(string placementId, ImpressionInfo info);
    void onInterstitialAdVideoError(string placementId, string code, string message);
}
