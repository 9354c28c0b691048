using Velmora.Engine.Hosting;
using Velmora.Sdk.Ads;
using Velmora.Engine.Ui;

/// <summary>
/// Plays the player's part in front of the simulated ad network, through the real input path: taps on the
/// overlay's buttons, then waits for the network's callbacks to reach the main thread. Any test world with a
/// headless host can use it (the network is in its test mode unless the test installed another).
/// </summary>
static class AdViewer
{
    /// <summary>The ad on screen; fails the test when there is none.</summary>
    public static AdOverlay Showing(HeadlessHost host) =>
        AdNetwork.Of(host.Runtime).Showing ?? throw new Xunit.Sdk.XunitException("no ad is on screen");

    /// <summary>Lets the video run to its end, taps its close button and waits for the close to reach the game.</summary>
    public static void WatchVideo(HeadlessHost host)
    {
        var ad = Showing(host);
        Assert.Equal(AdFormat.RewardedVideo, ad.Format);
        Assert.True(host.RunUntil(() => ad.Finished, maxFrames: 60 * 120), "the video never ended");
        Settle(host);
        Tap(host, ad, ad.CloseButton);
    }

    /// <summary>Closes a video early: its close control, then "放弃奖励" in the question that follows.</summary>
    public static void GiveUpVideo(HeadlessHost host)
    {
        var ad = Showing(host);
        Tap(host, ad, ad.SkipButton!);
        Assert.True(ad.IsAskingToGiveUp, "closing early should ask first");
        Tap(host, ad, ad.GiveUpButton!);
    }

    /// <summary>Taps the ad's click-through area.</summary>
    public static void ClickThrough(HeadlessHost host)
    {
        var ad = Showing(host);
        Tap(host, ad, ad.ClickArea);
    }

    /// <summary>Waits for the interstitial's close button and taps it.</summary>
    public static void CloseInterstitial(HeadlessHost host)
    {
        var ad = Showing(host);
        Assert.Equal(AdFormat.Interstitial, ad.Format);
        Assert.True(host.RunUntil(() => ad.Finished, maxFrames: 60 * 60), "the interstitial never offered its close");
        Tap(host, ad, ad.CloseButton);
    }

    /// <summary>
    /// Waits (without sleeping) until every callback the network has raised has been delivered on its thread and
    /// run on the main thread, stepping frames for the main-thread runner.
    /// </summary>
    public static void Settle(HeadlessHost host)
    {
        var network = AdNetwork.Of(host.Runtime);
        for (int i = 0; i < 1000; i++)
        {
            network.WaitForCallbacks();
            if (host.Runtime.MainThread.IsEmpty) return;
            host.Step();
        }
        throw new Xunit.Sdk.XunitException("the ad callbacks never settled");
    }

    static void Tap(HeadlessHost host, AdOverlay ad, Velmora.Engine.Core.Node button)
    {
        Assert.True(button.ActiveInHierarchy, button.Name + " is not on screen");
        host.Tap(Canvas.ScreenPointOf(button));
        Settle(host);
    }
}
