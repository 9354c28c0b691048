/*
 * Drives the Tturntable component in a headless world, from its angle arithmetic to its keys and
 * on-screen buttons. The two arithmetic tests call static methods and need no scene, while the
 * others build a canvas, a wheel and a label through Wheel() and then step the host. Input is
 * given by editing the runtime's key sets or by clicking at a point, and it takes effect in the
 * steps that follow. Results are read from the wheel's public state, its node's rotation and the
 * world's log lines.
 */
using System.Numerics;
using Velmora.App.Sandbox;
using Velmora.Engine.Core;
using Velmora.Engine.Hosting;
using Velmora.Engine.Ui;

/// <summary>The development wheel: its labels, its angle arithmetic, its keys and its debug buttons.</summary>
public sealed class TturntableTests : IDisposable
{
    readonly GameWorld world = new();

    public void Dispose() => world.Dispose();

    HeadlessHost Host => world.Host;

    /// <summary>
    /// The label is inactive, so the label test's filter on ActiveSelf leaves this one out and
    /// counts just the ten that the wheel adds. m_text is set before the first step, so it is in
    /// place when the component first runs a frame.
    /// </summary>
    Tturntable Wheel()
    {
        var canvas = new Node("Canvas");
        canvas.AddComponent<Canvas>();
        var wheel = new Node("Wheel");
        wheel.SetParent(canvas, false);
        wheel.AddComponent<RectTransform>();
        var label = new Node("Label");
        label.SetParent(wheel, false);
        label.AddComponent<Text>();
        label.SetActive(false);
        var t = wheel.AddComponent<Tturntable>();
        t.m_text = label;
        Host.Step();
        return t;
    }

    [Theory]
    [InlineData(0f, 0f, 1f)]
    [InlineData(90f, -1f, 0f)]
    [InlineData(180f, 0f, -1f)]
    [InlineData(270f, 1f, 0f)]
    public void A_direction_of_g_degrees_points_up_at_0_and_turns_anticlockwise(float g, float x, float y)
    {
        // The rows fit (-sin g, cos g): 90 degrees gives (-1, 0), which is left, so the angle
        // grows anticlockwise from up.
        var d = Tturntable.Direction(g);
        Assert.Equal(x, d.X, 4);
        Assert.Equal(y, d.Y, 4);
    }

    /// <summary>
    /// The order of the arguments matters: from 30 to 0 the anticlockwise way round is 330, not 30.
    /// Two equal directions give a full turn of 360 rather than 0.
    /// </summary>
    [Theory]
    [InlineData(0f, 30f, 30f)]
    [InlineData(30f, 0f, 330f)]
    [InlineData(0f, 180f, 180f)]
    [InlineData(0f, 0f, 360f)]
    public void The_signed_angle_runs_anticlockwise_from_0_to_360(float from, float to, float angle) =>
        Assert.Equal(angle, Tturntable.SignedAngle(Tturntable.Direction(from), Tturntable.Direction(to)), 2);

    [Fact]
    public void Ten_labels_stand_round_the_wheel_each_turned_to_its_angle()
    {
        var wheel = Wheel();
        var labels = wheel.Node.Children.Where(c => c.ActiveSelf && c.Name.StartsWith("Label")).ToList();
        Assert.Equal(["10等奖", "9等奖", "8等奖", "7等奖", "6等奖", "5等奖", "4等奖", "3等奖", "2等奖", "1等奖"], labels.Select(l => l.GetComponent<Text>()!.text));
        // Labels stand 36 degrees apart on a radius of 250. For i = 1 the place is about (-146.95,
        // 202.25), and the label itself is turned by 36 degrees.
        for (int i = 0; i < 10; i++)
        {
            var at = labels[i].Rect!.AnchoredPosition;
            var expected = Tturntable.Direction(36 * i) * 250;
            Assert.Equal(expected.X, at.X, 2);
            Assert.Equal(expected.Y, at.Y, 2);
            Assert.Equal(36f * i, labels[i].LocalEulerAngles.Z, 2);
        }
    }

    [Fact]
    public void Key_A_spins_to_a_prize_and_the_wheel_stops_just_past_it()
    {
        var wheel = Wheel();
        world.Runtime.Input.KeysPressed.Add(Tturntable.KeyA);
        Host.Step();
        Assert.True(wheel.isMoving);
        Assert.Contains(world.Lines(), l => l.StartsWith("[Tturntable] 恭喜你获得"));
        // The target is a whole number of 36 degree steps, so it points exactly at one of the ten
        // labels.
        Assert.Equal(0, wheel.endAngle % 36);
        Assert.True(Host.RunUntil(() => !wheel.isMoving, 3000));
        Assert.Equal(0, wheel.moveState);
        // The wheel need not stop exactly on the prize: it may end up to 10 degrees past zero,
        // which is as much as one frame turns it while S is held.
        Assert.InRange(wheel.WheelAngle, 0f, 10f);
    }

    [Fact]
    public void Holding_S_turns_the_wheel_by_its_top_step_each_frame()
    {
        var wheel = Wheel();
        world.Runtime.Input.KeysDown.Add(Tturntable.KeyS);
        Host.Step(3);
        // Three frames at 10 degrees each make 30. With the key released, three more frames must
        // leave the angle alone.
        Assert.Equal(30f, wheel.Node.LocalEulerAngles.Z, 2);
        world.Runtime.Input.KeysDown.Clear();
        Host.Step(3);
        Assert.Equal(30f, wheel.Node.LocalEulerAngles.Z, 2);
    }

    [Fact]
    public void The_debug_buttons_spin_and_log_the_three_angles()
    {
        var wheel = Wheel();
        var dir = Tturntable.DirButton;
        // The offset of 10 on both axes puts the click inside the button instead of on its corner.
        Host.Click(new Vector2(dir.X + 10, dir.Y + 10));
        Host.Step();
        var lines = world.Lines();
        Assert.Contains(lines, l => l.StartsWith("[Tturntable] up angle:"));
        Assert.Contains(lines, l => l.StartsWith("[Tturntable] right angle:"));
        Assert.Contains(lines, l => l.StartsWith("[Tturntable] forward angle:"));
        // The direction button just logs, so the wheel must still be at rest before the move
        // button is tried.
        Assert.False(wheel.isMoving);
        var move = Tturntable.MoveButton;
        Host.Click(new Vector2(move.X + 10, move.Y + 10));
        Host.Step();
        Assert.True(wheel.isMoving);
    }
}
