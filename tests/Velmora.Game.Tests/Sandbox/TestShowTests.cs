/*
 * Starts a TestShow component in a world that also has a canvas, steps the host once, then checks
 * that the main scene is current and that the sample tip was logged.
 */
using FrameWork;
using Velmora.App.Sandbox;
using Velmora.Engine.Core;

public sealed class TestShowTests : IDisposable
{
    readonly GameWorld world = new();

    public void Dispose() => world.Dispose();

    [Fact]
    public void On_start_it_asks_for_its_tip_and_goes_to_the_main_scene()
    {
        new Node("Canvas").AddComponent<Velmora.Engine.Ui.Canvas>();
        new Node("Test").AddComponent<TestShow>();
        world.Host.Step();

        Assert.Equal(SceneName.Scene_Main, SceneMgr.Instance.current?.type);
        Assert.Contains(world.Lines(), l => l.StartsWith("[LogicTips]") && l.Contains(TestShow.SampleTip));
    }
}
