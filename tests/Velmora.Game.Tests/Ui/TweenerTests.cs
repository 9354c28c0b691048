/*
 * Plays the position, rotation, scale and alpha tweeners in a stepped GameWorld and checks their
 * values, timing and completion calls. Most tests take a linear one-second tweener from the
 * Tweener helper, set from and to, request a play and step the host at 60 frames a second. A
 * requested move waits one frame before it starts, so some step counts are one higher than the
 * time alone would need.
 */
using System.Numerics;
using Velmora.Engine.Core;
using Velmora.Engine.Tweening;
using Velmora.Engine.Ui;

public sealed class TweenerTests : IDisposable
{
    readonly GameWorld world = new();

    public void Dispose() => world.Dispose();

    /// <summary>
    /// Linear ease over one second makes progress equal to elapsed time, so a move from 0 to 10
    /// stands at 5 after half a second.
    /// </summary>
    T Tweener<T>(TweenStyle style, float delay = 0) where T : UITweener, new()
    {
        var tweener = new Node("Tweened").AddComponent<T>();
        tweener.style = style;
        tweener.duration = 1;
        tweener.delay = delay;
        tweener.ease = Ease.Linear;
        return tweener;
    }

    /// <summary>
    /// x of a node moved from 0 to 10 in 1 s, sampled at the end of each second (just after the play request, the
    /// move's start waits one frame, so samples land one frame into each second).
    /// </summary>
    public static TheoryData<TweenStyle, float[], int> Runs => new()
    {
        { TweenStyle.Once, [10, 10, 10], 1 },
        { TweenStyle.Loop, [0, 0, 0], 0 },
        { TweenStyle.Repeatedly, [10, 0, 0], 0 },
        { TweenStyle.PingPong, [10, 0, 10], 0 },
    };

    [Theory]
    [MemberData(nameof(Runs))]
    public void Each_style_moves_as_it_should(TweenStyle style, float[] atSeconds, int finishedCalls)
    {
        var tweener = Tweener<TweenPosition>(style);
        tweener.from = Vector3.Zero;
        tweener.to = new Vector3(10, 0, 0);
        int finished = 0;
        tweener.onFinished = () => finished++;

        tweener.PlayForward();
        world.Host.Step();
        var samples = new List<float>();
        for (int s = 0; s < atSeconds.Length; s++)
        {
            world.Host.Step(60);
            // Rounded to two decimals so that float error does not upset the exact comparison with
            // the expected samples.
            samples.Add(MathF.Round(tweener.Node.LocalPosition.X, 2));
        }
        // Half a second more brings Loop and PingPong to the middle of a run. The samples of Loop
        // are all 0, so only this check tells a moving loop from one that stands still.
        world.Host.Step(30);

        Assert.Equal(atSeconds, samples);
        Assert.Equal(finishedCalls, finished);
        if (style != TweenStyle.Once && style != TweenStyle.Repeatedly) Assert.InRange(tweener.Node.LocalPosition.X, 1, 9);
    }

    [Fact]
    public void A_removed_ping_pong_tweener_stops_after_the_leg_under_way()
    {
        var tweener = Tweener<TweenPosition>(TweenStyle.PingPong);
        tweener.from = Vector3.Zero;
        tweener.to = new Vector3(10, 0, 0);
        tweener.PlayForward();
        world.Host.RunSeconds(0.5f);
        // Destroyed halfway through the first leg, which still runs on to 10.
        Component.Destroy(tweener);
        world.Host.RunSeconds(3);
        // Three seconds would have room for further legs, so resting at 10 now and a second later
        // shows that no way back was begun.
        var rest = tweener.Node.LocalPosition.X;
        world.Host.RunSeconds(1);
        Assert.Equal(10, rest);
        Assert.Equal(rest, tweener.Node.LocalPosition.X);
    }

    [Fact]
    public void A_single_run_forward_then_back_ends_at_from_and_reports_both_ends()
    {
        var tweener = Tweener<TweenScale>(TweenStyle.Once);
        tweener.from = new Vector3(1);
        tweener.to = new Vector3(2);
        int finished = 0;
        tweener.onFinished = () => finished++;

        tweener.PlayForward();
        // The extra 0.1 s covers the frame the start waits for, so the run has surely ended.
        world.Host.RunSeconds(1.1f);
        Assert.Equal(new Vector3(2), tweener.Node.LocalScale);
        tweener.PlayReverse();
        world.Host.RunSeconds(1.1f);

        Assert.Equal(new Vector3(1), tweener.Node.LocalScale);
        // One call for arriving at to and one for arriving back at from.
        Assert.Equal(2, finished);
    }

    [Fact]
    public void A_delay_of_two_seconds_starts_the_move_two_seconds_after_the_request_but_finishes_other_animations_at_once()
    {
        var other = new Node("Other");
        Tweens.MoveLocal(other, new Vector3(0, 50, 0), 10);
        world.Host.Step();
        var tweener = Tweener<TweenPosition>(TweenStyle.Once, delay: 2);
        tweener.Node.LocalPosition = new Vector3(5, 5, 0);
        tweener.from = Vector3.Zero;
        tweener.to = new Vector3(10, 0, 0);

        tweener.PlayForward();
        // The other 10 s move jumps to its end inside PlayForward, before any step and in spite of
        // the delay.
        Assert.Equal(new Vector3(0, 50, 0), other.LocalPosition);

        // During the delay the node keeps its own position; from is not applied before the move
        // starts.
        world.Host.RunSeconds(1.95f);
        Assert.Equal(new Vector3(5, 5, 0), tweener.Node.LocalPosition);
        // At 2.5 s in total the move is 0.5 s old, so x is near 5.
        world.Host.RunSeconds(0.55f);
        Assert.InRange(tweener.Node.LocalPosition.X, 3, 7);
    }

    [Fact]
    public void Reset_takes_the_current_value_as_both_ends()
    {
        var tweener = Tweener<TweenPosition>(TweenStyle.Once);
        // Both ends get other values first, so finding the node's position in them can only be the
        // work of Reset.
        tweener.from = new Vector3(9);
        tweener.to = new Vector3(-9);
        tweener.Node.LocalPosition = new Vector3(3, 4, 0);

        tweener.Reset();

        Assert.Equal((new Vector3(3, 4, 0), new Vector3(3, 4, 0)), (tweener.from, tweener.to));
    }

    [Theory]
    [InlineData(TweenStyle.Once, 225)]
    [InlineData(TweenStyle.Loop, 45)]
    public void A_single_turn_goes_the_whole_way_round_while_the_repeating_styles_take_the_short_way(TweenStyle style, float halfway)
    {
        var tweener = Tweener<TweenRotation>(style);
        tweener.from = Vector3.Zero;
        tweener.to = new Vector3(0, 0, 450);

        tweener.PlayForward();
        // One frame for the waiting start and 30 for half of the run. Once turns through all 450°
        // and is at 225°; Loop takes 450° as 90° and is at 45°.
        world.Host.Step(31);

        var expected = Euler.ToQuaternion(0, 0, halfway);
        // A quaternion and its negative are the same rotation, hence the absolute value. Above
        // 0.999 means within about 5°, while 225° and 45° lie half a turn apart and give 0.
        Assert.True(MathF.Abs(Quaternion.Dot(expected, tweener.Node.LocalRotation)) > 0.999f, $"not at {halfway}°");
    }

    [Theory]
    [InlineData(false, 0f)]
    [InlineData(true, 0.5f)]
    public void A_reversed_loop_restarts_from_the_from_field_for_position_and_from_its_own_start_for_scale(bool scale, float atOneAndAHalf)
    {
        UITweener<Vector3> tweener = scale ? Tweener<TweenScale>(TweenStyle.Loop) : Tweener<TweenPosition>(TweenStyle.Loop);
        tweener.from = Vector3.Zero;
        tweener.to = Vector3.One;
        Vector3 Value() => scale ? tweener.Node.LocalScale : tweener.Node.LocalPosition;

        // In reverse the first run goes from 1 down to 0. Halfway through the second, a scale
        // going from 1 to 0 again reads 0.5, while a position going from 0 to 0 stays at 0.
        tweener.PlayReverse();
        world.Host.Step(61);
        world.Host.Step(30);

        // The second run goes from the from field to itself for a position, and from "to" again for a scale.
        Assert.Equal(atOneAndAHalf, Value().X, 2);
    }

    [Fact]
    public void The_alpha_tweener_shows_its_node_and_fades_its_canvas_group()
    {
        // The test adds no CanvasGroup, so the one read at the end has come with the tweener.
        var tweener = new Node("Faded").AddComponent<TweenAlpha>();
        tweener.Node.SetActive(false);
        tweener.from = 1;
        tweener.to = 0;
        tweener.duration = 0.5f;

        tweener.PlayForward();
        world.Host.RunSeconds(0.7f);

        Assert.True(tweener.Node.ActiveSelf);
        Assert.Equal(0, tweener.Node.GetComponent<CanvasGroup>()!.alpha);
    }

    [Fact]
    public void A_tweener_set_to_start_by_itself_plays_forward_when_it_starts()
    {
        var node = new Node("Auto");
        // The node is inactive while the fields are set, so the tweener cannot start before
        // IsStartRun and to have their values.
        node.SetActive(false);
        var tweener = node.AddComponent<TweenPosition>();
        tweener.IsStartRun = true;
        tweener.to = new Vector3(0, 10, 0);
        tweener.duration = 0.5f;

        node.SetActive(true);
        // No handler was set here, so the tweener must have one of its own by the time SetActive
        // returns.
        Assert.NotNull(tweener.onFinished);
        world.Host.RunSeconds(0.7f);

        Assert.Equal(new Vector3(0, 10, 0), node.LocalPosition);
    }
}
