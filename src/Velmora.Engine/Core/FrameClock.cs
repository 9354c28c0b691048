namespace Velmora.Engine.Core;

/// <summary>
/// Game time as one snapshot per frame: it changes only when the runtime begins a frame,
/// so every component, routine and tween of a frame sees the same values.
/// </summary>
public sealed class FrameClock
{
    /// <summary>Seconds of game time since the runtime started (at the start of the current frame).</summary>
    public double Time { get; private set; }

    /// <summary>Seconds between the previous frame and this one.</summary>
    public float DeltaTime { get; private set; }

    /// <summary>Frames begun so far; the first frame is 1.</summary>
    public long FrameCount { get; private set; }

    /// <summary>Multiplies the time given to a frame; 0 pauses the game.</summary>
    public float TimeScale { get; set; } = 1f;

    /// <summary>Seconds of real (unscaled) frame time since the runtime started.</summary>
    public double UnscaledTime { get; private set; }

    internal void Advance(float dt)
    {
        if (dt < 0 || float.IsNaN(dt)) dt = 0;
        UnscaledTime += dt;
        DeltaTime = dt * TimeScale;
        Time += DeltaTime;
        FrameCount++;
    }
}
