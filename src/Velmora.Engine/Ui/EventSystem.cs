using System.Numerics;
using System.Runtime.InteropServices;
using Velmora.Engine.Core;

namespace Velmora.Engine.Ui;

/// <summary>
/// The user interface of one runtime: its canvases in drawing order, hit testing, and the pointer events built from
/// each frame's input (in the frame's input phase). An event goes to the topmost raycast target under the pointer —
/// across canvases by sorting order, within a canvas by hierarchy order, later children on top — and from there to
/// the nearest node upward that has a handler for it.
/// </summary>
public sealed class EventSystem
{
    /// <summary>Presses of the same target within this many seconds count as one multiple click.</summary>
    public const double MultiClickSeconds = 0.3;

    readonly Runtime runtime;
    readonly List<Canvas> canvases = new();
    readonly PressState?[] presses = new PressState?[3];
    readonly (Node? Target, double Time, int Count)[] lastPress = new (Node?, double, int)[3];
    readonly (Node? Target, double Time)[] lastClick = new (Node?, double)[3];
    readonly bool[] followsVanished = new bool[3];
    readonly List<Node> hovered = new();

    sealed class PressState
    {
        public Node? DownTarget, ClickTarget, DragTarget;
        public int ClickCount;
        public Vector2 Position;
    }

    EventSystem(Runtime runtime)
    {
        this.runtime = runtime;
        runtime.InputPhase += ProcessInput;
        byDrawOrder = CompareDrawOrder;
    }

    // Looked up twice a frame by the interface pass: the lambda's closure is made only the first time.
    public static EventSystem Of(Runtime runtime) => runtime.Singletons.Get<EventSystem>() ?? Create(runtime);

    static EventSystem Create(Runtime runtime) => runtime.Singletons.GetOrCreate(() => new EventSystem(runtime));

    internal DebugGui.State Debug { get; } = new();

    /// <summary>
    /// Whether the button's latest press came within <see cref="MultiClickSeconds"/> of a click on something that
    /// has gone since (a panel its click closed): the rest of a quick sequence of clicks, meant for what is no
    /// longer there. A fire area can ignore such a click; it is delivered as any other.
    /// </summary>
    public bool PressFollowsVanishedClick(PointerButton button = PointerButton.Left) => followsVanished[(int)button];

    /// <summary>The deepest node the pointer is over (the last raycast target it moved onto), if any.</summary>
    public Node? HoveredNode => hovered.Count > 0 ? hovered[0] : null;

    internal void Register(Canvas c)
    {
        if (!canvases.Contains(c)) canvases.Add(c);
    }

    internal void Unregister(Canvas c) => canvases.Remove(c);

    /// <summary>Sizes every root canvas to the screen.</summary>
    public void UpdateCanvasSizes()
    {
        foreach (var c in canvases)
            if (c.IsActiveAndEnabled) c.FitToScreen();
    }

    // ---------------------------------------------------------------- order

    /// <summary>
    /// The canvases that draw on their own, bottom first: by sorting order, then hierarchy order. With a pass, only
    /// those of that pass.
    /// </summary>
    /// <remarks>The list is this system's own and is refilled by the next call (the drawing pass asks every frame).</remarks>
    internal List<Canvas> DrawOrder(CanvasPass? pass)
    {
        ordering.Clear();
        paths.Clear();
        foreach (var c in canvases)
        {
            if (!c.IsActiveAndEnabled || !c.DrawsOnItsOwn || HiddenByDisabledCanvas(c)) continue;
            if (pass is { } p && (p == CanvasPass.Background) != c.RootCanvas.drawBehindWorld) continue;
            int start = paths.Count;
            AddHierarchyPath(c.Node);
            ordering.Add((c, c.sortingOrder, start, paths.Count - start));
        }
        ordering.Sort(byDrawOrder);
        drawOrder.Clear();
        foreach (var e in ordering) drawOrder.Add(e.Canvas);
        return drawOrder;
    }

    readonly List<(Canvas Canvas, int Order, int PathStart, int PathLength)> ordering = new();
    readonly List<int> paths = new();
    readonly List<Canvas> drawOrder = new();
    readonly Comparison<(Canvas Canvas, int Order, int PathStart, int PathLength)> byDrawOrder;

    int CompareDrawOrder((Canvas Canvas, int Order, int PathStart, int PathLength) a, (Canvas Canvas, int Order, int PathStart, int PathLength) b)
    {
        if (a.Order != b.Order) return a.Order.CompareTo(b.Order);
        var span = CollectionsMarshal.AsSpan(paths);
        return ComparePaths(span.Slice(a.PathStart, a.PathLength), span.Slice(b.PathStart, b.PathLength));
    }

    static bool HiddenByDisabledCanvas(Canvas c)
    {
        for (var p = c.ParentCanvas(); p is not null; p = p.ParentCanvas())
            if (!p.Enabled) return true;
        return false;
    }

    /// <summary>Appends the node's sibling indices from the root down to it.</summary>
    void AddHierarchyPath(Node node)
    {
        int start = paths.Count;
        for (var n = node; n is not null; n = n.Parent) paths.Add(n.GetSiblingIndex());
        paths.Reverse(start, paths.Count - start);
    }

    static int ComparePaths(ReadOnlySpan<int> a, ReadOnlySpan<int> b)
    {
        for (int i = 0; i < Math.Min(a.Length, b.Length); i++)
            if (a[i] != b[i]) return a[i].CompareTo(b[i]);
        return a.Length.CompareTo(b.Length);
    }

    // ---------------------------------------------------------------- hit testing

    /// <summary>The topmost raycast target at a screen point, or null.</summary>
    public Graphic? Raycast(Vector2 screenPoint)
    {
        UpdateCanvasSizes();
        var world = Canvas.ScreenToCanvas(runtime, screenPoint);
        var order = new List<Canvas>(DrawOrder(null));
        // Background canvases lie under the world and the overlay ones; the overlay ones are tried first.
        order.Sort((a, b) => a.RootCanvas.drawBehindWorld == b.RootCanvas.drawBehindWorld ? 0 : a.RootCanvas.drawBehindWorld ? -1 : 1);
        for (int i = order.Count - 1; i >= 0; i--)
        {
            var c = order[i];
            if (BlockedAbove(c.Node)) continue;
            var hit = HitInSubtree(c.Node, world, isRoot: true);
            if (hit is not null) return hit;
        }
        return null;
    }

    /// <summary>Screen pixels to canvas (world) units.</summary>
    public Vector2 ScreenToCanvas(Vector2 screenPoint) => Canvas.ScreenToCanvas(runtime, screenPoint);

    static bool BlockedAbove(Node node)
    {
        for (var n = node.Parent; n is not null; n = n.Parent)
            foreach (var comp in n.Components)
                if (comp is CanvasGroup { IsActiveAndEnabled: true, blocksRaycasts: false }) return true;
        return false;
    }

    static Graphic? HitInSubtree(Node node, Vector2 world, bool isRoot)
    {
        if (!node.ActiveInHierarchy) return null;
        foreach (var comp in node.Components)
        {
            switch (comp)
            {
                case Canvas c when !isRoot && c.overrideSorting && c.IsActiveAndEnabled: return null; // tried on its own
                case Canvas c when !c.raycast || !c.Enabled: return null;
                case CanvasGroup { IsActiveAndEnabled: true, blocksRaycasts: false }: return null;
            }
        }
        var children = node.Children;
        for (int i = children.Count - 1; i >= 0; i--)
        {
            var hit = HitInSubtree(children[i], world, false);
            if (hit is not null) return hit;
        }
        var comps = node.Components;
        for (int i = comps.Count - 1; i >= 0; i--)
            if (comps[i] is Graphic { raycastTarget: true, IsActiveAndEnabled: true } g && g.RectTransform.Contains(world)) return g;
        return null;
    }

    // ---------------------------------------------------------------- events

    void ProcessInput()
    {
        UpdateCanvasSizes();
        Debug.BeginFrame(runtime.Input.FrameEvents);
        foreach (var e in runtime.Input.FrameEvents)
        {
            var hit = Debug.Covers(e.Position) ? null : Raycast(e.Position)?.Node;
            var data = new PointerEventData
            {
                Position = e.Position,
                WorldPosition = ScreenToCanvas(e.Position),
                Button = e.Button,
                Hit = hit,
            };
            UpdateHover(hit, data);
            switch (e.Action)
            {
                case PointerAction.Press: Press(hit, data); break;
                case PointerAction.Release: Release(hit, data); break;
                case PointerAction.Move: Drag(data); break;
            }
        }
    }

    void Press(Node? hit, PointerEventData data)
    {
        int b = (int)data.Button;
        var clickTarget = FindHandler<IPointerClickHandler>(hit);
        // Frame times add up in single precision: allow a hair over the limit.
        double now = runtime.Time.UnscaledTime;
        var (clicked, clickedAt) = lastClick[b];
        bool vanished = clicked is not null && (clicked.IsDestroyed || !clicked.ActiveInHierarchy);
        followsVanished[b] = vanished && now - clickedAt <= MultiClickSeconds + 1e-4;
        if (followsVanished[b]) lastClick[b] = (clicked, now);   // a triple click follows it too
        var last = lastPress[b];
        int count = clickTarget is not null && last.Target == clickTarget && now - last.Time <= MultiClickSeconds + 1e-4 ? last.Count + 1 : 1;
        lastPress[b] = (clickTarget, now, count);
        data.ClickCount = count;
        data.PressPosition = data.Position;
        var downTarget = FindHandler<IPointerDownHandler>(hit);
        var state = new PressState
        {
            DownTarget = downTarget,
            ClickTarget = clickTarget,
            DragTarget = FindHandler<IDragHandler>(hit),
            ClickCount = count,
            Position = data.Position,
        };
        presses[b] = state;
        data.PressTarget = downTarget ?? clickTarget;
        Send<IPointerDownHandler>(downTarget, data, static (h, d) => h.OnPointerDown(d));
    }

    void Release(Node? hit, PointerEventData data)
    {
        int b = (int)data.Button;
        var state = presses[b];
        presses[b] = null;
        if (state is null) return;
        data.ClickCount = state.ClickCount;
        data.PressPosition = state.Position;
        data.PressTarget = state.DownTarget ?? state.ClickTarget;
        Send<IPointerUpHandler>(state.DownTarget, data, static (h, d) => h.OnPointerUp(d));
        // A click needs the release over the same clickable thing the press was on.
        if (state.ClickTarget is not null && FindHandler<IPointerClickHandler>(hit) == state.ClickTarget)
        {
            if (!followsVanished[b]) lastClick[b] = (state.ClickTarget, runtime.Time.UnscaledTime);
            Send<IPointerClickHandler>(state.ClickTarget, data, static (h, d) => h.OnPointerClick(d));
        }
    }

    void Drag(PointerEventData data)
    {
        for (int b = 0; b < presses.Length; b++)
        {
            if (presses[b] is not { DragTarget: { } target } state) continue;
            data.Button = (PointerButton)b;
            data.ClickCount = state.ClickCount;
            data.PressPosition = state.Position;
            data.PressTarget = target;
            Send<IDragHandler>(target, data, static (h, d) => h.OnDrag(d));
        }
    }

    /// <summary>Exits for the nodes the pointer left, then enters for the ones it came onto, deepest first.</summary>
    void UpdateHover(Node? hit, PointerEventData data)
    {
        if (hovered.Count > 0 ? hovered[0] == hit : hit is null) return;
        var now = new List<Node>();
        for (var n = hit; n is not null; n = n.Parent) now.Add(n);
        foreach (var left in hovered.Where(n => !now.Contains(n)).ToArray())
            Send<IPointerExitHandler>(left, data, static (h, d) => h.OnPointerExit(d));
        var before = hovered.ToArray();
        foreach (var came in now.Where(n => !before.Contains(n)))
            Send<IPointerEnterHandler>(came, data, static (h, d) => h.OnPointerEnter(d));
        hovered.Clear();
        hovered.AddRange(now);
    }

    /// <summary>The node itself or its nearest ancestor with an enabled component handling T.</summary>
    static Node? FindHandler<T>(Node? from) where T : class
    {
        for (var n = from; n is not null; n = n.Parent)
            foreach (var c in n.Components)
                if (c is T && c.IsActiveAndEnabled) return n;
        return null;
    }

    void Send<T>(Node? node, PointerEventData data, Action<T, PointerEventData> call) where T : class
    {
        if (node is null || node.IsDestroyed) return;
        foreach (var c in node.Components.ToArray())
            if (c is T handler && c.IsActiveAndEnabled) runtime.Guard(c, () => call(handler, data));
    }
}
