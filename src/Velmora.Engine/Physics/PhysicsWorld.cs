using System.Numerics;
using Jitter2;
using Velmora.Engine.Core;

namespace Velmora.Engine.Physics;

/// <summary>
/// The physics of one runtime, made on first use: it steps at the runtime's fixed 60 Hz, single-threaded (runtimes
/// of parallel tests step side by side), keeps each node's body in line with its components, moves nodes after each
/// step and then tells both nodes of every pair that began touching in it.
/// </summary>
public sealed class PhysicsWorld : IDisposable
{
    readonly Runtime runtime;
    readonly List<PhysicsBody> order = new();
    // The bodies one step brings in line with their nodes: the awake ones, the kinematic ones, those the game moved
    // or pushed since the last step. Sleeping bodies left alone cost nothing per step.
    readonly List<PhysicsBody> stepping = new();
    readonly List<PhysicsBody> queued = new();
    readonly List<PhysicsBody> kinematic = new();
    long stepNumber;
    readonly List<ContactReport> reports = new();
    readonly List<Collider> colliderScratch = new();
    List<Component>? spareComponents = new();
    readonly ReachFilter reachFilter = new();
    bool disposed;

    PhysicsWorld(Runtime runtime)
    {
        this.runtime = runtime;
        World = new World { Gravity = new Vector3(0, -9.81f, 0), AllowDeactivation = true };
        World.SolverIterations = (DefaultSolverIterations, DefaultRelaxationIterations);
        World.SubstepCount = DefaultSubsteps;
        World.BroadPhaseFilter = reachFilter;
        Contacts = new ContactTracker(World);
        runtime.FixedStepped += Step;
        runtime.Disposing += Dispose;
    }

    /// <summary>Velocity iterations per step; with relaxation below, enough for stacks of ten boxes to rest still.</summary>
    public const int DefaultSolverIterations = 8;
    public const int DefaultRelaxationIterations = 4;
    public const int DefaultSubsteps = 2;

    /// <summary>The physics of <paramref name="runtime"/>, made on first use.</summary>
    public static PhysicsWorld Of(Runtime runtime) => runtime.Singletons.Get<PhysicsWorld>() ?? Create(runtime);

    // Apart from Of, so that the common call makes no closure.
    static PhysicsWorld Create(Runtime runtime) => runtime.Singletons.GetOrCreate(() => new PhysicsWorld(runtime));

    internal World World { get; }
    internal ContactTracker Contacts { get; }

    public Vector3 Gravity { get => World.Gravity; set => World.Gravity = value; }

    /// <summary>Solve in a fixed order so that a run replays exactly (slower).</summary>
    public bool Deterministic
    {
        get => World.SolveMode == SolveMode.Deterministic;
        set => World.SolveMode = value ? SolveMode.Deterministic : SolveMode.Regular;
    }

    public (int Solver, int Relaxation) SolverIterations { get => World.SolverIterations; set => World.SolverIterations = value; }

    /// <summary>Sub-steps of each fixed step (1: none).</summary>
    public int Substeps { get => World.SubstepCount; set => World.SubstepCount = value; }

    /// <summary>Let islands of resting bodies sleep.</summary>
    public bool AllowSleep { get => World.AllowDeactivation; set => World.AllowDeactivation = value; }

    /// <summary>Below these speeds (rad/s, units/s) for a second, a body may fall asleep.</summary>
    public (float Angular, float Linear) SleepThreshold { get; set; } = (0.15f, 0.1f);

    /// <summary>Bodies in the world, static ones included.</summary>
    public int BodyCount => order.Count;

    /// <summary>Brings a node's body in line with its enabled rigid body and colliders.</summary>
    internal void Refresh(Node node)
    {
        if (disposed) return;
        RigidBody? owner = null;
        colliderScratch.Clear();
        if (node.ActiveInHierarchy && !node.IsDestroyed)
        {
            var components = node.Components;
            for (int i = 0; i < components.Count; i++)
            {
                var c = components[i];
                if (c.IsDestroyed || !c.IsActiveAndEnabled) continue;
                if (c is RigidBody rb) owner ??= rb;
                else if (c is Collider col) colliderScratch.Add(col);
            }
        }
        var body = node.Body;
        // A static body whose last collider went (its node deactivated) leaves as well.
        if (body is not null && (body.Owner != owner || owner is null && colliderScratch.Count == 0))
        {
            Remove(body);
            body = null;
        }
        if (owner is null && colliderScratch.Count == 0) return;
        if (body is null)
        {
            body = new PhysicsBody(this, node, owner);
            Contacts.Watch(body.Body);
            node.Body = body;
            order.Add(body);
        }
        body.RebuildShapes(colliderScratch);
        Queue(body);
    }

    void Remove(PhysicsBody body)
    {
        body.Remove();
        if (body.Node.Body == body) body.Node.Body = null;
        order.Remove(body);
        kinematic.Remove(body);
    }

    /// <summary>The body takes part in the next step even if it sleeps (it was made, pushed, woken or changed).</summary>
    internal void Queue(PhysicsBody body)
    {
        if (body.Queued || body.Removed) return;
        body.Queued = true;
        queued.Add(body);
    }

    internal void SetKinematic(PhysicsBody body, bool isKinematic)
    {
        if (isKinematic == kinematic.Contains(body)) return;
        if (isKinematic) kinematic.Add(body);
        else kinematic.Remove(body);
    }

    void Take(PhysicsBody body)
    {
        if (body.SteppedIn == stepNumber || body.Removed) return;
        body.SteppedIn = stepNumber;
        stepping.Add(body);
    }

    /// <summary>The awake, kinematic, queued and moved bodies, each once.</summary>
    void CollectStepping()
    {
        stepNumber++;
        stepping.Clear();
        for (int i = 0; i < kinematic.Count; i++) Take(kinematic[i]);
        for (int i = 0; i < queued.Count; i++)
        {
            queued[i].Queued = false;
            Take(queued[i]);
        }
        queued.Clear();
        var all = World.RigidBodies;
        for (int i = 0; i < all.ActiveCount; i++)
            if (all[i].Tag is PhysicsBody body) Take(body);
        // Sleeping and static bodies are looked at only when the game moved their node or one above it.
        var moved = runtime.MovedBodyNodes;
        for (int i = 0; i < moved.Count; i++)
        {
            moved[i].ClearMoveNote();
            TakeUnder(moved[i]);
        }
        moved.Clear();
    }

    void TakeUnder(Node node)
    {
        if (node.Body is { } body) Take(body);
        if (node.BodiesBelow <= (node.Body is null ? 0 : 1)) return;
        var children = node.Children;
        for (int i = 0; i < children.Count; i++)
            if (children[i].BodiesBelow > 0) TakeUnder(children[i]);
    }

    /// <summary>One fixed step: follow moved nodes, simulate, move nodes, report new contacts.</summary>
    internal void Step(float dt)
    {
        if (disposed) return;
        if (runtime.Scene.HasPendingNodeDestroys) RemoveGoingAway();
        CollectStepping();
        for (int i = 0; i < stepping.Count; i++) stepping[i].BeforeStep(dt);
        reachFilter.StepTime = dt;
        World.Step(dt, multiThread: false);
        var all = World.RigidBodies;
        for (int i = 0; i < all.ActiveCount; i++)
            if (all[i].Tag is PhysicsBody body) body.AfterStep();
        // A body that fell asleep in this step is left as the steps it now skips would leave it.
        for (int i = 0; i < stepping.Count; i++)
            if (!stepping[i].Body.IsActive) stepping[i].PickCcd(dt);
        reports.Clear();
        Contacts.CollectNewTouches(dt, reports);
        foreach (var r in reports) Deliver(r);
    }

    /// <summary>
    /// Bodies whose node, or a node above it, is to be destroyed at the end of this frame leave now: otherwise what
    /// replaces them in the same frame (a reloaded level) is stepped into them and blown apart.
    /// </summary>
    void RemoveGoingAway()
    {
        for (int i = order.Count - 1; i >= 0; i--)
            if (GoingAway(order[i].Node)) Remove(order[i]);
    }

    static bool GoingAway(Node node)
    {
        for (var n = node; n is not null; n = n.Parent)
            if (n.IsDestroyPending) return true;
        return false;
    }

    /// <summary>The node's enabled colliders, in a list that the next call reuses.</summary>
    internal IReadOnlyList<Collider> CollidersOf(Node node)
    {
        colliderScratch.Clear();
        var components = node.Components;
        for (int i = 0; i < components.Count; i++)
            if (components[i] is Collider col && !col.IsDestroyed && col.IsActiveAndEnabled) colliderScratch.Add(col);
        return colliderScratch;
    }

    void Deliver(in ContactReport r)
    {
        if (!Live(r)) return;
        var forA = new Collision(r.B.Node, r.Point, r.NormalOnA, r.VelocityAMinusB, r.ImpactForce);
        Tell(r.A.Node, forA);
        if (!Live(r)) return;
        var forB = new Collision(r.A.Node, r.Point, -r.NormalOnA, -r.VelocityAMinusB, r.ImpactForce);
        Tell(r.B.Node, forB);
    }

    /// <summary>A handler may have removed a body or destroyed a node since the step: then the pair is told nothing more.</summary>
    static bool Live(in ContactReport r) =>
        !r.A.Removed && !r.B.Removed && r.A.Node.ActiveInHierarchy && r.B.Node.ActiveInHierarchy;

    void Tell(Node node, Collision collision)
    {
        // Handlers may add or remove components: walk a copy, kept for the next report.
        var components = spareComponents ?? new List<Component>();
        spareComponents = null;
        components.AddRange(node.Components);
        try
        {
            foreach (var c in components)
            {
                if (c.IsDestroyed || c.Node != node) continue;
                try { c.OnCollisionEnter(collision); }
                catch (Exception e) { runtime.ReportException(c, e); }
            }
        }
        finally
        {
            components.Clear();
            spareComponents = components;
        }
    }

    public void Dispose()
    {
        if (disposed) return;
        disposed = true;
        runtime.FixedStepped -= Step;
        World.Dispose();
    }
}
