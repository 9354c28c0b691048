/*
 * Holds tweens in a list and moves them on by each tick's time step. Killing or finishing a tween
 * only flags it; Tick sweeps flagged ones out after its loop, so a callback can kill another tween
 * meanwhile. A sequence pulls its children out through Remove and drives them itself.
 */
using Velmora.Engine.Core;

namespace Velmora.Engine.Tweening;

/// <summary>The running tweens of a runtime, advanced once per frame after the routines.</summary>
public sealed class TweenManager
{
    readonly List<Tween> running = new();
    readonly Runtime runtime;

    internal TweenManager(Runtime runtime) => this.runtime = runtime;

    public int Count => running.Count(t => t.IsActive);

    public T Add<T>(T tween) where T : Tween
    {
        running.Add(tween);
        tween.Owner = this;
        return tween;
    }

    internal void Remove(Tween tween) => running.Remove(tween);

    internal void Tick(float dt)
    {
        // Tweens added by a callback during the loop wait for the next tick.
        int n = running.Count;
        for (int i = 0; i < n; i++)
        {
            var t = running[i];
            if (!t.IsActive) continue;
            try { t.Advance(dt); }
            catch (Exception e)
            {
                // Killed so that a throwing tween is not run again next frame.
                t.Kill();
                runtime.ReportException(null, e);
            }
        }
        running.RemoveAll(static t => !t.IsActive);
    }

    /// <summary>Every running tween jumps to its end and its completion runs; returns how many did.</summary>
    public int CompleteAll()
    {
        int done = 0;
        // Loops over a copy, since completion callbacks may add or remove tweens.
        foreach (var t in running.ToArray())
        {
            if (!t.IsActive) continue;
            t.Complete();
            done++;
        }
        running.RemoveAll(static t => !t.IsActive);
        return done;
    }

    public void KillAll()
    {
        foreach (var t in running) t.Kill();
        running.Clear();
    }

    internal void KillTarget(Node node)
    {
        foreach (var t in running)
            if (t.Target == node) t.Kill();
    }
}
