using System.Numerics;
using Jitter2.Collision.Shapes;

namespace Velmora.Engine.Physics;

/// <summary>A sphere around <see cref="Collider.Center"/>; under a non-uniform scale the largest axis sets its size.</summary>
public sealed class SphereCollider : Collider
{
    float radius = 0.5f;

    /// <summary>Radius in local units (0.5 by default, the unit sphere mesh).</summary>
    public float Radius
    {
        get => radius;
        set
        {
            if (!(value > 0) || !float.IsFinite(value)) throw new ArgumentOutOfRangeException(nameof(Radius), value, "a sphere has a positive radius");
            radius = value;
            Changed();
        }
    }

    private protected override RigidBodyShape BuildLocalShape(Vector3 scale) => new SphereShape(LocalReach(scale));

    private protected override float LocalReach(Vector3 scale) => MathF.Max(MinExtent, radius * MaxAxis(scale));

    // A sphere is as thick as it reaches.
    internal override float Thickness(Vector3 scale) => LocalReach(scale);

    static float MaxAxis(Vector3 s) => MathF.Max(MathF.Abs(s.X), MathF.Max(MathF.Abs(s.Y), MathF.Abs(s.Z)));
}
