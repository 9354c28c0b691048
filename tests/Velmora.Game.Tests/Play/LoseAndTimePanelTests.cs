/*
 * Drives the lose panel and the countdown panel through taps and game time, then judges them by
 * the panels showing, the recorded messages and the ball counts. The lose tests all begin with
 * LoseLevelOne, which spends the last ball and returns the open panel; the countdown tests open
 * their panel directly after starting the stage. Messages are cleared once the panel is up
 * wherever a test looks for what a tap sent, so that those from reaching it do not count.
 */
using System.Numerics;
using FrameWork;
using Velmora.Engine.Core;
using Velmora.Engine.Ui;
using Velmora.Sdk.Ads;

/// <summary>The lose panel (restart, or three balls for a video) and the five-second countdown, over the main scene.</summary>
public sealed class LoseAndTimePanelTests : IDisposable
{
    /// <summary>
    /// Not readonly, because tests that need other ad settings dispose this stage and put their own
    /// in its place before starting it. Dispose then releases whichever stage is current.
    /// </summary>
    WheelStage stage = new();

    public void Dispose() => stage.Dispose();

    /// <summary>
    /// Projected through the camera on each use, from a point 14 units up and 50 units ahead.
    /// </summary>
    Vector2 Sky => stage.World.ScreenOf(new Vector3(0, 14, 50));

    /// <summary>Fires the level's last ball into the sky and waits for the lose panel.</summary>
    Panel_Lose LoseLevelOne()
    {
        // The ball count is set after the start and before the tap, so that this single shot is
        // the level's last.
        stage.Start();
        stage.World.Config.m_CurrentBallNum = 1;
        stage.World.Tap(Sky);
        Assert.True(stage.Host.RunUntil(() => stage.IsShowing(PanelName.Panel_Lose), 600));
        stage.Host.Step();
        return (Panel_Lose)PanelMgr.Instance.panels[PanelName.Panel_Lose];
    }

    [Fact]
    public void A_video_closed_early_gives_no_balls_counts_no_video_and_restarts_the_level_as_the_close_does()
    {
        // The video lasts 15 seconds and is given up after about 3, well before its end.
        stage.Dispose();
        stage = new WheelStage(AdNetworkSettings.Test with { VideoSeconds = 15 });
        var lose = LoseLevelOne();
        stage.Messages.Clear();
        stage.Tap(stage.Find(lose, "Btn_AddBall"));
        stage.Host.RunSeconds(3);
        AdViewer.GiveUpVideo(stage.Host);
        stage.Host.Step(2);

        Assert.DoesNotContain(stage.Messages, m => m.Name == "event_lose_refresh_ball");
        Assert.Equal([true], Assert.Single(stage.Messages, m => m.Name == "LoadLevel").Params);
        Assert.False(stage.IsShowing(PanelName.Panel_Lose));
        Assert.NotEqual(3, stage.World.Config.m_currentBallNum);
        // The show is still logged under "rv_lose" although both counters of watched videos stay
        // at zero.
        Assert.Contains(stage.World.Dots, d => d.Name == "ad_rv_show" && ((Dictionary<string, object>)d.Value!)["ad_rv_show"] is "rv_lose");
        Assert.Equal((0, 0), (DataManager.getRvCount(), HttpDataManager.getCurrentDayAdCount()));
    }

    [Fact]
    public void The_three_extra_balls_spent_without_clearing_the_stands_lose_again_about_three_and_a_half_seconds_later()
    {
        var lose = LoseLevelOne();
        // Losing the level has already sent "Lose", so the second loss is checked as one more than
        // this count.
        int loses = stage.World.TimesOf("Lose").Count;
        stage.Tap(stage.Find(lose, "Btn_AddBall"));
        AdViewer.WatchVideo(stage.Host);
        Assert.False(stage.IsShowing(PanelName.Panel_Lose));
        // A tap right after the closing click would be taken as the rest of that click: a player's first shot comes later.
        stage.Host.RunSeconds(0.5f);
        for (int shot = 0; shot < 3; shot++)
        {
            stage.World.Tap(Sky);
            stage.Host.RunSeconds(0.5f);
        }
        Assert.Equal(0, stage.World.Config.m_currentBallNum);
        // The time of the latest ball count message, sent as the shots were spent, is the start
        // from which the wait for the new loss is measured.
        double last = stage.World.TimesOf("SetCurrentBall").Last();
        Assert.True(stage.Host.RunUntil(() => stage.IsShowing(PanelName.Panel_Lose), 600));
        Assert.Equal(loses + 1, stage.World.TimesOf("Lose").Count);
        Assert.InRange(stage.World.TimesOf("Lose").Last() - last, 2.5, 4.0);
    }

    [Fact]
    public void Without_a_video_ready_the_extra_balls_button_shows_the_tip_and_the_level_stays_lost()
    {
        // A fill rate of 0 leaves no video to show, so the button must end in the tip, with the
        // ball count still 0 and no ad on screen.
        stage.Dispose();
        stage = new WheelStage(AdNetworkSettings.Test with { FillRate = 0 });
        var lose = LoseLevelOne();
        stage.Messages.Clear();
        stage.Tap(stage.Find(lose, "Btn_AddBall"));
        stage.Host.RunSeconds(1);
        Assert.Contains("力气太小没有拆开，再用点力试试哦", stage.Tips());
        Assert.True(stage.IsShowing(PanelName.Panel_Lose));
        Assert.Equal(0, stage.World.Config.m_currentBallNum);
        Assert.DoesNotContain(stage.Messages, m => m.Name == "event_lose_refresh_ball");
        Assert.Null(AdNetwork.Of(stage.Runtime).Showing);
    }

    [Fact]
    public void Restart_closes_the_panel_and_loads_the_same_level_again()
    {
        var lose = LoseLevelOne();
        stage.Messages.Clear();
        stage.Tap(stage.Find(lose, "Btn_Close"));
        Assert.False(stage.IsShowing(PanelName.Panel_Lose));
        // Exactly one load may follow the tap; its parameter true is the same one that giving up
        // the video leads to.
        var load = Assert.Single(stage.Messages, m => m.Name == "LoadLevel");
        Assert.Equal([true], load.Params);
        Assert.Equal(1, stage.World.Config.CurrentLevel);
        Assert.Equal("Level_1", stage.World.Scene.m_LevelObj!.Name);
        Assert.Equal(stage.World.Config.m_currentBallNum, LevelBalls(1));
    }

    /// <summary>
    /// Levels count from 1 and the list from 0, so level 1 reads entry 0 of the first cycle. A
    /// number beyond that cycle's list throws.
    /// </summary>
    static int LevelBalls(int level) => HttpDataManager.GetLevelConfig().cycle![0].levels![level - 1].bullet;

    [Fact]
    public void The_countdown_reads_5_to_1_and_loses_after_five_seconds_with_blocks_standing()
    {
        stage.Start();
        var time = stage.Open<Panel_Time>(PanelName.Panel_Time);
        var shown = new List<string>();
        double opened = stage.Host.Time;
        var text = stage.Find(time, "Time").GetComponent<Text>()!;
        // Stepping frame by frame and noting the text only when it changes gives each number once,
        // however many frames it stays. The six-second limit ends the loop if the panel never
        // closes.
        while (stage.IsShowing(PanelName.Panel_Time) && stage.Host.Time - opened < 6)
        {
            if (shown.LastOrDefault() != text.text) shown.Add(text.text);
            stage.Host.Step();
        }
        Assert.Equal(["5", "4", "3", "2", "1"], shown);
        var lose = Assert.Single(stage.World.TimesOf("Lose"));
        // The small range around five seconds leaves room for the frame in which the loss falls.
        Assert.InRange(lose - opened, 4.95, 5.1);
        Assert.Empty(stage.World.TimesOf("LoadEventPanel"));
        // The countdown must leave the configured five seconds as they were, not count them down
        // in place.
        Assert.Equal(5, stage.World.Config.losetime);
    }

    [Fact]
    public void Every_block_counted_off_in_the_second_second_wins_at_the_end_of_that_second()
    {
        stage.Start();
        var time = stage.Open<Panel_Time>(PanelName.Panel_Time);
        double opened = stage.Host.Time;
        // At 1.5 seconds the countdown is in the middle of its second second, so it reads 4.
        stage.Host.RunSeconds(1.5f);
        Assert.Equal("4", stage.TextOf(time, "Time"));
        // Making the two counts equal marks every block as counted off without firing a shot. The
        // win is then due at about 2.0 seconds, when the second ends, not at 1.5, when the counts
        // change.
        stage.World.Config.tempLevelObstacles = stage.World.Config.currentLevelObstaclesMax;
        Assert.True(stage.Host.RunUntil(() => stage.World.TimesOf("LoadEventPanel").Count > 0, 120));
        Assert.InRange(stage.World.TimesOf("LoadEventPanel")[0] - opened, 1.95, 2.1);
        stage.Host.Step();
        // The win's teardown closed the countdown; nothing more comes from it.
        Assert.False(stage.IsShowing(PanelName.Panel_Time));
        // Four more seconds reach about 6 seconds after opening, past the point where a countdown
        // still running would have sent "Lose".
        stage.Host.RunSeconds(4);
        Assert.Single(stage.World.TimesOf("LoadEventPanel"));
        Assert.Empty(stage.World.TimesOf("Lose"));
    }

    [Fact]
    public void Closing_the_countdown_ends_it()
    {
        stage.Start();
        var time = stage.Open<Panel_Time>(PanelName.Panel_Time);
        stage.Host.RunSeconds(1.2f);
        stage.Tap(stage.Find(time, "Btn_Close"));
        Assert.False(stage.IsShowing(PanelName.Panel_Time));
        // Closed at about 1.2 seconds and watched until about 7.2, so the full five seconds pass
        // and a countdown that had survived the close would show itself by a message.
        stage.Host.RunSeconds(6);
        Assert.Empty(stage.World.TimesOf("Lose"));
        Assert.Empty(stage.World.TimesOf("LoadEventPanel"));
    }

    sealed class Probe : IMsgReceiver;
}
