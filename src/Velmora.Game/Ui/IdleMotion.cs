using System.Numerics;
using Velmora.Engine.Core;

/// <summary>
/// Keeps a decoration alive while it is shown: a sway about its z axis, a scale pulse and a steady turn, each
/// around the pose the node had when it started. Runs every frame, so no tween of the game can cut it short.
/// </summary>
public sealed class IdleMotion : Component
{
    /// <summary>Largest sway to either side, in degrees.</summary>
    public float swayDegrees;

    /// <summary>Seconds of one whole sway (there and back).</summary>
    public float swayPeriod = 1.6f;

    /// <summary>Part of the size added at the top of a pulse (0.06 = 6 %).</summary>
    public float pulse;

    public float pulsePeriod = 1f;

    /// <summary>Steady turn about z, degrees per second.</summary>
    public float spin;

    Quaternion baseRotation;
    Vector3 baseScale;
    float time, phase;

    protected override void Start()
    {
        baseRotation = Node.LocalRotation;
        baseScale = Node.LocalScale;
        // Neighbours started together do not move in step.
        phase = Runtime.Random.Range(0f, 1f);
    }

    protected override void Update(float dt)
    {
        time += dt;
        float angle = spin * time;
        if (swayDegrees != 0) angle += swayDegrees * MathF.Sin((time / swayPeriod + phase) * MathF.Tau);
        if (angle != 0) Node.LocalRotation = baseRotation * Euler.ToQuaternion(new Vector3(0, 0, angle));
        if (pulse != 0) Node.LocalScale = baseScale * (1 + pulse * 0.5f * (1 - MathF.Cos(time / pulsePeriod * MathF.Tau)));
    }
}
