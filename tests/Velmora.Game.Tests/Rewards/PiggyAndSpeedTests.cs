/*
 * Tests two reward windows that share the base VideoRewardPanel: Panel_PigWin pays money and a
 * puzzle fragment, and Panel_Speed pays a fragment alone. Each test opens a window, taps its
 * button, closes the ad and then examines the messages, the balance and the fragments held. Both
 * windows take fragments from one event counter, so paying in one moves the other along. The
 * recorded message order matters, since the two windows send theirs in different orders.
 */
using FrameWork;
using Velmora.Engine.Audio;
using Velmora.Engine.Core;

/// <summary>
/// The piggy bank and the speed-up page paying through a rewarded video of the network's test mode, and giving up
/// through the interstitial turn. The shipped event list hands out fragments 1, 2, 3, 1, … in order.
/// </summary>
public sealed class PiggyAndSpeedTests : IDisposable
{
    readonly RewardWorld world = new();
    readonly AdManager ads;

    /// <summary>
    /// The world has to be playing a level before the ads are added. xUnit builds a new instance
    /// for each test, so balances, counters and ad turns start afresh.
    /// </summary>
    public PiggyAndSpeedTests()
    {
        world.Play.Start(level: 1);
        ads = world.AddAds();
    }

    public void Dispose() => world.Dispose();

    T Open<T>(PanelName name) where T : VideoRewardPanel => world.Open<T>(name);

    /// <summary>Taps "Btn_open" and closes the video at its end.</summary>
    void Watch(PanelBase panel)
    {
        // The tap starts the video and the reward follows from its close, so both steps are needed
        // before anything is paid.
        world.Tap(panel, "Btn_open");
        world.CloseAd();
    }

    List<RewardWorld.Sent> Sent(string name) => world.Messages.Where(m => m.Name == name).ToList();

    [Fact]
    public void The_piggy_bank_credits_money_and_a_fragment_before_the_flying_reward_and_loads_the_next_level()
    {
        var panel = Open<Panel_PigWin>(PanelName.Panel_PigWin);
        // Remembers how many messages came before, so that the later check sees just those caused
        // by the video.
        int from = world.Messages.Count;
        Watch(panel);

        Assert.Equal([EventConst.EVENT_SPEED_POINT, EventConst.FLY_EFFECT, EventConst.LOAD_LEVEL], world.NamesSince(from));
        var fly = Sent(EventConst.FLY_EFFECT).Single();
        // A flight of kind 3 carries both rewards: the money in the second value and the
        // fragment's number in the third.
        Assert.Equal(3, fly.Params[0]);
        var money = Assert.IsType<decimal>(fly.Params[1]);
        Assert.InRange(money, 0.08m, 0.12m); // the shipped level-pass rule: 0.10 yuan ± 5–20 %
        Assert.Equal(1, fly.Params[2]);
        // The balance recorded with the message already includes the prize, which proves that the
        // credit came before the flight was sent.
        Assert.Equal(money, fly.Balance);
        Assert.Equal(money, DataManager.getCurrentMoney());
        Assert.Equal([BalanceSource.PiggyBank], world.Play.Credits);
        Assert.Equal([true], Sent(EventConst.EVENT_SPEED_POINT).Single().Params);
        // The positions stand for fragments 1 to 6, so the first payment of a new game raises the
        // first one.
        Assert.Equal([1, 0, 0, 0, 0, 0], world.Held);
        Assert.Equal(1, HttpDataManager.getPuzzleFromEventLineAd());
        Assert.Contains(world.Play.Dots, d => d.Operation == "sendEvent" && d.Name == "rv_pig" && d.Type == DottingType.Tga);
        // The window is gone one frame after the payment.
        world.Host.Step();
        Assert.False(world.IsOpen(PanelName.Panel_PigWin));
    }

    [Fact]
    public void Over_the_daily_video_limit_the_piggy_bank_pays_the_fixed_amount_and_reveals_the_withdrawal_hint_at_the_target()
    {
        // The start lies just under 100, so even the smallest payment crosses it: 99.995 + 0.01 =
        // 100.005. The balance is kept unrounded, which the exact comparison below depends on.
        DataManager.setMoney(99.995m, false);
        HttpDataManager.saveCurrentDayAdCount(21); // the shipped limit is 20 videos
        var panel = Open<Panel_PigWin>(PanelName.Panel_PigWin);
        int from = world.Messages.Count;
        Watch(panel);

        Assert.Equal(0.01m, (decimal)Sent(EventConst.FLY_EFFECT).Single().Params[1]);
        Assert.Equal(100.005m, DataManager.getCurrentMoney());
        Assert.Single(Sent(EventConst.EVENT_REFRESH_VISIBLE));
    }

    [Fact]
    public void Below_the_target_the_piggy_bank_does_not_reveal_the_withdrawal_hint()
    {
        // A new game starts with no money, and a prize of about 0.10 leaves it far below the
        // target.
        Watch(Open<Panel_PigWin>(PanelName.Panel_PigWin));
        Assert.Empty(Sent(EventConst.EVENT_REFRESH_VISIBLE));
    }

    [Fact]
    public void The_speed_up_page_pays_one_fragment_that_flies_to_the_button()
    {
        var panel = Open<Panel_Speed>(PanelName.Panel_Speed);
        int from = world.Messages.Count;
        Watch(panel);

        // Unlike the piggy bank, this window asks for the next level before it sends the flying
        // reward.
        Assert.Equal([EventConst.EVENT_SPEED_POINT, EventConst.LOAD_LEVEL, EventConst.FLY_EFFECT], world.NamesSince(from));
        // Kind 2 is a fragment alone, so the money value is 0 and the last value is fragment 1.
        Assert.Equal([2, 0, 1], Sent(EventConst.FLY_EFFECT).Single().Params);
        Assert.Equal(1, panel.reward!.number);
        Assert.Equal(0m, DataManager.getCurrentMoney());
        Assert.Equal([1, 0, 0, 0, 0, 0], world.Held);
        Assert.Contains(world.Play.Dots, d => d.Operation == "sendEvent" && d.Name == "rv_puzzle_event");
    }

    [Fact]
    public void Each_fragment_paid_moves_the_event_counter_on_to_the_next_entry_of_the_list()
    {
        Watch(Open<Panel_PigWin>(PanelName.Panel_PigWin));
        // The paid window needs a frame to close before the next one opens.
        world.Host.Step();
        Watch(Open<Panel_Speed>(PanelName.Panel_Speed));
        world.Host.Step();
        Watch(Open<Panel_Speed>(PanelName.Panel_Speed));

        // The third value is the fragment's number whichever window paid, so the two windows
        // together run through 1, 2, 3.
        Assert.Equal([1, 2, 3], Sent(EventConst.FLY_EFFECT).Select(m => (int)m.Params[2]));
        Assert.Equal(3, HttpDataManager.getPuzzleFromEventLineAd());
        Assert.Equal([1, 1, 1, 0, 0, 0], world.Held);
    }

    [Theory]
    [InlineData(PanelName.Panel_PigWin)]
    [InlineData(PanelName.Panel_Speed)]
    public void Giving_up_after_three_seconds_shows_the_interstitial_pays_nothing_and_loads_the_next_level(PanelName name)
    {
        // Opening by the base type lets one test serve both windows, as the closing rules are the
        // same for them.
        var panel = world.Open<VideoRewardPanel>(name);
        var close = panel.skin.FindDeep("Btn_Close")!;
        Assert.False(close.ActiveSelf);
        // The checks at 2.8 s and 3.1 s enclose the three-second delay of the close button.
        world.Host.RunSeconds(2.8f);
        Assert.False(close.ActiveSelf);
        world.Host.RunSeconds(0.3f);
        Assert.True(close.ActiveSelf);

        int from = world.Messages.Count;
        world.Tap(close);
        // The first interstitial turn of the run shows one; the level waits for it to close.
        Assert.Empty(world.NamesSince(from));
        world.CloseAd();
        Assert.Equal([EventConst.LOAD_LEVEL], world.NamesSince(from));
        Assert.Equal(0m, DataManager.getCurrentMoney());
        // Neither the fragments nor the counter may move, or the next payment would skip an entry
        // of the list.
        Assert.Equal([0, 0, 0, 0, 0, 0], world.Held);
        Assert.Equal(0, HttpDataManager.getPuzzleFromEventLineAd());
        world.Host.Step();
        Assert.False(world.IsOpen(name));
        Assert.Empty(Sent(EventConst.FLY_EFFECT));
    }

    [Fact]
    public void Without_a_ready_video_the_button_says_so_and_nothing_is_paid()
    {
        var panel = Open<Panel_Speed>(PanelName.Panel_Speed);
        ads.mRewardAd = null; // as before the network has started: the first ask only starts a load
        int from = world.Messages.Count;
        world.Tap(panel, "Btn_open");
        Assert.Equal("力气太小没有拆开，再用点力试试哦", world.LastTip);
        Assert.Null(world.Ads.Showing);
        // Lets the load that the tap started finish. A video becoming ready later must not play or
        // pay by itself, and the window stays open for another try.
        world.Settle();
        Assert.Empty(world.NamesSince(from));
        Assert.True(world.IsOpen(PanelName.Panel_Speed));
        // Once the load has answered, the same button plays the video.
        Watch(panel);
        Assert.Single(Sent(EventConst.FLY_EFFECT));
    }

    [Fact]
    public void The_windows_open_with_their_voices()
    {
        Open<Panel_PigWin>(PanelName.Panel_PigWin);
        Assert.Equal("pig_reward", AudioMa.Instance!.Node.GetComponent<AudioSource>()!.Clip!.Name);
        // The first window is paid and closed before the second opens. Its button also plays a
        // sound on this source, so the last check shows that the new window set its own voice.
        world.Tap(PanelMgr.Instance.panels[PanelName.Panel_PigWin], "Btn_open");
        world.CloseAd();
        world.Host.Step();
        Open<Panel_Speed>(PanelName.Panel_Speed);
        Assert.Matches("^puzzle_voiceover[123]$", AudioMa.Instance.Node.GetComponent<AudioSource>()!.Clip!.Name);
    }
}
