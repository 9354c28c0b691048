/*
 * Checks when components get their hooks as nodes are activated, disabled, stepped and destroyed.
 * Recorder components append "Label.Hook" entries to a journal, and the tests compare that list
 * exactly, so order matters as much as presence. Activation and DestroyImmediate act inside the
 * call, whereas Start, Update and the effect of Node.Destroy need a frame from Host.Step. Small
 * private components count children, run a callback during Update, or throw, to reach cases a
 * journal alone cannot show.
 */
using Velmora.Engine.Core;

namespace Velmora.Engine.Tests.Core;

public class LifecycleTests
{
    /// <summary>
    /// Builds root, child and grandchild with a Recorder on each, all writing to one journal. The
    /// root is switched off first because AddComponent on an active node runs Awake at once, before
    /// Journal and Label could be assigned.
    /// </summary>
    static (Node root, List<string> journal) Tree(TestWorld w)
    {
        var journal = new List<string>();
        var root = new Node("root");
        var child = new Node("child");
        var grandchild = new Node("grandchild");
        child.SetParent(root);
        grandchild.SetParent(child);
        root.SetActive(false);
        foreach (var (n, label) in new[] { (root, "A"), (child, "B"), (grandchild, "C") })
        {
            var r = n.AddComponent<Recorder>();
            r.Journal = journal;
            r.Label = label;
        }
        return (root, journal);
    }

    [Fact]
    public void ActivationDeactivationAndDestructionRunThroughTheTreeParentFirst()
    {
        using var w = new TestWorld();
        var (root, journal) = Tree(w);
        Assert.Empty(journal); // components added to an inactive tree wait for its activation

        root.SetActive(true);
        // Awake and OnEnable run as a pair on one node before the walk moves to its child; they
        // are not two passes over the tree.
        Assert.Equal(["A.Awake", "A.OnEnable", "B.Awake", "B.OnEnable", "C.Awake", "C.OnEnable"], journal);

        journal.Clear();
        w.Host.Step();
        // Here the order is by phase: the whole tree gets Start before any node gets its first
        // Update.
        Assert.Equal(["A.Start", "B.Start", "C.Start", "A.Update", "B.Update", "C.Update"], journal);

        journal.Clear();
        root.SetActive(false);
        w.Host.Step();
        Assert.Equal(["A.OnDisable", "B.OnDisable", "C.OnDisable"], journal);

        journal.Clear();
        root.SetActive(true);
        w.Host.Step();
        // Waking a second time brings OnEnable and Update only, since Awake and Start run once in
        // a component's life.
        Assert.Equal(["A.OnEnable", "B.OnEnable", "C.OnEnable", "A.Update", "B.Update", "C.Update"], journal);

        journal.Clear();
        Node.DestroyImmediate(root);
        // Destruction goes in two passes, so when A.OnDestroy runs, B and C have already been
        // disabled. No frame is stepped, as DestroyImmediate does not wait for one.
        Assert.Equal(["A.OnDisable", "B.OnDisable", "C.OnDisable", "A.OnDestroy", "B.OnDestroy", "C.OnDestroy"], journal);
        Assert.True(root.IsDestroyed && root.Children.All(c => c.IsDestroyed));
    }

    [Fact]
    public void AParentWakingOrSleepingSeesItsChildrenAlreadyInTheirNewState()
    {
        using var w = new TestWorld();
        var root = new Node("root");
        var child = new Node("child");
        child.SetParent(root);
        child.AddComponent<Recorder>();
        root.SetActive(false);
        var counter = root.AddComponent<ChildCounter>();
        root.SetActive(true);
        // The parent's OnEnable runs before the child's, yet the child must already count as
        // active at that point. One Recorder seen on waking and none on sleeping means that the
        // active state of the subtree changes before the hooks run.
        Assert.Equal(1, counter.SeenOnEnable);
        root.SetActive(false);
        Assert.Equal(0, counter.SeenOnDisable);
        // A copy of a template wakes the same way.
        var copy = Node.Instantiate(root);
        // The template was inactive when copied, so the copy is inactive too and has to be
        // activated here.
        copy.SetActive(true);
        Assert.Equal(1, copy.GetComponent<ChildCounter>()!.SeenOnEnable);
    }

    /// <summary>
    /// Counts Recorders with a search that skips inactive nodes, so the number reveals the
    /// children's state at the moment of the hook. The start value -1 tells a hook that never ran
    /// from one that found nothing.
    /// </summary>
    sealed class ChildCounter : Component
    {
        public int SeenOnEnable = -1, SeenOnDisable = -1;
        protected override void OnEnable() => SeenOnEnable = Node.GetComponentsInChildren<Recorder>().Count;
        protected override void OnDisable() => SeenOnDisable = Node.GetComponentsInChildren<Recorder>().Count;
    }

    [Fact]
    public void AnInactiveChildStaysAsleepWhenItsParentWakes()
    {
        using var w = new TestWorld();
        var (root, journal) = Tree(w);
        // Only the child's own flag is cleared, but the grandchild below it stays asleep as well,
        // because a node is active only when its ancestors are.
        root.Find("child")!.SetActive(false);
        root.SetActive(true);
        Assert.Equal(["A.Awake", "A.OnEnable"], journal);
        journal.Clear();
        Node.DestroyImmediate(root);
        Assert.Equal(["A.OnDisable", "A.OnDestroy"], journal); // B and C never woke, so they are not told
    }

    [Fact]
    public void DisablingAComponentStopsItsUpdatesButNotItsNode()
    {
        using var w = new TestWorld();
        var n = new Node("n");
        var r = n.AddComponent<Recorder>();
        w.Host.Step();
        r.Journal.Clear();
        r.Enabled = false;
        w.Host.Step(3);
        Assert.Equal([".OnDisable"], r.Journal);
        r.Enabled = true;
        w.Host.Step();
        // Neither Awake nor Start appears again: re-enabling a component resumes it and does not
        // begin its life anew.
        Assert.Equal([".OnDisable", ".OnEnable", ".Update"], r.Journal);
    }

    [Fact]
    public void AComponentAddedDuringUpdateStartsNextFrameBeforeItsFirstUpdate()
    {
        using var w = new TestWorld();
        var n = new Node("n");
        var journal = new List<string>();
        // The new node is kept inactive until its journal is set, otherwise Awake and OnEnable
        // would be missed. Activation inside Update runs both at once, but Start and the first
        // Update wait for the next frame.
        n.AddComponent<Spawner>().Make = () =>
        {
            var late = new Node("late");
            late.SetActive(false);
            late.AddComponent<Recorder>().Journal = journal;
            late.SetActive(true);
        };
        w.Host.Step();
        Assert.Equal([".Awake", ".OnEnable"], journal);
        w.Host.Step();
        Assert.Equal([".Awake", ".OnEnable", ".Start", ".Update"], journal);
    }

    /// <summary>
    /// Runs Make during its first Update and then clears it, so later frames do not repeat the
    /// action. This lets a test act from inside a frame.
    /// </summary>
    sealed class Spawner : Component
    {
        public Action? Make;
        protected override void Update(float dt)
        {
            Make?.Invoke();
            Make = null;
        }
    }

    [Fact]
    public void DestroyAtEndOfFrameLeavesTheNodeFindableUntilTheFrameEnds()
    {
        using var w = new TestWorld();
        var victim = new Node("Victim");
        bool foundAfterDestroyCall = false;
        var killer = new Node("Killer").AddComponent<Spawner>();
        killer.Make = () =>
        {
            Node.Destroy(victim);
            // Evaluated within the same Update as the Destroy call, when the node must still be
            // findable and not yet marked destroyed. Both change once the step has finished.
            foundAfterDestroyCall = Node.FindInScene("Victim") == victim && !victim.IsDestroyed;
        };
        w.Host.Step();
        Assert.True(foundAfterDestroyCall);
        Assert.True(victim.IsDestroyed);
        Assert.Null(Node.FindInScene("Victim"));
    }

    [Fact]
    public void ExceptionsInHooksReachTheTestsAndTheLog()
    {
        using var w = new TestWorld();
        var n = new Node("n");
        // The node is active, so Awake runs inside AddComponent and its exception comes straight
        // out of that call, as well as being logged.
        var ex = Assert.Throws<InvalidOperationException>(() => n.AddComponent<Thrower>());
        Assert.Equal("boom", ex.Message);
        Assert.Contains(w.Runtime.Log.Of(LogLevel.Error), e => e.Message.Contains("boom"));
    }

    sealed class Thrower : Component
    {
        protected override void Awake() => throw new InvalidOperationException("boom");
    }
}
