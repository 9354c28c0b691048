using System.Collections.Concurrent;
using System.Diagnostics;

namespace Velmora.Engine.Core;

/// <summary>
/// Actions that any thread may queue for the main thread. Each frame runs every action queued with
/// <see cref="Post"/>, then the oldest one queued with <see cref="PostOnePerFrame"/>.
/// </summary>
public sealed class MainThreadQueue
{
    readonly ConcurrentQueue<Action> actions = new();
    readonly ConcurrentQueue<Action> paced = new();

    public void Post(Action action)
    {
        ArgumentNullException.ThrowIfNull(action);
        actions.Enqueue(action);
    }

    /// <summary>Queues an action that gets a frame of its own: callbacks arriving together run over as many frames.</summary>
    public void PostOnePerFrame(Action action)
    {
        ArgumentNullException.ThrowIfNull(action);
        paced.Enqueue(action);
    }

    public bool TryDequeue(out Action action) => actions.TryDequeue(out action!);

    public bool TryDequeueOnePerFrame(out Action action) => paced.TryDequeue(out action!);

    public int Count => actions.Count + paced.Count;

    /// <summary>One queued action run: the frame it ran in and which queue it came from.</summary>
    public readonly record struct Run(long Frame, bool Paced);

    List<Run>? recording;
    IReadOnlyList<Run>? script;
    int scriptAt;

    /// <summary>How long a replayed frame waits for a background answer that the recording had by then.</summary>
    public TimeSpan ReplayWait { get; set; } = TimeSpan.FromSeconds(10);

    /// <summary>Recorded actions the replay has run so far: the one after them is the one it waits for.</summary>
    public int ReplayedRuns => scriptAt;

    /// <summary>Raised with the frame when a replayed action did not arrive in time; the queue then runs freely.</summary>
    public event Action<long>? ReplayMissed;

    /// <summary>Notes the frame of every action run from now on, into <paramref name="runs"/>.</summary>
    public void Record(List<Run> runs) => recording = runs;

    /// <summary>
    /// Runs queued actions only in the frames a recording ran them in, waiting for late ones: answers of other
    /// threads then reach the game in the same frames as when it was recorded.
    /// </summary>
    public void Replay(IReadOnlyList<Run> runs)
    {
        script = runs;
        scriptAt = 0;
    }

    internal void RunFrame(long frame, Action<Action> run)
    {
        if (script is not null)
        {
            RunScripted(frame, run);
            return;
        }
        while (actions.TryDequeue(out var action))
        {
            recording?.Add(new Run(frame, false));
            run(action);
        }
        if (paced.TryDequeue(out var one))
        {
            recording?.Add(new Run(frame, true));
            run(one);
        }
    }

    void RunScripted(long frame, Action<Action> run)
    {
        while (script is not null && scriptAt < script.Count && script[scriptAt].Frame <= frame)
        {
            var queue = script[scriptAt].Paced ? paced : actions;
            var waited = Stopwatch.StartNew();
            var spin = new SpinWait();
            Action? action;
            while (!queue.TryDequeue(out action))
            {
                if (waited.Elapsed > ReplayWait)
                {
                    script = null;
                    ReplayMissed?.Invoke(frame);
                    return;
                }
                spin.SpinOnce();
            }
            scriptAt++;
            run(action);
        }
    }

    public bool IsEmpty => actions.IsEmpty && paced.IsEmpty;
}
