/*
 * Checks the queue that carries actions from other threads to the main thread, its record and
 * replay modes, and the separation between runtimes. Posted actions wait until Host.Step runs a
 * frame. Recording notes the frame in which an action ran and whether it was posted as one per
 * frame; replay uses those notes to hold actions back until the same frame. Only one TestWorld is
 * alive at a time in these tests, and Runtime.Current follows it.
 */
using Velmora.Engine.Core;

namespace Velmora.Engine.Tests.Core;

public class MainThreadTests
{
    [Fact]
    public void ActionsPostedFromOtherThreadsRunOnTheMainThreadInOrder()
    {
        using var w = new TestWorld();
        // A plain list without a lock is enough, because the actions that add to it run on the
        // main thread and not on the posters.
        var seen = new List<(int Value, int Thread)>();
        var posters = Enumerable.Range(0, 4).Select(t => new Thread(() =>
        {
            for (int i = 0; i < 50; i++)
            {
                // The value encodes both poster and position: item 7 of poster 2 is 2007, and
                // dividing by 1000 gives the poster back. Being local to the loop body, it is
                // captured separately by each action.
                int v = t * 1000 + i;
                w.Runtime.MainThread.Post(() => seen.Add((v, Environment.CurrentManagedThreadId)));
            }
        })).ToArray();
        foreach (var p in posters) p.Start();
        foreach (var p in posters) p.Join();
        // The posters have finished, yet nothing has run, which shows that Post only queues.
        Assert.Empty(seen);
        w.Host.Step();
        Assert.Equal(200, seen.Count);
        Assert.All(seen, s => Assert.Equal(w.Runtime.MainThreadId, s.Thread));
        foreach (var group in seen.GroupBy(s => s.Value / 1000))
            Assert.Equal(group.Select(s => s.Value).Order(), group.Select(s => s.Value)); // each poster's order kept
        Assert.True(w.Runtime.IsMainThread);
        bool elsewhere = true;
        var other = new Thread(() => elsewhere = w.Runtime.IsMainThread);
        other.Start();
        other.Join();
        Assert.False(elsewhere);
    }

    [Fact]
    public void A_replayed_queue_runs_each_action_in_the_frame_it_ran_in_when_recorded()
    {
        var runs = new List<MainThreadQueue.Run>();
        var ran = new List<(string What, long Frame)>();
        using (var rec = new TestWorld())
        {
            rec.Runtime.MainThread.Record(runs);
            // Two frames pass first, so the actions posted next run in frame 3. The ordinary one
            // shares that frame with "b", while "c" has to wait for frame 4 because only one such
            // action may run per frame.
            rec.Host.Step(2);
            rec.Runtime.MainThread.Post(() => ran.Add(("a", rec.Runtime.Time.FrameCount)));
            rec.Runtime.MainThread.PostOnePerFrame(() => ran.Add(("b", rec.Runtime.Time.FrameCount)));
            rec.Runtime.MainThread.PostOnePerFrame(() => ran.Add(("c", rec.Runtime.Time.FrameCount)));
            rec.Host.Step(5);
        }
        Assert.Equal([new(3, false), new(3, true), new(4, true)], runs);
        Assert.Equal([("a", 3L), ("b", 3L), ("c", 4L)], ran);

        // Replayed, the same actions come at once, yet each waits for its recorded frame.
        ran.Clear();
        using var replay = new TestWorld();
        replay.Runtime.MainThread.Replay(runs);
        // Posted in a different order and before the first frame. The flag in each recorded run
        // tells which kind of action it stands for, so "a" still takes the first entry and runs
        // ahead of "b" in frame 3.
        replay.Runtime.MainThread.PostOnePerFrame(() => ran.Add(("b", replay.Runtime.Time.FrameCount)));
        replay.Runtime.MainThread.PostOnePerFrame(() => ran.Add(("c", replay.Runtime.Time.FrameCount)));
        replay.Runtime.MainThread.Post(() => ran.Add(("a", replay.Runtime.Time.FrameCount)));
        replay.Host.Step(5);
        Assert.Equal([("a", 3L), ("b", 3L), ("c", 4L)], ran);
    }

    [Fact]
    public void A_replayed_action_that_never_comes_is_reported_and_the_queue_runs_freely_after()
    {
        using var w = new TestWorld();
        long? missed = null;
        // With no waiting time, the queue gives up on the absent action as soon as its frame
        // comes, and the test does not stall.
        w.Runtime.MainThread.ReplayWait = TimeSpan.Zero;
        w.Runtime.MainThread.ReplayMissed += frame => missed = frame;
        w.Runtime.MainThread.Replay([new(2, false)]);
        w.Host.Step(3);
        Assert.Equal(2, missed);
        bool ran = false;
        w.Runtime.MainThread.Post(() => ran = true);
        w.Host.Step();
        Assert.True(ran);
    }

    [Fact]
    public void EachRuntimeHasItsOwnSingletonsAndNothingLeaks()
    {
        object first, second;
        using (var a = new TestWorld()) first = a.Runtime.Singletons.GetOrCreate(() => new object());
        using (var b = new TestWorld())
        {
            second = b.Runtime.Singletons.GetOrCreate(() => new object());
            // The second factory must not be used, since the runtime already holds an object of
            // this type.
            Assert.Same(second, b.Runtime.Singletons.GetOrCreate(() => new object()));
            Assert.Same(b.Runtime, Runtime.Current);
        }
        Assert.NotSame(first, second);
        Assert.Null(Runtime.Current);
    }
}
