/*
 * Gives the base collider a box shape, its reach and its thickness, worked out from one local size
 * and the node's scale.
 */
using System.Numerics;
using Jitter2.Collision.Shapes;

namespace Velmora.Engine.Physics;

/// <summary>A box around <see cref="Collider.Center"/>.</summary>
public sealed class BoxCollider : Collider
{
    Vector3 size = Vector3.One;

    /// <summary>Full extents in local units (1 × 1 × 1 by default, the unit cube of a box mesh).</summary>
    public Vector3 Size
    {
        get => size;
        set
        {
            // Written as a negated test so that NaN, which fails every comparison, is rejected
            // too; the sum catches infinity.
            if (!(value.X > 0 && value.Y > 0 && value.Z > 0) || !float.IsFinite(value.X + value.Y + value.Z))
                throw new ArgumentOutOfRangeException(nameof(Size), value, "a box has positive extents");
            size = value;
            Changed();
        }
    }

    private protected override RigidBodyShape BuildLocalShape(Vector3 scale)
    {
        var s = Extents(scale);
        return new BoxShape(s.X, s.Y, s.Z);
    }

    private protected override float LocalReach(Vector3 scale) => Extents(scale).Length() / 2;

    /// <summary>
    /// Expects the absolute scale the base class passes: a negative axis would collapse to
    /// MinExtent.
    /// </summary>
    Vector3 Extents(Vector3 scale) => Vector3.Max(size * scale, new Vector3(MinExtent));

    /// <summary>
    /// Takes absolute values itself, so a mirrored scale works: size (1, 2, 4) at scale (1, -1, 1)
    /// gives 0.5.
    /// </summary>
    internal override float Thickness(Vector3 scale)
    {
        var s = size * new Vector3(MathF.Abs(scale.X), MathF.Abs(scale.Y), MathF.Abs(scale.Z));
        return MathF.Max(MinExtent, MathF.Min(s.X, MathF.Min(s.Y, s.Z)) / 2);
    }
}
