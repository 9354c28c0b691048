using System.Numerics;
using Velmora.Engine.Core;

namespace Velmora.Engine.Physics;

/// <summary>
/// Makes its node a simulated body. The body is made from the node's world transform when the component becomes
/// enabled, its colliders are the colliders on the same node, and after each fixed step the node takes the body's
/// position and rotation. A kinematic body is not simulated: it follows its node, pushing dynamic bodies aside.
/// Destroying or disabling the component takes the body out of the world; the node stays where it is and its
/// colliders remain as static ones.
/// </summary>
public sealed class RigidBody : Component
{
    float mass = 1f;
    bool useGravity = true, isKinematic;
    float drag, angularDrag = 0.05f;
    RigidBodyConstraints constraints;
    Vector3 velocity, angularVelocity;

    /// <summary>Velocity still to add at the start of the next step (forces and impulses given since the last one).</summary>
    internal Vector3 PendingVelocityChange;

    internal PhysicsBody? Body;

    /// <summary>Mass in kilograms; the inertia follows from the colliders' shapes.</summary>
    public float Mass
    {
        get => mass;
        set
        {
            if (!(value > 0) || !float.IsFinite(value)) throw new ArgumentOutOfRangeException(nameof(Mass), value, "mass is positive");
            mass = value;
            Body?.ApplySettings();
        }
    }

    public bool UseGravity { get => useGravity; set { useGravity = value; Body?.ApplySettings(); } }

    /// <summary>A kinematic body is moved by its node, not by forces; changing this rebuilds the body.</summary>
    public bool IsKinematic
    {
        get => isKinematic;
        set
        {
            if (isKinematic == value) return;
            isKinematic = value;
            Body?.ApplySettings();
        }
    }

    /// <summary>Linear drag per second: each second about drag × velocity is lost (0 is none).</summary>
    public float Drag { get => drag; set { drag = NonNegative(value, nameof(Drag)); Body?.ApplySettings(); } }

    /// <summary>Angular drag per second, as <see cref="Drag"/>.</summary>
    public float AngularDrag { get => angularDrag; set { angularDrag = NonNegative(value, nameof(AngularDrag)); Body?.ApplySettings(); } }

    /// <summary>World axes frozen for this body.</summary>
    public RigidBodyConstraints Constraints { get => constraints; set { constraints = value; Body?.ApplySettings(); } }

    /// <summary>World velocity in units per second, as of the last step (forces added since apply at the next one).</summary>
    public Vector3 Velocity
    {
        get => Body?.Velocity ?? velocity;
        set
        {
            CheckFinite(value, nameof(Velocity));
            velocity = value;
            if (Body is not null) Body.Velocity = value;
        }
    }

    /// <summary>World angular velocity in radians per second.</summary>
    public Vector3 AngularVelocity
    {
        get => Body?.AngularVelocity ?? angularVelocity;
        set
        {
            CheckFinite(value, nameof(AngularVelocity));
            angularVelocity = value;
            if (Body is not null) Body.AngularVelocity = value;
        }
    }

    /// <summary>The body's world position (the node's after each step).</summary>
    public Vector3 Position => Body?.Position ?? Node.Position;

    /// <summary>True while the body rests in a sleeping island (or is out of the world).</summary>
    public bool IsSleeping => Body?.IsSleeping ?? true;

    /// <summary>
    /// Pushes the body. The default mode is a force acting over one physics step, so the impulse is
    /// force × <see cref="Runtime.FixedStep"/>; the velocity changes at the next step.
    /// </summary>
    public void AddForce(Vector3 force, ForceMode mode = ForceMode.Force)
    {
        CheckFinite(force, nameof(force));
        if (isKinematic) return;
        PendingVelocityChange += mode switch
        {
            ForceMode.Force => force * Runtime.FixedStep / mass,
            ForceMode.Acceleration => force * Runtime.FixedStep,
            ForceMode.Impulse => force / mass,
            ForceMode.VelocityChange => force,
            _ => throw new ArgumentOutOfRangeException(nameof(mode), mode, null),
        };
        Body?.WakeUp();
    }

    /// <summary>Stops the body and puts its island to sleep (within two steps) until something wakes it.</summary>
    public void Sleep() => Body?.Sleep();

    /// <summary>Wakes the body's island at the next step.</summary>
    public void WakeUp() => Body?.WakeUp();

    protected override void OnEnable() => PhysicsWorld.Of(Runtime).Refresh(Node);

    protected override void OnDisable()
    {
        PhysicsWorld.Of(Runtime).Refresh(Node);
        // A body that comes back (a pooled ball) starts at rest.
        velocity = angularVelocity = PendingVelocityChange = Vector3.Zero;
    }

    protected internal override void OnCloned()
    {
        Body = null;
        PendingVelocityChange = Vector3.Zero;
    }

    /// <summary>Velocity for a body that is being made.</summary>
    internal (Vector3 Linear, Vector3 Angular) InitialVelocity => (velocity, angularVelocity);

    /// <summary>Linear and angular damping per fixed step, from the per-second drags.</summary>
    internal (float Linear, float Angular) DampingPerStep => (PerStep(drag), PerStep(angularDrag));

    static float PerStep(float perSecond) => perSecond * Runtime.FixedStep / (1 + perSecond * Runtime.FixedStep);

    static float NonNegative(float v, string name) =>
        v >= 0 && float.IsFinite(v) ? v : throw new ArgumentOutOfRangeException(name, v, "drag is 0 or more");

    static void CheckFinite(Vector3 v, string name)
    {
        if (!float.IsFinite(v.X) || !float.IsFinite(v.Y) || !float.IsFinite(v.Z))
            throw new ArgumentOutOfRangeException(name, v, "not a finite vector");
    }
}
