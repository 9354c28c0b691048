/*
 * Checks when coroutines and delayed calls resume, counted in frames of a test host. The tests put
 * the empty Host component on a node, start local iterators or Invoke callbacks on it, then step
 * the world and compare what the captured lists and counters hold. A routine runs up to its first
 * yield inside StartCoroutine, so expected values include work done before the next step. Nodes
 * are built without naming a world, and the TestWorld is created first in each test.
 */
using System.Collections;
using Velmora.Engine.Core;

namespace Velmora.Engine.Tests.Core;

public class RoutineTests
{
    public sealed class Host : Component { }

    [Fact]
    public void AWaitOf002SecondsAt60HzEndsOnTheSecondFrame()
    {
        using var w = new TestWorld();
        var host = new Node("n").AddComponent<Host>();
        var steps = new List<long>();
        IEnumerator Loading()
        {
            while (steps.Count < 4)
            {
                steps.Add(w.Host.FrameCount);
                // One frame gives 1/60 = 0.0167 s, short of 0.02; two give 0.0333, so the loop
                // resumes on every second frame: 1, 3, 5, 7.
                yield return new WaitForSeconds(0.02f);
            }
        }
        w.Host.Step(); // frame 1
        host.StartCoroutine(Loading());
        w.Host.Step(8);
        Assert.Equal([1L, 3L, 5L, 7L], steps);
    }

    [Theory]
    [InlineData(0.5f, 30)]
    [InlineData(1f, 60)]
    [InlineData(0.01f, 1)]
    [InlineData(0f, 1)]
    public void WaitsEndAtTheFirstFrameWithEnoughGameTime(float seconds, int frames)
    {
        using var w = new TestWorld();
        var host = new Node("n").AddComponent<Host>();
        bool done = false;
        IEnumerator Wait() { yield return new WaitForSeconds(seconds); done = true; }
        host.StartCoroutine(Wait());
        // For 0.5 s this is 29 frames, or 0.483 s, just short. In the rows with 1 no frame is
        // stepped, so even a zero wait must not finish inside StartCoroutine.
        w.Host.Step(frames - 1);
        Assert.False(done);
        w.Host.Step();
        Assert.True(done);
    }

    [Fact]
    public void YieldNullWaitsOneFrameAndNestedRoutinesRunInline()
    {
        using var w = new TestWorld();
        var host = new Node("n").AddComponent<Host>();
        var log = new List<string>();
        IEnumerator Inner() { log.Add("inner1"); yield return null; log.Add("inner2"); }
        IEnumerator Outer() { log.Add("outer1"); yield return Inner(); log.Add("outer2"); yield return new WaitForFrames(2); log.Add("outer3"); }
        host.StartCoroutine(Outer());
        Assert.Equal(["outer1", "inner1"], log);
        w.Host.Step();
        // The end of Inner costs no extra frame: Outer goes on in the frame in which Inner
        // finishes.
        Assert.Equal(["outer1", "inner1", "inner2", "outer2"], log);
        w.Host.Step();
        // WaitForFrames(2) was reached in frame 1, so frame 2 adds nothing and frame 3 resumes it.
        Assert.Equal(4, log.Count);
        w.Host.Step();
        Assert.Equal("outer3", log[^1]);
    }

    [Fact]
    public void RoutinesStopWhenTheirNodeIsDeactivatedOrDestroyedAndOnRequest()
    {
        using var w = new TestWorld();
        var n1 = new Node("a"); var n2 = new Node("b"); var n3 = new Node("c");
        var ticks = new int[3];
        IEnumerator Count(int i) { while (true) { ticks[i]++; yield return null; } }
        var r1 = n1.AddComponent<Host>().StartCoroutine(Count(0))!;
        n2.AddComponent<Host>().StartCoroutine(Count(1));
        var h3 = n3.AddComponent<Host>();
        var r3 = h3.StartCoroutine(Count(2));
        // Each counter now stands at 2: one tick at the start and one from this frame.
        w.Host.Step();
        n1.SetActive(false);
        Node.Destroy(n2);
        h3.StopCoroutine(r3);
        w.Host.Step(5);
        // Reactivating the node must not revive its routine, so the first counter stays at 2.
        n1.SetActive(true);
        w.Host.Step(2);
        // The destroyed node's routine still runs in the frame that ends with its destruction.
        Assert.Equal([2, 3, 2], ticks);
        Assert.True(r1.IsDone);
    }

    [Fact]
    public void AnInactiveComponentCannotStartARoutine()
    {
        using var w = new TestWorld();
        var n = new Node("n");
        var host = n.AddComponent<Host>();
        n.SetActive(false);
        IEnumerator Never() { yield break; }
        Assert.Null(host.StartCoroutine(Never()));
        Assert.Contains(w.Runtime.Log.Of(LogLevel.Warning), e => e.Message.Contains("inactive"));
    }

    [Fact]
    public void InvokeCallsAfterTheDelayUnlessTheNodeGoesFirst()
    {
        using var w = new TestWorld();
        var kept = new Node("kept").AddComponent<Host>();
        var gone = new Node("gone").AddComponent<Host>();
        int calls = 0;
        kept.Invoke(() => calls++, 0.5f);
        // Adding 100 makes a wrongly run callback stand out from the expected total of 1.
        gone.Invoke(() => calls += 100, 0.5f);
        w.Host.Step(29);
        Assert.Equal(0, calls);
        Node.DestroyImmediate(gone.Node);
        w.Host.Step();
        Assert.Equal(1, calls);
    }

    [Fact]
    public void StopAllCoroutinesEndsEveryRoutineOfTheComponent()
    {
        using var w = new TestWorld();
        var host = new Node("n").AddComponent<Host>();
        int ticks = 0;
        IEnumerator Tick() { while (true) { ticks++; yield return null; } }
        host.StartCoroutine(Tick());
        host.StartCoroutine(Tick());
        host.StopAllCoroutines();
        w.Host.Step(3);
        // One tick per routine comes from its synchronous start; the three frames after the stop
        // add none.
        Assert.Equal(2, ticks);
        Assert.Equal(0, w.Runtime.Scheduler.Count);
    }
}
