using Velmora.Engine.Core;
using Velmora.Engine.Tweening;

/// <summary>How a tweener repeats: one run, restart for ever, there and back once, or back and forth for ever.</summary>
public enum TweenStyle
{
    Once = 0,
    Loop = 1,
    Repeatedly = 2,
    PingPong = 3,
}

/// <summary>
/// A component that animates one property of its node between two values through the tweening library, set up in a
/// layout or in code. Every play request first completes every running animation of the library, then waits
/// <see cref="delay"/> before the move begins. Only a <see cref="TweenStyle.Once"/> run reports its end.
/// </summary>
public abstract class UITweener : Component
{
    static readonly Action Nothing = static () => { };

    public TweenStyle style = TweenStyle.Once;

    public Ease ease = Ease.OutQuad;

    /// <summary>Seconds between a play request and the start of the move.</summary>
    public float delay;

    /// <summary>Seconds one move takes.</summary>
    public float duration = 1;

    /// <summary>Play forward as soon as the component starts.</summary>
    public bool IsStartRun;

    /// <summary>Called when a <see cref="TweenStyle.Once"/> run ends.</summary>
    public Action? onFinished;

    public Action? onDelayFinished;

    public bool isEditorDisabled;

    protected override void Awake()
    {
        onFinished ??= Nothing;
        OnAwake();
    }

    protected override void Start()
    {
        OnStart();
        if (IsStartRun) PlayForward();
    }

    public virtual void OnAwake()
    {
    }

    public virtual void OnStart()
    {
    }

    public virtual void Play(bool IsForward)
    {
        Tweens.CompleteAll();
        // The wait is itself a tween of the library, so the next complete-all cuts it short as it does the moves.
        var wait = Tweens.Sequence().AppendInterval(delay);
        wait.SetTarget(Node);
        wait.OnComplete(IsForward ? PlayForwardDelay : PlayReverseDelay);
    }

    public virtual void PlayForward() => Play(true);

    /// <summary>The forward move, once the delay is over.</summary>
    public virtual void PlayForwardDelay()
    {
    }

    public virtual void PlayReverse() => Play(false);

    /// <summary>The backward move, once the delay is over.</summary>
    public virtual void PlayReverseDelay()
    {
    }

    /// <summary>Takes the node's current value as the start value.</summary>
    public virtual void StartValue()
    {
    }

    /// <summary>Takes the node's current value as the end value.</summary>
    public virtual void EndValue()
    {
    }

    public virtual void SetAlpha(float startalpha, float alpha, float animTime, TweenStyle style)
    {
    }

    /// <summary>Start and end both become the node's current value.</summary>
    public void Reset()
    {
        StartValue();
        EndValue();
    }
}

/// <summary>The four run styles over a value of type <typeparamref name="T"/> between <see cref="from"/> and <see cref="to"/>.</summary>
public abstract class UITweener<T> : UITweener where T : struct
{
    public T from;

    public T to;

    /// <summary>The animated property of the node.</summary>
    protected abstract T Value { get; set; }

    /// <summary>Whether the node is activated before a move.</summary>
    protected virtual bool ActivatesNode => false;

    /// <summary>Whether Loop and Repeatedly go back to the <see cref="from"/> field rather than the start value of the call.</summary>
    protected virtual bool ReturnsToFromField => true;

    /// <summary>
    /// A running library tween of the property to <paramref name="target"/> over <see cref="UITweener.duration"/>;
    /// <paramref name="onceFrom"/> is the start value of a single run.
    /// </summary>
    protected abstract Tween MoveTo(T target, T? onceFrom);

    public override void PlayForwardDelay()
    {
        if (ActivatesNode) Node.SetActive(true);
        Play(from, to);
    }

    public override void PlayReverseDelay()
    {
        if (ActivatesNode) Node.SetActive(true);
        Play(to, from);
    }

    public override void StartValue() => from = Value;

    public override void EndValue() => to = Value;

    public void Play(T a, T b)
    {
        switch (style)
        {
            case TweenStyle.Loop: Loop(a, b); break;
            case TweenStyle.Repeatedly: Repeatedly(a, b); break;
            case TweenStyle.PingPong: PingPong(a, b); break;
            default: Once(a, b); break;
        }
    }

    public virtual void Once(T a, T b)
    {
        Value = a;
        Move(b, onFinished, onceFrom: a);
    }

    public virtual void Loop(T a, T b)
    {
        Value = a;
        Move(b, () => Loop(ReturnsToFromField ? from : a, b));
    }

    public virtual void Repeatedly(T a, T b)
    {
        Value = a;
        Move(b, () => Move(ReturnsToFromField ? from : a, null));
    }

    public virtual void PingPong(T a, T b) => Move(b, () => PingPong(b, a));

    void Move(T target, Action? done, T? onceFrom = null)
    {
        // A removed tweener stops repeating; the leg under way still ends where it was going.
        if (IsDestroyed || !Node.IsAlive()) return;
        var tween = MoveTo(target, onceFrom).SetEase(ease);
        if (done is not null) tween.OnComplete(done);
    }
}
