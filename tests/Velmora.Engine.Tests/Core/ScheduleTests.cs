/*
 * Tests Component.Schedule, which runs an action at once when called on the main thread and queues
 * it when called from any other. The constructor gives each test a fresh world and an owner
 * component, and OnAnotherThread fills the queue from a thread that has ended before the test goes
 * on. Stepping the headless host then runs the queued actions frame by frame, so the order of the
 * recorded texts shows which frame each one ran in.
 */
using Velmora.Engine.Core;

namespace Velmora.Engine.Tests.Core;

/// <summary>A component's hand-off to the main thread: now on the main thread, a frame each from elsewhere, never after its death.</summary>
public sealed class ScheduleTests : IDisposable
{
    /// <summary>
    /// Field initialisers run before the constructor body, so the world exists by the time the
    /// owner's node is made.
    /// </summary>
    readonly TestWorld world = new();
    readonly Recorder owner;

    public ScheduleTests() => owner = new Node("owner").AddComponent<Recorder>();

    public void Dispose() => world.Dispose();

    /// <summary>Runs <paramref name="work"/> on a new thread, one without a runtime, and waits for it.</summary>
    static void OnAnotherThread(Action work)
    {
        // Join returns only after the work is done, so a test's lists and flags are touched by one
        // thread at a time and need no lock.
        var thread = new Thread(() => work());
        thread.Start();
        thread.Join();
    }

    [Fact]
    public void On_the_main_thread_the_action_runs_before_the_call_returns()
    {
        bool ran = false;
        owner.Schedule(() => ran = true);
        Assert.True(ran);
        Assert.True(world.Runtime.MainThread.IsEmpty);
    }

    [Fact]
    public void Actions_from_another_thread_run_on_the_main_thread_one_a_frame_in_order_beside_the_runtime_s_own_posts()
    {
        var ran = new List<(string What, int Thread)>();
        OnAnotherThread(() =>
        {
            owner.Schedule(() => ran.Add(("ad 1", Environment.CurrentManagedThreadId)));
            owner.Schedule(() => ran.Add(("ad 2", Environment.CurrentManagedThreadId)));
            world.Runtime.MainThread.Post(() => ran.Add(("host a", Environment.CurrentManagedThreadId)));
            owner.Schedule(() => ran.Add(("ad 3", Environment.CurrentManagedThreadId)));
        });
        // Nothing may run on the calling thread: the list stays empty until the first step.
        Assert.Empty(ran);
        var seen = new List<string[]>();
        for (int frame = 0; frame < 4; frame++)
        {
            world.Host.Step();
            seen.Add(ran.Select(r => r.What).ToArray());
        }
        // "ad 2" was scheduled before "host a", yet runs a frame later: posts don't take a turn in
        // the one-a-frame queue. The fourth step adds nothing.
        Assert.Equal([["host a", "ad 1"], ["host a", "ad 1", "ad 2"], ["host a", "ad 1", "ad 2", "ad 3"], ["host a", "ad 1", "ad 2", "ad 3"]], seen);
        Assert.All(ran, r => Assert.Equal(world.Runtime.MainThreadId, r.Thread));
    }

    [Fact]
    public void Actions_with_the_frame_all_run_in_the_next_frame_in_their_own_lane()
    {
        var ran = new List<string>();
        OnAnotherThread(() =>
        {
            owner.Schedule(() => ran.Add("ad 1"));
            owner.Schedule(() => ran.Add("answer 1"), withTheFrame: true);
            owner.Schedule(() => ran.Add("ad 2"));
            owner.Schedule(() => ran.Add("answer 2"), withTheFrame: true);
        });
        world.Host.Step();
        // Both answers overtake "ad 1", though it was scheduled first, and "ad 2" still waits its
        // turn.
        Assert.Equal(["answer 1", "answer 2", "ad 1"], ran);
        world.Host.Step();
        Assert.Equal(["answer 1", "answer 2", "ad 1", "ad 2"], ran);
    }

    public static TheoryData<string> Deaths => ["component destroyed", "node destroyed", "parent destroyed"];

    [Theory]
    [MemberData(nameof(Deaths))]
    public void An_action_whose_owner_dies_before_its_frame_is_dropped_and_later_ones_are_refused(string death)
    {
        bool ran = false;
        OnAnotherThread(() =>
        {
            owner.Schedule(() => ran = true);
            owner.Schedule(() => ran = true, withTheFrame: true);
        });
        switch (death)
        {
            case "component destroyed": Component.DestroyImmediate(owner); break;
            case "node destroyed": Node.DestroyImmediate(owner.Node); break;
            default:
                // The owner is put under the panel only after its actions were queued, so its
                // death comes through the parent.
                var parent = new Node("panel");
                owner.Node.SetParent(parent);
                Node.DestroyImmediate(parent);
                break;
        }
        world.Host.Step(2);
        Assert.False(ran);

        // This call would run at once if the owner lived, the next would be queued. The empty
        // queue at the end shows that a refused action leaves nothing behind.
        owner.Schedule(() => ran = true);
        OnAnotherThread(() => owner.Schedule(() => ran = true));
        world.Host.Step(2);
        Assert.False(ran);
        Assert.True(world.Runtime.MainThread.IsEmpty);
    }

    [Fact]
    public void An_inactive_owner_still_gets_its_actions()
    {
        owner.Node.SetActive(false);
        int runs = 0;
        owner.Schedule(() => runs++);
        // The first action has already run on the main thread; this one needs the step, so a count
        // of 2 covers both routes.
        OnAnotherThread(() => owner.Schedule(() => runs++));
        world.Host.Step();
        Assert.Equal(2, runs);
    }
}
