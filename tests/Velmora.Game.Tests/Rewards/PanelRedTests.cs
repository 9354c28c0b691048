/*
 * Tests the red-packet panel by opening it with an argument list, tapping its buttons and stepping
 * a simulated clock. RedPacketStage owns the play world and collects the messages sent, and the
 * tests compare texts, visible nodes, analytics events and the balance after each tap. The single
 * number in the list picks the kind: 5 pays at the first tap, 1, 2 and 3 show a titled packet that
 * can be given up, and the rest run the rain. Nothing here sets up ads, so payment is tested with
 * kind 5. Disposing the stage ends each test's world.
 */
using FrameWork;
using Velmora.Engine.Core;

/// <summary>The red-packet panel: the newcomer packet, giving up, the balance shown, the target signal and the kinds.</summary>
public sealed class PanelRedTests : IDisposable
{
    readonly RedPacketStage stage = new();

    public void Dispose() => stage.Dispose();

    PlayWorld World => stage.World;

    [Fact]
    public void A_new_player_gets_the_newcomer_packet_at_start_which_pays_66_for_free_and_loads_no_level()
    {
        // The packet needs both conditions, an empty balance and no earlier gift. It is opened by
        // the start itself, since the test makes no call to open a panel.
        World.Start(level: 1, money: 0, newcomerGiven: false);
        Assert.True(stage.IsOpen);
        Assert.Equal([5], World.ArgsOf(PanelName.Panel_Red)!);
        Assert.Equal("新人红包", stage.TextOf("lock_red_title"));
        Assert.True(stage.Shown("lock_red"));
        Assert.False(stage.Shown("jibi"));
        Assert.False(stage.Shown("rain_start"));
        // Five seconds is well past the three after which kinds 1 to 3 reveal their give-up
        // button, so a button still hidden here shows that this kind has none.
        World.Host.RunSeconds(5);
        Assert.False(stage.Shown("Btn_lock_close"));
        // Start has sent messages of its own. Clearing them leaves what the tap and the closing
        // cause, which the two checks at the end rely on.
        stage.Sent.Clear();

        stage.Tap("Btn_lock_open");
        Assert.True(stage.Shown("open_red"));
        Assert.False(stage.Shown("lock_red"));
        Assert.Equal("66.00元", stage.TextOf("open_reward_value"));
        Assert.Equal("当前余额:66.00元", stage.TextOf("open_leave_money"));
        Assert.Equal(66m, DataManager.getCurrentMoney());
        Assert.Equal([BalanceSource.NewcomerPacket], stage.World.Credits);
        Assert.Equal(1, HttpDataManager.GetGameInfo().NewcomerRedEnvelope);
        // The comparison is ordered: the dialog is shown, then opened, then paid. An added event
        // with the red_cash prefix, or a changed sending order, breaks it.
        Assert.Equal(["red_cash_dialog_show", "red_cash_first_show", "red_cash_dialog_click_open", "get_newbie_redpack", "red_cash_dialog_click_get", "red_cash_first_click_open"],
            World.Dots.Where(d => d.Name.StartsWith("red_cash") || d.Name == "get_newbie_redpack").Select(d => d.Name));
        var get = (Dictionary<string, object>)stage.Events("red_cash_dialog_click_get").Single().Value!;
        Assert.Equal(1, get["red_packet_ID"]);
        Assert.Equal(66m, get["red_packet_value"]);

        stage.Tap("Btn_open_close");
        // Closing takes effect on the following frames, so the world must step before the panel
        // counts as closed and the flying reward is looked for.
        World.Host.Step(2);
        Assert.False(stage.IsOpen);
        var fly = Assert.Single(stage.SentOf(EventConst.FLY_EFFECT));
        // The arguments are 1 for a money reward, the amount paid, and 0 where a reward with a
        // puzzle fragment carries the fragment's number.
        Assert.Equal([1, 66m, 0], fly);
        // Kinds that follow a won level ask for the next one on closing. This packet opens over a
        // level already loaded, so Level_1 must stay in place.
        Assert.Empty(stage.SentOf(EventConst.LOAD_LEVEL));
        Assert.Equal("Level_1", World.Scene.m_LevelObj!.Name);
    }

    /// <summary>
    /// Each row breaks one of the two conditions alone: the packet was given but the balance is
    /// empty, or it was not given but there is money.
    /// </summary>
    [Theory]
    [InlineData(1, 0)]
    [InlineData(0, 100)]
    public void No_newcomer_packet_once_given_or_with_money(int given, int money)
    {
        World.Start(level: 1, money: money, newcomerGiven: given == 1);
        Assert.False(stage.IsOpen);
    }

    /// <summary>
    /// The packet adds 66 to the starting balance, and the sum is rounded for display. The last row
    /// fixes how halves go: 12.345 + 66 = 78.345 is shown as 78.35, away from zero, where rounding
    /// to even would show 78.34.
    /// </summary>
    [Theory]
    [InlineData("0.00", "当前余额:66.00元")]
    [InlineData("1.5", "当前余额:67.50元")]
    [InlineData("12.345", "当前余额:78.35元")]
    public void The_balance_shown_is_the_old_one_plus_the_amount_with_two_decimals(string before, string shown)
    {
        stage.Open([Panel_Red.TYPE_NEW_USER], decimal.Parse(before, System.Globalization.CultureInfo.InvariantCulture));
        stage.Tap("Btn_lock_open");
        Assert.Equal(shown, stage.TextOf("open_leave_money"));
    }

    /// <summary>
    /// The comparison with the target is inclusive. With 0 cents short the balance starts at target
    /// − 66 and lands exactly on the target, which sends the signal; with 1 cent short it ends at
    /// target − 0.01 and stays silent.
    /// </summary>
    [Theory]
    [InlineData(0, true)]
    [InlineData(1, false)]
    public void A_packet_that_brings_the_balance_to_the_target_signals_it(int centsShort, bool signalled)
    {
        int target = HttpDataManager.GetGameInfo().targetMoney;
        stage.Open([Panel_Red.TYPE_NEW_USER], target - 66m - centsShort / 100m);
        stage.Tap("Btn_lock_open");
        Assert.Equal(signalled ? 1 : 0, stage.SentOf(EventConst.EVENT_REFRESH_VISIBLE).Count);
    }

    [Fact]
    public void Packet_ids_count_every_packet_ever_opened()
    {
        // Two openings are recorded before the panel exists. The tap counts its own opening before
        // the event is sent, so the id is 3 and not 2.
        DataManager.addRedBagOpen();
        DataManager.addRedBagOpen();
        stage.Open([Panel_Red.TYPE_NEW_USER]);
        stage.Tap("Btn_lock_open");
        var get = (Dictionary<string, object>)stage.Events("red_cash_dialog_click_get").Single().Value!;
        Assert.Equal(3, get["red_packet_ID"]);
    }

    /// <summary>
    /// With object[] as the type argument, each array is one test parameter, the panel's whole
    /// argument list. The empty array covers opening with no argument.
    /// </summary>
    public static TheoryData<object[]> RainArguments() => new() { new object[] { 0 }, new object[] { 6 }, new object[] { 4 }, Array.Empty<object>() };

    [Theory]
    [MemberData(nameof(RainArguments))]
    public void Any_argument_but_1_2_3_5_and_none_at_all_run_the_rain(object[] args)
    {
        stage.Open(args);
        Assert.True(stage.Shown("rain_start"));
        // The countdown text is already 3 on opening, before any second has passed.
        Assert.Equal("3", stage.TextOf("TimeDrop"));
        Assert.False(stage.Shown("lock_red"));
        Assert.False(stage.Shown("open_red"));
        // The rain does not report the event that the closed envelope sends when it is shown.
        Assert.Empty(stage.Events("red_cash_dialog_show"));
    }

    [Theory]
    [InlineData(1, "通关红包", 5)]
    [InlineData(2, "大额红包", 10)]
    [InlineData(3, "超级红包", 20)]
    public void A_won_levels_packet_shows_its_title_and_coins_and_its_give_up_button_after_three_seconds(int kind, string title, int coins)
    {
        stage.Open([kind]);
        Assert.Equal(title, stage.TextOf("lock_red_title"));
        Assert.True(stage.Shown("jibi"));
        Assert.Equal(coins, stage.Find("jibi").GetComponent<Velmora.Engine.Rendering.ParticleSystem>()!.EmissionRate);
        // The two waits bracket the three-second delay: the button is hidden at 2.9 s and visible
        // at 3.1 s. The slack of 0.1 s on each side keeps frame rounding from deciding the result.
        World.Host.RunSeconds(2.9f);
        Assert.False(stage.Shown("Btn_lock_close"));
        World.Host.RunSeconds(0.2f);
        Assert.True(stage.Shown("Btn_lock_close"));
        Assert.Single(stage.Events("red_cash_dialog_show"));
    }

    /// <summary>
    /// Gives the name of the clip last set on the node's audio source, or null when the node has no
    /// source or no clip has been set.
    /// </summary>
    static string? ClipOn(Node node) => node.GetComponent<Velmora.Engine.Audio.AudioSource>()?.Clip?.Name;

    [Theory]
    [InlineData(1, "redpack_show", null)]
    [InlineData(2, "redpack_show", "bigredpack_voiceover")]
    [InlineData(3, "redpack_show", "superredpack_voiceover")]
    [InlineData(5, "redpack_show", null)]
    [InlineData(4, null, "rain_voiceover")]
    public void Each_kind_plays_its_voices_and_every_button_the_button_sound(int kind, string? onConfig, string? onVoices)
    {
        // Two sources are involved: the packet's own sound is on the Config node, while the spoken
        // lines and the button sound share the AudioMa node. A null in a row means that source was
        // never given a clip.
        stage.Open([kind]);
        var voices = AudioMa.Instance!.Node;
        Assert.Equal(onConfig, ClipOn(World.Config.Node));
        if (onVoices is null) Assert.Null(ClipOn(voices));
        else Assert.StartsWith(onVoices, ClipOn(voices));
        // The rain picks one of three numbered lines, so the row gives the common prefix and this
        // check closes the set.
        if (kind == 4) Assert.Contains(ClipOn(voices), new[] { "rain_voiceover1", "rain_voiceover2", "rain_voiceover3" });

        // The rain's button needs 3 s of countdown, 10 s of rain and 3 s of waiting, 16 s in all.
        // The other packets need 3 s, and kind 5, which has no give-up button, is tapped open
        // instead.
        World.Host.RunSeconds(kind == 4 ? 16.2f : 3.1f);
        stage.Tap(kind switch { 4 => "Btn_rain_close", 5 => "Btn_lock_open", _ => "Btn_lock_close" });
        Assert.Equal("btn", ClipOn(voices));
    }

    [Fact]
    public void Giving_up_a_packet_pays_nothing_and_loads_the_next_level()
    {
        stage.Open([Panel_Red.TYPE_RED_BIG], 3m);
        World.Host.RunSeconds(3.1f);
        stage.Tap("Btn_lock_close");
        World.Host.Step(2);
        Assert.False(stage.IsOpen);
        Assert.Equal(3m, DataManager.getCurrentMoney());
        Assert.Single(stage.SentOf(EventConst.LOAD_LEVEL));
        Assert.Empty(stage.SentOf(EventConst.FLY_EFFECT));
        Assert.Single(stage.Events("red_cash_dialog_click_giveup"));
        // The opening counter feeds the packet ids, so a packet given up must not use one.
        Assert.Equal(0, DataManager.getRedBagOpen());
    }

    [Fact]
    public void The_rain_counts_3_2_1_rains_ten_seconds_and_shows_its_amount_with_the_give_up_button_after_three_more()
    {
        stage.Open([Panel_Red.TYPE_RED_RAIN]);
        var counts = new List<string>();
        // Starting half a second in puts the samples at 0.5, 1.5 and 2.5 s, in the middle of each
        // number, where a frame more or less cannot change the reading. The loop ends at 3.5 s,
        // half a second into the rain.
        World.Host.RunSeconds(0.5f);
        for (int i = 0; i < 3; i++)
        {
            counts.Add(stage.TextOf("TimeDrop"));
            World.Host.RunSeconds(1f);
        }
        Assert.Equal(["3", "2", "1"], counts);
        Assert.False(stage.Shown("rain_start"));
        Assert.True(stage.Shown("rain_drop"));
        // The seconds left are rounded up: 9.5 s left reads 10 here, and four seconds later 5.5 s
        // left reads 6.
        Assert.Equal("剩余 10 秒", stage.TextOf("rain_time"));
        World.Host.RunSeconds(4f);
        Assert.Equal("剩余 6 秒", stage.TextOf("rain_time"));
        // This brings the clock to 12.9 s, 9.9 s into the rain, so the drops must still be
        // falling.
        World.Host.RunSeconds(5.4f);
        Assert.True(stage.Shown("rain_drop"));
        Assert.True(World.Host.RunUntil(() => stage.Shown("rain_open"), 15));
        Assert.False(stage.Shown("rain_panel"));
        Assert.True(stage.Shown("rain_open"));
        // The amount is already decided when the result page appears, before anything is paid, and
        // the text must match that stored reward.
        var panel = stage.Panel!;
        Assert.NotNull(panel.mReward);
        Assert.Equal(string.Format(System.Globalization.CultureInfo.InvariantCulture, "{0:F2}元", panel.mReward!.reward), stage.TextOf("rain_reward"));
        World.Host.RunSeconds(2.9f);
        Assert.False(stage.Shown("Btn_rain_close"));
        World.Host.RunSeconds(0.2f);
        Assert.True(stage.Shown("Btn_rain_close"));
    }

    [Fact]
    public void A_rain_given_up_pays_nothing_and_loads_the_next_level()
    {
        stage.Open([Panel_Red.TYPE_RED_RAIN], 2m);
        World.Host.RunSeconds(3f + 10f + 3.1f);
        // The page must be offering a real amount; otherwise the unchanged balance below would
        // prove nothing.
        Assert.NotEqual("0.00元", stage.TextOf("rain_reward"));
        stage.Tap("Btn_rain_close");
        World.Host.Step(2);
        Assert.False(stage.IsOpen);
        Assert.Equal(2m, DataManager.getCurrentMoney());
        Assert.Single(stage.SentOf(EventConst.LOAD_LEVEL));
        Assert.Empty(stage.SentOf(EventConst.FLY_EFFECT));
        Assert.Empty(stage.Events("rv_rain_redpack"));
    }

    [Fact]
    public void Waits_end_with_the_panel()
    {
        stage.Open([Panel_Red.TYPE_RED_RAIN]);
        var panel = stage.Panel!;
        // The panel is destroyed during its countdown. Fifteen seconds cover the 3 s of countdown
        // and 10 s of rain, so a wait that outlived the panel would have set a reward or logged a
        // problem by then.
        PanelMgr.Instance.DestroyPanel(PanelName.Panel_Red);
        World.Host.RunSeconds(15);
        Assert.Null(panel.mReward);
        Assert.Empty(World.Problems());
    }

    /// <summary>The paper colour at the middle of the envelope's lower half.</summary>
    static Velmora.Engine.Rendering.Color PaperOf(Velmora.Engine.Rendering.Sprite sprite) =>
        sprite.Texture.GetPixel(sprite.Texture.Width / 2, sprite.Texture.Height * 2 / 3);

    [Fact]
    public void The_level_pass_big_and_super_packets_each_have_their_own_paper_closed_and_opened_the_super_in_purple()
    {
        var closed = new Dictionary<int, Velmora.Engine.Rendering.Color>();
        // Having money keeps the newcomer packet from opening at the start, which would use the
        // same panel name as the packets shown in the loop.
        World.Start(level: 1, money: 1);
        foreach (int kind in new[] { Panel_Red.TYPE_RED_NORMAL, Panel_Red.TYPE_RED_BIG, Panel_Red.TYPE_RED_SUPER })
        {
            PanelMgr.Instance.ShowPanel(PanelName.Panel_Red, [kind]);
            World.Host.Step();
            closed[kind] = PaperOf(stage.Find("lock_red").Find("Packet")!.GetComponent<Velmora.Engine.Ui.Image>()!.sprite!);
            var opened = PaperOf(stage.Find("open_red").Find("Packet")!.GetComponent<Velmora.Engine.Ui.Image>()!.sprite!);
            // Purple is recognised by blue exceeding red at the sampled pixel, and the equality
            // demands the opposite of the other two kinds.
            Assert.Equal(kind == Panel_Red.TYPE_RED_SUPER, closed[kind].B > closed[kind].R);
            Assert.Equal(kind == Panel_Red.TYPE_RED_SUPER, opened.B > opened.R);
            PanelMgr.Instance.HidePanel(PanelName.Panel_Red);
            World.Host.RunSeconds(1);
        }
        // Three distinct colours are required of the closed envelopes. The opened ones are checked
        // just for being purple or not.
        Assert.Equal(3, closed.Values.Select(c => c.ToHex()).Distinct().Count());
    }
}

