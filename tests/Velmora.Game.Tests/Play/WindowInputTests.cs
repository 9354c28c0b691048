/*
 * Feeds mouse reports through a WindowPointer into the input of a running level 1 and checks what
 * the game makes of them. Reports come in two forms: pressed and released flags once a frame, or
 * single press and release events in order. After the host steps, the tests count balls in flight
 * and the allowance spent, or look for the opened panel.
 */
using System.Numerics;
using FrameWork;
using Velmora.Engine.Core;
using Velmora.Engine.Hosting;

/// <summary>Clicks as the window reports them, once a frame, reach the game as clicks: none is lost, none doubled.</summary>
public sealed class WindowInputTests : IDisposable
{
    readonly PlayWorld world = new();
    readonly WindowPointer pointer;

    public WindowInputTests()
    {
        world.Start(level: 1);
        pointer = new WindowPointer(world.Runtime.Input);
    }

    public void Dispose() => world.Dispose();

    /// <summary>What the window library says, frame by frame, for a click: (pressed, released) per frame.</summary>
    public static TheoryData<string, (bool, bool)[]> Clicks() => new()
    {
        { "press and release between two frames: only the release is reported", [(false, true)] },
        { "press and release both reported in one frame", [(true, true)] },
        { "press in one frame, release in the next", [(true, false), (false, true)] },
    };

    /// <summary>
    /// Each tuple is one frame: the pointer moves, the flags are reported, then the host steps, so
    /// a press and release in separate tuples reach the game in different frames.
    /// </summary>
    void Click(Vector2 at, (bool Pressed, bool Released)[] frames)
    {
        foreach (var (pressed, released) in frames)
        {
            pointer.Move(at);
            // In this form a release flag alone stands for a whole click, since the press may have
            // come and gone between two frames; a lone Release event, by contrast, must fire
            // nothing.
            pointer.Button(PointerButton.Left, at, pressed, released);
            world.Host.Step();
        }
    }

    Vector2 ScreenOfNode(string name)
    {
        return Velmora.Engine.Ui.Canvas.ScreenPointOf(world.Scene.skin.FindDeep(name)!);
    }

    [Theory]
    [MemberData(nameof(Clicks))]
    public void A_click_on_the_play_field_fires_one_ball(string how, (bool, bool)[] frames)
    {
        // The allowance is compared with its value before the click, so a doubled click shows up
        // as two balls spent even if only one is seen in flight.
        int before = world.Config.m_currentBallNum;
        Click(world.ScreenOf(new Vector3(0, 3, 50)), frames);
        Assert.True(world.BallsInFlight().Count == 1, how);
        Assert.Equal(before - 1, world.Config.m_currentBallNum);
    }

    /// <summary>What the window system's events say within one frame, in order: press (true) or release (false).</summary>
    public static TheoryData<string, bool[], int> EventFrames() => new()
    {
        { "a press and its release within one frame", [true, false], 1 },
        { "a release whose press went elsewhere", [false], 0 },
        { "a press reported twice before its release", [true, true, false], 1 },
        { "two quick clicks within one frame: the second falls in the cannon's cool-down", [true, false, true, false], 1 },
    };

    [Theory]
    [MemberData(nameof(EventFrames))]
    public void Events_read_in_order_fire_a_ball_per_click_and_none_without_its_press(string how, bool[] presses, int balls)
    {
        int before = world.Config.m_currentBallNum;
        var at = world.ScreenOf(new Vector3(0, 3, 50));
        foreach (bool press in presses)
            if (press) pointer.Press(PointerButton.Left, at);
            else pointer.Release(PointerButton.Left, at);
        // A single step after all the events keeps them within one frame.
        world.Host.Step();
        Assert.True(world.BallsInFlight().Count == balls, how);
        Assert.Equal(before - balls, world.Config.m_currentBallNum);
    }

    [Theory]
    [MemberData(nameof(Clicks))]
    public void A_click_on_a_button_presses_it_once(string how, (bool, bool)[] frames)
    {
        Click(ScreenOfNode("Btn_Setting"), frames);
        Assert.True(world.IsShowing(PanelName.Panel_Setting), how);
        // The button must take the click for itself: a ball in flight would mean it also reached
        // the play field behind.
        Assert.Empty(world.BallsInFlight());
    }
}
