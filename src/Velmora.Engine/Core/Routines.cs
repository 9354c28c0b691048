using System.Collections;

namespace Velmora.Engine.Core;

/// <summary>Yielded by a routine: resume on the first frame on which at least this much game time has passed.</summary>
public sealed class WaitForSeconds(float seconds)
{
    public float Seconds { get; } = seconds;
}

/// <summary>Yielded by a routine: resume after this many frames (1 is the same as yielding null).</summary>
public sealed class WaitForFrames(int frames)
{
    public int Frames { get; } = Math.Max(1, frames);
}

/// <summary>Yielded by a routine: resume on the first later frame on which the condition holds.</summary>
public sealed class WaitUntil(Func<bool> condition)
{
    public Func<bool> Condition { get; } = condition;
}

/// <summary>A running routine of a component.</summary>
public sealed class Routine
{
    readonly Stack<IEnumerator> stack = new();
    readonly Scheduler scheduler;
    long startFrame, resumeFrame;
    double waitStart, waitSeconds = -1;
    Func<bool>? waitCondition;
    Routine? waitRoutine;

    internal Routine(Scheduler scheduler, Component owner, IEnumerator body)
    {
        this.scheduler = scheduler;
        Owner = owner;
        stack.Push(body);
    }

    public Component Owner { get; }

    public bool IsDone { get; private set; }

    public void Stop()
    {
        if (IsDone) return;
        IsDone = true;
        stack.Clear();
        Owner.routines?.Remove(this);
    }

    internal bool Ready(FrameClock clock)
    {
        if (clock.FrameCount <= resumeFrame) return false;
        if (waitSeconds >= 0) return clock.FrameCount > startFrame && clock.Time - waitStart >= waitSeconds - 1e-7;
        if (waitRoutine is not null) return waitRoutine.IsDone;
        if (waitCondition is not null) return waitCondition();
        return true;
    }

    /// <summary>Runs the routine up to its next wait.</summary>
    internal void Step(FrameClock clock)
    {
        waitSeconds = -1;
        waitCondition = null;
        waitRoutine = null;
        resumeFrame = clock.FrameCount;
        while (!IsDone && stack.Count > 0)
        {
            var top = stack.Peek();
            bool moved;
            try { moved = top.MoveNext(); }
            catch (Exception e)
            {
                Stop();
                scheduler.Runtime.ReportException(Owner, e);
                return;
            }
            if (IsDone) return;
            if (!moved)
            {
                stack.Pop();
                continue;
            }
            switch (top.Current)
            {
                case null:
                    return;
                case WaitForSeconds w:
                    startFrame = clock.FrameCount;
                    waitStart = clock.Time;
                    waitSeconds = Math.Max(0, w.Seconds);
                    return;
                case WaitForFrames f:
                    resumeFrame = clock.FrameCount + f.Frames - 1;
                    return;
                case WaitUntil u:
                    waitCondition = u.Condition;
                    return;
                case Routine r:
                    if (!r.IsDone) { waitRoutine = r; return; }
                    continue;
                case IEnumerator nested:
                    stack.Push(nested);
                    continue;
                default:
                    return;
            }
        }
        if (stack.Count == 0) Stop();
    }
}

/// <summary>Runs the routines of every component once per frame, after the updates.</summary>
public sealed class Scheduler
{
    readonly List<Routine> routines = new();

    internal Scheduler(Runtime runtime) => Runtime = runtime;

    internal Runtime Runtime { get; }

    public int Count => routines.Count(r => !r.IsDone);

    internal Routine Start(Component owner, IEnumerator body)
    {
        var routine = new Routine(this, owner, body);
        (owner.routines ??= new()).Add(routine);
        routine.Step(Runtime.Time);
        if (!routine.IsDone) routines.Add(routine);
        return routine;
    }

    internal void Tick()
    {
        var clock = Runtime.Time;
        int n = routines.Count;
        for (int i = 0; i < n; i++)
        {
            var r = routines[i];
            if (!r.IsDone && r.Ready(clock)) r.Step(clock);
        }
        routines.RemoveAll(static r => r.IsDone);
    }

    /// <summary>Stops every routine of every component on <paramref name="node"/>.</summary>
    internal void StopAll(Node node)
    {
        foreach (var c in node.components)
            if (c.routines is { Count: > 0 }) c.StopAllCoroutines();
    }
}
