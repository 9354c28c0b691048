/*
 * Checks how requests for an interstitial take turns between showing an ad and running the
 * caller's action at once. A request count in Config decides: on an even count a ready ad is shown
 * and the action waits for its close, on an odd one the action runs immediately.
 */
using Velmora.Sdk.Ads;

public sealed class InterstitialAdShowManagerTests : IDisposable
{
    readonly AdWorld world = new();

    public void Dispose() => world.Dispose();

    [Fact]
    public void The_first_request_shows_the_second_runs_at_once_and_the_third_shows_again()
    {
        world.Initialise();
        var ran = new List<int>();

        InterstitialAdShowManager.showInterstitialAd(() => ran.Add(1));
        world.Settle();
        Assert.Equal(AdFormat.Interstitial, world.Network.Showing?.Format);
        Assert.Empty(ran);
        AdViewer.CloseInterstitial(world.Host);
        Assert.Equal([1], ran);

        // No Settle is needed here, since the action runs inside the call itself.
        InterstitialAdShowManager.showInterstitialAd(() => ran.Add(2));
        Assert.Equal([1, 2], ran);
        Assert.Null(world.Network.Showing);

        InterstitialAdShowManager.showInterstitialAd(() => ran.Add(3));
        world.Settle();
        Assert.NotNull(world.Network.Showing);
        AdViewer.CloseInterstitial(world.Host);
        Assert.Equal([1, 2, 3], ran);
        // Two counters differ on purpose: Config counts all 3 requests, the game info only the 2
        // ads shown.
        Assert.Equal(3, world.Config.interstitialAdCount);
        Assert.Equal(2, HttpDataManager.GetGameInfo().interstitialAdCount);
    }

    [Fact]
    public void A_request_without_a_ready_ad_still_uses_its_turn()
    {
        var ran = new List<int>();
        // This uses turn 0, so the next request falls on an odd count even though an ad is ready.
        InterstitialAdShowManager.showInterstitialAd(() => ran.Add(1)); // before the network starts: nothing ready
        Assert.Equal([1], ran);

        world.Initialise();
        Assert.True(world.Ads!.hasInterAd());
        InterstitialAdShowManager.showInterstitialAd(() => ran.Add(2)); // ready now, but the count is odd
        Assert.Equal([1, 2], ran);
        Assert.Null(world.Network.Showing);
        Assert.DoesNotContain(world.Network.Requests, r => r.Operation == "show");
        Assert.Equal(2, world.Config.interstitialAdCount);
    }
}
