using Velmora.Engine.Core;

/// <summary>
/// One ad unit of the game: it loads and shows ads for its placement and turns the network's calls into these
/// callbacks, each given the placement id. The network calls on its own thread; every callback runs on the main
/// thread, scheduled on the unit's owner, and none runs once the owner is gone.
/// </summary>
public abstract class AdWrap
{
    readonly Component owner;

    /// <summary>A unit whose callbacks reach the game through <paramref name="owner"/>'s schedule.</summary>
    protected AdWrap(Component owner)
    {
        ArgumentNullException.ThrowIfNull(owner);
        this.owner = owner;
    }

    public Action<string>? onAdLoadSuccess;
    public Action<string, string, string>? onAdLoadError;
    public Action<string>? onAdLoadShow;
    public Action<string>? onAdLoadClick;
    public Action<string>? onAdLoadClose;
    public Action<string>? onAdLoadReward;

    public abstract void loadAd();

    public abstract void showAd(RewardLocation location);

    public abstract bool isAdReady();

    /// <summary>The runtime's ad network.</summary>
    protected Velmora.Sdk.Ads.AdNetwork Network => Velmora.Sdk.Ads.AdNetwork.Of(owner.Runtime);

    /// <summary>Runs a network callback's steps on the main thread: the game's one door for the network's calls.</summary>
    protected void OnMain(Action steps) => owner.Schedule(steps);
}

/// <summary>A unit shown inside the game's own layout (banner or native); the game creates none today.</summary>
public abstract class NativeAdWrap(Component owner) : AdWrap(owner)
{
    public abstract void showNativeAd(int height);

    public abstract void removeAd();
}
