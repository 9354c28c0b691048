/*
 * Plays the lucky wheel from opening to closing with the winning sector fixed, so that the outcome
 * of a spin is known. OpenWheel sets the sector, starts the world and opens the panel, in that
 * order; PressOpen and FinishSpin then take it through videos and spins. A press either asks for a
 * video, spins or closes, depending on how many spins are left. The tests follow a prize from the
 * disc's result message through its flight to the credit, and check the captions, the close
 * button's rules, the fallback without a video and the layout of the disc.
 */
using System.Globalization;
using FrameWork;
using Velmora.Engine.Core;
using Velmora.Engine.Ui;
using Velmora.Sdk.Ads;

/// <summary>The lucky-wheel panel played through its buttons, with videos watched on the test-mode ad network.</summary>
public sealed class Panel_TurntableTests : IDisposable
{
    readonly WheelStage stage = new();

    public void Dispose() => stage.Dispose();

    /// <summary>
    /// The sector must be fixed before the start and the opening, so the wheel is built with it.
    /// The default balance of 150 is above both the 100 needed for the speed-up sector and the
    /// withdrawal target.
    /// </summary>
    Panel_Turntable OpenWheel(int sector, decimal money = 150, int spins = 3)
    {
        WheelStage.AlwaysWin(sector, spins);
        stage.Start(money);
        return stage.Open<Panel_Turntable>(PanelName.Panel_Turntable);
    }

    string Caption(Panel_Turntable wheel) => stage.TextOf(wheel, "number_tip");

    void PressOpen(Panel_Turntable wheel) => stage.Tap(stage.Find(wheel, "Btn_open"));

    /// <summary>Waits for the disc's result and, for a prize, until the buttons are free again.</summary>
    void FinishSpin(Panel_Turntable wheel)
    {
        // The count is taken first so that the result of an earlier spin cannot end the wait. The
        // second wait covers the prize's flight, during which isMoving stays true and the buttons
        // are blocked.
        int before = stage.Count("event_turntable_success");
        Assert.True(stage.Host.RunUntil(() => stage.Count("event_turntable_success") > before, 2000), "the disc never stopped");
        Assert.True(stage.Host.RunUntil(() => !wheel.isMoving, 600), "the prize never landed");
    }

    [Fact]
    public void With_three_spins_a_video_the_captions_run_through_two_batches_and_the_last_press_closes_without_an_interstitial()
    {
        var wheel = OpenWheel(sector: 0);
        var captions = new List<string> { Caption(wheel) };
        // A batch is one video and three spins: the first starts by itself and the loop presses
        // for the other two. Two batches make the six spins checked in totalNum.
        for (int batch = 0; batch < 2; batch++)
        {
            PressOpen(wheel);
            AdViewer.WatchVideo(stage.Host);
            // The video's close starts the first spin of the batch by itself.
            Assert.True(wheel.isMoving);
            // The caption is read while the disc turns, because it changes when a spin starts.
            // With three spins granted and one begun, it already reads 2/3.
            captions.Add(Caption(wheel));
            FinishSpin(wheel);
            for (int spin = 0; spin < 2; spin++)
            {
                PressOpen(wheel);
                captions.Add(Caption(wheel));
                FinishSpin(wheel);
            }
        }
        // The list holds the caption on opening and then one for each spin. The third spin of a
        // batch switches to the offer of another video, and after the second batch, with no more
        // videos to offer, it switches to the word for closing.
        Assert.Equal(["看视频免费转3次", "转(2/3)", "转(1/3)", "看视频再免费转3次", "转(2/3)", "转(1/3)", "关闭"], captions);
        Assert.Equal(6, wheel.totalNum);
        // The event stores its placement under a key equal to its own name. The second batch must
        // use a placement of its own.
        var shows = stage.World.Dots.Where(d => d.Name == "ad_rv_show").Select(d => ((Dictionary<string, object>)d.Value!)["ad_rv_show"]).ToList();
        Assert.Equal(["rv_turntable", "rv_turntable_again"], shows);
        Assert.Single(stage.World.Dots, d => d.Name == "rv_turntable" && d.Type == DottingType.Tga);
        Assert.Single(stage.World.Dots, d => d.Name == "rv_turntable_again" && d.Type == DottingType.Tga);

        // This is the seventh press after the six spins, so it closes the panel and loads the
        // level.
        PressOpen(wheel);
        Assert.False(stage.IsShowing(PanelName.Panel_Turntable));
        Assert.Null(AdNetwork.Of(stage.Runtime).Showing);
        Assert.Equal(1, stage.Count("LoadLevel"));
        Assert.Contains(stage.World.Dots, d => d.Name == "ad_rv_show");
        Assert.DoesNotContain(stage.World.Dots, d => d.Name == "ad_inter_show");
    }

    /// <summary>
    /// The path without a video has two stages: the tap brings up the interstitial while the wheel
    /// stays open, and closing that ad then hides the wheel and sends LoadLevel.
    /// </summary>
    [Fact]
    public void The_close_button_appears_after_3_seconds_and_before_any_video_shows_an_interstitial_first()
    {
        var wheel = OpenWheel(sector: 0);
        var close = stage.Find(wheel, "Btn_Close");
        Assert.False(close.ActiveSelf);
        stage.Host.RunSeconds(2.9f);
        Assert.False(close.ActiveSelf);
        stage.Host.RunSeconds(0.2f);
        Assert.True(close.ActiveSelf);

        stage.Tap(close);
        // The ad network answers a little later than the tap, so its replies need time to arrive
        // before the ad can be seen.
        AdViewer.Settle(stage.Host);
        Assert.Equal(AdFormat.Interstitial, AdNetwork.Of(stage.Runtime).Showing?.Format);
        Assert.True(stage.IsShowing(PanelName.Panel_Turntable));
        Assert.Equal(0, stage.Count("LoadLevel"));

        AdViewer.CloseInterstitial(stage.Host);
        Assert.False(stage.IsShowing(PanelName.Panel_Turntable));
        Assert.Equal(1, stage.Count("LoadLevel"));
    }

    [Fact]
    public void After_a_video_the_close_button_closes_at_once()
    {
        var wheel = OpenWheel(sector: 0);
        PressOpen(wheel);
        AdViewer.WatchVideo(stage.Host);
        FinishSpin(wheel);
        // Makes sure that the three seconds before the close button appears have passed, however
        // short the spin was.
        stage.Host.RunSeconds(3);
        stage.Tap(stage.Find(wheel, "Btn_Close"));
        // No waiting comes between the tap and this check: having watched a video skips the
        // interstitial, so the panel closes within the tap.
        Assert.False(stage.IsShowing(PanelName.Panel_Turntable));
        Assert.Null(AdNetwork.Of(stage.Runtime).Showing);
        Assert.Equal(1, stage.Count("LoadLevel"));
    }

    [Theory]
    [InlineData(4)]
    [InlineData(5)]
    public void Withdraw_now_and_thanks_pay_nothing_show_their_banner_and_free_the_buttons_when_it_goes(int type)
    {
        // The banner's words come from the language table, which the loading scene reads in the game.
        Velmora.Engine.Platform.DeviceLanguage.Set(stage.Runtime, Velmora.Engine.Platform.SystemLanguage.ChineseSimplified);
        for (var load = LanguageUtil.InitData(); load.MoveNext();) { }
        // Sector 5 is withdraw-now (type 4), sector 0 thanks (type 5).
        var wheel = OpenWheel(sector: type == 4 ? 5 : 0);
        PressOpen(wheel);
        AdViewer.WatchVideo(stage.Host);
        Assert.True(stage.Host.RunUntil(() => stage.Count("event_turntable_success") > 0, 2000));
        // The message's first value is the type of the prize, which differs from the number of the
        // sector: sector 0 has type 5 and sector 5 has type 4.
        Assert.Equal(type, (int)stage.Messages.Single(m => m.Name == "event_turntable_success").Params[0]);
        var fly = stage.Find(wheel, "Fly");
        Assert.True(fly.ActiveSelf);
        Assert.Equal(type == 4 ? "img/tixian" : "img/xiexie", stage.Find(wheel, "reward_img").GetComponent<Image>()!.sprite!.Name);
        Assert.True(stage.Host.RunUntil(() => stage.Find(wheel, "reward_desc").ActiveSelf, 120));
        Assert.Equal(type == 4 ? "立即提现" : "谢谢参与", stage.TextOf(wheel, "reward_desc"));
        // The buttons stay blocked as long as the banner is up and come free when it disappears.
        Assert.True(wheel.isMoving);
        Assert.True(stage.Host.RunUntil(() => !wheel.isMoving, 120));
        Assert.False(fly.ActiveSelf);
        // A money prize is credited about a second after it lands. Five seconds are enough to
        // catch a late credit for these two, which must pay neither money nor a fragment.
        stage.Host.RunSeconds(5);
        Assert.Equal(150m, DataManager.getCurrentMoney());
        Assert.Equal(0, HttpDataManager.getPuzzleFromTurnTableAd());
    }

    [Fact]
    public void A_money_prize_flies_to_the_balance_which_counts_up_before_the_balance_is_credited()
    {
        var wheel = OpenWheel(sector: 1);
        // The wheel greets the player with one of its three voices.
        Assert.StartsWith("turntable_voiceover", AudioMa.Instance!.Node.GetComponent<Velmora.Engine.Audio.AudioSource>()!.Clip!.Name);
        var money = stage.Find(wheel, "Text_Money").GetComponent<Text>()!;
        Assert.Equal("150.00", money.text);
        PressOpen(wheel);
        AdViewer.WatchVideo(stage.Host);
        Assert.True(stage.Host.RunUntil(() => stage.Count("event_turntable_success") > 0, 2000));
        // Marks the moment the disc stops, from which the prize's time on screen is measured.
        double stopped = stage.Host.Time;
        var fly = stage.Find(wheel, "Fly");
        Assert.True(fly.ActiveSelf);
        Assert.Equal("img/hongbao_2", stage.Find(wheel, "reward_img").GetComponent<Image>()!.sprite!.Name);
        Assert.Equal("redpack_show", stage.World.Config.Node.GetComponent<Velmora.Engine.Audio.AudioSource>()!.Clip!.Name);

        Assert.True(stage.Host.RunUntil(() => !fly.ActiveSelf, 400));
        // About three and a half seconds pass between the disc stopping and the prize landing. The
        // buttons come free at the landing and do not wait for the count-up.
        Assert.InRange(stage.Host.Time - stopped, 3.4, 3.6);
        Assert.False(wheel.isMoving);
        string desc = stage.TextOf(wheel, "reward_desc");
        // The sector fixes the kind of prize but not its amount, so the amount is read from the
        // banner with the currency sign cut off.
        decimal prize = decimal.Parse(desc.TrimEnd('元'), CultureInfo.InvariantCulture);
        Assert.InRange(prize, 0.01m, 10m);
        // Half way through the count-up: the text has moved on, the balance has not.
        stage.Host.RunSeconds(0.5f);
        // The bounds lie 0.001 inside the start and end values, so the text must be strictly
        // between them. A prize of 5.00, for example, must show more than 150 and less than 155
        // here.
        float shown = float.Parse(money.text, CultureInfo.InvariantCulture);
        Assert.InRange(shown, 150.001f, (float)(150 + prize) - 0.001f);
        Assert.Equal(150m, DataManager.getCurrentMoney());
        Assert.Equal(0, stage.Count("event_refresh_main_money"));

        // Now 1.1 s after the landing, the count-up is over and the credit, its refresh message
        // and the final text have all come.
        stage.Host.RunSeconds(0.6f);
        Assert.Equal(150 + prize, DataManager.getCurrentMoney());
        Assert.Equal((150 + prize).ToString("F2", CultureInfo.InvariantCulture), money.text);
        Assert.Equal(1, stage.Count("event_refresh_main_money"));
        Assert.Equal([BalanceSource.Wheel], stage.World.Credits);
        // 150 is above the withdrawal target of the new game-info record.
        Assert.Equal(1, stage.Count("event_refresh_visible"));
    }

    /// <summary>
    /// The balance is normally credited at the end of the count-up, so closing has to settle a
    /// prize still pending or the player would lose it.
    /// </summary>
    [Fact]
    public void A_prize_still_counting_up_when_the_wheel_closes_is_credited_all_the_same()
    {
        var wheel = OpenWheel(sector: 2);
        PressOpen(wheel);
        AdViewer.WatchVideo(stage.Host);
        var fly = stage.Find(wheel, "Fly");
        Assert.True(stage.Host.RunUntil(() => stage.Count("event_turntable_success") > 0, 2000));
        Assert.True(stage.Host.RunUntil(() => !fly.ActiveSelf, 400));
        decimal prize = decimal.Parse(stage.TextOf(wheel, "reward_desc").TrimEnd('元'), CultureInfo.InvariantCulture);
        // The tap comes as soon as the prize has landed, inside the count-up of about a second.
        // The balance is then read without another step, so the credit must happen during the
        // closing.
        stage.Tap(stage.Find(wheel, "Btn_Close"));
        Assert.False(stage.IsShowing(PanelName.Panel_Turntable));
        Assert.Equal(150 + prize, DataManager.getCurrentMoney());
    }

    [Fact]
    public void A_fragment_flies_to_the_speed_up_button_and_the_next_wheel_fragment_is_the_next_of_the_list()
    {
        // Exactly 100 is enough for the speed-up sector, and the test below uses 99.99 for the
        // other side of the limit.
        var wheel = OpenWheel(sector: 4, money: 100);
        Assert.True(stage.Find(wheel, "speed").ActiveSelf);
        Assert.False(stage.Find(wheel, "super").ActiveSelf);
        // The configured list sets the order in which the wheel hands out fragments, and its ids
        // are not positions in the list.
        var list = HttpDataManager.GetTurnTableConfig().Turntable_Puzzle!.puzzles!.Select(p => p.puzzle).ToList();
        // Reads how many of one fragment the player holds. Single throws if the id is missing or
        // recorded twice, so such a record fails the test.
        int Count(int id) => HttpDataManager.GetGameInfo().totalPuzzle!.Single(p => p.id == id).num;
        int before = Count(list[0]);

        PressOpen(wheel);
        AdViewer.WatchVideo(stage.Host);
        Assert.True(stage.Host.RunUntil(() => stage.Count("event_turntable_success") > 0, 2000));
        // The wheel's fragment counter has moved on by the time the disc's result is known, before
        // the picture reaches the button.
        Assert.Equal(1, HttpDataManager.getPuzzleFromTurnTableAd());
        Assert.Equal("img/tixian_jiasu_1", stage.Find(wheel, "reward_img").GetComponent<Image>()!.sprite!.Name);
        Assert.True(stage.Host.RunUntil(() => !wheel.isMoving, 400));
        Assert.Equal(list[0] + "号拼图", stage.TextOf(wheel, "reward_desc"));
        Assert.Equal(before + 1, Count(list[0]));
        // The pattern matches a message with exactly one value, true, which goes with gaining a
        // fragment. Pressing the speed-up button sends false instead.
        Assert.Contains(stage.World.Messages, m => m.Name == "event_speed_point" && m.Params is [true]);
        Assert.Equal(100m, DataManager.getCurrentMoney());

        // No video is needed here, as this is the second of the three spins already granted.
        PressOpen(wheel);
        FinishSpin(wheel);
        Assert.Equal(list[1] + "号拼图", stage.TextOf(wheel, "reward_desc"));
        Assert.Equal(2, HttpDataManager.getPuzzleFromTurnTableAd());
    }

    /// <summary>
    /// The same sector 4 changes its meaning with the balance: under 100 its picture is swapped and
    /// the result is reported as type 3, a money prize, so the fragment counter must stay at 0.
    /// </summary>
    [Fact]
    public void Below_a_balance_of_100_the_speed_up_sector_shows_and_pays_a_super_red_packet()
    {
        var wheel = OpenWheel(sector: 4, money: 99.99m);
        Assert.False(stage.Find(wheel, "speed").ActiveSelf);
        Assert.True(stage.Find(wheel, "super").ActiveSelf);
        PressOpen(wheel);
        AdViewer.WatchVideo(stage.Host);
        FinishSpin(wheel);
        Assert.Equal(3, (int)stage.Messages.First(m => m.Name == "event_turntable_success").Params[0]);
        Assert.Equal("img/hongbao_3", stage.Find(wheel, "reward_img").GetComponent<Image>()!.sprite!.Name);
        Assert.EndsWith("元", stage.TextOf(wheel, "reward_desc"));
        Assert.Equal(0, HttpDataManager.getPuzzleFromTurnTableAd());
    }

    [Fact]
    public void Without_a_video_ready_the_wheel_says_so_and_nothing_changes()
    {
        // The prepared stage is ended first because panels are managed through shared static
        // instances such as PanelMgr.Instance. The test class disposes it again after the test, so
        // its Dispose has to bear a second call.
        stage.Dispose();
        // A fill rate of 0 means that no request for an ad is filled, so no video ever becomes
        // ready; the other test settings are kept.
        using var empty = new WheelStage(AdNetworkSettings.Test with { FillRate = 0 });
        WheelStage.AlwaysWin(1);
        empty.Start(150);
        var wheel = empty.Open<Panel_Turntable>(PanelName.Panel_Turntable);
        empty.Tap(empty.Find(wheel, "Btn_open"));
        Assert.Contains("力气太小没有拆开，再用点力试试哦", empty.Tips());
        // The caption, the spin count and both flags keep their opening values, so the player can
        // simply press again.
        Assert.Equal("看视频免费转3次", empty.TextOf(wheel, "number_tip"));
        Assert.False(wheel.isMoving);
        Assert.False(wheel.rewardShowed);
        Assert.Equal(0, wheel.totalNum);
    }

    [Fact]
    public void The_puzzle_and_withdrawal_buttons_open_their_panels_when_the_game_has_them_and_say_so_otherwise()
    {
        var wheel = OpenWheel(sector: 0);
        stage.Tap(stage.Find(wheel, "Btn_Speed"));
        Assert.True(stage.IsShowing(PanelName.Panel_Puzzle));
        Assert.Contains(stage.World.Messages, m => m.Name == "event_speed_point" && m.Params is [false]);
        Assert.True(stage.IsShowing(PanelName.Panel_Turntable));
        // Puts the puzzle panel away so that it does not cover the wheel's withdrawal button for
        // the next tap.
        PanelMgr.Instance.HidePanel(PanelName.Panel_Puzzle);

        // Registers a type that is no panel under the withdrawal name, so opening it cannot
        // succeed and the button has to show a tip instead.
        ViewTypes.Use(nameof(PanelName.Panel_WithDraw), typeof(object));
        stage.Host.Step();
        stage.Tap(stage.Find(wheel, "Btn_WithDraw"));
        Assert.False(stage.IsShowing(PanelName.Panel_WithDraw));
        // On a failure the message lists the tips shown and the problems logged, since the
        // condition alone would say nothing about the cause.
        Assert.True(stage.Tips().Any(t => t.Contains("提现")), string.Join("|", stage.Tips()) + " / " + string.Join("|", stage.World.Problems()));
    }

    [Fact]
    public void Each_sector_picture_sits_at_the_middle_of_its_sector_facing_out()
    {
        var wheel = OpenWheel(sector: 0);
        var disc = stage.Find(wheel, "turnable_bg");
        var sectors = TurnTableBean.Sectors();
        // The pictures are named by index in the same order as the sectors, so reordering one
        // without the other fails here.
        for (int i = 0; i < sectors.Length; i++)
        {
            var p = disc.Find("Sector_" + i)!.LocalPosition;
            // Atan2 gives the picture's direction from the disc's centre, converted to degrees and
            // counted anticlockwise from the right.
            float phi = MathF.Atan2(p.Y, p.X) * 180f / MathF.PI;
            // The disc turned by 90° − φ brings the picture under the pointer.
            Assert.True(sectors[i].Contains(90 - phi), $"{sectors[i].name} at {phi}°");
            // The remainder in C# keeps the sign, so 360 is added before taking it again. A
            // picture at φ = 120° gives 90 − 120 = −30, which becomes 330 and can be compared with
            // the middle of the sector's range.
            Assert.Equal((sectors[i].minAngle + sectors[i].maxAngle) / 2f, ((90 - phi) % 360 + 360) % 360, 2);
        }
    }
}
