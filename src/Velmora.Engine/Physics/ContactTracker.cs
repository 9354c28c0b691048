using System.Numerics;
using Jitter2;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using JBody = Jitter2.Dynamics.RigidBody;

namespace Velmora.Engine.Physics;

/// <summary>
/// Turns the solver's contact events into one report per pair of bodies each time they begin touching. Events are
/// only noted during a step; a pair is reported after the step in which its contact first carries an impulse or
/// closes, which skips predicted contacts of near misses and gives the report the impulse of the hit.
/// </summary>
internal sealed class ContactTracker
{
    /// <summary>Surfaces closer than this count as touching even without an impulse.</summary>
    const float TouchDistance = 0.01f;

    /// <summary>Pairs are reused once dropped, so that hits in a busy frame allocate nothing.</summary>
    sealed class Pair
    {
        public PhysicsBody A = null!, B = null!;
        public readonly HashSet<ArbiterKey> Arbiters = new();
        public Vector3 VelocityA, VelocityB;
    }

    readonly World world;
    readonly Dictionary<(ulong, ulong), Pair> pairs = new();
    readonly HashSet<Pair> unreported = new();
    readonly Stack<Pair> spare = new();
    // Scratch for walking a collection while entries leave it (in the collection's own order).
    readonly List<Pair> pending = new();
    readonly List<(ulong, ulong)> dropping = new();
    readonly List<ArbiterKey> leaving = new();

    public ContactTracker(World world) => this.world = world;

    public void Watch(JBody body)
    {
        body.BeginCollide += OnBegin;
        body.EndCollide += OnEnd;
    }

    static (ulong, ulong) KeyOf(JBody a, JBody b) =>
        a.RigidBodyId < b.RigidBodyId ? (a.RigidBodyId, b.RigidBodyId) : (b.RigidBodyId, a.RigidBodyId);

    void OnBegin(Arbiter arbiter)
    {
        if (arbiter.Body1.Tag is not PhysicsBody a || arbiter.Body2.Tag is not PhysicsBody b) return;
        var key = KeyOf(arbiter.Body1, arbiter.Body2);
        if (!pairs.TryGetValue(key, out var pair))
        {
            if (a.Body.RigidBodyId > b.Body.RigidBodyId) (a, b) = (b, a);
            pair = spare.Count > 0 ? spare.Pop() : new Pair();
            pair.A = a;
            pair.B = b;
            pair.VelocityA = a.Body.Velocity;
            pair.VelocityB = b.Body.Velocity;
            pairs[key] = pair;
            unreported.Add(pair);
        }
        pair.Arbiters.Add(arbiter.Handle.Data.Key);
    }

    void OnEnd(Arbiter arbiter)
    {
        var key = KeyOf(arbiter.Body1, arbiter.Body2);
        if (!pairs.TryGetValue(key, out var pair)) return;
        pair.Arbiters.Remove(arbiter.Handle.Data.Key);
        if (pair.Arbiters.Count == 0) Drop(key, pair);
    }

    void Drop((ulong, ulong) key, Pair pair)
    {
        pairs.Remove(key);
        unreported.Remove(pair);
        pair.Arbiters.Clear();
        pair.A = pair.B = null!;
        spare.Push(pair);
    }

    /// <summary>Shapes leave a body without end events: forget their contacts so that a new touch reports again.</summary>
    public void ForgetShapes(IReadOnlyList<RigidBodyShape> shapes)
    {
        if (pairs.Count == 0) return;
        dropping.Clear();
        foreach (var (key, pair) in pairs)
        {
            foreach (var k in pair.Arbiters)
                if (HasShape(shapes, k.Key1) || HasShape(shapes, k.Key2)) leaving.Add(k);
            foreach (var k in leaving) pair.Arbiters.Remove(k);
            leaving.Clear();
            if (pair.Arbiters.Count == 0) dropping.Add(key);
        }
        DropAll();
    }

    static bool HasShape(IReadOnlyList<RigidBodyShape> shapes, ulong id)
    {
        for (int i = 0; i < shapes.Count; i++)
            if (shapes[i].ShapeId == id) return true;
        return false;
    }

    /// <summary>A removed body raises no end events.</summary>
    public void ForgetBody(PhysicsBody body)
    {
        if (pairs.Count == 0) return;
        dropping.Clear();
        foreach (var (key, pair) in pairs)
            if (pair.A == body || pair.B == body) dropping.Add(key);
        DropAll();
    }

    void DropAll()
    {
        foreach (var key in dropping) Drop(key, pairs[key]);
        dropping.Clear();
    }

    /// <summary>After a step: the pairs that began touching in it.</summary>
    public void CollectNewTouches(float dt, List<ContactReport> into)
    {
        if (unreported.Count == 0) return;
        pending.Clear();
        pending.AddRange(unreported);
        foreach (var pair in pending)
        {
            if (!TryMeasure(pair, out var point, out var normalOnA)) continue;
            unreported.Remove(pair);
            var relative = pair.VelocityA - pair.VelocityB;
            into.Add(new ContactReport(pair.A, pair.B, point, normalOnA, relative, ImpactImpulse(pair, relative, normalOnA) / dt));
        }
        pending.Clear();
    }

    /// <summary>
    /// The impulse that stops the approach along the normal (with the pair's bounce): the solver's own impulses are
    /// spread over sub-steps and iterations, this is what the hit takes as a whole.
    /// </summary>
    static float ImpactImpulse(Pair pair, Vector3 relative, Vector3 normalOnA)
    {
        float closing = MathF.Max(0, -Vector3.Dot(relative, normalOnA));
        float inverseMass = InverseMass(pair.A) + InverseMass(pair.B);
        if (inverseMass <= 0) return 0;
        float bounce = MathF.Max(pair.A.Body.Restitution, pair.B.Body.Restitution);
        return (1 + bounce) * closing / inverseMass;
    }

    static float InverseMass(PhysicsBody b) => b.IsDynamic ? 1 / b.Body.Mass : 0;

    /// <summary>The contact point and the normal pointing from B towards A, once the pair touches.</summary>
    bool TryMeasure(Pair pair, out Vector3 point, out Vector3 normalOnA)
    {
        point = normalOnA = Vector3.Zero;
        bool touching = false;
        float closest = float.MaxValue;
        foreach (var key in pair.Arbiters)
        {
            if (!world.GetArbiter(key.Key1, key.Key2, out var arbiter)) continue;
            ref var data = ref arbiter.Handle.Data;
            var p1Origin = (Vector3)arbiter.Body1.Position;
            var p2Origin = (Vector3)arbiter.Body2.Position;
            bool aIsBody1 = arbiter.Body1 == pair.A.Body;
            for (int i = 0; i < 4; i++)
            {
                if ((data.UsageMask & ((1u << i) | (1u << (i + 4)))) == 0) continue;
                ref var c = ref ContactAt(ref data, i);
                var p1 = p1Origin + (Vector3)c.RelativePosition1;
                var p2 = p2Origin + (Vector3)c.RelativePosition2;
                var n = (Vector3)c.Normal;
                // The normal runs from body 1 towards body 2: overlap makes the gap negative.
                float gap = -Vector3.Dot(p1 - p2, n);
                if (c.Impulse > 0 || gap < TouchDistance) touching = true;
                if (gap < closest)
                {
                    closest = gap;
                    point = (p1 + p2) / 2;
                    normalOnA = aIsBody1 ? -n : n;
                }
            }
        }
        return touching;
    }

    static ref ContactData.Contact ContactAt(ref ContactData d, int i)
    {
        switch (i)
        {
            case 0: return ref d.Contact0;
            case 1: return ref d.Contact1;
            case 2: return ref d.Contact2;
            default: return ref d.Contact3;
        }
    }

    public int PairCount => pairs.Count;
}

/// <summary>A pair that began touching in a step, waiting to be told to the game after it.</summary>
internal readonly record struct ContactReport(PhysicsBody A, PhysicsBody B, Vector3 Point, Vector3 NormalOnA, Vector3 VelocityAMinusB, float ImpactForce);
