using System.Numerics;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Velmora.Engine.Core;
using JBody = Jitter2.Dynamics.RigidBody;

namespace Velmora.Engine.Physics;

/// <summary>The simulated body of one node: dynamic or kinematic with a <see cref="RigidBody"/>, static without.</summary>
internal sealed class PhysicsBody
{
    readonly List<RigidBodyShape> shapes = new();
    Vector3 builtScale;
    Vector3 syncedPosition;
    Quaternion syncedRotation;
    float thickness = float.MaxValue;

    public PhysicsBody(PhysicsWorld world, Node node, RigidBody? owner)
    {
        World = world;
        Node = node;
        Owner = owner;
        Body = world.World.CreateRigidBody();
        Body.Tag = this;
        syncedPosition = node.Position;
        syncedRotation = node.Rotation;
        Body.Position = syncedPosition;
        Body.Orientation = syncedRotation;
        if (owner is not null)
        {
            owner.Body = this;
            var (v, w) = owner.InitialVelocity;
            Body.MotionType = owner.IsKinematic ? MotionType.Kinematic : MotionType.Dynamic;
            if (!owner.IsKinematic)
            {
                Body.Velocity = v;
                Body.AngularVelocity = w;
            }
        }
        else Body.MotionType = MotionType.Static;
    }

    public PhysicsWorld World { get; }
    public Node Node { get; }

    /// <summary>The component that makes this body move; null for a static body.</summary>
    public RigidBody? Owner { get; }

    public JBody Body { get; }

    /// <summary>Set once the body has left the world; reports that name it are dropped.</summary>
    public bool Removed { get; private set; }

    /// <summary>How far the body's shapes reach from its position, in any orientation.</summary>
    public float Reach { get; private set; }

    public bool IsDynamic => Owner is { IsKinematic: false };

    /// <summary>Waiting in the world's list of bodies for the next step.</summary>
    internal bool Queued;

    /// <summary>The world's number of the last step that brought this body in line with its node.</summary>
    internal long SteppedIn = -1;

    public Vector3 Position => Body.Position;

    public Vector3 Velocity
    {
        get => Body.Velocity;
        set
        {
            if (!IsDynamic) return;
            Body.Velocity = value;
            World.Queue(this);
        }
    }

    public Vector3 AngularVelocity
    {
        get => Body.AngularVelocity;
        set
        {
            if (!IsDynamic) return;
            Body.AngularVelocity = value;
            World.Queue(this);
        }
    }
    public bool IsSleeping => !Body.IsActive;

    /// <summary>Stops the body and lets its island sleep: an island moving above the sleep threshold would wake again.</summary>
    public void Sleep()
    {
        if (Body.MotionType != MotionType.Dynamic) return;
        Body.Velocity = Vector3.Zero;
        Body.AngularVelocity = Vector3.Zero;
        Body.SetActivationState(false);
        World.Queue(this);
    }

    public void WakeUp()
    {
        if (Body.MotionType == MotionType.Static) return;
        Body.SetActivationState(true);
        World.Queue(this);
    }

    /// <summary>Rebuilds the shapes from the node's enabled colliders at the node's current scale.</summary>
    public void RebuildShapes(IReadOnlyList<Collider> colliders)
    {
        if (shapes.Count > 0)
        {
            World.Contacts.ForgetShapes(shapes);
            Body.RemoveShapes(shapes, MassInertiaUpdateMode.Preserve);
            shapes.Clear();
        }
        builtScale = Node.LossyScale;
        thickness = float.MaxValue;
        Reach = 0;
        for (int i = 0; i < colliders.Count; i++)
        {
            var c = colliders[i];
            shapes.Add(c.BuildShape(builtScale));
            thickness = MathF.Min(thickness, c.Thickness(builtScale));
            Reach = MathF.Max(Reach, c.Reach(builtScale));
        }
        if (shapes.Count > 0) Body.AddShapes(shapes, MassInertiaUpdateMode.Preserve);
        var material = colliders.Count > 0 ? colliders[0].Material : null;
        Body.Friction = material?.Friction ?? PhysicsMaterial.DefaultFriction;
        Body.Restitution = material?.Bounciness ?? 0f;
        ApplySettings();
    }

    /// <summary>Copies mass, gravity, drag, freezing and motion type from the owning component.</summary>
    public void ApplySettings()
    {
        if (Owner is null || Removed) return;
        World.SetKinematic(this, Owner.IsKinematic);
        World.Queue(this);
        var type = Owner.IsKinematic ? MotionType.Kinematic : MotionType.Dynamic;
        if (Body.MotionType != type) Body.MotionType = type;
        Body.SetMassInertia(Owner.Mass);
        Body.AffectedByGravity = Owner.UseGravity;
        Body.Damping = Owner.DampingPerStep;
        Body.AllowedMotion = ToMotionAxes(Owner.Constraints);
        Body.DeactivationThreshold = World.SleepThreshold;
    }

    static MotionAxes ToMotionAxes(RigidBodyConstraints c)
    {
        var axes = MotionAxes.All;
        if (c.HasFlag(RigidBodyConstraints.FreezePositionX)) axes &= ~MotionAxes.LinearX;
        if (c.HasFlag(RigidBodyConstraints.FreezePositionY)) axes &= ~MotionAxes.LinearY;
        if (c.HasFlag(RigidBodyConstraints.FreezePositionZ)) axes &= ~MotionAxes.LinearZ;
        if (c.HasFlag(RigidBodyConstraints.FreezeRotationX)) axes &= ~MotionAxes.AngularX;
        if (c.HasFlag(RigidBodyConstraints.FreezeRotationY)) axes &= ~MotionAxes.AngularY;
        if (c.HasFlag(RigidBodyConstraints.FreezeRotationZ)) axes &= ~MotionAxes.AngularZ;
        return axes;
    }

    /// <summary>Before a step: follow the node where it was moved by the game, rescale, apply pushes, pick CCD.</summary>
    public void BeforeStep(float dt)
    {
        var scale = Node.LossyScale;
        if (Vector3.DistanceSquared(scale, builtScale) > 1e-10f) RebuildShapes(World.CollidersOf(Node));

        var position = Node.Position;
        var rotation = Node.Rotation;
        bool moved = Vector3.DistanceSquared(position, syncedPosition) > 1e-8f
                     || MathF.Abs(Quaternion.Dot(rotation, syncedRotation)) < 1 - 1e-6f;
        if (Owner is { IsKinematic: true })
        {
            // Reach the node's pose by the end of the step by velocity, so that contacts push rather than teleport.
            var current = (Vector3)Body.Position;
            Body.Velocity = (position - current) / dt;
            var delta = rotation * Quaternion.Inverse(Body.Orientation);
            if (delta.W < 0) delta = -delta;
            var axis = new Vector3(delta.X, delta.Y, delta.Z);
            float sin = axis.Length();
            Body.AngularVelocity = sin < 1e-7f ? Vector3.Zero : axis / sin * (2 * MathF.Atan2(sin, delta.W) / dt);
            syncedPosition = position;
            syncedRotation = rotation;
            return;
        }
        if (moved)
        {
            Body.Position = position;
            Body.Orientation = rotation;
            syncedPosition = position;
            syncedRotation = rotation;
        }
        if (Owner is null) return;
        if (Owner.PendingVelocityChange != Vector3.Zero)
        {
            Body.Velocity = (Vector3)Body.Velocity + Owner.PendingVelocityChange;
            Owner.PendingVelocityChange = Vector3.Zero;
        }
        PickCcd(dt);
    }

    /// <summary>Small fast bodies sweep their motion so they cannot pass through a block within one step.</summary>
    public void PickCcd(float dt)
    {
        if (Owner is not { IsKinematic: false }) return;
        float travel = ((Vector3)Body.Velocity).Length() * dt;
        bool ccd = travel > thickness * 0.5f;
        if (Body.EnableCcd != ccd) Body.EnableCcd = ccd;
    }

    /// <summary>After a step: the node takes the body's pose.</summary>
    public void AfterStep()
    {
        if (!IsDynamic || !Body.IsActive) return;
        Node.SetPoseFromBody(Body.Position, Body.Orientation);
        // Read back what the node holds so rounding through a parent transform does not count as a move.
        syncedPosition = Node.Position;
        syncedRotation = Node.Rotation;
    }

    public void Remove()
    {
        if (Removed) return;
        Removed = true;
        World.Contacts.ForgetBody(this);
        World.World.Remove(Body);
        if (Owner is not null && Owner.Body == this) Owner.Body = null;
    }
}
