/*
 * Exercises the simulated ad network without the game's ad manager: checking the credentials,
 * loading, showing, rewards, closing, and the order and thread of its callbacks. Recorder serves
 * as all three listeners and writes each call to one queue, so a test can compare a whole session
 * with an expected list. Start installs a network, registers the recorder before init and waits
 * for the answer, which is why such lists begin with "init True". Tests move time with world.Host
 * and call WaitForCallbacks before reading the queue, since the callbacks arrive on another
 * thread.
 */
using System.Collections.Concurrent;
using Velmora.Engine.Core;
using Velmora.Engine.Ui;
using Velmora.Sdk.Ads;

/// <summary>The simulated network on its own, with a listener that records every call and the thread it came on.</summary>
public sealed class AdNetworkTests : IDisposable
{
    const string AppId = "a61c2f0e9d4b7a", AppKey = "3f41ee877c81c383485e191d11288fb0", Video = "video-1", Inter = "inter-1";

    sealed class Recorder : IRewardedVideoListener, IInterstitialListener, IAdInitListener
    {
        /// <summary>
        /// Filled on the network's callback thread and read on the test's, hence a concurrent
        /// queue. Its order is the order in which the calls came.
        /// </summary>
        public readonly ConcurrentQueue<(string Call, int Thread, object? Info)> Calls = new();

        /// <summary>
        /// Runs inside the callback, so the thread id is that of the caller. Info stays null except
        /// for the starts of videos and interstitials, which pass it on.
        /// </summary>
        void Add(string call, object? info = null) => Calls.Enqueue((call, Environment.CurrentManagedThreadId, info));

        /// <summary>
        /// A new list at each read, so calls that arrive later don't appear in one already taken.
        /// </summary>
        public List<string> Names => Calls.Select(c => c.Call).ToList();

        public void onInitComplete(bool success, string message) => Add("init " + success);
        public void onRewardedVideoAdLoaded(string placementId) => Add("loaded " + placementId);
        public void onRewardedVideoAdFailed(string placementId, string code, string message) => Add($"failed {placementId} {code}");
        public void onRewardedVideoAdPlayStart(string placementId, ImpressionInfo info) => Add("start " + placementId, info);
        public void onRewardedVideoAdPlayEnd(string placementId, ImpressionInfo info) => Add("end " + placementId);
        public void onRewardedVideoAdPlayFailed(string placementId, string code, string message) => Add($"play failed {placementId} {code}");
        public void onReward(string placementId, ImpressionInfo info) => Add("reward " + placementId);
        /// <summary>
        /// The flag becomes part of the text, as "True" or "False", which lets a test tell a
        /// rewarded close from an early one.
        /// </summary>
        public void onRewardedVideoAdClosed(string placementId, bool rewarded) => Add($"closed {placementId} {rewarded}");
        public void onRewardedVideoAdPlayClicked(string placementId, ImpressionInfo info) => Add("clicked " + placementId);
        public void onInterstitialAdLoaded(string placementId) => Add("i loaded " + placementId);
        public void onInterstitialAdLoadFail(string placementId, string code, string message) => Add($"i failed {placementId} {code}");
        public void onInterstitialAdShow(string placementId, ImpressionInfo info) => Add("i show " + placementId, info);
        public void onInterstitialAdFailedToShow(string placementId, string code, string message) => Add($"i show failed {placementId} {code}");
        public void onInterstitialAdClose(string placementId, ImpressionInfo info) => Add("i close " + placementId);
        public void onInterstitialAdClicked(string placementId, ImpressionInfo info) => Add("i clicked " + placementId);
        public void onInterstitialAdVideoStart(string placementId, ImpressionInfo info) => Add("i video start");
        public void onInterstitialAdVideoEnd(string placementId, ImpressionInfo info) => Add("i video end");
        public void onInterstitialAdVideoError(string placementId, string code, string message) => Add("i video error");
    }

    readonly GameWorld world = new();
    readonly Recorder recorder = new();

    public void Dispose() => world.Dispose();

    AdNetwork Start(AdNetworkSettings settings)
    {
        var network = AdNetwork.Install(world.Runtime, settings);
        // The listeners go in before init, so that no callback can come before there is someone to
        // record it.
        network.setRewardedVideoListener(recorder);
        network.setInterstitialListener(recorder);
        network.init(AppId, AppKey, recorder);
        network.WaitForCallbacks();
        return network;
    }

    /// <summary>
    /// The accepted pair has 14 and 32 characters. The case ending in "zz" has the right length but
    /// isn't hexadecimal, so the length alone isn't enough.
    /// </summary>
    [Theory]
    [InlineData(AppId, AppKey, true)]
    [InlineData("short", AppKey, false)]
    [InlineData(AppId, "3f9c1e7a5b2d4c6e8f0a1b3c5d7e9fzz", false)]
    [InlineData(AppId, "", false)]
    public void Initialisation_accepts_a_14_character_id_and_a_32_digit_hexadecimal_key(string id, string key, bool accepted)
    {
        var network = AdNetwork.Install(world.Runtime, AdNetworkSettings.Test);
        network.setRewardedVideoListener(recorder);
        network.init(id, key, recorder);
        network.WaitForCallbacks();
        Assert.Equal(["init " + accepted], recorder.Names);
        Assert.Equal(accepted, network.IsInitialised);
        // A load after a refused init is still answered, with a failure that carries the
        // not-initialised code, and doesn't go silent.
        network.loadRewardedVideo(Video);
        network.WaitForCallbacks();
        Assert.Equal(accepted ? "loaded " + Video : $"failed {Video} {AdNetwork.CodeNotInitialised}", recorder.Names[^1]);
    }

    [Fact]
    public void Every_callback_comes_on_the_network_thread_in_order_with_impression_information()
    {
        // Revenue per mille is the price of a thousand impressions, so one impression at 12 is
        // worth 12 / 1000 = 0.012.
        var network = Start(AdNetworkSettings.Test with { RevenuePerMille = 12 });
        network.loadRewardedVideo(Video);
        // Neither the load nor the video takes time with these settings, so the show can follow
        // directly and its end and reward come without running a frame.
        network.showRewardedVideo(Video);
        network.WaitForCallbacks();

        Assert.Equal(["init True", "loaded " + Video, "start " + Video, "end " + Video, "reward " + Video], recorder.Names);
        // Covers the init answer as well as the ad callbacks, as they are all in the same queue.
        Assert.All(recorder.Calls, c => Assert.Equal(network.CallbackThreadId, c.Thread));
        Assert.NotEqual(world.Runtime.MainThreadId, network.CallbackThreadId);
        var info = Assert.IsType<ImpressionInfo>(recorder.Calls.Single(c => c.Call.StartsWith("start")).Info);
        Assert.Equal(("RewardedVideo", Video, "USD", 0.012), (info.Format, info.PlacementId, info.Currency, info.Revenue));
        Assert.False(string.IsNullOrEmpty(info.ImpressionId));
        Assert.False(network.isRewardedVideoReady(Video)); // a shown ad is used up
    }

    [Fact]
    public void A_load_answers_after_its_latency_and_a_second_request_meanwhile_is_the_same_load()
    {
        var network = Start(AdNetworkSettings.Test with { LoadSeconds = 1 });
        network.loadRewardedVideo(Video);
        // The second request comes halfway through the first one's wait of one second.
        world.Host.RunSeconds(0.5f);
        network.loadRewardedVideo(Video);
        network.WaitForCallbacks();
        Assert.False(network.isRewardedVideoReady(Video));

        // 0.5 + 0.6 = 1.1 seconds after the first request but only 0.6 after the second. Being
        // ready now shows that the second one neither restarted the wait nor began a load of its
        // own.
        world.Host.RunSeconds(0.6f);
        network.WaitForCallbacks();
        Assert.True(network.isRewardedVideoReady(Video));
        Assert.Equal(1, recorder.Names.Count(n => n == "loaded " + Video));
    }

    [Fact]
    public void Without_fill_a_load_fails_and_a_show_without_a_ready_ad_fails_to_play()
    {
        var network = Start(AdNetworkSettings.Test with { FillRate = 0 });
        network.loadRewardedVideo(Video);
        network.loadInterstitial(Inter);
        network.showRewardedVideo(Video);
        network.showInterstitial(Inter);
        network.WaitForCallbacks();

        // The answers keep the order of the requests. A failed load leaves nothing to show, so
        // each show fails as not ready, which has a different code from the missing fill.
        Assert.Equal(["init True", $"failed {Video} {AdNetwork.CodeNoFill}", $"i failed {Inter} {AdNetwork.CodeNoFill}",
            $"play failed {Video} {AdNetwork.CodeNotReady}", $"i show failed {Inter} {AdNetwork.CodeNotReady}"], recorder.Names);
        Assert.Null(network.Showing);
    }

    [Fact]
    public void A_video_counts_down_pauses_while_asking_and_gives_its_reward_only_at_the_end()
    {
        var network = Start(AdNetworkSettings.Test with { VideoSeconds = 15 });
        network.loadRewardedVideo(Video);
        network.showRewardedVideo(Video);
        var ad = network.Showing!;
        world.Host.RunSeconds(4);
        // Until the reward is earned the viewer can only skip, which asks first; the plain close
        // button is still hidden.
        Assert.False(ad.CloseButton.ActiveInHierarchy);
        Assert.True(ad.SkipButton!.ActiveInHierarchy);

        world.Host.Tap(Canvas.ScreenPointOf(ad.SkipButton));
        Assert.True(ad.IsAskingToGiveUp);
        // Time stands still while the question is open: three more seconds must leave this value
        // exactly as it was.
        float paused = ad.Elapsed;
        world.Host.RunSeconds(3);
        Assert.Equal(paused, ad.Elapsed);
        world.Host.Tap(Canvas.ScreenPointOf(ad.KeepWatchingButton!));
        Assert.False(ad.IsAskingToGiveUp);

        // 4 + 11.5 = 15.5 seconds of playing time, just past the end of a 15-second video. The
        // three seconds of the pause don't count.
        world.Host.RunSeconds(11.5f);
        network.WaitForCallbacks();
        Assert.True(ad.Finished);
        Assert.True(ad.CloseButton.ActiveInHierarchy);
        // The two buttons change places at the end, as there is no longer a reward to give up.
        Assert.False(ad.SkipButton.ActiveInHierarchy);
        Assert.Contains("reward " + Video, recorder.Names);

        world.Host.Tap(Canvas.ScreenPointOf(ad.CloseButton));
        network.WaitForCallbacks();
        Assert.Equal($"closed {Video} True", recorder.Names[^1]);
        Assert.Null(network.Showing);
    }

    [Fact]
    public void An_ad_on_screen_takes_every_tap_and_a_second_show_is_refused()
    {
        var canvas = new Node("Canvas");
        // A high order for a game canvas, so the ad has to lie above even this one to catch the
        // taps.
        canvas.AddComponent<Canvas>().sortingOrder = 1000;
        var behind = new Node("Behind");
        behind.SetParent(canvas, worldPositionStays: false);
        behind.AddComponent<RectTransform>().SizeDelta = new System.Numerics.Vector2(1080, 1920);
        behind.AddComponent<Image>();
        int pressed = 0;
        behind.AddComponent<Button>().onClickListeners.AddListener(() => pressed++);
        var network = Start(AdNetworkSettings.Test with { InterstitialCloseSeconds = 3 });
        network.loadInterstitial(Inter);
        // The video is made ready before the interstitial opens, so that the refusal below can
        // only come from the screen being taken and not from a missing ad.
        network.loadRewardedVideo(Video);
        network.showInterstitial(Inter);
        var ad = network.Showing!;

        // A corner, a point near the bottom and one near the right edge: the ad has to catch taps
        // over its whole area, not just on its own buttons.
        foreach (var point in new[] { new System.Numerics.Vector2(10, 10), new System.Numerics.Vector2(270, 950), new System.Numerics.Vector2(530, 480) })
            world.Host.Tap(point);
        Assert.Equal(0, pressed);
        network.showRewardedVideo(Video);
        network.WaitForCallbacks();
        Assert.Contains($"play failed {Video} {AdNetwork.CodeBusy}", recorder.Names);
        Assert.True(network.isRewardedVideoReady(Video)); // not used up by the refused show

        Assert.False(ad.CloseButton.ActiveInHierarchy);
        // The close button appears once the interstitial has been open for its 3 seconds.
        world.Host.RunSeconds(3);
        Assert.True(ad.CloseButton.ActiveInHierarchy);
        world.Host.Tap(Canvas.ScreenPointOf(ad.CloseButton));
        network.WaitForCallbacks();
        Assert.Equal("i close " + Inter, recorder.Names[^1]);
        // The same point as one of the taps above. It now reaches the button, which shows that the
        // ad was what had held it back.
        world.Host.Tap(new System.Numerics.Vector2(270, 950));
        Assert.Equal(1, pressed);
    }
}
