using System.Numerics;
using FrameWork;
using Velmora.Engine.Core;
using Velmora.Engine.Ui;

namespace Velmora.Acceptance.Tests.MainScene;

/// <summary>The panels after a level keep the play going (lost → the same level again), and the quick clicks that close them fire nothing.</summary>
public sealed class PanelCloseTests
{
    [Theory]
    [InlineData("Lose", PanelName.Panel_Lose, 1)]
    public void Closing_the_panel_of_a_lost_level_loads_the_same_level(string result, PanelName card, int levelAfter)
    {
        using var world = new MainSceneWorld(1);
        ViewTypes.Use(nameof(PanelName.Panel_Lose), typeof(Panel_Lose));
        MsgDispatcher.SendMsg(null, result, []);
        world.Host.Step();

        Assert.True(PanelMgr.Instance.isShowPanel(card));
        var button = PanelMgr.Instance.panels[card].skin.FindDeep("Btn_Close")!;
        world.Tap(Canvas.ScreenPointOf(button));
        world.Host.Step(2);

        Assert.False(PanelMgr.Instance.isShowPanel(card));
        Assert.Equal(levelAfter, world.Config.CurrentLevel);
        Assert.NotNull(world.Scene.m_LevelObj);
        Assert.StartsWith($"Level_{levelAfter}", world.Scene.m_LevelObj!.Name);
    }

    [Theory]
    [InlineData("Lose", PanelName.Panel_Lose, 1, "Btn_Close")]
    [InlineData("LoadEventPanel", PanelName.Panel_Red, 2, "Btn_lock_close")]
    public void A_quick_double_click_that_closes_the_panel_fires_no_ball_in_the_next_level(string result, PanelName card, int levelAfter, string button)
    {
        using var world = new MainSceneWorld(1);
        ViewTypes.Use(nameof(PanelName.Panel_Red), typeof(Panel_Red));
        ViewTypes.Use(nameof(PanelName.Panel_Lose), typeof(Panel_Lose));
        world.Host.RunSeconds(1);
        MsgDispatcher.SendMsg(null, result, []);
        // The red packet's give-up button shows after three seconds.
        world.Host.RunSeconds(3.2f);
        var at = Canvas.ScreenPointOf(PanelMgr.Instance.panels[card].skin.FindDeep(button)!);

        world.Tap(at);                     // closes the panel and loads the level
        world.Host.Step(6);
        world.Tap(at);                     // the second click of the same quick sequence
        world.Host.Step(2);

        Assert.False(PanelMgr.Instance.isShowPanel(card));
        Assert.StartsWith($"Level_{levelAfter}", world.Scene.m_LevelObj!.Name);
        Assert.Empty(world.Config.CannonPoint!.Find("Cannon/BallParent")!.Children);
        Assert.Equal(6, world.Config.m_currentBallNum);      // levels 1 and 2 both give six

        world.Host.RunSeconds(0.5f);
        world.Tap(at);                     // a click of its own, later, fires
        world.Host.Step(2);
        Assert.Single(world.Config.CannonPoint!.Find("Cannon/BallParent")!.Children);
    }
}
