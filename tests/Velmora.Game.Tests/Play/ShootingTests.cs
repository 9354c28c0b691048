/*
 * Fires the cannon through real pointer input and through the buff button, and checks the balls,
 * their count and the aim. A tap goes through the host's input to the scene, which turns the
 * cannon, allows for the ball's fall and takes a ball from the pool named Ball. The volley starts
 * from a full gauge and follows the pointer, so the pointer is placed before the button is
 * pressed. Ball positions depend on stepped frames, so each case advances game time explicitly
 * before reading them.
 */
using Velmora.Engine.Typography;
using System.Numerics;
using FrameWork;
using Velmora.Engine.Core;
using Velmora.Engine.Physics;
using Velmora.Engine.Ui;

/// <summary>Taps, the cool-down, the ball accounting, the cannon's aim, and the buff volley.</summary>
public sealed class ShootingTests : IDisposable
{
    readonly PlayWorld world = new();

    public void Dispose() => world.Dispose();

    Vector2 Sky => world.ScreenOf(new Vector3(0, 14, 50));

    /// <summary>
    /// Found by path at each read, so a case sees the node's present state.
    /// </summary>
    Node Glow => world.Cannon.Find("CannonParent/Point/Effect")!;

    /// <summary>
    /// The two gaps lie on either side of the cool-down: after 0.2 seconds the second tap is
    /// dropped, after 0.5 it fires. Level 1 starts with 6 balls, so one shot leaves 5 and two leave
    /// 4.
    /// </summary>
    [Theory]
    [InlineData(0.2f, 1)]
    [InlineData(0.5f, 2)]
    public void Two_taps_fire_two_balls_only_when_the_cool_down_has_passed_between_them(float gap, int fired)
    {
        world.Start(level: 1);
        world.Tap(Sky);
        world.Host.RunSeconds(gap - world.Host.FrameStep);
        world.Tap(Sky);
        Assert.Equal(6 - fired, world.Config.m_currentBallNum);
        Assert.Equal(fired, world.BallsInFlight().Count);
    }

    [Fact]
    public void A_shot_turns_the_cannon_to_the_tap_and_sends_a_tagged_ball_along_its_aim()
    {
        world.Start(level: 1);
        var target = new Vector3(1.5f, 4.5f, 50);
        world.Tap(world.ScreenOf(target));
        var ball = Assert.Single(world.BallsInFlight()).Node;
        Assert.Equal("Ball", ball.Tag);
        Assert.Equal(new Vector3(1.2f), ball.LocalScale);
        Assert.Same(world.Cannon.Find("BallParent"), ball.Parent);
        Assert.True(ball.Find("tuowei1")!.ActiveSelf);
        Assert.False(ball.Find("tuowei2")!.ActiveSelf);
        var pivot = world.Cannon.Find("CannonParent")!;
        // Aimed a little above the tap, by the fall over the way there.
        var straight = Vector3.Normalize(target - pivot.Position);
        // The upper bound rules out a barrel aimed straight at the point, and the lower one allows
        // a deviation of up to about 5.7 degrees.
        Assert.InRange(Vector3.Dot(pivot.Forward, straight), 0.995f, 0.99999f);
        // With both vectors pointing mainly along +Z, a negative X of this cross product means
        // that the barrel rises more steeply than the straight line.
        Assert.True(Vector3.Cross(straight, pivot.Forward).X < 0, "the barrel is not raised above the tapped point");
        world.Host.Step(2);
        var velocity = ball.GetComponent<RigidBody>()!.Velocity;
        Assert.InRange(velocity.Length(), 55, 65);            // force 25 × 1000 for a step on a 7 kg ball: 59.5 m/s
        Assert.True(Vector3.Dot(Vector3.Normalize(velocity), straight) > 0.99f);
        // The turntable's angle follows the height of the tapped point read as degrees, so a tap
        // at height 4.5 turns it to about 4.5.
        Assert.InRange(world.Cannon.Find("TurntableParent")!.LocalEulerAngles.Y, target.Y - 0.1f, target.Y + 0.1f);
    }

    [Theory]
    [InlineData(0f, 2.6f)]
    [InlineData(1.5f, 4.5f)]
    [InlineData(-4f, 3f)]
    [InlineData(3f, 9f)]
    public void The_ball_passes_through_the_tapped_point_having_allowed_for_its_fall(float x, float y)
    {
        world.Start(level: 1);
        // Nothing in the ball's way: the level's blocks are taken off.
        Node.DestroyImmediate(world.Scene.m_LevelObj!);
        var tap = world.ScreenOf(new Vector3(x, y, 50));
        // The tapped point: on the tap's ray, at the aim depth in front of the camera.
        var target = world.Camera.ScreenToWorldPoint(new Vector3(tap, world.Scene.distance));
        world.Tap(tap);
        var ball = Assert.Single(world.BallsInFlight()).Node;
        var last = ball.Position;
        // The loop ends at the first frame at or beyond the target's depth, with last holding the
        // position one frame before. The limit of 120 frames stops it if the ball never gets
        // there.
        for (int frame = 0; frame < 120 && ball.Position.Z < target.Z; frame++)
        {
            last = ball.Position;
            world.Host.Step();
        }
        // Where the ball crossed the tapped point's depth, between the two frames either side of it.
        var now = ball.Position;
        // The fraction is the share of the last frame's travel needed to reach the depth: from
        // 49.5 to 50.5 with a target at 50 it is 0.5.
        var crossing = Vector3.Lerp(last, now, (target.Z - last.Z) / (now.Z - last.Z));
        Assert.True(Vector2.Distance(new Vector2(crossing.X, crossing.Y), new Vector2(target.X, target.Y)) < 0.1f,
            $"the ball crossed at ({crossing.X:F2}, {crossing.Y:F2}), tapped ({target.X:F2}, {target.Y:F2})");
    }

    [Fact]
    public void The_barrel_recoils_and_comes_back_to_its_rest()
    {
        world.Start(level: 1);
        var barrel = world.Cannon.Find("CannonParent/Cannon")!;
        world.Tap(world.ScreenOf(new Vector3(0, 5, 50)));
        world.Host.RunSeconds(0.08f);
        // The barrel rests at Z 0.5, so a negative Z means it has moved back by more than half a
        // unit.
        Assert.True(barrel.LocalPosition.Z < 0);
        world.Host.RunSeconds(0.5f);
        Assert.Equal(new Vector3(0, 0, 0.5f), barrel.LocalPosition);
    }

    [Fact]
    public void On_a_bonus_level_taps_never_use_up_balls()
    {
        var scene = world.Start(level: 9);
        for (int i = 0; i < 4; i++)
        {
            world.Tap(Sky);
            // The pause is longer than the cool-down, so each of the four taps really fires.
            world.Host.RunSeconds(0.45f);
        }
        // Balls already back in the pool stay under BallParent as inactive children, so both
        // groups are added to count the four shots.
        Assert.Equal(4, world.BallsInFlight().Count + world.Cannon.Find("BallParent")!.Children.Count(c => !c.ActiveSelf));
        Assert.Equal(999, world.Config.m_currentBallNum);
        Assert.Equal("×∞", RichText.Strip(scene.skin.SeachTrs<Text>("Text_BallNum")!.text));
    }

    [Fact]
    public void Tapping_with_no_balls_left_fires_nothing()
    {
        world.Start(level: 1);
        world.Config.m_CurrentBallNum = 0;
        // Cleared after the ball count is set, so that a message caused by that assignment is not
        // taken for a shot.
        world.Messages.Clear();
        world.Tap(Sky);
        Assert.Empty(world.BallsInFlight());
        Assert.Empty(world.TimesOf("SetCurrentBall"));
    }

    [Fact]
    public void A_full_gauge_fires_the_volley_without_using_balls_and_ignores_taps_meanwhile()
    {
        var scene = world.Start(level: 1);
        MsgDispatcher.SendMsg(null, "AddBuffValue", [30]);
        // The volley aims at the pointer, so the pointer is moved and a frame is stepped before
        // the button is pressed.
        world.Host.MovePointer(Sky);
        world.Host.Step();
        scene.OnClick(scene.m_Btn_Buff!);
        Assert.True(scene.isOpenBuff);
        Assert.True(Glow.ActiveSelf);
        Assert.Equal(0, scene.m_BuffSlider!.fillAmount);
        Assert.Equal(0, world.Config.tempBuffValue);
        // The first ball of the volley leaves within the click itself, before any frame is
        // stepped.
        var first = Assert.Single(world.BallsInFlight());
        Assert.True(first.Node.Find("tuowei2")!.ActiveSelf);
        world.Tap(Sky);
        world.Host.RunSeconds(1f);
        // The pool holds exactly the five volley balls; had the tap above fired, there would be a
        // sixth ball or one fewer in the count of 6.
        Assert.Equal(5, ObjectPool.Instance.poolsDict["Ball"].Count);
        Assert.Equal(6, world.Config.m_currentBallNum);
        Assert.False(scene.isOpenBuff);
        Assert.False(Glow.ActiveSelf);
        Assert.Equal(0, scene.buffBullets);
    }

    [Fact]
    public void The_buff_button_does_nothing_before_the_gauge_is_full()
    {
        var scene = world.Start(level: 1);
        // 29 is one block short of the 30 needed, the nearest value that must still be refused.
        MsgDispatcher.SendMsg(null, "AddBuffValue", [29]);
        scene.OnClick(scene.m_Btn_Buff!);
        Assert.False(scene.isOpenBuff);
        Assert.Empty(world.BallsInFlight());
    }

    [Fact]
    public void A_win_during_the_volley_stops_it_and_puts_the_glow_out()
    {
        var scene = world.Start(level: 1);
        MsgDispatcher.SendMsg(null, "AddBuffValue", [30]);
        scene.OnClick(scene.m_Btn_Buff!);
        world.Host.RunSeconds(0.2f);
        int fired = ObjectPool.Instance.poolsDict["Ball"].Count;
        // After 0.2 seconds the volley has begun but not finished its five shots. The range allows
        // for where the frames fall.
        Assert.InRange(fired, 2, 4);
        MsgDispatcher.SendMsg(null, "LoadEventPanel", []);
        Assert.Empty(world.BallsInFlight());
        world.Host.RunSeconds(0.5f);
        // Half a second would be enough for the remaining shots, so an unchanged count shows that
        // the volley was stopped and not just delayed.
        Assert.Equal(fired, ObjectPool.Instance.poolsDict["Ball"].Count);
        Assert.Empty(world.BallsInFlight());
        Assert.False(Glow.ActiveSelf);
        Assert.False(scene.isOpenBuff);
    }

    [Fact]
    public void Volley_shots_aimed_below_the_stand_top_are_lifted_until_one_is_aimed_above_it()
    {
        var scene = world.Start(level: 1);
        var pivot = world.Cannon.Find("CannonParent")!;
        float top = world.Config.LevelPoint!.Find("Level_1/Stands/Stands/Stands/Cube")!.Position.Y;
        // A low aim is replaced by a point half a unit above the stand's top, centred at X 0, so
        // the player's own X of 3 is dropped too.
        var lifted = new Vector3(0, top + 0.5f, 50);
        world.Host.MovePointer(world.ScreenOf(new Vector3(3, 0.3f, 50)));
        world.Host.Step();
        MsgDispatcher.SendMsg(null, "AddBuffValue", [30]);
        scene.OnClick(scene.m_Btn_Buff!);
        AimsAt(pivot, lifted);
        Assert.True(scene.isBufferFirst);

        // The wait is long enough for the next shot. The pointer has not moved, so that shot must
        // be lifted as well.
        world.Host.RunSeconds(0.16f);
        AimsAt(pivot, lifted);

        var high = new Vector3(-2, 6, 50);
        world.Host.MovePointer(world.ScreenOf(high));
        world.Host.RunSeconds(0.16f);
        // The first aim above the stand's top ends the lifting, and from then on the pointer is
        // followed as it is.
        Assert.False(scene.isBufferFirst);
        AimsAt(pivot, high);
    }

    /// <summary>The barrel points at the point, raised by no more than the ball's fall on its way there (under 2°).</summary>
    static void AimsAt(Node pivot, Vector3 point)
    {
        var straight = Vector3.Normalize(point - pivot.Position);
        // Rounding can push the dot product slightly above 1, where Acos gives NaN, so it is
        // clamped first.
        float degrees = MathF.Acos(Math.Clamp(Vector3.Dot(pivot.Forward, straight), -1, 1)) * 180 / MathF.PI;
        Assert.InRange(degrees, 0.3f, 2f);
        Assert.True(pivot.Forward.Y > straight.Y, "the barrel points under the aim");
        // Raising the barrel may change only its height: the sideways slope X / Z has to match the
        // straight line to two decimals.
        Assert.Equal(straight.X / straight.Z, pivot.Forward.X / pivot.Forward.Z, 2);
    }

    [Fact]
    public void On_a_container_layout_the_whole_volley_keeps_the_players_aim_without_a_warning()
    {
        // Level 4's blocks sit in a container: no stand checker and no shatter kit to find the stand top from.
        var scene = world.Start(level: 4);
        var pivot = world.Cannon.Find("CannonParent")!;
        var low = new Vector3(3, 0.3f, 50);
        world.Host.MovePointer(world.ScreenOf(low));
        world.Host.Step();
        MsgDispatcher.SendMsg(null, "AddBuffValue", [30]);
        scene.OnClick(scene.m_Btn_Buff!);
        // A dot product above 0.999 keeps the barrel within about 2.6 degrees of the low point,
        // which leaves room for the fall allowance but not for a lift.
        Assert.True(Vector3.Dot(pivot.Forward, Vector3.Normalize(low - pivot.Position)) > 0.999f);
        Assert.False(scene.isBufferFirst);

        world.Host.RunSeconds(1f);
        Assert.False(scene.isOpenBuff);
        Assert.Equal(5, ObjectPool.Instance.poolsDict["Ball"].Count);
        Assert.Empty(world.Problems());
    }
}
