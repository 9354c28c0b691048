using FrameWork;
using Velmora.Engine.Hosting;
using Velmora.Sdk.Ads;

/// <summary>
/// Every reward of the game with its video closed before the reward ("关闭", then "放弃奖励" on the advert
/// overlay): nothing is paid, no video is counted, and the offer goes as its give-up button takes it. The same
/// video watched to its end pays.
/// </summary>
public sealed class GivenUpVideoTests
{
    /// <summary>Videos long enough to be closed early; loads and interstitial closes still at once.</summary>
    static readonly AdNetworkSettings LongVideos = AdNetworkSettings.Test with { VideoSeconds = 15 };

    /// <summary>One reward set up with its video button pressed and the video on screen.</summary>
    sealed record Offer(IDisposable World, PlayWorld Play, HeadlessHost Host, Func<bool> Open, int[] Pieces, string PayEvent);

    static int[] Pieces() => (HttpDataManager.GetGameInfo().totalPuzzle ?? []).Select(p => p.num).ToArray();

    static Offer RedPacket(int kind, string payEvent)
    {
        var stage = new RedPacketStage();
        stage.Open([kind], money: 1.25m);
        stage.WithAds(LongVideos);
        stage.Tap("Btn_lock_open");
        return new Offer(stage, stage.World, stage.World.Host, () => stage.IsOpen, Pieces(), payEvent);
    }

    static Offer Rain()
    {
        var stage = new RedPacketStage();
        stage.Open([Panel_Red.TYPE_RED_RAIN], money: 1.25m);
        stage.WithAds(LongVideos);
        Assert.True(stage.RunUntilAnswered(() => stage.Shown("rain_open"), 14));
        stage.Tap("Btn_ran_open");
        return new Offer(stage, stage.World, stage.World.Host, () => stage.IsOpen, Pieces(), "rv_rain_redpack");
    }

    static Offer Wheel()
    {
        var stage = new WheelStage(LongVideos);
        WheelStage.AlwaysWin(sector: 2); // a money prize
        stage.Start(money: 150);
        var wheel = stage.Open<Panel_Turntable>(PanelName.Panel_Turntable);
        stage.Tap(stage.Find(wheel, "Btn_open"));
        Assert.False(wheel.isMoving);
        return new Offer(stage, stage.World, stage.Host, () => stage.IsShowing(PanelName.Panel_Turntable), Pieces(), "rv_turntable");
    }

    static Offer VideoPanel<T>(PanelName name, string payEvent) where T : VideoRewardPanel
    {
        var world = new RewardWorld();
        world.Play.Start(level: 1);
        world.AddAds(LongVideos);
        world.Tap(world.Open<T>(name), "Btn_open");
        return new Offer(world, world.Play, world.Host, () => world.IsOpen(name), Pieces(), payEvent);
    }

    static Offer PuzzleCell()
    {
        var world = new RewardWorld();
        world.Play.Start(level: 1);
        world.AddAds(LongVideos);
        world.Hold(1, 1, 0, 0, 0, 0);
        var page = world.Open<Panel_Puzzle>(PanelName.Panel_Puzzle);
        var cell = page.skin.GetComponentsInChildren<PuzzleCenter>(includeInactive: true).Single(c => c.index == 4);
        world.Tap(cell.Node.Find("video")!);
        return new Offer(world, world.Play, world.Host, () => world.IsOpen(PanelName.Panel_Puzzle), Pieces(), "rv_puzzle_split");
    }

    static Offer Make(string reward) => reward switch
    {
        "level packet" => RedPacket(Panel_Red.TYPE_RED_NORMAL, "rv_levelpass"),
        "big packet" => RedPacket(Panel_Red.TYPE_RED_BIG, "rv_big_redpack"),
        "super packet" => RedPacket(Panel_Red.TYPE_RED_SUPER, "rv_super_redpack"),
        "rain" => Rain(),
        "wheel" => Wheel(),
        "piggy bank" => VideoPanel<Panel_PigWin>(PanelName.Panel_PigWin, "rv_pig"),
        "speed-up" => VideoPanel<Panel_Speed>(PanelName.Panel_Speed, "rv_puzzle_event"),
        "puzzle cell" => PuzzleCell(),
        _ => throw new ArgumentException(reward),
    };

    [Theory]
    // reward, whether giving the video up closes the offer after an interstitial's turn (the puzzle page stays)
    [InlineData("level packet", true)]
    [InlineData("big packet", true)]
    [InlineData("super packet", true)]
    [InlineData("rain", true)]
    [InlineData("wheel", true)]
    [InlineData("piggy bank", true)]
    [InlineData("speed-up", true)]
    [InlineData("puzzle cell", false)]
    public void A_video_closed_before_its_reward_pays_nothing_counts_nothing_and_gives_the_offer_up(string reward, bool closesTheOffer)
    {
        var offer = Make(reward);
        using var _ = offer.World;
        var network = AdNetwork.Of(offer.Play.Runtime);
        Assert.Equal(AdFormat.RewardedVideo, AdViewer.Showing(offer.Host).Format);
        decimal balance = DataManager.getCurrentMoney();

        // The interstitial this turn shows is loaded by the network's own thread: on a busy machine it may not be
        // ready yet, and a turn that finds none ready passes without one. Few frames meanwhile (at most 5 s of the
        // video's 15), so the video stays short of its reward.
        var deadline = DateTime.UtcNow.AddSeconds(30);
        while (closesTheOffer && AdManager.Instance?.hasInterAd() != true && DateTime.UtcNow < deadline)
        {
            AdViewer.Settle(offer.Host);
            offer.Host.Step();
            Thread.Sleep(100);
        }
        offer.Host.RunSeconds(3);
        AdViewer.GiveUpVideo(offer.Host);
        // The give-up reaches the game through the network's thread; on a busy machine that takes a few frames.
        AdViewer.Settle(offer.Host);
        bool interstitial = network.Showing?.Format == AdFormat.Interstitial;
        if (interstitial) AdViewer.CloseInterstitial(offer.Host);
        offer.Host.Step(3);

        Assert.Equal(balance, DataManager.getCurrentMoney());
        Assert.Empty(offer.Play.Credits);
        Assert.Equal(offer.Pieces, Pieces());
        Assert.Equal((0, 0), (DataManager.getRvCount(), HttpDataManager.getCurrentDayAdCount()));
        Assert.DoesNotContain(offer.Play.Dots, d => d.Operation == "sendEvent" && d.Name == offer.PayEvent);
        Assert.Equal(!closesTheOffer, offer.Open());
        Assert.Equal((closesTheOffer, closesTheOffer ? 1 : 0), (interstitial, offer.Play.Config.interstitialAdCount));
        Assert.Null(network.Showing);
    }

    [Theory]
    [InlineData("level packet")]
    [InlineData("big packet")]
    [InlineData("super packet")]
    [InlineData("rain")]
    [InlineData("wheel")]
    [InlineData("piggy bank")]
    [InlineData("speed-up")]
    [InlineData("puzzle cell")]
    public void The_same_video_watched_to_its_reward_pays_and_counts_once(string reward)
    {
        var offer = Make(reward);
        using var _ = offer.World;

        AdViewer.WatchVideo(offer.Host);

        // The wheel pays once its spin and the prize's count-up are over.
        Assert.True(offer.Host.RunUntil(() => offer.Play.Credits.Count == 1 || !offer.Pieces.SequenceEqual(Pieces()), maxFrames: 60 * 90),
            reward + " paid nothing");
        Assert.Equal((1, 1), (DataManager.getRvCount(), HttpDataManager.getCurrentDayAdCount()));
        Assert.Single(offer.Play.Dots, d => d.Operation == "sendEvent" && d.Name == offer.PayEvent);
    }
}
