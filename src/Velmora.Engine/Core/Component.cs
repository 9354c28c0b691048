using System.Collections;
using System.Collections.Concurrent;
using System.Reflection;
using Velmora.Engine.Physics;

namespace Velmora.Engine.Core;

/// <summary>
/// A behaviour attached to a node. The lifecycle, for a component whose node is in the scene:
/// <list type="bullet">
/// <item><c>Awake</c> once, when the component is added to an active node or its node first becomes active in the hierarchy;</item>
/// <item><c>OnEnable</c> after Awake and whenever it becomes enabled on an active node again;</item>
/// <item><c>Start</c> once, in the start phase of the frame, before its first <c>Update</c>;</item>
/// <item><c>Update(dt)</c> every frame while enabled on an active node (components enabled during the update phase begin next frame);</item>
/// <item><c>OnDisable</c> when it is disabled or its node leaves the active hierarchy (also before destruction);</item>
/// <item><c>OnDestroy</c> once, when it or its node is destroyed, if Awake ran.</item>
/// </list>
/// Activation runs through a subtree parent first, in component order. Routines started by a component stop when
/// its node is deactivated or destroyed (disabling the component alone does not stop them).
/// Copies made by <see cref="Node.Instantiate(Node, Node?)"/> copy every field; references to nodes and components
/// inside the copied tree are redirected into the copy, lists and arrays are copied, other objects are shared.
/// </summary>
public abstract class Component
{
    static readonly ConcurrentDictionary<Type, bool> updatesByType = new();

    Node? node;
    bool enabled = true;
    internal bool awoken, started, enabledState, destroyed;
    internal List<Routine>? routines;
    internal int updaterIndex = -1;

    public Node Node => node ?? throw new InvalidOperationException($"{GetType().Name} is not attached to a node");

    public Runtime Runtime => Node.Runtime;

    public string Name => Node.Name;

    public string Tag { get => Node.Tag; set => Node.Tag = value; }

    public bool IsDestroyed => destroyed;

    public bool Enabled
    {
        get => enabled;
        set
        {
            if (enabled == value) return;
            enabled = value;
            if (node is null || destroyed || !awoken) return;
            if (value && node.ActiveInHierarchy) Enable();
            else if (!value) Deactivate();
        }
    }

    public bool IsActiveAndEnabled => enabledState;

    // ---------------------------------------------------------------- hooks

    protected virtual void Awake() { }
    protected virtual void OnEnable() { }
    protected virtual void Start() { }
    protected virtual void Update(float dt) { }
    protected virtual void OnDisable() { }
    protected virtual void OnDestroy() { }
    protected internal virtual void OnCollisionEnter(Collision collision) { }
    protected internal virtual void OnApplicationQuit() { }

    /// <summary>Called on a fresh copy made by instantiation, before its Awake; drop per-instance caches here.</summary>
    protected internal virtual void OnCloned() { }

    // ---------------------------------------------------------------- lifecycle plumbing

    internal void Bind(Node n)
    {
        node = n;
        awoken = started = enabledState = destroyed = false;
        routines = null;
        updaterIndex = -1;
    }

    internal bool HasUpdate => updatesByType.GetOrAdd(GetType(), static t =>
        t.GetMethod(nameof(Update), BindingFlags.Instance | BindingFlags.NonPublic | BindingFlags.Public, [typeof(float)])!
            .DeclaringType != typeof(Component));

    internal void Activate()
    {
        if (destroyed) return;
        if (!awoken)
        {
            awoken = true;
            Runtime.Guard(this, Awake);
            if (destroyed || !Node.ActiveInHierarchy) return;
        }
        if (enabled) Enable();
    }

    void Enable()
    {
        if (enabledState || destroyed) return;
        enabledState = true;
        Runtime.Register(this);
        Runtime.Guard(this, OnEnable);
    }

    internal void Deactivate()
    {
        if (!enabledState) return;
        enabledState = false;
        Runtime.Unregister(this);
        Runtime.Guard(this, OnDisable);
    }

    internal void RunStart()
    {
        started = true;
        Runtime.Guard(this, Start);
    }

    internal void RunUpdate(float dt)
    {
        try { Update(dt); }
        catch (Exception e) { Runtime.ReportException(this, e); }
    }

    internal void DestroyNow()
    {
        if (destroyed) return;
        Deactivate();
        StopAllCoroutines();
        destroyed = true;
        if (awoken) Runtime.Guard(this, OnDestroy);
        node?.RemoveComponent(this);
    }

    /// <summary>Destroys a component at the end of the current frame.</summary>
    public static void Destroy(Component? component)
    {
        if (component is null || component.destroyed) return;
        component.Runtime.Scene.QueueDestroy(component);
    }

    public static void DestroyImmediate(Component? component) => component?.DestroyNow();

    // ---------------------------------------------------------------- routines

    /// <summary>
    /// Starts a routine and runs it to its first wait at once. Yield <c>null</c> to wait one frame,
    /// <see cref="WaitForSeconds"/> for game seconds, <see cref="WaitForFrames"/>, <see cref="WaitUntil"/>,
    /// another routine or enumerator to wait for it to finish.
    /// </summary>
    public Routine? StartCoroutine(IEnumerator routine)
    {
        ArgumentNullException.ThrowIfNull(routine);
        if (destroyed || node is null || !node.ActiveInHierarchy)
        {
            node?.Runtime.Log.Warn("Routine", $"'{node?.Name}' is inactive: {GetType().Name} cannot start a routine");
            return null;
        }
        return Runtime.Scheduler.Start(this, routine);
    }

    public void StopCoroutine(Routine? routine)
    {
        if (routine is not null && routine.Owner == this) routine.Stop();
    }

    public void StopAllCoroutines()
    {
        if (routines is null) return;
        foreach (var r in routines.ToArray()) r.Stop();
        routines.Clear();
    }

    /// <summary>Calls <paramref name="action"/> after <paramref name="delaySeconds"/> of game time, unless the node goes first.</summary>
    public Routine? Invoke(Action action, float delaySeconds) => StartCoroutine(Delayed(action, delaySeconds));

    static IEnumerator Delayed(Action action, float delay)
    {
        yield return new WaitForSeconds(delay);
        action();
    }

    // ---------------------------------------------------------------- hand-off to the main thread

    /// <summary>
    /// Runs <paramref name="action"/> on the runtime's main thread for as long as this component lives: at once when
    /// called there; from any other thread in a coming frame, one such action a frame in their order of arrival, or,
    /// <paramref name="withTheFrame"/>, in the next frame with every other action of that lane. A source of callbacks
    /// keeps to one lane, so a recorded session replays its callbacks in the same order. An action whose component
    /// is destroyed first is dropped, so a late callback never reaches a dead panel.
    /// </summary>
    public void Schedule(Action action, bool withTheFrame = false)
    {
        ArgumentNullException.ThrowIfNull(action);
        var runtime = node?.Runtime;
        if (runtime is null || destroyed) return;
        if (runtime.IsMainThread)
        {
            action();
            return;
        }
        Action ifAlive = () =>
        {
            if (!destroyed) action();
        };
        if (withTheFrame) runtime.MainThread.Post(ifAlive);
        else runtime.MainThread.PostOnePerFrame(ifAlive);
    }

    // ---------------------------------------------------------------- shortcuts

    public T? GetComponent<T>() where T : class => Node.GetComponent<T>();

    public T GetOrAddComponent<T>() where T : Component, new() => Node.GetOrAddComponent<T>();

    public T AddComponent<T>() where T : Component, new() => Node.AddComponent<T>();

    public override string ToString() => node is null ? GetType().Name : $"{node.Name} ({GetType().Name})";
}
