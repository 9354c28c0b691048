/*
 * Tests the packets that need a rewarded video before they pay, from the tap through the ad's
 * close to the credit and the next level. OpenWithAds opens the panel and then adds the ad
 * network, and WatchTheVideo plays the ad through. Since the network answers on another thread,
 * the helpers that wait for answers have to let its callbacks reach the main loop. Amounts are not
 * fixed, so they are read from the panel's mReward and compared with the texts, the balance and
 * the messages. Other cases cover no ready video, the interstitial on giving up and the record of
 * an unclaimed packet.
 */
using System.Globalization;
using FrameWork;
using Velmora.Engine.Core;
using Velmora.Engine.Ui;

/// <summary>The red packets that pay after a rewarded video, over the ad network in its test mode.</summary>
public sealed class PanelRedVideoTests : IDisposable
{
    readonly RedPacketStage stage = new();

    public void Dispose() => stage.Dispose();

    PlayWorld World => stage.World;

    /// <summary>
    /// The invariant culture keeps the decimal point the same whatever the machine's settings,
    /// matching the panel's texts.
    /// </summary>
    static string Yuan(decimal amount) => string.Format(CultureInfo.InvariantCulture, "{0:F2}元", amount);

    /// <summary>
    /// The ads are added after the panel is open, so a test that needs an interstitial must still
    /// wait for it to load. The panel is returned so that tests can read its reward.
    /// </summary>
    Panel_Red OpenWithAds(int kind, decimal money = 0)
    {
        var panel = stage.Open([kind], money);
        stage.WithAds();
        return panel;
    }

    [Theory]
    [InlineData(Panel_Red.TYPE_RED_NORMAL, "rv_levelpass", RewardType.NORMAL, BalanceSource.LevelPacket)]
    [InlineData(Panel_Red.TYPE_RED_BIG, "rv_big_redpack", RewardType.BIG, BalanceSource.BigPacket)]
    [InlineData(Panel_Red.TYPE_RED_SUPER, "rv_super_redpack", RewardType.SUPER, BalanceSource.SuperPacket)]
    public void A_packet_opens_after_its_video_credits_its_amount_and_on_closing_flies_it_and_loads_the_next_level(int kind, string placement, RewardType rewardType, BalanceSource source)
    {
        // A starting balance that is neither zero nor whole tells the credited amount apart from
        // the new balance in the checks below.
        var panel = OpenWithAds(kind, 1.25m);
        stage.Tap("Btn_lock_open");
        // The tap alone must not set a reward; it appears once the video has been closed.
        Assert.Null(panel.mReward);
        stage.WatchTheVideo();

        Assert.NotNull(panel.mReward);
        Assert.Equal(rewardType, panel.mReward!.rewardType);
        decimal amount = panel.mReward.reward;
        Assert.True(amount > 0);
        Assert.True(stage.Shown("open_red"));
        Assert.False(stage.Shown("lock_red"));
        Assert.Equal(Yuan(amount), stage.TextOf("open_reward_value"));
        Assert.Equal("当前余额:" + Yuan(1.25m + amount), stage.TextOf("open_leave_money"));
        Assert.Equal(1.25m + amount, DataManager.getCurrentMoney());
        Assert.Equal([source], World.Credits);
        Assert.Single(stage.Events(placement));
        Assert.Contains(stage.Ads.Requests, r => r.Operation == "show");
        var get = (Dictionary<string, object>)stage.Events("red_cash_dialog_click_get").Single().Value!;
        Assert.Equal(1, get["red_packet_ID"]);
        Assert.Equal(amount, get["red_packet_value"]);

        stage.Tap("Btn_open_close");
        World.Host.Step(2);
        Assert.False(stage.IsOpen);
        // The flying reward carries the same amount that was credited, so what the player sees and
        // the balance agree.
        Assert.Equal([1, amount, 0], Assert.Single(stage.SentOf(EventConst.FLY_EFFECT)));
        Assert.Single(stage.SentOf(EventConst.LOAD_LEVEL));
    }

    [Fact]
    public void The_video_close_arrives_on_the_networks_thread_and_the_packet_opens_on_the_main_thread()
    {
        // The balance already stands at the target, so any payment sends the refresh signal. The
        // handler registered below uses that to record which thread the payment ran on.
        var panel = OpenWithAds(Panel_Red.TYPE_RED_NORMAL, HttpDataManager.GetGameInfo().targetMoney);
        int mainThread = Environment.CurrentManagedThreadId;
        // Without this the final check would be empty, as callbacks made on the main thread would
        // pass it too.
        Assert.NotEqual(mainThread, stage.Ads.CallbackThreadId);
        var threads = new List<int>();
        MsgDispatcher.RegisterMsg(new Receiver(), EventConst.EVENT_REFRESH_VISIBLE, _ => threads.Add(Environment.CurrentManagedThreadId));
        stage.Tap("Btn_lock_open");
        stage.WatchTheVideo();
        Assert.NotNull(panel.mReward);
        Assert.Equal([mainThread], threads);
    }

    /// <summary>
    /// Serves as the registering object that the dispatcher asks for; it needs no members.
    /// </summary>
    sealed class Receiver : IMsgReceiver;

    [Fact]
    public void Without_a_ready_video_the_packet_stays_closed_with_the_tip()
    {
        // The ad components are created by hand here because WithAds would bring up a network with
        // videos to show.
        stage.Open([Panel_Red.TYPE_RED_NORMAL]);
        new Node("ThreadManager").AddComponent<ThreadManager>();
        new Node("AdManager").AddComponent<AdManager>();
        // Before the network is initialised nothing is ready.
        stage.Tap("Btn_lock_open");
        World.Host.Step(3);
        Assert.True(stage.Shown("lock_red"));
        Assert.Null(stage.Panel!.mReward);
        var tip = LogicMgr.GetInstance!.GetLogic<LogicTips>()!.LastTips!;
        Assert.Contains(tip.GetComponentsInChildren<Velmora.Engine.Ui.Text>(), t => t.text == "力气太小没有拆开，再用点力试试哦");
        Assert.Equal(0m, DataManager.getCurrentMoney());
        // The attempt is reported even though no video could be played.
        Assert.Single(stage.Events("red_cash_dialog_click_open"));
    }

    [Fact]
    public void The_rain_pays_its_shown_amount_after_the_video_and_loads_the_next_level()
    {
        var panel = OpenWithAds(Panel_Red.TYPE_RED_RAIN, 0.5m);
        // The result page comes after 3 s of countdown and 10 s of rain, 13 s in all, so a limit
        // of 14 leaves one to spare.
        stage.RunUntilAnswered(() => stage.Shown("rain_open"), 14);
        decimal amount = panel.mReward!.reward;
        Assert.Equal(Yuan(amount), stage.TextOf("rain_reward"));
        // Showing the amount does not pay it; the credit waits for the video.
        Assert.Equal(0.5m, DataManager.getCurrentMoney());

        stage.Tap("Btn_ran_open");
        stage.WatchTheVideo();
        World.Host.Step(2);
        Assert.False(stage.IsOpen);
        Assert.Equal(0.5m + amount, DataManager.getCurrentMoney());
        Assert.Equal([BalanceSource.Rain], World.Credits);
        Assert.Single(stage.Events("rv_rain_redpack"));
        Assert.Equal([1, amount, 0], Assert.Single(stage.SentOf(EventConst.FLY_EFFECT)));
        Assert.Single(stage.SentOf(EventConst.LOAD_LEVEL));
    }

    [Fact]
    public void Giving_up_shows_the_first_interstitial_and_loads_the_next_level_only_once_it_is_closed()
    {
        OpenWithAds(Panel_Red.TYPE_RED_NORMAL);
        // The interstitial loads in the background and must be ready before the tap. While
        // mInterstitialAd is null the comparison gives false, so the wait simply goes on.
        Assert.True(stage.RunUntilAnswered(() => AdManager.Instance!.mInterstitialAd?.isAdReady() == true, 2));
        World.Host.RunSeconds(3.1f);
        stage.Tap("Btn_lock_close");
        Assert.True(stage.RunUntilAnswered(() => stage.Ads.Showing is not null, 1));
        // The next level must not start behind the ad, so the request for it is held until the ad
        // closes.
        Assert.Empty(stage.SentOf(EventConst.LOAD_LEVEL));
        var ad = stage.Ads.Showing!;
        Assert.True(stage.RunUntilAnswered(() => ad.CloseButton.ActiveInHierarchy, 1));
        // The close button belongs to the ad and not to the panel, so it is tapped at its screen
        // position.
        World.Tap(Canvas.ScreenPointOf(ad.CloseButton));
        Assert.True(stage.RunUntilAnswered(() => !stage.IsOpen, 1));
        Assert.Single(stage.SentOf(EventConst.LOAD_LEVEL));
        Assert.Equal(0m, DataManager.getCurrentMoney());
    }

    [Theory]
    [InlineData(Panel_Red.TYPE_RED_NORMAL)]
    [InlineData(Panel_Red.TYPE_RED_RAIN)]
    public void A_packet_paid_is_no_longer_kept_as_unclaimed_even_before_its_panel_closes(int kind)
    {
        OpenWithAds(kind, 0.5m);
        // As a won level's offer leaves it.
        UnclaimedPacket.Set(kind);
        if (kind == Panel_Red.TYPE_RED_RAIN)
        {
            stage.RunUntilAnswered(() => stage.Shown("rain_open"), 14);
            stage.Tap("Btn_ran_open");
        }
        else stage.Tap("Btn_lock_open");
        // Starting the video leaves the record in place, so a player who drops out before the end
        // still has the packet kept.
        Assert.Equal(kind, UnclaimedPacket.Get());
        stage.WatchTheVideo();
        Assert.True(DataManager.getCurrentMoney() > 0.5m);
        // The check comes straight after the payment and with no tap on the panel's own close
        // button. If the record were cleared on closing, quitting in between would offer a paid
        // packet again.
        Assert.Equal(0, UnclaimedPacket.Get());
    }
}
