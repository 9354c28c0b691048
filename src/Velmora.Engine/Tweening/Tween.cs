using Velmora.Engine.Core;

namespace Velmora.Engine.Tweening;

/// <summary>
/// An animation of one value over a duration. It waits its delay, reads its start value when it begins
/// (so a tween made now starts from wherever the value is then), and moves to its end value with its ease.
/// Callbacks: play (the first frame it runs, delay included), start (when the delay is over), update, complete.
/// </summary>
public abstract class Tween
{
    float elapsed;
    bool played, started;
    Action? onStart, onPlay, onUpdate, onComplete;

    public float Duration { get; protected set; }
    public float Delay { get; private set; }
    public Ease Ease { get; private set; } = Ease.OutQuad;

    /// <summary>The node this tween animates; destroying the node kills the tween.</summary>
    public Node? Target { get; private set; }

    public bool IsComplete { get; private set; }
    public bool IsKilled { get; private set; }
    public bool IsActive => !IsComplete && !IsKilled;

    internal float TotalTime => Delay + Duration;

    internal TweenManager? Owner { get; set; }

    /// <summary>Takes the tween off its manager, when a sequence takes it over.</summary>
    internal void Detach()
    {
        Owner?.Remove(this);
        Owner = null;
    }

    public Tween SetEase(Ease ease) { Ease = ease; return this; }
    public Tween SetDelay(float seconds) { Delay = Math.Max(0, seconds); return this; }
    public Tween SetTarget(Node? node) { Target = node; return this; }
    public Tween OnStart(Action callback) { onStart += callback; return this; }
    public Tween OnPlay(Action callback) { onPlay += callback; return this; }
    public Tween OnUpdate(Action callback) { onUpdate += callback; return this; }
    public Tween OnComplete(Action callback) { onComplete += callback; return this; }

    /// <summary>Stops the tween where it is; with <paramref name="complete"/> it first jumps to its end.</summary>
    public void Kill(bool complete = false)
    {
        if (!IsActive) return;
        if (complete) Complete();
        IsKilled = true;
    }

    /// <summary>Jumps to the end value and runs the completion.</summary>
    public void Complete()
    {
        if (IsActive) Goto(float.PositiveInfinity);
    }

    internal void Advance(float dt)
    {
        if (!IsActive) return;
        elapsed += dt;
        Goto(elapsed);
    }

    internal void Goto(float time)
    {
        if (!IsActive) return;
        if (!played)
        {
            played = true;
            onPlay?.Invoke();
            if (!IsActive) return;
        }
        if (time < Delay) return;
        if (!started)
        {
            started = true;
            Begin();
            onStart?.Invoke();
            if (!IsActive) return;
        }
        float local = time - Delay;
        // Frame times add up in floats: a hair short of the end is the end.
        float t = Duration <= 0 || local >= Duration - 1e-5f ? 1f : local / Duration;
        Apply(t, local);
        onUpdate?.Invoke();
        if (t >= 1f && IsActive)
        {
            IsComplete = true;
            onComplete?.Invoke();
        }
    }

    /// <summary>Reads the start value.</summary>
    protected abstract void Begin();

    /// <summary>Sets the value at linear progress <paramref name="t"/> (0..1); <paramref name="localTime"/> is seconds since the start.</summary>
    protected abstract void Apply(float t, float localTime);

    protected float Eased(float t) => Easing.Evaluate(Ease, t);
}

/// <summary>A tween of any value through a getter and a setter.</summary>
public sealed class ValueTween<T> : Tween
{
    readonly Func<T> getter;
    readonly Action<T> setter;
    readonly Func<T, T, float, T> lerp;
    T from = default!;

    public ValueTween(Func<T> getter, Action<T> setter, T to, float duration, Func<T, T, float, T> lerp)
    {
        this.getter = getter;
        this.setter = setter;
        this.lerp = lerp;
        To = to;
        Duration = Math.Max(0, duration);
    }

    public T To { get; }

    protected override void Begin() => from = getter();

    protected override void Apply(float t, float localTime) => setter(t >= 1f ? To : lerp(from, To, Eased(t)));
}

/// <summary>Tweens laid out on one timeline: appended ones run one after another, joined ones together.</summary>
public sealed class Sequence : Tween
{
    readonly List<(float At, Tween Tween)> items = new();
    readonly List<(float At, Action Callback)> callbacks = new();
    float lastStart;
    int callbacksRun;

    public Sequence() => SetEase(Ease.Linear);

    /// <summary>Adds a tween after everything so far.</summary>
    public Sequence Append(Tween tween)
    {
        lastStart = Duration;
        return Insert(Duration, tween);
    }

    /// <summary>Adds a tween that starts with the previously appended one.</summary>
    public Sequence Join(Tween tween) => Insert(lastStart, tween);

    public Sequence Insert(float at, Tween tween)
    {
        tween.Detach();
        items.Add((at, tween));
        Duration = Math.Max(Duration, at + tween.TotalTime);
        return this;
    }

    public Sequence AppendInterval(float seconds)
    {
        Duration += Math.Max(0, seconds);
        return this;
    }

    public Sequence AppendCallback(Action callback)
    {
        callbacks.Add((Duration, callback));
        return this;
    }

    protected override void Begin() { }

    protected override void Apply(float t, float localTime)
    {
        float time = t >= 1f ? float.PositiveInfinity : localTime;
        foreach (var (at, tween) in items)
            if (time >= at) tween.Goto(time - at);
        while (callbacksRun < callbacks.Count && time >= callbacks[callbacksRun].At)
            callbacks[callbacksRun++].Callback();
    }
}
