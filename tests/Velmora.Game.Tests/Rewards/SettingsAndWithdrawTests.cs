/*
 * Opens the real settings, help and withdrawal panels in a RewardWorld and checks what a player
 * would see, along with the configuration and game record behind it. Tests put balance, login or
 * progress in place before opening a panel, because the texts are read straight after it opens.
 * Most input is a tap through the event system, which runs a frame afterwards; closing a panel is
 * given one more frame before it is checked. In the withdrawal tests the amount of 100 is the
 * target unless the record is changed, and the balance measured against it decides whether the
 * conditions box and which tip appear.
 */
using FrameWork;
using Velmora.Engine.Audio;
using Velmora.Engine.Core;
using Velmora.Engine.Ui;

/// <summary>The settings window's switches and texts, the help window, and the withdrawal window's amounts, conditions and tips.</summary>
public sealed class SettingsAndWithdrawTests : IDisposable
{
    readonly RewardWorld world = new();

    /// <summary>
    /// Runs once per test case, including each InlineData row, so every case starts from its own
    /// world at level 1.
    /// </summary>
    public SettingsAndWithdrawTests() => world.Play.Start(level: 1);

    public void Dispose() => world.Dispose();

    static Toggle Switch(PanelBase panel, string name) => panel.skin.SeachTrs<Toggle>(name)!;

    static string TextOf(PanelBase panel, string name) => panel.skin.SeachTrs<Text>(name)!.text;

    // ------------------------------------------------------------------ settings

    [Fact]
    public void On_a_fresh_install_every_switch_is_on_and_the_player_id_is_0_before_a_login()
    {
        var panel = world.Open<Panel_Setting>(PanelName.Panel_Setting);
        Assert.True(Switch(panel, "setting_audio").isOn);
        Assert.True(Switch(panel, "setting_music").isOn);
        Assert.True(Switch(panel, "setting_shake").isOn);
        Assert.Equal("UID:0", TextOf(panel, "Text_User"));
        Assert.Equal("VER:" + DeviceInfo.AppVersion, TextOf(panel, "Text_Version"));
        Assert.Equal("反馈邮箱: " + Config.URL_EMAIL, TextOf(panel, "Btn_Email"));
    }

    [Fact]
    public void The_player_id_is_that_of_the_stored_login()
    {
        // Stored before the window opens, since the id is read from the text as first shown.
        HttpDataManager.saveUser(new LoginResponse { user_id = 4711 });
        Assert.Equal("UID:4711", TextOf(world.Open<Panel_Setting>(PanelName.Panel_Setting), "Text_User"));
    }

    [Fact]
    public void Vibration_switched_off_is_stored_and_still_off_when_the_window_opens_again()
    {
        var panel = world.Open<Panel_Setting>(PanelName.Panel_Setting);
        world.Tap(panel, "setting_shake");
        Assert.False(world.Config.isShock);
        world.Tap(panel, "Btn_sure");
        world.Host.Step();
        Assert.False(world.IsOpen(PanelName.Panel_Setting));

        // Takes the panel registered after reopening, so the switch is read as the window shows it
        // anew and not from the earlier reference.
        panel = world.Open<Panel_Setting>(PanelName.Panel_Setting);
        Assert.False(Switch(panel, "setting_shake").isOn);
        Assert.True(Switch(panel, "setting_audio").isOn);
    }

    [Fact]
    public void Music_and_effects_switched_off_fall_silent_at_once_and_come_back_when_switched_on()
    {
        BgMusic.Instance!.playBgMusic();
        AudioMa.Instance!.playVoice("pig_reward");
        var music = BgMusic.Instance.Node.GetComponent<AudioSource>()!;
        var voice = AudioMa.Instance.Node.GetComponent<AudioSource>()!;
        var panel = world.Open<Panel_Setting>(PanelName.Panel_Setting);

        // Set in code instead of tapped, so the muting has to follow from the change of value. The
        // effects source must stay audible here, which shows that the two switches act separately.
        Switch(panel, "setting_music").isOn = false;
        // The stored flag is the inverse of the switch: isOn false gives isMusicMute true.
        Assert.True(world.Config.isMusicMute);
        Assert.True(music.Mute);
        Assert.False(voice.Mute);

        Switch(panel, "setting_audio").isOn = false;
        Assert.True(world.Config.isAudioMute);
        Assert.True(voice.Mute);

        Switch(panel, "setting_music").isOn = true;
        Switch(panel, "setting_audio").isOn = true;
        Assert.False(music.Mute);
        Assert.False(voice.Mute);
    }

    [Theory]
    [InlineData("Btn_user", "https://velmora.example/agreement.html")]
    [InlineData("Btn_privacy", "https://velmora.example/privacy.html")]
    public void The_document_links_go_to_the_system_browser(string button, string url)
    {
        var panel = world.Open<Panel_Setting>(PanelName.Panel_Setting);
        // An opener that cannot start names the address it was given.
        panel.urlOpener = Path.Combine(Path.GetTempPath(), "velmora-no-browser");
        world.Tap(panel, button);
        // The failed start is the evidence that the link was followed, so this relies on no such
        // file in the temp folder. The match ends at the colon, leaving the system's own error
        // text out of the comparison.
        Assert.Contains(world.Play.Problems(), l => l.StartsWith($"[SystemBrowser] cannot start {panel.urlOpener} for {url}:"));
        Assert.True(world.IsOpen(PanelName.Panel_Setting));
    }

    [Fact]
    public void The_help_button_opens_the_rules_and_its_button_closes_them()
    {
        world.Tap(world.Play.Scene.skin.FindDeep("Btn_Help")!);
        Assert.True(world.IsOpen(PanelName.Panel_Help));
        world.Tap(PanelMgr.Instance.panels[PanelName.Panel_Help], "Btn_Ok");
        world.Host.Step();
        Assert.False(world.IsOpen(PanelName.Panel_Help));
    }

    // ------------------------------------------------------------------ withdrawal

    Node Box(PanelBase panel) => panel.skin.FindDeep("WithdrawalConditions")!;

    /// <summary>
    /// Sets the balance before opening, so that the box and the amount text are first shown for it.
    /// </summary>
    Panel_WithDraw OpenWithdraw(decimal balance)
    {
        DataManager.setMoney(balance, false);
        return world.Open<Panel_WithDraw>(PanelName.Panel_WithDraw);
    }

    [Fact]
    public void The_six_amounts_are_built_from_the_template_with_the_target_picked()
    {
        var panel = OpenWithdraw(12.3m);
        var group = panel.skin.Find("ToggleGroup")!;
        var items = group.Children.Where(c => c.Name.StartsWith("Toggle_")).ToList();
        // Compares a sequence, so the order of the amounts matters as well as their presence.
        Assert.Equal(["Toggle_100", "Toggle_300", "Toggle_500", "Toggle_600", "Toggle_800", "Toggle_1000"], items.Select(i => i.Name));
        Assert.Equal(["100元", "300元", "500元", "600元", "800元", "1000元"], items.Select(i => i.SeachTrs<Text>("Label")!.text));
        Assert.All(items, i => Assert.True(i.ActiveSelf));
        // Exactly one toggle may be on, and it must be the target's.
        Assert.Equal(["Toggle_100"], items.Where(i => i.GetComponent<Toggle>()!.isOn).Select(i => i.Name));
        Assert.False(panel.skin.FindDeep("WithDrawItem")!.ActiveSelf);
        Assert.Equal("12.30元", TextOf(panel, "Text_Money"));
    }

    [Fact]
    public void Below_the_target_the_box_stays_hidden_whatever_is_picked_and_the_balance_is_too_low()
    {
        // One cent under the target of 100, the closest a two-decimal balance can come without
        // reaching it.
        var panel = OpenWithdraw(99.99m);
        Assert.False(Box(panel).ActiveSelf);
        // 100 is already picked when the window opens, so 300 goes first to make the tap on 100 a
        // real change.
        foreach (var amount in new[] { 300, 100, 1000 })
        {
            world.Tap(panel, "Toggle_" + amount);
            Assert.True(panel.skin.FindDeep("Toggle_" + amount)!.GetComponent<Toggle>()!.isOn);
            Assert.False(Box(panel).ActiveSelf);
        }
        world.Tap(panel, "Btn_WithDraw");
        Assert.Equal("当前余额不足", world.LastTip);

        // Over its whole rise the tip keeps clear of the amounts the player picks from.
        var tip = LogicMgr.GetInstance!.GetLogic<LogicTips>()!.LastTips!.Find("TipsSprite")!;
        // The amounts stay put and are measured once, before the loop; the tip moves and is
        // measured on every frame until it is destroyed or 110 frames have passed.
        var amounts = panel.skin.Subtree().Where(n => n.Name.StartsWith("Toggle_")).Select(Bounds).ToList();
        for (int frame = 0; frame < 110 && tip.IsAlive(); frame++)
        {
            var (tipMin, tipMax) = Bounds(tip);
            // Two boxes overlap only if they do so on both axes. A tip spanning 500 to 540 in
            // height and a button spanning 300 to 400 fail at 500 < 400, so they are clear;
            // touching edges do not count as overlap.
            foreach (var (min, max) in amounts)
                Assert.False(tipMin.X < max.X && min.X < tipMax.X && tipMin.Y < max.Y && min.Y < tipMax.Y, $"frame {frame}: the tip covers an amount button");
            world.Host.Step();
        }
    }

    /// <summary>
    /// Takes the minimum and maximum over all corners, so the result does not depend on the order
    /// in which they are listed.
    /// </summary>
    static (System.Numerics.Vector2 Min, System.Numerics.Vector2 Max) Bounds(Node node)
    {
        var corners = node.Rect!.WorldCorners();
        return (new(corners.Min(c => c.X), corners.Min(c => c.Y)), new(corners.Max(c => c.X), corners.Max(c => c.Y)));
    }

    [Fact]
    public void At_the_target_another_amount_hides_the_box_and_the_target_amount_shows_it_again()
    {
        // A balance of exactly 100 counts as reaching the target.
        var panel = OpenWithdraw(100m);
        Assert.True(Box(panel).ActiveSelf);
        world.Tap(panel, "Btn_WithDraw");
        Assert.Equal("当前任务未完成", world.LastTip);

        world.Tap(panel, "Toggle_300");
        Assert.False(Box(panel).ActiveSelf);
        world.Tap(panel, "Btn_WithDraw");
        // The balance of 100 is short of 300 too, yet the tip asks for the 100 withdrawal first.
        // The tip for a low balance belongs to balances under the target, whichever amount is
        // picked.
        Assert.Equal("请先完成100元提现,再提当前面额", world.LastTip);

        world.Tap(panel, "Toggle_100");
        Assert.True(Box(panel).ActiveSelf);
        world.Tap(panel, "Btn_WithDraw");
        Assert.Equal("当前任务未完成", world.LastTip);
    }

    [Fact]
    public void An_unset_day_target_is_stored_as_60_and_a_player_without_active_days_reads_0_of_60()
    {
        // A targetTime of 0 means unset; opening the window is what writes 60 into the record, so
        // this must come first.
        world.Change(info => (info.targetTime, info.loginTime) = (0, 0));
        HttpDataManager.setCurrentDayAdCountWithDraw(3, false);
        var panel = OpenWithdraw(150m);
        Assert.Equal(60, world.Info.targetTime);
        Assert.Equal("0/60", TextOf(panel, "AlldayRight"));
        Assert.Equal(0, panel.skin.SeachTrs<Slider>("AlldaySlider")!.value);
        // The shipped tier of 100 yuan asks for 10 videos a day.
        Assert.Equal("3/10", TextOf(panel, "TodayRight"));
        Assert.Equal("提现条件：累计活跃<color=#ffe400> 60 </color>天，每日成功观看<color=#ffe400> 10 </color>个视频广告算1天活跃", TextOf(panel, "Title_desc"));
    }

    [Fact]
    public void More_active_days_than_required_fill_the_bar_and_read_the_maximum()
    {
        // Both counts exceed their limits, 75 of 60 days and 14 of 10 videos, and the texts must
        // stop at 60/60 and 10/10.
        world.Change(info => (info.targetTime, info.loginTime) = (60, 75));
        HttpDataManager.setCurrentDayAdCountWithDraw(14, false);
        var panel = OpenWithdraw(100m);
        Assert.Equal("60/60", TextOf(panel, "AlldayRight"));
        // The normalized value is 1 at a full bar whatever range the slider uses, so the check
        // does not depend on its maximum.
        Assert.Equal(1, panel.skin.SeachTrs<Slider>("AlldaySlider")!.normalizedValue);
        Assert.Equal("10/10", TextOf(panel, "TodayRight"));
    }

    [Fact]
    public void A_target_without_a_tier_keeps_the_box_as_drawn_and_leaves_the_record_alone()
    {
        // 200 is none of the six amounts, so no tier supplies conditions. With 5 active days
        // stored, a computed text would not read 0/60; seeing it shows that the box was left as
        // laid out, and targetTime must stay 0 instead of becoming 60.
        world.Change(info => (info.targetMoney, info.targetTime, info.loginTime) = (200, 0, 5));
        var panel = OpenWithdraw(250m);
        Assert.Equal(0, world.Info.targetTime);
        Assert.Equal("0/60", TextOf(panel, "AlldayRight"));
    }

    [Fact]
    public void The_puzzle_button_closes_the_withdrawal_and_opens_the_puzzle_page()
    {
        var panel = OpenWithdraw(5m);
        // Despite its name, this button leads to the puzzle page, and it works with a balance far
        // below the target.
        world.Tap(panel, "Btn_Speed");
        world.Host.Step();
        Assert.False(world.IsOpen(PanelName.Panel_WithDraw));
        Assert.True(world.IsOpen(PanelName.Panel_Puzzle));
    }

    [Fact]
    public void The_close_button_closes_the_withdrawal()
    {
        var panel = OpenWithdraw(5m);
        world.Tap(panel, "Btn_Close");
        world.Host.Step();
        Assert.False(world.IsOpen(PanelName.Panel_WithDraw));
    }
}
