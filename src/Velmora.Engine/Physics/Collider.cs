using System.Numerics;
using Jitter2.Collision.Shapes;
using Jitter2.LinearMath;
using Velmora.Engine.Core;

namespace Velmora.Engine.Physics;

/// <summary>
/// A collision shape on a node. With a <see cref="RigidBody"/> on the same node it moves with that body; without one
/// it is static. Sizes are in the node's local units: the node's world scale applies.
/// </summary>
public abstract class Collider : Component
{
    Vector3 center;
    PhysicsMaterial? material;

    /// <summary>Offset of the shape from the node's origin, in local units.</summary>
    public Vector3 Center { get => center; set { center = value; Changed(); } }

    /// <summary>Friction and bounciness; null uses the defaults of <see cref="PhysicsMaterial"/>.</summary>
    public PhysicsMaterial? Material { get => material; set { material = value; Changed(); } }

    /// <summary>The shape in body space for a node of the given world scale.</summary>
    internal RigidBodyShape BuildShape(Vector3 scale)
    {
        var shape = BuildLocalShape(Abs(scale));
        var offset = center * scale;
        return offset == Vector3.Zero ? shape : new TransformedShape(shape, (JVector)offset);
    }

    /// <summary>Half the smallest extent of the shape at the given scale: how far it may move in a step without CCD.</summary>
    internal abstract float Thickness(Vector3 scale);

    /// <summary>How far the shape reaches from the node's origin at the given scale, in any orientation.</summary>
    internal float Reach(Vector3 scale) => (center * scale).Length() + LocalReach(Abs(scale));

    /// <summary>How far the shape reaches from its own centre.</summary>
    private protected abstract float LocalReach(Vector3 scale);

    private protected abstract RigidBodyShape BuildLocalShape(Vector3 scale);

    /// <summary>Smallest size a shape may have; a node scaled to zero keeps a speck of a collider.</summary>
    private protected const float MinExtent = 1e-3f;

    static Vector3 Abs(Vector3 v) => new(MathF.Abs(v.X), MathF.Abs(v.Y), MathF.Abs(v.Z));

    private protected void Changed()
    {
        if (IsActiveAndEnabled) PhysicsWorld.Of(Runtime).Refresh(Node);
    }

    protected override void OnEnable() => PhysicsWorld.Of(Runtime).Refresh(Node);

    protected override void OnDisable() => PhysicsWorld.Of(Runtime).Refresh(Node);
}
