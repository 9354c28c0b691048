/*
 * Tests AdManager against the simulated ad network, from the delayed start through loading,
 * showing, rewards and closing to the reported events. Each test case gets its own AdWorld, and
 * tests that need other network settings build a second one. A test usually calls Initialise,
 * which leaves both ad units loaded, shows an ad through the manager, plays the viewer through
 * AdViewer, and then checks handlers, counters, log lines and recorded events. The network calls
 * back on a thread of its own, so Settle comes between an action and the checks that depend on its
 * callbacks.
 */
using Velmora.Sdk.Ads;

public sealed class AdManagerTests : IDisposable
{
    readonly AdWorld world = new();

    public void Dispose() => world.Dispose();

    /// <summary>
    /// Refers to the world in the field above. Tests that build their own world must take Ads from
    /// that one instead.
    /// </summary>
    AdManager Ads => world.Ads!;

    static string RewardId => AdUnitId.AD_ID_REWARD;
    static string InterstitialId => AdUnitId.AD_ID_INTERSTITIAL;

    [Fact]
    public void The_network_starts_two_seconds_after_the_scene_and_both_units_load()
    {
        // The two runs add up to 2.1 seconds: the first stops just short of the two-second start
        // and the second passes it. Until then not even the reward unit has been created.
        world.Host.RunSeconds(1.9f);
        world.Settle();
        Assert.False(world.Network.IsInitialised);
        Assert.Null(Ads.mRewardAd);

        world.Host.RunSeconds(0.2f);
        world.Settle();
        Assert.True(world.Network.IsInitialised);
        Assert.IsType<TopVideoAd>(Ads.mRewardAd);
        Assert.IsType<TopInterstitialAd>(Ads.mInterstitialAd);
        Assert.True(Ads.hasRewardAd());
        Assert.True(Ads.hasInterAd());
        Assert.Contains("[TopVideoAd] load video ad>>>" + RewardId, world.Lines());
        Assert.Contains("[TopInterstitialAd] load>>>" + InterstitialId, world.Lines());
        Assert.Contains("[TopVideoAd] " + RewardId + " onRewardedVideoAdLoaded", world.Lines());
        Assert.Contains("[TopInterstitialAd] " + InterstitialId + "onInterstitialAdLoaded", world.Lines());
    }

    [Fact]
    public void Showing_a_video_before_initialisation_only_starts_a_load()
    {
        int closes = 0;
        // There is no ready video, so the manager turns this show into a load. The handler isn't
        // called, as no video opens.
        Ads.showRewardAd(_ => closes++, RewardLocation.rv_levelpass);
        world.Settle();

        Assert.Equal(1, world.Loads(AdFormat.RewardedVideo, RewardId));
        Assert.Null(world.Network.Showing);
        Assert.DoesNotContain(world.Network.Requests, r => r.Operation == "show");
        Assert.Equal(0, closes);
        // The load failed (the network was not started), so the unit may ask again.
        Assert.False(((TopVideoAd)Ads.mRewardAd!).isLoading);
    }

    [Fact]
    public void A_watched_video_calls_the_close_once_on_the_main_thread_with_the_placement_and_loads_the_next()
    {
        world.Initialise();
        // The thread is noted inside the handler, because the check below is about where the close
        // runs and not only that it runs.
        var calls = new List<(string Id, int Thread)>();
        int rewards = 0;
        Ads.mRewardAd!.onAdLoadReward = _ => rewards++;
        Assert.True(Ads.hasRewardAd());
        Ads.showRewardAd(id => calls.Add((id, Environment.CurrentManagedThreadId)), RewardLocation.rv_levelpass);
        world.Settle();
        Assert.NotNull(world.Network.Showing);
        // The video is on screen, but the close handler waits until the viewer closes it.
        Assert.Empty(calls);

        AdViewer.WatchVideo(world.Host);

        Assert.Equal([(RewardId, world.Runtime.MainThreadId)], calls);
        // Shows that the call really was passed on: the network's own callbacks come on a
        // different thread from the one the close ran on.
        Assert.NotEqual(world.Runtime.MainThreadId, world.Network.CallbackThreadId);
        Assert.Equal(1, rewards);
        Assert.True(((TopVideoAd)Ads.mRewardAd).isReward);
        // The clean-up cleared the close and loaded the next video; the reward callback stays.
        Assert.Null(Ads.mRewardAd.onAdLoadClose);
        Assert.NotNull(Ads.mRewardAd.onAdLoadReward);
        // One load came from the initialisation and one from the clean-up after the close.
        Assert.Equal(2, world.Loads(AdFormat.RewardedVideo, RewardId));
        Assert.True(Ads.hasRewardAd());
        Assert.Equal(1, DataManager.getRvCount());
        Assert.Equal(1, HttpDataManager.getCurrentDayAdCount());
    }

    /// <summary>
    /// The unit holds a single close handler, so the later show overwrites the earlier one even
    /// though the first video is still playing. Closing that video then calls "second" once and
    /// "first" not at all.
    /// </summary>
    [Fact]
    public void A_second_show_before_the_first_video_closes_replaces_the_close_handler()
    {
        world.Initialise();
        var called = new List<string>();
        Ads.showRewardAd(_ => called.Add("first"), RewardLocation.rv_levelpass);
        world.Settle();
        // Without this load the second show would find no ready video.
        Ads.loadRewardAd(); // a second video becomes ready while the first plays
        world.Settle();
        Assert.True(Ads.hasRewardAd());

        Ads.showRewardAd(_ => called.Add("second"), RewardLocation.rv_big_redpack);
        world.Settle();
        AdViewer.WatchVideo(world.Host);

        Assert.Equal(["second"], called);
        // The second show opened no video of its own, so nothing is left on screen after one
        // close.
        Assert.Null(world.Network.Showing);
    }

    [Fact]
    public void Without_a_fill_there_is_no_video_and_the_close_is_never_called()
    {
        // A fill rate of 0 makes each load fail for want of an ad; the other test settings are
        // kept.
        using var empty = new AdWorld(AdNetworkSettings.Test with { FillRate = 0 });
        empty.Initialise();
        int closes = 0;
        Assert.False(empty.Ads!.hasRewardAd());
        empty.Ads.showRewardAd(_ => closes++, RewardLocation.rv_levelpass);
        empty.Settle();

        Assert.Null(empty.Network.Showing);
        Assert.Equal(0, closes);
        Assert.Contains(empty.Lines(), l => l == "[TopVideoAd] " + RewardId + " onRewardedVideoAdFailed");
        // Matched by its beginning, so the wording of the message can change while the placement
        // and the code stay checked.
        Assert.Contains(empty.Lines(), l => l.StartsWith("[TopInterstitialAd] " + InterstitialId + "onInterstitialAdLoadFail>>>code==" + AdNetwork.CodeNoFill + ">>>message="));
    }

    /// <summary>
    /// The four red packet placements, of which rv_levelpass is one here, send an extra event; the
    /// other three listed do not.
    /// </summary>
    [Theory]
    [InlineData(RewardLocation.rv_levelpass, true)]
    [InlineData(RewardLocation.rv_big_redpack, true)]
    [InlineData(RewardLocation.rv_super_redpack, true)]
    [InlineData(RewardLocation.rv_redpack_rain, true)]
    [InlineData(RewardLocation.rv_turntable, false)]
    [InlineData(RewardLocation.rv_pig, false)]
    [InlineData(RewardLocation.rv_lose, false)]
    public void A_video_start_is_counted_and_reported_in_order(RewardLocation location, bool redPacket)
    {
        world.Initialise();
        // Starting up may already have recorded events, so only those after this point are
        // compared.
        int before = world.Dots.Count;
        Ads.showRewardAd(_ => { }, location);
        world.Settle();

        var calls = world.Dots.Skip(before).ToList();
        var expected = new List<(string, string, DottingType)>
        {
            ("sendEvent", "ad_rv_show", DottingType.None),
            ("userAdd", "ad_count_rv", DottingType.Tga),
            ("sendEvent", "zelvo_ilrd", DottingType.None),
        };
        // The extra event comes last, which keeps the positions read below, 0 for the show and 2
        // for the revenue, the same for all placements.
        if (redPacket) expected.Add(("sendEvent", "redcash_rv_show", DottingType.Af));
        Assert.Equal(expected, calls.Select(c => (c.Operation, c.Name, c.Type)).ToList());
        var properties = Assert.IsType<Dictionary<string, object>>(calls[0].Value);
        Assert.Equal(location.ToString(), Assert.Single(properties, p => p.Key == "ad_rv_show").Value);
        var revenue = Assert.IsType<Dictionary<string, object>>(calls[2].Value);
        Assert.Equal(("RewardedVideo", RewardId), (revenue["adunit_format"], revenue["adunit_id"]));
        // The video hasn't been closed yet, so the count doesn't wait for the close.
        Assert.Equal(1, DataManager.getRvCount());
        Assert.Contains("[TopVideoAd] " + RewardId + " onRewardedVideoAdPlayStart", world.Lines());
    }

    [Fact]
    public void A_video_closed_early_calls_the_give_up_once_not_the_close_and_counts_no_video()
    {
        // Fifteen seconds of video leave room to give up after five, before the reward is due.
        using var slow = new AdWorld(AdNetworkSettings.Test with { VideoSeconds = 15 });
        slow.Initialise();
        var ads = slow.Ads!;
        int closes = 0, rewards = 0;
        var gaveUp = new List<(string Id, int Thread)>();
        ads.mRewardAd!.onAdLoadReward = _ => rewards++;
        // The third argument is the give-up handler. It takes the place of the close handler when
        // the video ends without a reward, and runs on the main thread too.
        ads.showRewardAd(_ => closes++, RewardLocation.rv_levelpass, id => gaveUp.Add((id, Environment.CurrentManagedThreadId)));
        slow.Settle();
        slow.Host.RunSeconds(5);

        AdViewer.GiveUpVideo(slow.Host);

        Assert.Equal((0, 0), (closes, rewards));
        Assert.Equal([(RewardId, slow.Runtime.MainThreadId)], gaveUp);
        // Neither counter moves, because a video that was started but not finished doesn't count.
        Assert.Equal((0, 0), (DataManager.getRvCount(), HttpDataManager.getCurrentDayAdCount()));
        Assert.Null(ads.mRewardAd.onAdLoadClose); // cleaned up: the next video loads
        Assert.False(((TopVideoAd)ads.mRewardAd).isReward);
        Assert.Null(slow.Network.Showing);
        Assert.DoesNotContain(slow.Lines(), l => l.Contains("onRewardedVideoAdPlayEnd"));
    }

    /// <summary>
    /// A click pays nothing by itself while the reward is still to come. The video goes on, and the
    /// single payment comes from the close after it has been watched to the end.
    /// </summary>
    [Fact]
    public void A_click_before_the_reward_leaves_the_video_playing_and_the_close_after_it_pays_once()
    {
        using var slow = new AdWorld(AdNetworkSettings.Test with { VideoSeconds = 15 });
        slow.Initialise();
        var ads = slow.Ads!;
        int closes = 0, gaveUp = 0;
        ads.showRewardAd(_ => closes++, RewardLocation.rv_big_redpack, _ => gaveUp++);
        slow.Settle();

        AdViewer.ClickThrough(slow.Host);
        Assert.Equal((0, 0), (closes, gaveUp));
        Assert.NotNull(slow.Network.Showing); // the video goes on playing

        AdViewer.WatchVideo(slow.Host);
        Assert.Equal((1, 0), (closes, gaveUp));
        Assert.Contains("[TopVideoAd] " + RewardId + " onRewardedVideoAdPlayClicked", slow.Lines());
        Assert.Contains("[TopVideoAd] " + RewardId + " onRewardedVideoAdClosed", slow.Lines());
    }

    /// <summary>
    /// Once the reward has been earned, a click through to the advert already counts as the close.
    /// The video's real close then finds nothing more to call, so the viewer is paid once and not
    /// twice.
    /// </summary>
    [Fact]
    public void A_click_after_the_reward_closes_at_once_and_the_later_close_calls_nothing()
    {
        using var slow = new AdWorld(AdNetworkSettings.Test with { VideoSeconds = 2 });
        slow.Initialise();
        var ads = slow.Ads!;
        int closes = 0, gaveUp = 0;
        ads.showRewardAd(_ => closes++, RewardLocation.rv_pig, _ => gaveUp++);
        slow.Settle();
        var video = slow.Network.Showing!;
        // The video lasts 2 seconds; the limit of 600 frames makes the assertion fail, and not
        // hang, if it never finishes.
        Assert.True(slow.Host.RunUntil(() => video.Finished, maxFrames: 60 * 10));
        // Lets the reward callback reach the unit first; a click handled before it would be
        // treated as an early one.
        slow.Settle();

        AdViewer.ClickThrough(slow.Host);
        Assert.Equal((1, 0), (closes, gaveUp));
        AdViewer.WatchVideo(slow.Host);
        Assert.Equal((1, 0), (closes, gaveUp));
        Assert.Equal(1, DataManager.getRvCount());
    }

    /// <summary>
    /// Two different guards are covered. The second call before Settle meets a load still under
    /// way, and the call after Settle meets an ad that is ready; neither sends a request.
    /// </summary>
    [Fact]
    public void Loading_twice_sends_one_load_and_a_ready_unit_sends_none()
    {
        world.Initialise();
        // Placements of their own keep the loads that the manager makes for its two units out of
        // these counts.
        const string video = "b61c2f0e9d5c77", interstitial = "b61c2f0e9d5c78";
        var videoUnit = new TopVideoAd(Ads, video);
        var interstitialUnit = new TopInterstitialAd(Ads, interstitial);
        videoUnit.loadAd();
        videoUnit.loadAd();
        interstitialUnit.loadAd();
        interstitialUnit.loadAd();
        world.Settle();
        videoUnit.loadAd();
        interstitialUnit.loadAd();

        Assert.Equal(1, world.Loads(AdFormat.RewardedVideo, video));
        Assert.Equal(1, world.Loads(AdFormat.Interstitial, interstitial));
        Assert.True(videoUnit.isAdReady() && interstitialUnit.isAdReady());
        // An empty placement id never reaches the network.
        new TopVideoAd(Ads, "").loadAd();
        Assert.Equal(0, world.Loads(AdFormat.RewardedVideo, ""));
    }

    [Fact]
    public void An_interstitial_show_is_counted_in_the_game_info_and_reported()
    {
        world.Initialise();
        // Taken before the show, so that events from starting up are skipped in the comparison
        // below.
        int before = world.Dots.Count, shows = 0, clicks = 0;
        Ads.mInterstitialAd!.onAdLoadShow = _ => shows++;
        Ads.mInterstitialAd.onAdLoadClick = _ => clicks++;
        int closes = 0;
        Ads.showInterstitialAd(_ => closes++);
        world.Settle();

        Assert.Equal(1, HttpDataManager.GetGameInfo().interstitialAdCount);
        Assert.Equal(1, shows);
        // Unlike the video's, the interstitial's show event carries the Tga type. The order is
        // part of the check: the show, the user's count, then the revenue.
        Assert.Equal(
            [("sendEvent", "ad_inter_show", DottingType.Tga), ("userAdd", "ad_count_inter", DottingType.Tga), ("sendEvent", "zelvo_ilrd", DottingType.None)],
            world.Dots.Skip(before).Select(c => (c.Operation, c.Name, c.Type)).ToList());
        Assert.Contains("[TopInterstitialAd] " + InterstitialId + "onInterstitialAdShow", world.Lines());

        AdViewer.ClickThrough(world.Host);
        // A click is reported but doesn't close the interstitial; the close handler waits for the
        // close button.
        Assert.Equal((1, 0), (clicks, closes));
        AdViewer.CloseInterstitial(world.Host);
        Assert.Equal(1, closes);
        // The clean-up after the close clears the show handler, so a handler set this way serves
        // one interstitial and has to be set again for the next.
        Assert.Null(Ads.mInterstitialAd.onAdLoadShow);
        Assert.True(Ads.hasInterAd()); // the next one loaded after the close
    }
}
