/*
 * Checks how a level ends and what follows: the delayed win and lose checks, the energy gauge, the
 * bonus target's ten hits and the reward that flies to its counters. The cases either arrange the
 * level and let game time run until the checker speaks, or send the message themselves to test the
 * scene's answer alone. PlayWorld notes the time of each recorded message, and the delays are
 * measured against those notes. Config's counters and the scene's widgets are separate state, so
 * several cases set or check both.
 */
using System.Numerics;
using FrameWork;
using Velmora.Engine.Core;
using Velmora.Engine.Physics;
using Velmora.Engine.Rendering;
using Velmora.Engine.Ui;

/// <summary>Losing and winning through the level's checker, the buff gauge, the bonus target and the flying reward.</summary>
public sealed class ResultAndRewardTests : IDisposable
{
    readonly PlayWorld world = new();

    public void Dispose() => world.Dispose();

    /// <summary>
    /// A point far above the blocks at the stand's depth, so a ball fired at it misses and uses up
    /// a shot without touching the level.
    /// </summary>
    Vector2 Sky => world.ScreenOf(new Vector3(0, 14, 50));

    /// <summary>
    /// The list is filtered anew at each read, so it includes events logged since the last one.
    /// </summary>
    List<DotManager.Call> Fails => world.Dots.Where(d => d.Name == "level_fail").ToList();

    [Fact]
    public void The_lose_panel_opens_about_three_and_a_half_seconds_after_the_last_ball_misses()
    {
        world.Start(level: 1);
        // With one ball left, the single tap below uses the last one and starts the wait for a
        // loss.
        world.Config.m_CurrentBallNum = 1;
        world.Tap(Sky);
        double fired = world.Host.Time;
        Assert.True(world.Host.RunUntil(() => world.IsShowing(PanelName.Panel_Lose), 600));
        Assert.InRange(world.Host.Time - fired, 2.5, 4.0);
        var fail = Assert.Single(Fails);
        Assert.Equal(DottingType.Tga, fail.Type);
        Assert.Equal(1, ((Dictionary<string, object>)fail.Value!)["level"]);
    }

    [Fact]
    public void Stands_empty_from_the_start_win_two_and_a_half_seconds_later_with_the_level_pass_red_packet()
    {
        var scene = world.Start(level: 1);
        double loaded = world.Host.Time;
        foreach (var block in scene.m_LevelObj!.GetComponentsInChildren<ObstaclesClass>())
        {
            // The body is removed before the block is moved, so physics cannot move the block
            // again. With the blocks off the stand, the checker has to find it empty.
            Component.DestroyImmediate(block.GetComponent<RigidBody>());
            block.Node.Position = new Vector3(0, 0.5f, 40);
        }
        Assert.True(world.Host.RunUntil(() => world.TimesOf("LoadEventPanel").Count > 0, 400));
        // The delay is taken from the recorded message time, not from the moment RunUntil returns,
        // so it does not depend on when the loop notices.
        Assert.InRange(world.TimesOf("LoadEventPanel")[0] - loaded, 2.3, 2.7);
        Assert.Equal([1], world.ArgsOf(PanelName.Panel_Red)!);
        Assert.Equal(2, world.Config.CurrentLevel);
        world.Host.Step();
        Assert.Empty(world.Config.LevelPoint!.Children);
        // The panel asks for the next level when it closes.
        MsgDispatcher.SendMsg(null, "LoadLevel", []);
        Assert.Equal("Level_2", scene.m_LevelObj!.Name);
    }

    [Fact]
    public void The_container_checker_repeats_lose_every_second_and_the_lose_panel_opens_once()
    {
        world.Start(level: 4);
        world.Config.m_CurrentBallNum = 0;
        world.Host.RunSeconds(4.05f);
        // One Lose per second in 4.05 seconds gives three or four, depending on when the first
        // check falls.
        Assert.InRange(world.TimesOf("Lose").Count, 3, 4);
        // Each Lose is logged as a failure of its own; only the opening of the panel is limited to
        // once.
        Assert.Equal(world.TimesOf("Lose").Count, Fails.Count);
        Assert.Equal([PanelName.Panel_Lose], world.OpenPanels());
    }

    [Fact]
    public void A_lose_after_every_block_was_counted_off_is_ignored()
    {
        var scene = world.Start(level: 1);
        // The gauge is filled first, so that a loss wrongly acted upon would show as an emptied
        // gauge.
        MsgDispatcher.SendMsg(null, "AddBuffValue", [30]);
        // Once the count of fallen blocks equals the level's total the level is as good as won,
        // and a late Lose must change nothing.
        world.Config.tempLevelObstacles = world.Config.currentLevelObstaclesMax;
        MsgDispatcher.SendMsg(null, "Lose", []);
        Assert.Empty(world.OpenPanels());
        Assert.Empty(Fails);
        Assert.Equal(1, scene.m_BuffSlider!.fillAmount);
    }

    [Fact]
    public void A_lose_while_a_reward_panel_shows_empties_the_gauge_and_opens_nothing_more()
    {
        var scene = world.Start(level: 1);
        MsgDispatcher.SendMsg(null, "AddBuffValue", [31]);
        // The message fills the gauge and this line sets the counter behind it, so the reset of
        // both can be seen.
        world.Config.tempBuffValue = 31;
        PanelMgr.Instance.ShowPanel(PanelName.Panel_Red, [1]);
        MsgDispatcher.SendMsg(null, "Lose", []);
        Assert.Equal([PanelName.Panel_Red], world.OpenPanels());
        Assert.Equal(0, scene.m_BuffSlider!.fillAmount);
        Assert.Equal(0, world.Config.tempBuffValue);
        Assert.Null(scene.m_Btn_Buff!.GetComponent<TweenScale>());
        Assert.Equal("Buff/main_buff_off", scene.m_BuffImage!.sprite!.Name);
        // The loss is still logged although no lose panel opens over the reward.
        Assert.Single(Fails);
    }

    /// <summary>
    /// The fill is value / 30, capped at 1: 15 gives 0.5, and 32 would give 1.07 but stays at 1.
    /// The row with 32 shows that going past the top still counts as full.
    /// </summary>
    [Theory]
    [InlineData(15, 0.5f, false)]
    [InlineData(30, 1f, true)]
    [InlineData(32, 1f, true)]
    public void The_gauge_fills_by_blocks_and_pulses_once_full_even_past_the_top(int value, float fill, bool full)
    {
        var scene = world.Start(level: 1);
        MsgDispatcher.SendMsg(null, "AddBuffValue", [value]);
        Assert.Equal(fill, scene.m_BuffSlider!.fillAmount, 3);
        Assert.Equal(full ? "Buff/main_buff_on" : "Buff/main_buff_off", scene.m_BuffImage!.sprite!.Name);
        var pulse = scene.m_Btn_Buff!.GetComponent<TweenScale>();
        Assert.Equal(full, pulse is not null);
        if (!full) return;
        Assert.Equal(TweenStyle.PingPong, pulse!.style);
        Assert.Equal(new Vector3(1.1f), pulse.to);
        // The scale swings between its rest and 1.1, so it is sampled early in the swing and only
        // has to be above 1.01.
        world.Host.RunSeconds(0.25f);
        Assert.True(scene.m_Btn_Buff.LocalScale.X > 1.01f);
    }

    [Fact]
    public void The_bonus_target_shows_its_stages_and_bursts_at_the_tenth_hit()
    {
        var scene = world.Start(level: 9);
        var target = scene.m_LevelObj!.Find("Stands/Objs")!.GetChild(0);
        var body = target.GetComponent<RigidBody>()!;
        var stands = world.Config.LevelPoint!.Find("Level_9/Stands")!;
        for (int hit = 1; hit <= 9; hit++)
        {
            MsgDispatcher.SendMsg(null, "BonusLevel", []);
            world.Host.RunSeconds(0.5f);
            Assert.Equal(hit, world.Config.tempBonusValue);
            // The body stays frozen through the first nine hits, so the target cannot be knocked
            // off its stand early.
            Assert.Equal(RigidBodyConstraints.FreezeAll, body.Constraints);
            // The texture changes at each third hit: hit 3 gives Bonus/2, hit 6 gives Bonus/3 and
            // hit 9 gives Bonus/4.
            if (hit % 3 == 0) Assert.Equal("Bonus/" + (hit / 3 + 1), target.GetComponent<MeshRenderer>()!.Material.MainTexture!.Name);
        }
        // Each ordinary hit leaves one such child on the stand; the tenth adds a jinzhuAll child
        // in its place.
        Assert.Equal(9, stands.Children.Count(c => c.Name.StartsWith("jinzhuNormal")));
        Assert.Equal("Bonus", target.Tag);

        MsgDispatcher.SendMsg(null, "BonusLevel", []);
        double tenth = world.Host.Time;
        // The tenth hit frees the body, takes away the Bonus tag and lowers the force needed to
        // shatter to 1, so the target can now break. The hit counter is back at 0 in the same
        // call.
        Assert.Equal(RigidBodyConstraints.None, body.Constraints);
        Assert.Equal("Untagged", target.Tag);
        Assert.Equal(1, target.GetComponent<MeshShatter>()!.RequiredForce);
        Assert.Equal(0, world.Config.tempBonusValue);
        Assert.Single(stands.Children, c => c.Name.StartsWith("jinzhuAll"));
        Assert.True(world.Host.RunUntil(() => world.TimesOf("LoadEventPanel").Count > 0, 400));
        // The win follows about three seconds after the tenth hit, which leaves time for the burst
        // to be seen.
        Assert.InRange(world.TimesOf("LoadEventPanel")[0] - tenth, 2.95, 3.1);
        Assert.Equal(10, world.Config.CurrentLevel);
    }

    [Fact]
    public void A_money_and_fragment_reward_flies_lands_once_each_and_goes()
    {
        var scene = world.Start(level: 1);
        DataManager.setMoney(12.5m, true, BalanceSource.LevelPacket);
        // Messages sent while the balance was being set are dropped, so the counts below belong to
        // the flight alone.
        world.Messages.Clear();
        // The second argument is the amount shown on the left and the third the fragment number
        // shown on the right; with 3 as the first, both halves are visible.
        MsgDispatcher.SendMsg(null, "FlyEffect", [3, 12.5m, 4]);
        var fly = scene.skin.Find("Fly(Clone)")!;
        Assert.Equal("12.50元", fly.SeachTrs<Text>("Text_LNum")!.text);
        Assert.Equal("4号碎片", fly.SeachTrs<Text>("Text_RNum")!.text);
        Assert.True(fly.Find("Group/Left")!.ActiveSelf && fly.Find("Group/Right")!.ActiveSelf);
        world.Host.RunSeconds(2.5f);
        Assert.Empty(world.TimesOf("SetCurrentMoney"));
        Assert.False(fly.Find("MoneyLight")!.ActiveSelf);
        // The flight lands between 2.5 and 3.1 seconds after its start. Only then are the balance
        // and the red dot told, once each, and the node is destroyed.
        world.Host.RunSeconds(0.6f);
        Assert.Single(world.TimesOf("SetCurrentMoney"));
        var dot = Assert.Single(world.Messages, m => m.Name == "event_speed_point");
        Assert.Equal([true], dot.Params);
        Assert.True(fly.IsDestroyed);
        Assert.True(scene.m_Btn_Speed!.Find("RedPoint")!.ActiveSelf);
        // The balance label needs about another second after landing before it shows the full
        // amount.
        world.Host.RunSeconds(1.1f);
        Assert.Equal("12.50", scene.m_Text_Money!.text);
    }

    [Fact]
    public void Opening_the_puzzle_hides_the_red_dot()
    {
        var scene = world.Start(level: 1);
        var dot = scene.m_Btn_Speed!.Find("RedPoint")!;
        Assert.False(dot.ActiveSelf);
        MsgDispatcher.SendMsg(null, "event_speed_point", [true]);
        Assert.True(dot.ActiveSelf);
        scene.OnClick(scene.m_Btn_Speed);
        Assert.False(dot.ActiveSelf);
        Assert.True(world.IsShowing(PanelName.Panel_Puzzle));
    }

    [Fact]
    public void The_withdrawal_hint_appears_once_the_balance_reaches_the_target_and_stays()
    {
        var scene = world.Start(level: 1);
        var hint = scene.skin.FindDeep("CanWithdraw")!;
        world.Host.Step();
        Assert.False(hint.ActiveSelf);
        DataManager.setMoney(100, false);
        MsgDispatcher.SendMsg(null, "event_refresh_visible", []);
        Assert.True(hint.ActiveSelf);
        // The balance falls back below the target on purpose: once shown, the hint must not
        // disappear again.
        DataManager.setMoney(0, false);
        MsgDispatcher.SendMsg(null, "event_refresh_visible", []);
        Assert.True(hint.ActiveSelf);
    }

    [Fact]
    public void The_power_shot_tapped_before_it_is_charged_says_so_and_glows_only_when_ready()
    {
        Velmora.Engine.Platform.DeviceLanguage.Set(world.Runtime, Velmora.Engine.Platform.SystemLanguage.ChineseSimplified);
        // The loader is an enumerator, so it is run to its end by hand. This has to happen after
        // the language is set and before the scene starts, as the tip's Chinese text is compared
        // below.
        for (var load = LanguageUtil.InitData(); load.MoveNext();) { }
        var scene = world.Start(level: 1);
        var ready = scene.m_Btn_Buff!.Find("Ready")!;
        MsgDispatcher.SendMsg(null, "AddBuffValue", [15]);
        Assert.False(ready.ActiveSelf);
        // 15 is half of the 30 needed, so the tap must start no volley and raise the tip instead.
        scene.OnClick(scene.m_Btn_Buff!);
        Assert.False(scene.isOpenBuff);
        var tip = LogicMgr.GetInstance!.GetLogic<LogicTips>()!.LastTips!;
        Assert.Equal("能量未满，击落方块可充能", tip.Find("TipsSprite/Label")!.GetComponent<Velmora.Engine.Ui.Text>()!.text);

        MsgDispatcher.SendMsg(null, "AddBuffValue", [30]);
        Assert.True(ready.ActiveSelf);
        scene.OnClick(scene.m_Btn_Buff!);
        Assert.True(scene.isOpenBuff);
        Assert.False(ready.ActiveSelf);
    }
}

