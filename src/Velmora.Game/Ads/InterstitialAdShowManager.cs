/// <summary>
/// Decides whether an interstitial is shown: every other request from the app's start (the 1st, 3rd, 5th…) shows
/// one when it is ready; a request that finds none ready still uses its turn.
/// </summary>
public static class InterstitialAdShowManager
{
    /// <summary>Maybe shows an interstitial, then runs <paramref name="action"/> (on the main thread, as every ad callback).</summary>
    public static void showInterstitialAd(Action action)
    {
        ArgumentNullException.ThrowIfNull(action);
        var config = Config.Instance;
        var ads = AdManager.Instance;
        if (config is null)
        {
            CurrentRuntime.Get().Log.Error(nameof(InterstitialAdShowManager), "no Config in the scene to count the turn; no interstitial");
            action();
            return;
        }
        bool turn = config.interstitialAdCount % 2 == 0;
        config.interstitialAdCount++;
        if (turn && ads is not null && ads.hasInterAd())
            ads.showInterstitialAd(_ => action());
        else action();
    }
}
