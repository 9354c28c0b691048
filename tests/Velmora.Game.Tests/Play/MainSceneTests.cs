/*
 * Drives the main scene through whole frames on a headless host and checks what the player sees:
 * the level, the ball counter, the nine-entry event strip, the tip, the balance and the panels. A
 * case usually begins with world.Start, which saves the player's level and balance, switches to
 * the scene and steps one frame, and then sends messages such as LoadEventPanel (a win) and
 * LoadLevel (the next level or a restart). Settings, panels and handlers are reached through
 * shared singletons, so the order of set-up, message and step matters. Restart imitates a new run
 * over the same saved data.
 */
using System.Runtime.CompilerServices;
using Velmora.Engine.Typography;
using System.Numerics;
using FrameWork;
using Velmora.Engine.Core;
using Velmora.Engine.Rendering;
using Velmora.Engine.Ui;

/// <summary>Scene set-up, level loading, the event strip and the level advance.</summary>
public sealed class MainSceneTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance of the class for each case, each InlineData row included, so a
    /// case starts with its own world and an empty data folder, and Dispose clears both away.
    /// </summary>
    readonly PlayWorld world = new();

    public void Dispose() => world.Dispose();

    /// <summary>
    /// The null is suppressed here, so a renamed text node shows up as a null reference at the
    /// caller's .text and not as a failed assertion.
    /// </summary>
    static Text TextOf(Scene_Main scene, string name) => scene.skin.SeachTrs<Text>(name)!;

    [Fact]
    public void The_first_level_loads_with_its_balls_its_number_and_textured_blocks()
    {
        var scene = world.Start(level: 1);
        var level = world.Config.LevelPoint!.Find("Level_1");
        Assert.NotNull(level);
        Assert.Same(level, scene.m_LevelObj);
        Assert.Equal(6, world.Config.m_currentBallNum);
        Assert.Equal("×6", TextOf(scene, "Text_BallNum").text);
        Assert.Equal("关卡:1", TextOf(scene, "Text_Level").text);
        Assert.Equal(6, world.Config.currentLevelObstaclesMax);
        Assert.False(scene.isBonus);
        // The names are reduced to distinct ones, so a single result means that the blocks all
        // share one texture. Only its folder is checked, which leaves the choice of texture free.
        var textures = level!.GetComponentsInChildren<ObstaclesClass>()
            .Select(o => o.GetComponent<MeshRenderer>()!.Material.MainTexture!.Name).Distinct().ToList();
        Assert.Single(textures);
        Assert.StartsWith("Obstacles/", textures[0]);
        Assert.Contains(world.Dots, d => d.Name == "login" && d.Type == DottingType.None);
        Assert.Empty(world.Problems());
    }

    [Fact]
    public void A_new_player_with_no_money_gets_the_newcomer_red_packet()
    {
        world.Start(level: 1, newcomerGiven: false);
        // ArgsOf returns null for a closed panel, so this one comparison proves both that the
        // panel is open and that it was given 5.
        Assert.Equal([5], world.ArgsOf(PanelName.Panel_Red)!);
    }

    /// <summary>
    /// The counter has two special cases: 999 stands for unlimited balls and is shown as the
    /// infinity sign, and a count below zero is shown as 0.
    /// </summary>
    [Theory]
    [InlineData(999, "×∞")]
    [InlineData(7, "×7")]
    [InlineData(0, "×0")]
    [InlineData(-3, "×0")]
    public void The_ball_counter_shows_what_is_left(int balls, string shown)
    {
        var scene = world.Start();
        // Assigning the property must refresh the text by itself, as no message is sent here and
        // no frame is stepped before the read. Strip removes the markup, so only the visible
        // characters are compared.
        world.Config.m_CurrentBallNum = balls;
        Assert.Equal(shown, RichText.Strip(TextOf(scene, "Text_BallNum").text));
    }

    /// <summary>
    /// The slider is the place within a strip of nine, (level - 1) % 9 + 1, and the first id is
    /// level - slider + 1. Level 18 gives 17 % 9 + 1 = 9 and 18 - 9 + 1 = 10, while level 10 gives
    /// place 1 and the same first id 10. Levels 10 and 18 are therefore the two ends of one strip.
    /// </summary>
    [Theory]
    [InlineData(1, 1, "Bg/0", 1)]
    [InlineData(10, 1, "Bg/1", 10)]
    [InlineData(18, 9, "Bg/1", 10)]
    [InlineData(54, 9, "Bg/1", 46)]
    public void The_strip_shows_the_cycle_of_the_level_the_app_starts_at(int level, int slider, string background, int firstId)
    {
        // A balance of 500 is above the withdrawal target of 100, so puzzle entries keep their
        // type and the strip does not depend on a draw.
        var scene = world.Start(level, money: 500);
        Assert.Equal(slider, scene.m_EventSlider!.value);
        Assert.Equal(background, world.Config.BGCanvasPoint!.sprite!.Name);
        Assert.Equal(Enumerable.Range(firstId, 9), scene.tempCycle.Select(b => b.id));
        world.Host.Step();
        var items = scene.m_EventIcon!.Children;
        Assert.Equal(scene.tempCycle.Select(b => b.type), items.Select(i => i.Name));
        Assert.All(items, i => Assert.True(i.ActiveSelf));
        foreach (var item in items)
        {
            var icon = item.SeachTrs<Image>("Icon")!;
            bool plain = item.Name is "normal" or "boss";
            // A normal or boss entry keeps its node but has its icon switched off. Any other type
            // names its own sprite, so turntable needs eventIcon/ip_turntable.
            Assert.Equal(!plain, icon.Enabled);
            if (!plain) Assert.Equal("eventIcon/ip_" + item.Name, icon.sprite!.Name);
        }
        // The comparison is ordered: showNextCycle has to hold the special entries in strip order,
        // not merely the same set.
        Assert.Equal(scene.tempCycle.Where(b => b.type is not ("normal" or "boss")), scene.showNextCycle);
        Assert.Equal(level % 9 == 0, scene.isBonus);
        if (level % 9 == 0) Assert.Equal("×∞", RichText.Strip(TextOf(scene, "Text_BallNum").text));
    }

    [Fact]
    public void The_tip_names_the_next_event_and_how_many_levels_away_it_is()
    {
        var scene = world.Start(level: 3, money: 500);
        // Cycle 0: level 4 gives the lucky wheel; two more levels to play from level 3.
        Assert.Equal("<color=#0062e8>再玩 <color=#ff0090>2</color> 关可获得 <color=#ff0090>幸运转盘</color> 奖励</color>", TextOf(scene, "Text_Tip").text);
    }

    [Fact]
    public void Below_the_withdrawal_target_puzzle_entries_become_red_packets()
    {
        // The entry with id 8 is the puzzle of the first strip. With no money it has to be swapped
        // for one of the red packet types.
        var scene = world.Start(level: 1, money: 0);
        var entry = scene.tempCycle.Single(b => b.id == 8);
        Assert.Contains(entry.type, scene.getRedType);
        // getRedType and getRedName are parallel lists, so an entry's name must come from the same
        // index as its type. Adding to one list means adding to the other at the same place.
        Assert.Equal(scene.getRedName[scene.getRedType.IndexOf(entry.type!)], entry.name);
        Assert.DoesNotContain(scene.tempCycle, b => b.type == "puzzle");

        DataManager.setMoney(100, false);
        // The strip is rebuilt on this message. The entry is looked up again afterwards because
        // the rebuild may put new objects in the list.
        MsgDispatcher.SendMsg(null, "RefreshCycle", []);
        Assert.Equal("puzzle", scene.tempCycle.Single(b => b.id == 8).type);
    }

    [Fact]
    public void Puzzle_replacements_are_drawn_for_each_visit_of_the_cycle_on_its_own()
    {
        world.Start(level: 1, money: 0);
        var kinds = new HashSet<string>();
        // Each turn adds 36 to the shown level (1, 37, 73 and so on) while the level played stays
        // 1, so id 8 stays in the strip and only the visit changes. If one draw were kept for all
        // visits, the set would end with a single kind.
        for (int i = 0; i < 40; i++)
        {
            // The same cycle played again after the last one: the shown level has grown by the levels between.
            world.Config.ShowLevel += 9 * 4;
            MsgDispatcher.SendMsg(null, "RefreshCycle", []);
            kinds.Add(world.Scene.tempCycle.Single(b => b.id == 8).type!);
        }
        Assert.Equal(["big", "normal", "super"], kinds.Order());
    }

    [Fact]
    public void The_strip_a_visit_drew_is_shown_and_paid_the_same_after_restarts_and_rebuilds()
    {
        var scene = world.Start(level: 3, money: 0);
        // The type and name pairs are copied into a list of their own, so later rebuilds cannot
        // change what was promised at the first start.
        var promised = scene.tempCycle.Select(b => (b.type, b.name)).ToList();
        var tip = TextOf(scene, "Text_Tip").text;
        // Twelve restarts, each with a rebuild, make a fresh draw at either point very likely to
        // show as a difference from the first strip.
        for (int restart = 0; restart < 12; restart++)
        {
            scene = Restart();
            Assert.Equal(promised, scene.tempCycle.Select(b => (b.type, b.name)));
            Assert.Equal(tip, TextOf(scene, "Text_Tip").text);
            MsgDispatcher.SendMsg(null, "RefreshCycle", []);
            Assert.Equal(promised, scene.tempCycle.Select(b => (b.type, b.name)));
        }
    }

    /// <summary>The main scene made anew over the same player data, as at the next start of the game.</summary>
    Scene_Main Restart()
    {
        // OpenPanels returns a new list, so panels can be hidden inside the loop without
        // disturbing the collection being walked.
        foreach (var open in world.OpenPanels()) PanelMgr.Instance.HidePanel(open);
        SceneMgr.Instance.SwitchingScene(SceneName.None, []);
        world.Host.RunSeconds(1);
        SceneMgr.Instance.SwitchingScene(SceneName.Scene_Main, []);
        world.Host.Step();
        // world.Scene still refers to the scene that Start made, so a caller must go on with the
        // returned one.
        return (Scene_Main)SceneMgr.Instance.current!;
    }

    [Theory]
    [InlineData("normal", Panel_Red.TYPE_RED_NORMAL)]
    [InlineData("big", Panel_Red.TYPE_RED_BIG)]
    [InlineData("super", Panel_Red.TYPE_RED_SUPER)]
    [InlineData("rain", Panel_Red.TYPE_RED_RAIN)]
    public void A_packet_left_on_screen_at_quitting_is_offered_again_at_the_next_start_until_its_close_loads_the_level(string type, int kind)
    {
        var scene = world.Start(level: 3, money: 2);
        // The strip is indexed from 0, so index 2 is the entry of level 3, the level about to be
        // won.
        scene.tempCycle[2].type = type;
        MsgDispatcher.SendMsg(null, "LoadEventPanel", []);
        Assert.Equal([kind], world.ArgsOf(PanelName.Panel_Red)!);

        // Two starts in a row show that offering the packet again does not use it up; only the
        // LoadLevel sent on closing does.
        for (int start = 0; start < 2; start++)
        {
            scene = Restart();
            Assert.Equal([kind], world.ArgsOf(PanelName.Panel_Red)!);
            // The won level's packet stands over the strip of the level that comes next, not over a level in play.
            Assert.Null(scene.m_LevelObj);
            Assert.Equal(9, scene.tempCycle.Count);
            Assert.Equal(4, world.Config.CurrentLevel);
            // The counters are the next level's, not the layout's defaults.
            Assert.Equal("关卡:4", TextOf(scene, "Text_Level").text);
            // The configured levels are indexed from 0, so index 3 holds the ball count of level
            // 4.
            Assert.Equal(HttpDataManager.GetLevelConfig().cycle![0].levels![3].bullet, world.Config.m_currentBallNum);
        }
        // Its close (paid or given up) loads the next level, and nothing waits any more.
        MsgDispatcher.SendMsg(null, "LoadLevel", []);
        Assert.NotNull(scene.m_LevelObj);
        scene = Restart();
        Assert.Empty(world.OpenPanels());
        Assert.NotNull(scene.m_LevelObj);
    }

    [Fact]
    public void The_balance_shows_its_real_value_from_the_first_frame_with_no_count_up()
    {
        var scene = world.Start(level: 2, money: 31.68m);
        Assert.Equal("31.68", TextOf(scene, "Text_Money").text);
        // Half a second more would expose a count-up that is still running. The read before it,
        // one frame after the scene switch, would expose one that starts from 0.
        world.Host.RunSeconds(0.5f);
        Assert.Equal("31.68", TextOf(scene, "Text_Money").text);
    }

    [Fact]
    public void The_energy_gauge_kept_after_a_won_level_is_filled_again_at_the_next_start()
    {
        var scene = world.Start(level: 3, money: 2);
        int blocks = HttpDataManager.GetLevelConfig().Buff!.blocks;
        // The counter is set by hand beside the message, which carries the value to the gauge, so
        // that both agree when the win is saved.
        world.Config.tempBuffValue = blocks / 2;
        MsgDispatcher.SendMsg(null, "AddBuffValue", [blocks / 2]);
        MsgDispatcher.SendMsg(null, "LoadEventPanel", []);
        MsgDispatcher.SendMsg(null, "LoadLevel", []);
        // A new run of the game starts with the settings object's counters at 0.
        world.Config.tempBuffValue = 0;
        scene = Restart();
        Assert.Equal(blocks / 2, world.Config.tempBuffValue);
        // The integer division is done first on both sides, so an odd block count rounds down
        // alike. With 30 blocks this is 15 / 30 = 0.5.
        Assert.Equal((blocks / 2) / (float)blocks, scene.m_BuffSlider!.fillAmount, 3);
    }

    [Fact]
    public void The_next_reward_tip_hides_under_any_panel_and_comes_back_when_it_closes()
    {
        var scene = world.Start(level: 3, money: 2);
        var pill = scene.m_Text_Tip!.Node.Parent!;
        world.Host.Step();
        // ActiveInHierarchy also turns false when a parent is switched off, so the test does not
        // mind which node does the hiding.
        Assert.True(pill.ActiveInHierarchy);
        PanelMgr.Instance.ShowPanel(PanelName.Panel_Red, [4]);
        world.Host.Step();
        Assert.False(pill.ActiveInHierarchy);
        PanelMgr.Instance.HidePanel(PanelName.Panel_Red);
        world.Host.RunSeconds(1);
        Assert.True(pill.ActiveInHierarchy);
    }

    /// <summary>
    /// Each row gives the entry type, the balance, the expected panel and its arguments. The bonus
    /// rows sit on both sides of the limit: 99.99 still gives a packet and 100 opens Panel_PigWin.
    /// An unknown type such as mystery falls back to the normal packet.
    /// </summary>
    public static TheoryData<string?, decimal, PanelName, object[]> RewardPanels() => new()
    {
        { "normal", 0, PanelName.Panel_Red, [1] },
        { "boss", 0, PanelName.Panel_Red, [1] },
        { "big", 0, PanelName.Panel_Red, [2] },
        { "super", 0, PanelName.Panel_Red, [3] },
        { "rain", 0, PanelName.Panel_Red, [4] },
        { "bonus", 99.99m, PanelName.Panel_Red, [1] },
        { "bonus", 100, PanelName.Panel_PigWin, [] },
        { "puzzle", 0, PanelName.Panel_Speed, [] },
        { "turntable", 0, PanelName.Panel_Turntable, [] },
        { "mystery", 0, PanelName.Panel_Red, [1] },
    };

    [Theory]
    [MemberData(nameof(RewardPanels))]
    public void A_win_opens_the_panel_of_the_strip_entry_and_advances(string? type, decimal money, PanelName panel, object[] args)
    {
        var scene = world.Start(level: 3, money: money);
        scene.tempCycle[2].type = type;
        MsgDispatcher.SendMsg(null, "LoadEventPanel", []);
        // An expected empty array still proves that the panel is open, because a closed one yields
        // null.
        Assert.Equal(args, world.ArgsOf(panel)!);
        Assert.Single(world.OpenPanels());
        Assert.Equal(4, world.Config.CurrentLevel);
        // A shown level of 1 took the loaded level's number first.
        Assert.Equal(4, world.Config.ShowLevel);
        Assert.Equal(4, scene.m_EventSlider!.value);
        Assert.Null(scene.m_LevelObj);
        // The event must carry the level just won, 3, although CurrentLevel is already 4 by now.
        // The pattern also requires the boxed value to be an int.
        Assert.Contains(world.Dots, d => d.Name == "level_pass" && d.Type == DottingType.Tga
            && ((Dictionary<string, object>)d.Value!)["level"] is 3);
    }

    /// <summary>The loaded level after it has lived through collections, as one being played does.</summary>
    [MethodImpl(MethodImplOptions.NoInlining)]
    static WeakReference OldLevel(Scene_Main scene)
    {
        // A surviving object moves up one generation per collection, so two collections bring the
        // level to the oldest, where only a full collection can free it. The method is kept from
        // being inlined so that no hidden reference to the level stays in the test's own stack
        // frame.
        GC.Collect();
        GC.Collect();
        Assert.Equal(GC.MaxGeneration, GC.GetGeneration(scene.m_LevelObj!));
        return new WeakReference(scene.m_LevelObj);
    }

    [Fact]
    public void A_won_level_is_gone_from_memory_at_the_end_of_the_frame_that_tears_it_down()
    {
        var scene = world.Start(level: 3, money: 500);
        var level = OldLevel(scene);
        MsgDispatcher.SendMsg(null, "LoadEventPanel", []);
        Assert.True(level.IsAlive);
        // The test never collects by itself after the win, so this one frame has to drop the last
        // reference and also bring about a full collection.
        world.Host.Step();
        Assert.False(level.IsAlive);
    }

    [Fact]
    public void After_the_last_level_play_wraps_to_level_one_while_the_shown_level_keeps_counting()
    {
        world.Config.ShowLevel = 54;
        var scene = world.Start(level: 54, money: 500);
        MsgDispatcher.SendMsg(null, "LoadEventPanel", []);
        Assert.Equal(1, world.Config.CurrentLevel);
        Assert.Equal(55, world.Config.ShowLevel);
        // The slider stands at 10, one past the ninth place, because the finished strip stays up
        // until LoadLevel brings in the next one and sets it to 1.
        Assert.Equal(10, scene.m_EventSlider!.value);
        world.Host.Step();
        MsgDispatcher.SendMsg(null, "LoadLevel", []);
        world.Host.Step();
        Assert.NotNull(world.Config.LevelPoint!.Find("Level_1"));
        Assert.Null(world.Config.LevelPoint!.Find("Level_54"));
        // The label follows ShowLevel, while the loaded level, the slider and the strip follow
        // CurrentLevel, so 55 is shown over level 1.
        Assert.Equal("关卡:55", TextOf(scene, "Text_Level").text);
        Assert.Equal(1, scene.m_EventSlider.value);
        Assert.Equal(Enumerable.Range(1, 9), scene.tempCycle.Select(b => b.id));
    }

    [Fact]
    public void A_restart_reloads_the_same_level_and_leaves_the_strip_and_tip_alone()
    {
        var scene = world.Start(level: 2, money: 500);
        var first = scene.m_LevelObj;
        var strip = scene.tempCycle.ToList();
        var tip = TextOf(scene, "Text_Tip").text;
        // Both counters are moved away from their starting values, so the checks below can pass
        // only if the reload resets them to 6 and 0.
        world.Config.m_CurrentBallNum = 0;
        world.Config.tempLevelObstacles = 3;
        MsgDispatcher.SendMsg(null, "RefreshCycle", []);
        // The list is captured after the rebuild, so the later Same check covers the restart
        // alone: LoadLevel with an argument must keep the very same list.
        var rebuilt = scene.tempCycle;
        MsgDispatcher.SendMsg(null, "LoadLevel", [1]);
        world.Host.Step();
        Assert.True(first!.IsDestroyed);
        Assert.NotSame(first, scene.m_LevelObj);
        Assert.Equal("Level_2", scene.m_LevelObj!.Name);
        Assert.Equal(6, world.Config.m_currentBallNum);
        Assert.Equal(0, world.Config.tempLevelObstacles);
        Assert.Same(rebuilt, scene.tempCycle);
        Assert.Equal(tip, TextOf(scene, "Text_Tip").text);
        Assert.Equal(strip.Select(b => b.id), scene.tempCycle.Select(b => b.id));
    }

    [Fact]
    public void Hiding_the_scene_cancels_its_handlers()
    {
        var scene = world.Start();
        SceneMgr.Instance.SwitchingScene(SceneName.None, []);
        world.Host.Step();
        world.Config.m_CurrentBallNum = 3;
        Assert.True(scene.IsDestroyed);
        // A message name with no entry in the dictionary counts as having no handlers. Receivers
        // are compared by reference, so handlers of other objects, such as the recording world, do
        // not matter.
        foreach (var name in new[] { "SetCurrentMoney", "SetCurrentBall", "Lose", "AddBuffValue", "LoadLevel", "LoadEventPanel", "RefreshCycle", "FlyEffect", "event_refresh_main_money", "BonusLevel" })
            Assert.DoesNotContain(MsgDispatcher.mMsgHandlerDict.GetValueOrDefault(name) ?? [], e => ReferenceEquals(e.receiver, scene));
    }

    [Theory]
    [InlineData(true)]    // the lose panel's restart
    [InlineData(false)]   // a win and the next level within one frame
    public void A_reloaded_level_stands_still_until_hit(bool restart)
    {
        var scene = world.Start(level: 25);
        world.Host.RunSeconds(1.5f);
        world.Config.m_CurrentBallNum = 0;
        if (!restart)
        {
            // The level is put back to 24 so that the win advances to 25, the level loaded before.
            // The assignment after the message pins that number for the reload.
            world.Config.CurrentLevel = 24;
            MsgDispatcher.SendMsg(null, "LoadEventPanel", []);
            world.Config.CurrentLevel = 25;
        }
        // No frame is stepped between the win and this load, so the old level's tear-down and the
        // new level's set-up fall into the same frame.
        MsgDispatcher.SendMsg(null, "LoadLevel", restart ? [true] : []);
        var blocks = scene.m_LevelObj!.GetComponentsInChildren<ObstaclesClass>();
        var laidOut = blocks.Select(b => b.Node.Position).ToList();
        world.Host.RunSeconds(1.2f);

        // Positions were taken before any physics step on the new level. Settling by up to 0.06
        // units is allowed, and anything more is reported with the block's tag and both positions.
        var moved = blocks.Zip(laidOut).Where(p => Vector3.Distance(p.First.Node.Position, p.Second) > 0.06f)
            .Select(p => $"{p.First.Tag} {p.Second} -> {p.First.Node.Position}").ToList();
        Assert.Empty(moved);
        Assert.Equal(0, world.Config.tempBuffValue);
    }

    /// <summary>A node's rectangle on the canvas: lower-left and upper-right corners.</summary>
    static (Vector2 Min, Vector2 Max) CanvasRect(Node node)
    {
        // Two opposite corners are enough only while the node is not rotated. They are sorted
        // again after the transform, because a negative scale would swap lower-left and
        // upper-right.
        var (min, size) = node.Rect!.LocalRect;
        var a = Vector3.Transform(new Vector3(min, 0), node.WorldMatrix);
        var b = Vector3.Transform(new Vector3(min + size, 0), node.WorldMatrix);
        return (new Vector2(MathF.Min(a.X, b.X), MathF.Min(a.Y, b.Y)), new Vector2(MathF.Max(a.X, b.X), MathF.Max(a.Y, b.Y)));
    }

    [Theory]
    [InlineData("Btn_Buff")]
    [InlineData("Btn_Buff/Label")]
    [InlineData("Btn_Speed")]
    [InlineData("Btn_Speed/Label")]
    public void The_ball_counter_is_clear_of_the_buttons_beside_it(string path)
    {
        // Level 9 is a bonus level, so the counter shows the infinity sign, its larger content.
        var scene = world.Start(level: 9);
        var counter = CanvasRect(scene.skin.FindDeep("BallCounter")!);
        // The first part of the path is searched for at any depth, and the second only below the
        // node found, since both buttons have a child called Label.
        var parts = path.Split('/');
        var other = scene.skin.FindDeep(parts[0])!;
        if (parts.Length > 1) other = other.Find(parts[1])!;
        var (min, max) = CanvasRect(other);
        // The comparisons are strict, so rectangles that only share an edge do not overlap: 0 to
        // 10 beside 10 to 20 passes.
        bool overlap = counter.Min.X < max.X && min.X < counter.Max.X && counter.Min.Y < max.Y && min.Y < counter.Max.Y;
        Assert.False(overlap, $"the ball counter {counter} overlaps {path} ({min}, {max})");
        var text = scene.skin.SeachTrs<Text>("Text_BallNum")!;
        Assert.False(text.wrap);                      // the larger infinity sign stays on the counter's line
    }
}
