using Velmora.Engine.Core;
using Velmora.Sdk.Ads;

/// <summary>
/// The rewarded-video unit. Creating one makes it the network's only rewarded-video listener, so the newest unit
/// gets every rewarded-video call. A video start is reported; the video is counted when the network grants its
/// reward. A click after the reward closes like a close does; one before it leaves the video playing.
/// </summary>
public sealed class TopVideoAd : AdWrap, IRewardedVideoListener
{
    const string Tag = "TopVideoAd";

    public readonly string adId;
    /// <summary>
    /// Set by loadAd and cleared on the main thread by the loaded or failed callback; while it is
    /// true, further loads are skipped.
    /// </summary>
    public volatile bool isLoading;
    /// <summary>Set when the network granted the current video's reward; a close without it pays nothing.</summary>
    public bool isReward;
    /// <summary>
    /// Kept from the latest showAd call, since the network's callbacks carry no location.
    /// </summary>
    public RewardLocation _rewardLocation;

    public TopVideoAd(Component owner, string adId) : base(owner)
    {
        this.adId = adId ?? "";
        Network.setRewardedVideoListener(this);
    }

    public override void loadAd()
    {
        if (adId.Length == 0 || isLoading || isAdReady()) return;
        Network.loadRewardedVideo(adId);
        DebugUtil.Log(Tag, "load video ad>>>" + adId);
        isLoading = true;
    }

    public override void showAd(RewardLocation location)
    {
        _rewardLocation = location;
        // The network hands the player's server id and the placement back to the game server when the video pays.
        var userId = HttpDataManager.getUser()?.user_id is int id and > 0 ? id.ToString(System.Globalization.CultureInfo.InvariantCulture) : "";
        if (isAdReady()) Network.showRewardedVideo(adId, userId, location + ":" + Guid.NewGuid().ToString("N"));
    }

    public override bool isAdReady() => Network.isRewardedVideoReady(adId);

    void Step(string placementId, string callback, Action steps) => OnMain(() =>
    {
        DebugUtil.Log(Tag, placementId + " " + callback);
        steps();
    });

    public void onRewardedVideoAdLoaded(string placementId) => Step(placementId, nameof(onRewardedVideoAdLoaded), () =>
    {
        isLoading = false;
        onAdLoadSuccess?.Invoke(placementId);
    });

    public void onRewardedVideoAdFailed(string placementId, string code, string message) => Step(placementId, nameof(onRewardedVideoAdFailed), () =>
    {
        // Cleared before the callback runs, so an error handler may call loadAd again without
        // being stopped by the flag.
        isLoading = false;
        onAdLoadError?.Invoke(placementId, code, message);
    });

    public void onRewardedVideoAdPlayStart(string placementId, ImpressionInfo info) => Step(placementId, nameof(onRewardedVideoAdPlayStart), () =>
    {
        isReward = false;
        var location = _rewardLocation.ToString();
        DotManager.Instance.sendEvent("ad_rv_show", DottingType.None, new Dictionary<string, object> { ["ad_rv_show"] = location });
        DotManager.Instance.userAdd("ad_count_rv");
        DotManager.Instance.sendILRD(info);
        if (_rewardLocation <= RewardLocation.rv_redpack_rain) DotManager.Instance.sendEvent("redcash_rv_show", DottingType.Af);
    });

    public void onRewardedVideoAdPlayEnd(string placementId, ImpressionInfo info) => Step(placementId, nameof(onRewardedVideoAdPlayEnd), () => { });

    public void onRewardedVideoAdPlayFailed(string placementId, string code, string message) =>
        Step(placementId, nameof(onRewardedVideoAdPlayFailed), () => { });

    public void onReward(string placementId, ImpressionInfo info) => Step(placementId, nameof(onReward), () =>
    {
        isReward = true;
        DataManager.addRvCount();
        onAdLoadReward?.Invoke(placementId);
    });

    /// <summary>
    /// If a click came first, AdManager's handler has already cleared onAdLoadClose, so the close
    /// that follows finds null and the caller is not told twice.
    /// </summary>
    public void onRewardedVideoAdClosed(string placementId, bool rewarded) => Step(placementId, nameof(onRewardedVideoAdClosed), () =>
        onAdLoadClose?.Invoke(placementId));

    // A click once the reward is granted counts as the player being done with the video.
    public void onRewardedVideoAdPlayClicked(string placementId, ImpressionInfo info) => Step(placementId, nameof(onRewardedVideoAdPlayClicked), () =>
    {
        if (isReward) onAdLoadClose?.Invoke(placementId);
    });
}
