namespace Velmora.Engine.Physics;

/// <summary>Surface of a collider: how much it grips and how much it bounces.</summary>
public sealed class PhysicsMaterial
{
    float friction = DefaultFriction;
    float bounciness;

    /// <summary>Grip of a wooden block on wood: high enough that stacks do not creep.</summary>
    public const float DefaultFriction = 0.6f;

    /// <summary>Coulomb friction coefficient, 0 or more.</summary>
    public float Friction
    {
        get => friction;
        set => friction = value >= 0 && float.IsFinite(value) ? value : throw new ArgumentOutOfRangeException(nameof(Friction), value, "friction is 0 or more");
    }

    /// <summary>Restitution from 0 (dead) to 1 (fully elastic); a pair bounces with the larger of its two values.</summary>
    public float Bounciness
    {
        get => bounciness;
        set => bounciness = value is >= 0 and <= 1 ? value : throw new ArgumentOutOfRangeException(nameof(Bounciness), value, "bounciness is between 0 and 1");
    }
}
