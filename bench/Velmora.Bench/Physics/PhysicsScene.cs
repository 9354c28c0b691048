using System.Numerics;
using Jitter2;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Velmora.Engine.Core;
using Velmora.Engine.Physics;
using JBody = Jitter2.Dynamics.RigidBody;
using RigidBody = Velmora.Engine.Physics.RigidBody;

namespace Velmora.Bench.Physics;

/// <summary>
/// The layout both worlds are built from: unit blocks in stacks of ten, three stacks to a stand, stands five to a row
/// on a ground box, and ten balls of radius 0.6. Falling balls start over empty ground; hitting balls start 1.4 m in
/// front of the first row's faces at 40 m/s, each towards its own stack.
/// </summary>
public static class PhysicsLayout
{
    public const int Balls = 10;
    public const float BallRadius = 0.6f;
    public const float HitSpeed = 40f;

    /// <summary>
    /// Rounds up to whole stands: 50 blocks make 5 stacks and so 2 stands; 1,000 make 100 stacks
    /// and 34 stands.
    /// </summary>
    public static List<Vector3> Stands(int blocks)
    {
        var stands = new List<Vector3>();
        int stacks = blocks / 10;
        for (int s = 0; s * 3 < stacks; s++)
            stands.Add(new Vector3(s % 5 * 6 - 12, 0.5f, 30 + s / 5 * 4));
        return stands;
    }

    /// <summary>
    /// Lists each stack from the bottom up, one after another, so stack k starts at index 10k;
    /// HitStart relies on that. Blocks beyond a multiple of ten are left out: 57 gives 50.
    /// </summary>
    public static List<Vector3> Blocks(int blocks)
    {
        var list = new List<Vector3>();
        var stands = Stands(blocks);
        for (int k = 0; k < blocks / 10; k++)
        {
            var stand = stands[k / 3];
            // The lowest centre, 1.5, puts the block exactly on the stand's top at y 1; stacks 1.2
            // apart leave 0.2 between them.
            for (int i = 0; i < 10; i++) list.Add(new Vector3(stand.X - 1.2f + k % 3 * 1.2f, 1.5f + i, stand.Z));
        }
        return list;
    }

    /// <summary>
    /// A second's fall from 12 covers about 4.9 m, so a ball dropped again each second stays clear
    /// of the ground at y 0.
    /// </summary>
    public static Vector3 FallStart(int ball) => new(ball * 3 - 14, 12, 5 + ball);

    /// <summary>Ball <paramref name="ball"/> aims at a stack of the first row, low or high on it.</summary>
    public static Vector3 HitStart(int ball, int blocks)
    {
        // The first row holds at most 15 stacks (5 stands of 3). With 50 blocks there are 5, so
        // ball 5 shares a stack with ball 0 but starts at y 3 instead of 2. Needs at least 10
        // blocks, since the remainder below cannot take 0.
        int frontStacks = Math.Min(blocks / 10, 15);
        var target = Blocks(blocks)[ball % frontStacks * 10];
        // Half a block, the gap and the ball's radius: from a stack at z 30 the ball's centre
        // starts at 27.5.
        return new Vector3(target.X, 2 + ball % 4, target.Z - 0.5f - 1.4f - BallRadius);
    }
}

/// <summary>One world of the layout: the game's physics layer, or Jitter2 alone with the same bodies and settings.</summary>
public interface IPhysicsScene : IDisposable
{
    void Step();
    void DropBalls();
    /// <summary>Every block back on its stack and awake, the balls on their way to the first row.</summary>
    void StartHit();
    int AwakeCount { get; }
    Vector3 BallVelocity(int ball);
}

public sealed class EngineScene : IPhysicsScene
{
    readonly Runtime runtime;
    readonly PhysicsWorld world;
    readonly List<(Node Node, Vector3 Home)> blocks = new();
    readonly List<Node> balls = new();

    public EngineScene(int blockCount)
    {
        runtime = new Runtime(new RuntimeOptions { QuietLog = true, AssetsDirectory = Path.GetTempPath(), DataDirectory = Path.GetTempPath() });
        world = PhysicsWorld.Of(runtime);
        new Node("Plane") { Position = new Vector3(0, -0.5f, 0) }.AddComponent<BoxCollider>().Size = new Vector3(200, 1, 200);
        foreach (var s in PhysicsLayout.Stands(blockCount))
            new Node("Stand") { Position = s }.AddComponent<BoxCollider>().Size = new Vector3(4, 1, 2);
        foreach (var p in PhysicsLayout.Blocks(blockCount))
        {
            var n = new Node("Block") { Tag = "Obstacles", Position = p };
            n.AddComponent<BoxCollider>();
            n.AddComponent<RigidBody>();
            blocks.Add((n, p));
        }
        for (int b = 0; b < PhysicsLayout.Balls; b++)
        {
            var n = new Node("Ball") { Tag = "Ball", Position = PhysicsLayout.FallStart(b) };
            n.AddComponent<SphereCollider>().Radius = PhysicsLayout.BallRadius;
            n.AddComponent<RigidBody>();
            balls.Add(n);
        }
    }

    public Node NewNode(string name)
    {
        // The Node constructor is given no runtime and uses the current one, which may be another
        // scene's by now.
        runtime.MakeCurrent();
        return new Node(name);
    }

    /// <summary>When set, a node without a body moves before every step, as the game's tweens and widgets move theirs.</summary>
    public Node? Moving { get; set; }

    /// <summary>
    /// Steps the physics world alone, not the whole runtime tick, to compare with BareScene.Step.
    /// Moving the extra node counts in the measured time.
    /// </summary>
    public void Step()
    {
        if (Moving is not null) Moving.LocalPosition += new Vector3(0.01f, 0, 0);
        world.Step(Runtime.FixedStep);
    }

    public void DropBalls()
    {
        for (int b = 0; b < balls.Count; b++)
        {
            balls[b].Position = PhysicsLayout.FallStart(b);
            var rb = balls[b].GetComponent<RigidBody>()!;
            rb.Velocity = rb.AngularVelocity = Vector3.Zero;
        }
    }

    /// <summary>
    /// Undoes the previous volley: blocks would otherwise keep their last tilt and speed, and any
    /// still asleep would fail Hitting.Check, which wants every block and ball awake.
    /// </summary>
    public void StartHit()
    {
        foreach (var (node, home) in blocks)
        {
            node.Position = home;
            node.Rotation = Quaternion.Identity;
            var rb = node.GetComponent<RigidBody>()!;
            rb.Velocity = rb.AngularVelocity = Vector3.Zero;
            rb.WakeUp();
        }
        for (int b = 0; b < balls.Count; b++)
        {
            balls[b].Position = PhysicsLayout.HitStart(b, blocks.Count);
            var rb = balls[b].GetComponent<RigidBody>()!;
            rb.AngularVelocity = Vector3.Zero;
            rb.Velocity = new Vector3(0, 0, PhysicsLayout.HitSpeed);
            rb.WakeUp();
        }
    }

    public int AwakeCount => world.World.RigidBodies.ActiveCount;

    public Vector3 BallVelocity(int ball) => balls[ball].GetComponent<RigidBody>()!.Velocity;

    public void Dispose() => runtime.Dispose();
}

/// <summary>
/// Jitter2 alone with the game's bodies and settings, doing the game's own work per step and no more: bodies put back
/// by <see cref="StartHit"/> take their poses at the next step, where the game's nodes pass theirs on; before each
/// step every awake body gets the game's CCD rule (swept while it covers more than half its thickness in a step), as
/// the game sets it. With <c>reachFilter</c> it also passes the solver only pairs whose reach spheres can meet within
/// the step, as the game's broad-phase filter does; without, Jitter2 tests every pair its tree finds.
/// </summary>
public sealed class BareScene : IPhysicsScene
{
    /// <summary>What the bare world keeps per body, as the game's colliders give it: how far its shape reaches, and its thickness (a box's half smallest side, a sphere's radius).</summary>
    sealed record Extent(float Reach, float Thickness);

    readonly World world;
    readonly List<(JBody Body, Vector3 Home)> blocks = new();
    readonly List<JBody> balls = new();
    readonly List<(JBody Body, Vector3 Position, Quaternion Orientation)> posed = new();

    public BareScene(int blockCount, bool reachFilter = false)
    {
        world = new World { Gravity = new Vector3(0, -9.81f, 0), AllowDeactivation = true };
        world.SolverIterations = (PhysicsWorld.DefaultSolverIterations, PhysicsWorld.DefaultRelaxationIterations);
        world.SubstepCount = PhysicsWorld.DefaultSubsteps;
        if (reachFilter) world.BroadPhaseFilter = new BareReachFilter();
        Static(new Vector3(0, -0.5f, 0), new BoxShape(200, 1, 200), new Vector3(200, 1, 200));
        foreach (var s in PhysicsLayout.Stands(blockCount)) Static(s, new BoxShape(4, 1, 2), new Vector3(4, 1, 2));
        foreach (var p in PhysicsLayout.Blocks(blockCount)) blocks.Add((Dynamic(p, new BoxShape(1), new Extent(MathF.Sqrt(3) / 2, 0.5f)), p));
        for (int b = 0; b < PhysicsLayout.Balls; b++)
            balls.Add(Dynamic(PhysicsLayout.FallStart(b), new SphereShape(PhysicsLayout.BallRadius), new Extent(PhysicsLayout.BallRadius, PhysicsLayout.BallRadius)));
    }

    JBody Create(Vector3 at, RigidBodyShape shape, Extent extent)
    {
        var body = world.CreateRigidBody();
        body.AddShape(shape);
        body.Position = at;
        body.Friction = PhysicsMaterial.DefaultFriction;
        body.Restitution = 0;
        body.Tag = extent;
        return body;
    }

    void Static(Vector3 at, RigidBodyShape shape, Vector3 size) =>
        Create(at, shape, new Extent(size.Length() / 2, MathF.Min(size.X, MathF.Min(size.Y, size.Z)) / 2)).MotionType = MotionType.Static;

    JBody Dynamic(Vector3 at, RigidBodyShape shape, Extent extent)
    {
        var body = Create(at, shape, extent);
        body.SetMassInertia(1);
        const float angularDrag = 0.05f * Runtime.FixedStep / (1 + 0.05f * Runtime.FixedStep);
        body.Damping = (0, angularDrag);
        body.DeactivationThreshold = (0.15f, 0.1f);
        return body;
    }

    public void Step()
    {
        // The game moves a body to its node's new pose in the step after the node was moved, so this world does too.
        foreach (var (body, position, orientation) in posed)
        {
            body.Position = position;
            body.Orientation = orientation;
        }
        posed.Clear();
        var all = world.RigidBodies;
        for (int i = 0; i < all.ActiveCount; i++)
        {
            var body = all[i];
            if (body.MotionType != MotionType.Dynamic || body.Tag is not Extent extent) continue;
            bool ccd = ((Vector3)body.Velocity).Length() * Runtime.FixedStep > extent.Thickness * 0.5f;
            if (body.EnableCcd != ccd) body.EnableCcd = ccd;
        }
        world.Step(Runtime.FixedStep, multiThread: false);
    }

    public void DropBalls()
    {
        for (int b = 0; b < balls.Count; b++)
        {
            balls[b].Position = PhysicsLayout.FallStart(b);
            balls[b].Velocity = balls[b].AngularVelocity = Vector3.Zero;
        }
    }

    public void StartHit()
    {
        foreach (var (body, home) in blocks)
        {
            posed.Add((body, home, Quaternion.Identity));
            body.Velocity = body.AngularVelocity = Vector3.Zero;
            body.SetActivationState(true);
        }
        for (int b = 0; b < balls.Count; b++)
        {
            posed.Add((balls[b], PhysicsLayout.HitStart(b, blocks.Count), balls[b].Orientation));
            balls[b].AngularVelocity = Vector3.Zero;
            balls[b].Velocity = new Vector3(0, 0, PhysicsLayout.HitSpeed);
            balls[b].SetActivationState(true);
        }
    }

    public int AwakeCount => world.RigidBodies.ActiveCount;

    public Vector3 BallVelocity(int ball) => balls[ball].Velocity;

    public void Dispose() => world.Dispose();

    /// <summary>The game's broad-phase rule on the bare world's bodies: pairs whose reach spheres stay apart through the step are left out.</summary>
    sealed class BareReachFilter : IBroadPhaseFilter
    {
        public bool Filter(IDynamicTreeProxy proxyA, IDynamicTreeProxy proxyB) =>
            proxyA is not RigidBodyShape { RigidBody: { Tag: Extent a } bodyA }
            || proxyB is not RigidBodyShape { RigidBody: { Tag: Extent b } bodyB }
            || ReachFilter.CanMeet((Vector3)bodyB.Position - (Vector3)bodyA.Position, (Vector3)bodyB.Velocity - (Vector3)bodyA.Velocity,
                a.Reach + b.Reach, Runtime.FixedStep);
    }
}
