using System.Numerics;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;

namespace Velmora.Engine.Physics;

/// <summary>
/// Passes the solver only pairs of bodies that can touch within the step: two bodies whose reach spheres stay apart
/// while both move on at their velocities cannot meet, so the sweep or contact test the solver would run for them
/// (the bulk of a frame when blocks fly off in all directions) finds nothing. Rotation cannot help them meet: the
/// spheres hold the shapes in any orientation about the body's position.
/// </summary>
internal sealed class ReachFilter : IBroadPhaseFilter
{
    /// <summary>Room kept beyond the spheres for the solver's own tolerances.</summary>
    const float Margin = 0.05f;

    /// <summary>The length of the coming step.</summary>
    public float StepTime { get; set; }

    public bool Filter(IDynamicTreeProxy proxyA, IDynamicTreeProxy proxyB)
    {
        if (proxyA is not RigidBodyShape { RigidBody: { Tag: PhysicsBody a } bodyA }
            || proxyB is not RigidBodyShape { RigidBody: { Tag: PhysicsBody b } bodyB }) return true;
        return CanMeet((Vector3)bodyB.Position - (Vector3)bodyA.Position, (Vector3)bodyB.Velocity - (Vector3)bodyA.Velocity,
            a.Reach + b.Reach, StepTime);
    }

    /// <summary>Whether two spheres <paramref name="reach"/> apart at their closest (radii summed) come that near within <paramref name="stepTime"/>.</summary>
    internal static bool CanMeet(Vector3 offset, Vector3 velocity, float reach, float stepTime)
    {
        // The moment of the closest approach within the step.
        float speedSquared = velocity.LengthSquared();
        float t = speedSquared > 0 ? Math.Clamp(-Vector3.Dot(offset, velocity) / speedSquared, 0, stepTime) : 0;
        reach += Margin;
        return (offset + velocity * t).LengthSquared() <= reach * reach;
    }
}
