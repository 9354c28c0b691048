/*
 * Checks easing curves and the running of tweens by stepping a headless world and reading node
 * values. Each test that runs tweens creates its TestWorld first, because tweens started through
 * the static Tweens calls are counted in that world's runtime. The figures rest on a step of 1/60
 * second, so Step(30) is half a second.
 */
using System.Numerics;
using Velmora.Engine.Core;
using Velmora.Engine.Tweening;

namespace Velmora.Engine.Tests.Tweening;

public class TweenTests
{
    [Theory]
    [MemberData(nameof(AllEases))]
    public void EveryEaseStartsAtZeroAndEndsAtOne(Ease ease)
    {
        Assert.Equal(0f, Easing.Evaluate(ease, 0f), 4);
        Assert.Equal(1f, Easing.Evaluate(ease, 1f), 4);
    }

    /// <summary>
    /// Taken from the enum itself, so a newly added ease is tested without a change here.
    /// </summary>
    public static TheoryData<Ease> AllEases() => new(Enum.GetValues<Ease>());

    /// <summary>
    /// OutQuad at 0.5 is 1 - 0.5² = 0.75. InOutSine at 0.25 is (1 - cos 45°) / 2 = 0.1464. Values
    /// are compared to 4 decimals.
    /// </summary>
    [Theory]
    [InlineData(Ease.Linear, 0.25f, 0.25f)]
    [InlineData(Ease.OutQuad, 0.5f, 0.75f)]
    [InlineData(Ease.InQuad, 0.5f, 0.25f)]
    [InlineData(Ease.InOutSine, 0.5f, 0.5f)]
    [InlineData(Ease.InOutSine, 0.25f, 0.1464466f)]
    public void EasesHaveTheirShape(Ease ease, float t, float expected) => Assert.Equal(expected, Easing.Evaluate(ease, t), 4);

    [Fact]
    public void AMoveReachesItsEndAfterItsDurationWithCallbacksInOrder()
    {
        using var w = new TestWorld();
        var n = new Node("n");
        var log = new List<string>();
        var t = Tweens.MoveLocal(n, new Vector3(10, 0, 0), 0.5f).SetEase(Ease.Linear).SetDelay(0.25f)
            .OnPlay(() => log.Add("play")).OnStart(() => log.Add("start")).OnComplete(() => log.Add("complete"));
        // 14 steps are 0.233 s, still inside the delay of 0.25 s: OnPlay has run, OnStart has not,
        // and the node has not moved.
        w.Host.Step(14);
        Assert.Equal(["play"], log);
        Assert.Equal(0f, n.LocalPosition.X);
        // 30 steps make 0.5 s, of which 0.25 s is movement: half of the duration, so half of 10.
        w.Host.Step(16);
        Assert.Equal(5f, n.LocalPosition.X, 3);
        // 45 steps make 0.75 s, exactly delay plus duration; the finished tween also leaves the
        // runtime's list.
        w.Host.Step(15);
        Assert.Equal(10f, n.LocalPosition.X);
        Assert.Equal(["play", "start", "complete"], log);
        Assert.True(t.IsComplete);
        Assert.Equal(0, w.Runtime.Tweens.Count);
    }

    [Fact]
    public void CompleteAllJumpsEveryRunningTweenToItsEndAndRunsItsCompletion()
    {
        using var w = new TestWorld();
        var a = new Node("a"); var b = new Node("b");
        float f = 0;
        int completions = 0;
        Tweens.MoveLocalX(a, 7, 3).OnComplete(() => completions++);
        Tweens.Scale(b, 2, 3).SetDelay(1).OnComplete(() => completions++);
        Tweens.Float(() => f, v => f = v, 4, 3).OnComplete(() =>
        {
            completions++;
            Tweens.MoveLocalX(a, -1, 1); // started by a completion: not completed by this call
        });
        // Two steps leave all three tweens unfinished and the scale still in its delay, yet
        // CompleteAll must bring that one to its end too.
        w.Host.Step(2);
        Assert.Equal(3, Tweens.CompleteAll());
        Assert.Equal(7, a.LocalPosition.X);
        Assert.Equal(new Vector3(2), b.LocalScale);
        Assert.Equal(4, f);
        Assert.Equal(3, completions);
        // What remains is the tween started by the completion. It has not advanced yet, which is
        // why a still stands at 7 above.
        Assert.Equal(1, w.Runtime.Tweens.Count);
    }

    [Fact]
    public void ASequencePlaysAppendedTweensInTurnAndJoinedOnesTogether()
    {
        using var w = new TestWorld();
        var n = new Node("n");
        var seq = Tweens.Sequence()
            .Append(Tweens.MoveLocalX(n, 1, 0.5f).SetEase(Ease.Linear))
            .Join(Tweens.Scale(n, 3, 0.5f).SetEase(Ease.Linear))
            .Append(Tweens.MoveLocalX(n, 2, 0.5f).SetEase(Ease.Linear));
        Assert.Equal(1, w.Runtime.Tweens.Count); // the parts belong to the sequence
        w.Host.Step(30);
        Assert.Equal(1f, n.LocalPosition.X, 3);
        Assert.Equal(3f, n.LocalScale.X, 3);
        // Halfway through the second move, x is 1.5 because that move starts from 1, where the
        // first ended. Starting from the 0 at creation would give 1.
        w.Host.Step(15);
        Assert.Equal(1.5f, n.LocalPosition.X, 2);
        w.Host.Step(15);
        Assert.Equal(2f, n.LocalPosition.X, 3);
        Assert.True(seq.IsComplete);
    }

    [Fact]
    public void DestroyingTheTargetKillsItsTweens()
    {
        using var w = new TestWorld();
        var n = new Node("n");
        bool completed = false;
        Tweens.MoveLocalX(n, 5, 1).OnComplete(() => completed = true);
        w.Host.Step();
        Node.DestroyImmediate(n);
        // Two seconds, well past the tween's one second, so a surviving tween would have completed
        // by now.
        w.Host.Step(120);
        Assert.False(completed);
        Assert.Equal(0, w.Runtime.Tweens.Count);
    }

    /// <summary>
    /// 30 steps are a quarter of 2 s. FullAngles turns 720 / 4 = 180. For Fast, 720 is the same
    /// direction as 0 and does not move, while 270 is reached by turning -90: a quarter is -22.5,
    /// read back as 337.5.
    /// </summary>
    [Theory]
    [InlineData(RotateMode.FullAngles, 720f, 180f)]
    [InlineData(RotateMode.Fast, 720f, 0f)]
    [InlineData(RotateMode.Fast, 270f, 337.5f)]
    public void RotationTweensTurnTheFullAngleOrTheShortestWay(RotateMode mode, float to, float quarterwayY)
    {
        using var w = new TestWorld();
        var n = new Node("n");
        Tweens.RotateLocal(n, new Vector3(0, to, 0), 2, mode).SetEase(Ease.Linear);
        w.Host.Step(30);
        Assert.Equal(quarterwayY, n.LocalEulerAngles.Y, 1);
    }
}
