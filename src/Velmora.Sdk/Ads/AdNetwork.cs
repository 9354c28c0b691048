using System.Globalization;
using Velmora.Engine.Core;

namespace Velmora.Sdk.Ads;

/// <summary>
/// The simulated ad network of one runtime. The app initialises it with its id and key, sets one rewarded-video
/// listener and one interstitial listener, and loads, tests and shows ads per placement from the main thread.
/// Loads answer after <see cref="AdNetworkSettings.LoadSeconds"/> of runtime time and fill at
/// <see cref="AdNetworkSettings.FillRate"/>; a shown ad is drawn over the whole window and takes every tap until
/// it is closed. Every listener call arrives on the network's own thread.
/// </summary>
public sealed class AdNetwork
{
    /// <summary>
    /// Kept in the runtime's singletons so that Of and Install look in the same place. A null
    /// network means neither has made one yet.
    /// </summary>
    sealed class Slot
    {
        public AdNetwork? network;
    }

    /// <summary>
    /// The state of one placement: idle, loading or ready. The two flags are never both true, since
    /// Load starts only from idle and Answer clears loading before it sets ready.
    /// </summary>
    sealed class Placement
    {
        public bool loading;
        public bool ready;
        /// <summary>
        /// Due time on the runtime's unscaled clock; it has meaning only while loading is true.
        /// </summary>
        public double answerAt;
    }

    /// <summary>
    /// The first two codes go with failed loads, the last two with refused shows.
    /// </summary>
    public const string CodeNoFill = "3001";
    public const string CodeNotInitialised = "2001";
    public const string CodeNotReady = "4001";
    public const string CodeBusy = "4002";

    readonly Runtime runtime;
    readonly Random random;
    readonly AdCallbackThread callbacks;
    readonly RewardCallbacks? rewardCalls;
    /// <summary>
    /// The format is part of the key, so one id can hold a video and an interstitial independently.
    /// </summary>
    readonly Dictionary<(AdFormat, string), Placement> placements = new();
    readonly List<AdRequest> requests = new();
    IRewardedVideoListener? videoListener;
    IInterstitialListener? interstitialListener;
    AdOverlay? showing;
    long impressions;

    AdNetwork(Runtime runtime, AdNetworkSettings settings)
    {
        this.runtime = runtime;
        Settings = settings;
        random = settings.Seed is int seed ? new Random(seed) : new Random();
        callbacks = new AdCallbackThread(e => runtime.MainThread.Post(() => runtime.Log.Error("AdNetwork", "a listener failed: " + e)));
        runtime.Disposing += callbacks.Dispose;
        if (settings.RewardCallback is { } rewardCallback)
        {
            rewardCalls = new RewardCallbacks(rewardCallback);
            runtime.Disposing += rewardCalls.Dispose;
        }
    }

    /// <summary>The runtime's network: the one installed, else one in the test mode.</summary>
    public static AdNetwork Of(Runtime runtime)
    {
        var slot = runtime.Singletons.GetOrCreate(() => new Slot());
        return slot.network ??= new AdNetwork(runtime, AdNetworkSettings.Test);
    }

    /// <summary>Gives the runtime a network with <paramref name="settings"/>; install it before the game first asks for one.</summary>
    public static AdNetwork Install(Runtime runtime, AdNetworkSettings settings)
    {
        ArgumentNullException.ThrowIfNull(settings);
        var slot = runtime.Singletons.GetOrCreate(() => new Slot());
        // Of creates a test network when it finds none, so an Install after the first Of fails
        // here, as does a second Install.
        if (slot.network is not null) throw new InvalidOperationException("the ad network of this runtime is already in use");
        return slot.network = new AdNetwork(runtime, settings);
    }

    public AdNetworkSettings Settings { get; }

    public bool IsInitialised { get; private set; }

    /// <summary>The id of the thread every listener call comes from.</summary>
    public int CallbackThreadId => callbacks.ThreadId;

    /// <summary>The app's latest calls (the last few hundred), oldest first.</summary>
    public IReadOnlyList<AdRequest> Requests
    {
        // Hands out a copy, so the caller can walk it while further calls are recorded.
        get { lock (requests) return requests.ToList(); }
    }

    /// <summary>The ad on screen, or null.</summary>
    public AdOverlay? Showing => showing.IsAlive() ? showing : null;

    /// <summary>Blocks until every listener call raised so far has been made (tests wait on it instead of sleeping).</summary>
    public void WaitForCallbacks() => callbacks.WaitIdle();

    /// <summary>What became of each reward's call to the game's server (none without <see cref="AdNetworkSettings.RewardCallback"/>).</summary>
    public IReadOnlyList<RewardCallbackOutcome> RewardCallbackOutcomes => rewardCalls?.Outcomes ?? [];

    /// <summary>Blocks until every reward so far has had its last call to the game's server, or the time is up; says which.</summary>
    public bool WaitForRewardCallbacks(TimeSpan timeout) => rewardCalls?.WaitIdle(timeout) ?? true;

    // ------------------------------------------------------------ initialisation

    /// <summary>Accepts a 14-character app id and a 32-digit hexadecimal key; tells <paramref name="listener"/> either way.</summary>
    public void init(string appId, string appKey, IAdInitListener listener)
    {
        ArgumentNullException.ThrowIfNull(listener);
        // A null id or key fails the pattern and counts as invalid instead of throwing.
        bool valid = appId is { Length: 14 } && appKey is { Length: 32 } && appKey.All(Uri.IsHexDigit);
        // Set before the listener is told, and not cleared by a later init with bad values, which
        // still reports failure.
        if (valid) IsInitialised = true;
        string message = valid ? "ok" : "the app id must have 14 characters and the key 32 hexadecimal digits";
        callbacks.Post(() => listener.onInitComplete(valid, message));
    }

    // ------------------------------------------------------------ rewarded video

    public void setRewardedVideoListener(IRewardedVideoListener listener) => videoListener = listener;

    public void loadRewardedVideo(string placementId) => Load(AdFormat.RewardedVideo, placementId);

    public bool isRewardedVideoReady(string placementId) => IsReady(AdFormat.RewardedVideo, placementId);

    /// <summary>
    /// Plays the placement's ready video. <paramref name="userId"/> (the app's own id of the player) and
    /// <paramref name="customData"/> travel unchanged in the network's call to the game's server when the video
    /// reaches its reward.
    /// </summary>
    public void showRewardedVideo(string placementId, string userId = "", string customData = "")
    {
        Record("show", AdFormat.RewardedVideo, placementId);
        if (!TryTakeForShow(AdFormat.RewardedVideo, placementId, out var code, out var message))
        {
            Video(l => l.onRewardedVideoAdPlayFailed(placementId, code, message));
            return;
        }
        var info = Impression(AdFormat.RewardedVideo, placementId);
        Video(l => l.onRewardedVideoAdPlayStart(placementId, info));
        showing = AdOverlay.ShowVideo(runtime, Settings, info, new AdOverlay.Events(
            Ended: () =>
            {
                Video(l => l.onRewardedVideoAdPlayEnd(placementId, info));
                Video(l => l.onReward(placementId, info));
                rewardCalls?.Rewarded(placementId, userId ?? "", customData ?? "");
            },
            Clicked: () => Video(l => l.onRewardedVideoAdPlayClicked(placementId, info)),
            Closed: rewarded => Video(l => l.onRewardedVideoAdClosed(placementId, rewarded))));
    }

    // ------------------------------------------------------------ interstitial

    public void setInterstitialListener(IInterstitialListener listener) => interstitialListener = listener;

    public void loadInterstitial(string placementId) => Load(AdFormat.Interstitial, placementId);

    public bool isInterstitialReady(string placementId) => IsReady(AdFormat.Interstitial, placementId);

    public void showInterstitial(string placementId)
    {
        Record("show", AdFormat.Interstitial, placementId);
        if (!TryTakeForShow(AdFormat.Interstitial, placementId, out var code, out var message))
        {
            Interstitial(l => l.onInterstitialAdFailedToShow(placementId, code, message));
            return;
        }
        var info = Impression(AdFormat.Interstitial, placementId);
        Interstitial(l => l.onInterstitialAdShow(placementId, info));
        // An interstitial earns no reward, so its end raises nothing and the flag passed to Closed
        // is ignored.
        showing = AdOverlay.ShowInterstitial(runtime, Settings, info, new AdOverlay.Events(
            Ended: () => { },
            Clicked: () => Interstitial(l => l.onInterstitialAdClicked(placementId, info)),
            Closed: _ => Interstitial(l => l.onInterstitialAdClose(placementId, info))));
    }

    // ------------------------------------------------------------ loading

    void Load(AdFormat format, string placementId)
    {
        Record("load", format, placementId);
        var placement = PlacementOf(format, placementId);
        // A repeated load is recorded but otherwise ignored: it gets no callback of its own and
        // does not move the due time.
        if (placement.loading || placement.ready) return;
        if (!IsInitialised)
        {
            // The placement stays idle, so the app can load again after init.
            Failed(format, placementId, CodeNotInitialised, "the network is not initialised");
            return;
        }
        placement.loading = true;
        // A load at 10.0 with LoadSeconds 1.5 is answered in the first frame at or after 11.5.
        placement.answerAt = runtime.Time.UnscaledTime + Math.Max(0, Settings.LoadSeconds);
        // With no wait the answer is settled inside this call, so readiness can be tested as soon
        // as it returns; otherwise the clock must exist or nothing would answer.
        if (Settings.LoadSeconds <= 0) Answer(format, placementId, placement);
        else AdNetworkClock.Ensure(runtime, this);
    }

    /// <summary>Answers the loads whose time has come; the clock component calls it every frame.</summary>
    internal void AnswerDueLoads()
    {
        // Walks a copy, because adding a placement to the dictionary during the loop would make
        // the enumeration throw.
        foreach (var ((format, id), placement) in placements.ToList())
            if (placement.loading && placement.answerAt <= runtime.Time.UnscaledTime) Answer(format, id, placement);
    }

    void Answer(AdFormat format, string placementId, Placement placement)
    {
        placement.loading = false;
        // NextDouble lies in [0, 1), so a rate of 1 always fills and 0 never does; at 0.9 a draw
        // of 0.95 is no fill. The placement is then idle and can be loaded again.
        if (random.NextDouble() >= Settings.FillRate)
        {
            Failed(format, placementId, CodeNoFill, "no fill");
            return;
        }
        // Set before the call is queued, so a listener told of the load already finds the ad
        // ready.
        placement.ready = true;
        if (format == AdFormat.RewardedVideo) Video(l => l.onRewardedVideoAdLoaded(placementId));
        else Interstitial(l => l.onInterstitialAdLoaded(placementId));
    }

    /// <summary>
    /// For failed loads only; refused shows use the listeners' separate show-failure calls.
    /// </summary>
    void Failed(AdFormat format, string placementId, string code, string message)
    {
        if (format == AdFormat.RewardedVideo) Video(l => l.onRewardedVideoAdFailed(placementId, code, message));
        else Interstitial(l => l.onInterstitialAdLoadFail(placementId, code, message));
    }

    /// <summary>
    /// Only looks up, so asking about an unknown placement creates no entry. A null id counts as
    /// the empty one, as in PlacementOf.
    /// </summary>
    bool IsReady(AdFormat format, string placementId) =>
        placements.TryGetValue((format, placementId ?? ""), out var placement) && placement.ready;

    /// <summary>
    /// Checks for a show and uses up the ad: one load pays for one show. A refusal because another
    /// ad is on screen leaves the placement ready for a later try. Code and message are empty on
    /// success.
    /// </summary>
    bool TryTakeForShow(AdFormat format, string placementId, out string code, out string message)
    {
        (code, message) = ("", "");
        if (Showing is not null) (code, message) = (CodeBusy, "another ad is on screen");
        else if (!IsReady(format, placementId)) (code, message) = (CodeNotReady, "no ad is ready for this placement");
        else
        {
            PlacementOf(format, placementId).ready = false;
            return true;
        }
        return false;
    }

    Placement PlacementOf(AdFormat format, string placementId)
    {
        var key = (format, placementId ?? "");
        if (!placements.TryGetValue(key, out var placement)) placements[key] = placement = new Placement();
        return placement;
    }

    const int RequestsKept = 500;

    void Record(string operation, AdFormat format, string placementId)
    {
        lock (requests)
        {
            // A full log loses its oldest 250 entries at once, leaving 251 after the add, so the
            // shift is not paid on each call.
            if (requests.Count == RequestsKept) requests.RemoveRange(0, RequestsKept / 2);
            requests.Add(new AdRequest(operation, format, placementId ?? ""));
        }
    }

    /// <summary>
    /// Called only once a show has been granted, so refused shows do not advance the counter. The
    /// source is 0, 1 or 2; source 2, for example, gives network id 22, ad source "100202" and an
    /// estimated precision. The revenue setting is for a thousand impressions, hence the division.
    /// </summary>
    ImpressionInfo Impression(AdFormat format, string placementId)
    {
        long n = ++impressions;
        int source = random.Next(0, 3);
        return new ImpressionInfo(
            PlacementId: placementId,
            Format: format == AdFormat.RewardedVideo ? "RewardedVideo" : "Interstitial",
            Currency: Settings.Currency,
            Revenue: Settings.RevenuePerMille / 1000,
            NetworkId: 8 + source * 7,
            NetworkPlacementId: string.Create(CultureInfo.InvariantCulture, $"{placementId}-{source}"),
            Precision: source == 0 ? "exact" : "estimated",
            AdSourceId: string.Create(CultureInfo.InvariantCulture, $"{100200 + source}"),
            AdSourceIndex: source,
            ImpressionId: string.Create(CultureInfo.InvariantCulture, $"{placementId}-{n}-{Guid.NewGuid():N}"),
            SegmentId: 0);
    }

    /// <summary>
    /// The listener is read when the event is raised, not when it is delivered: one set later does
    /// not receive calls already queued. With no listener the event is lost, not kept.
    /// </summary>
    void Video(Action<IRewardedVideoListener> call)
    {
        var listener = videoListener;
        if (listener is not null) callbacks.Post(() => call(listener));
    }

    /// <summary>
    /// Follows the same rule as Video, for the interstitial listener.
    /// </summary>
    void Interstitial(Action<IInterstitialListener> call)
    {
        var listener = interstitialListener;
        if (listener is not null) callbacks.Post(() => call(listener));
    }
}

/// <summary>Answers the network's waiting loads as runtime time passes.</summary>
sealed class AdNetworkClock : Component
{
    AdNetwork? network;

    /// <summary>
    /// Called at each delayed load; it reuses the node and component if they exist, so repeated
    /// calls add no second clock. A missing node is made anew and marked persistent.
    /// </summary>
    public static void Ensure(Runtime runtime, AdNetwork network)
    {
        var node = runtime.Scene.Find("AdNetwork") ?? new Node("AdNetwork") { Persistent = true };
        node.GetOrAddComponent<AdNetworkClock>().network = network;
    }

    protected override void Update(float dt) => network?.AnswerDueLoads();
}
