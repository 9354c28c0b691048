using Velmora.Engine.Core;

/// <summary>
/// One ad unit of the game: it loads and shows ads for its placement and turns the network's calls into these
/// callbacks, each given the placement id. The network calls on its own thread; every callback runs on the main
/// thread, handed over through <see cref="ThreadManager"/>.
/// </summary>
public abstract class AdWrap
{
    readonly Runtime runtime;
    readonly ThreadManager? mainThread;

    protected AdWrap()
    {
        runtime = CurrentRuntime.Get();
        mainThread = ThreadManager.Instance;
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
    protected Velmora.Sdk.Ads.AdNetwork Network => Velmora.Sdk.Ads.AdNetwork.Of(runtime);

    /// <summary>Runs a network callback's steps on the main thread.</summary>
    protected void OnMain(Action steps)
    {
        var manager = mainThread.IsAlive() ? mainThread : null;
        if (manager is not null) manager.runOnMainThread(steps);
        else runtime.MainThread.Post(steps); // no runner in the scene: the engine's own queue still gets it there
    }
}

/// <summary>A unit shown inside the game's own layout (banner or native); the game creates none today.</summary>
public abstract class NativeAdWrap : AdWrap
{
    public abstract void showNativeAd(int height);

    public abstract void removeAd();
}
