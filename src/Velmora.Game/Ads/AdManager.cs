using Velmora.Engine.Core;
using Velmora.Sdk.Ads;

/// <summary>
/// The game's one way to show ads, on the scene's "AdManager" node: it starts the ad network two seconds after
/// the scene starts, keeps one rewarded-video and one interstitial unit loaded, shows them on request and tells
/// the caller when the player is done. Callers of a rewarded video ask <see cref="hasRewardAd"/> first and show
/// <see cref="Config.NO_AD_TIP"/> when it is false.
/// </summary>
public sealed class AdManager : SingletonGetMono<AdManager>
{
    const string LogTag = "AdManager";

    /// <summary>Seconds after the scene starts before the network is initialised.</summary>
    public const float InitDelaySeconds = 2;

    public AdWrap? mInterstitialAd;
    public AdWrap? mRewardAd;

    protected override void OnStart() => Invoke(initAd, InitDelaySeconds);

    public void initAd() =>
        AdNetwork.Of(Runtime).init(AdUnitId.APP_ID, AdUnitId.APP_KEY, new AdInitListener(success =>
        {
            if (success) Schedule(cacheAd); // no retry on a failure: the units load on their first use instead
        }));

    /// <summary>Creates both units (keeping any made earlier, whose callbacks may be waiting for a close) and loads them.</summary>
    public void cacheAd()
    {
        mInterstitialAd ??= new TopInterstitialAd(this, AdUnitId.AD_ID_INTERSTITIAL);
        mInterstitialAd.loadAd();
        mRewardAd ??= new TopVideoAd(this, AdUnitId.AD_ID_REWARD);
        mRewardAd.loadAd();
    }

    /// <summary>True when a video is ready; otherwise starts a load and says false.</summary>
    public bool hasRewardAd()
    {
        if (mRewardAd is not null && mRewardAd.isAdReady()) return true;
        loadRewardAd();
        return false;
    }

    /// <summary>True when an interstitial is ready; otherwise starts a load and says false.</summary>
    public bool hasInterAd()
    {
        if (mInterstitialAd is not null && mInterstitialAd.isAdReady()) return true;
        loadInterstitialAd();
        return false;
    }

    /// <summary>
    /// Plays a rewarded video for <paramref name="location"/>. When the player is done with it, on the main thread and
    /// given the placement id, <paramref name="close"/> runs if the network granted the reward, otherwise
    /// <paramref name="gaveUp"/> (a video closed early). Without a ready video only a load starts and neither runs.
    /// </summary>
    public void showRewardAd(Action<string> close, RewardLocation location, Action<string>? gaveUp = null)
    {
        if (mRewardAd is null || !mRewardAd.isAdReady())
        {
            DebugUtil.Log(LogTag, "no rewarded video ready for " + location);
            loadRewardAd();
            return;
        }
        var unit = mRewardAd;
        unit.onAdLoadClose = placementId =>
        {
            if (unit is TopVideoAd { isReward: true }) close(placementId);
            else gaveUp?.Invoke(placementId);
        };
        unit.onAdLoadClose += callBackRewardClose;
        mRewardAd.showAd(location);
    }

    /// <summary>Shows an interstitial; the same rules as <see cref="showRewardAd"/>.</summary>
    public void showInterstitialAd(Action<string> close)
    {
        if (mInterstitialAd is null || !mInterstitialAd.isAdReady())
        {
            DebugUtil.Log(LogTag, "no interstitial ready");
            loadInterstitialAd();
            return;
        }
        mInterstitialAd.onAdLoadClose = close;
        mInterstitialAd.onAdLoadClose += callBackInterstitialClose;
        mInterstitialAd.showAd(RewardLocation.rv_comm);
    }

    public void loadRewardAd()
    {
        mRewardAd ??= new TopVideoAd(this, AdUnitId.AD_ID_REWARD);
        mRewardAd.loadAd();
    }

    public void loadInterstitialAd()
    {
        mInterstitialAd ??= new TopInterstitialAd(this, AdUnitId.AD_ID_INTERSTITIAL);
        mInterstitialAd.loadAd();
    }

    /// <summary>After a video's close: its callbacks go (the reward callback stays) and the next video loads.</summary>
    public void callBackRewardClose(string adId)
    {
        if (mRewardAd is not null) Clear(mRewardAd);
        loadRewardAd();
    }

    public void callBackInterstitialClose(string adId)
    {
        if (mInterstitialAd is not null) Clear(mInterstitialAd);
        loadInterstitialAd();
    }

    static void Clear(AdWrap unit)
    {
        unit.onAdLoadClose = null;
        unit.onAdLoadSuccess = null;
        unit.onAdLoadError = null;
        unit.onAdLoadClick = null;
        unit.onAdLoadShow = null;
    }
}

/// <summary>The network's initialisation listener: one callback, told whether it worked.</summary>
public sealed class AdInitListener(Action<bool> onInit) : IAdInitListener
{
    public void onInitComplete(bool success, string message) => onInit(success);
}
