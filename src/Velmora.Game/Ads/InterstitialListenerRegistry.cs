/*
 * Routes interstitial traffic both ways between the ad network and the game's units. A unit
 * registers itself from its constructor, and the first use of the network also installs this
 * object as its listener. Loads, shows and readiness checks go out by placement id; callbacks come
 * back with that id, which picks the unit to forward to. Forwarding happens on whichever thread
 * the network calls on, and the unit itself moves the work to the main thread.
 */
using System.Collections.Concurrent;
using Velmora.Sdk.Ads;

/// <summary>
/// The network's only interstitial listener: it hands each call to the unit registered for the call's placement
/// (nothing when none is), and passes the units' loads, shows and readiness questions to the network.
/// </summary>
public sealed class InterstitialListenerRegistry : Singleton<InterstitialListenerRegistry>, IInterstitialListener
{
    /// <summary>
    /// Concurrent because units are added by the thread that creates them while network callbacks
    /// look them up from the network's thread.
    /// </summary>
    readonly ConcurrentDictionary<string, TopInterstitialAd> units = new();
    AdNetwork? network;

    AdNetwork Network
    {
        get
        {
            // The network is resolved once, from the runtime current at first use, and kept from
            // then on.
            if (network is null)
            {
                network = AdNetwork.Of(CurrentRuntime.Get());
                network.setInterstitialListener(this);
            }
            return network;
        }
    }

    public void register(string placementId, TopInterstitialAd unit)
    {
        // Read only for its side effect: the listener is installed before the unit can ask for its
        // first load.
        _ = Network;
        // A second unit with the same id replaces the first, which then gets no more callbacks.
        units[placementId] = unit;
    }

    public void load(string placementId) => Network.loadInterstitial(placementId);

    public void show(string placementId) => Network.showInterstitial(placementId);

    public bool isReady(string placementId) => Network.isInterstitialReady(placementId);

    /// <summary>
    /// A null key would make TryGetValue throw, hence the substitution.
    /// </summary>
    TopInterstitialAd? UnitOf(string placementId) => units.TryGetValue(placementId ?? "", out var unit) ? unit : null;

    public void onInterstitialAdLoaded(string placementId) => UnitOf(placementId)?.onInterstitialAdLoaded(placementId);

    public void onInterstitialAdLoadFail(string placementId, string code, string message) =>
        UnitOf(placementId)?.onInterstitialAdLoadFail(placementId, code, message);

    public void onInterstitialAdShow(string placementId, ImpressionInfo info) => UnitOf(placementId)?.onInterstitialAdShow(placementId, info);

    public void onInterstitialAdFailedToShow(string placementId, string code, string message) =>
        UnitOf(placementId)?.onInterstitialAdFailedToShow(placementId);

    public void onInterstitialAdClose(string placementId, ImpressionInfo info) => UnitOf(placementId)?.onInterstitialAdClose(placementId);

    public void onInterstitialAdClicked(string placementId, ImpressionInfo info) => UnitOf(placementId)?.onInterstitialAdClicked(placementId);

    /// <summary>
    /// The three video callbacks share one unit method, which uses the passed name only for its log
    /// line.
    /// </summary>
    public void onInterstitialAdVideoStart(string placementId, ImpressionInfo info) =>
        UnitOf(placementId)?.onInterstitialAdVideo(placementId, nameof(onInterstitialAdVideoStart));

    public void onInterstitialAdVideoEnd(string placementId, ImpressionInfo info) =>
        UnitOf(placementId)?.onInterstitialAdVideo(placementId, nameof(onInterstitialAdVideoEnd));

    public void onInterstitialAdVideoError(string placementId, string code, string message) =>
        UnitOf(placementId)?.onInterstitialAdVideo(placementId, nameof(onInterstitialAdVideoError));
}
