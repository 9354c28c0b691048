using System.Numerics;
using Velmora.Engine.Core;

namespace Velmora.Engine.Platform;

/// <summary>
/// A short shake of its node (the main camera): a fast wobble in the node's own X and Y that fades to nothing.
/// It only adds an offset on top of wherever the node is, and takes it away again, so anything else that moves
/// the camera is left alone. Timed in real time, so a paused game still shakes and settles.
/// </summary>
public sealed class CameraShake : Component
{
    const float WobbleHertz = 28f;

    Vector3 applied;
    float distance, duration, elapsed;
    double lastTick;

    /// <summary>True while an offset is being applied.</summary>
    public bool IsShaking => elapsed < duration;

    /// <summary>Starts a shake of at most <paramref name="distance"/> from where the node is, or strengthens and lengthens the one running.</summary>
    public void Shake(float distance, float seconds)
    {
        if (!(distance > 0) || !(seconds > 0)) return;
        float left = IsShaking ? duration - elapsed : 0;
        float current = IsShaking ? this.distance * left / duration : 0;
        this.distance = Math.Max(current, distance);
        duration = Math.Max(left, seconds);
        elapsed = 0;
        lastTick = Runtime.Time.UnscaledTime;
    }

    protected override void Update(float dt)
    {
        RemoveOffset();
        if (!IsShaking) return;
        double now = Runtime.Time.UnscaledTime;
        elapsed += (float)(now - lastTick);
        lastTick = now;
        if (!IsShaking) return;
        float fade = 1 - elapsed / duration;
        float phase = elapsed * WobbleHertz * MathF.Tau;
        // Two wobbles a little out of step, scaled so that the offset never passes the shake's distance.
        var offset = new Vector3(MathF.Sin(phase), MathF.Sin(phase * 1.37f + 1f), 0) * (distance * fade / MathF.Sqrt(2));
        applied = Vector3.Transform(offset, Node.LocalRotation);
        Node.LocalPosition += applied;
    }

    protected override void OnDisable() => RemoveOffset();

    void RemoveOffset()
    {
        if (applied == Vector3.Zero) return;
        Node.LocalPosition -= applied;
        applied = Vector3.Zero;
    }
}
