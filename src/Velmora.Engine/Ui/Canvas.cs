using System.Numerics;
using Velmora.Engine.Core;

namespace Velmora.Engine.Ui;

/// <summary>
/// The root of a user interface drawn in screen space. A root canvas (one with no canvas above it) is
/// <see cref="ReferenceWidth"/> × <see cref="ReferenceHeight"/> units scaled to fit the window, its rectangle
/// widened or heightened to the window's shape, centred on the world origin. Canvases draw in
/// <see cref="sortingOrder"/> order, then in hierarchy order; a canvas nested in another draws with it unless it has
/// <see cref="overrideSorting"/>, in which case it draws at its own sorting order.
/// </summary>
public sealed class Canvas : Component
{
    public const float ReferenceWidth = 1080, ReferenceHeight = 1920;

    public int sortingOrder;

    /// <summary>A nested canvas with this set draws, and takes pointer events, at its own sorting order.</summary>
    public bool overrideSorting;

    /// <summary>Draw before the 3D world (a background) instead of over it. Nested canvases follow their root canvas.</summary>
    public bool drawBehindWorld;

    /// <summary>Whether the graphics of this canvas can be hit by the pointer.</summary>
    public bool raycast = true;

    /// <summary>Canvas units to screen pixels.</summary>
    public float ScaleFactor => ScaleFor(Runtime.Screen.Width, Runtime.Screen.Height);

    public static float ScaleFor(int screenWidth, int screenHeight) =>
        Math.Max(1e-6f, Math.Min(screenWidth / ReferenceWidth, screenHeight / ReferenceHeight));

    /// <summary>True when no canvas sits above this one.</summary>
    public bool IsRootCanvas => ParentCanvas() is null;

    /// <summary>The topmost canvas of this one's hierarchy (itself for a root canvas).</summary>
    public Canvas RootCanvas
    {
        get
        {
            var root = this;
            for (var c = ParentCanvas(); c is not null; c = c.ParentCanvas()) root = c;
            return root;
        }
    }

    /// <summary>A canvas drawn on its own: a root canvas, or a nested one with <see cref="overrideSorting"/>.</summary>
    internal bool DrawsOnItsOwn => overrideSorting || IsRootCanvas;

    internal Canvas? ParentCanvas()
    {
        for (var n = Node.Parent; n is not null; n = n.Parent)
            if (n.GetComponent<Canvas>() is { } c) return c;
        return null;
    }

    protected override void Awake() => Node.GetOrAddComponent<RectTransform>();

    protected override void OnEnable()
    {
        var ui = EventSystem.Of(Runtime);
        ui.Register(this);
        ui.UpdateCanvasSizes();
    }

    protected override void OnDisable() => EventSystem.Of(Runtime).Unregister(this);

    /// <summary>Gives a root canvas the size of the screen in canvas units; only writes what changed.</summary>
    internal void FitToScreen()
    {
        var rect = Node.Rect;
        if (rect is null || !IsRootCanvas) return;
        float scale = ScaleFactor;
        var size = new Vector2(Runtime.Screen.Width / scale, Runtime.Screen.Height / scale);
        if (rect.Pivot != new Vector2(0.5f)) rect.Pivot = new Vector2(0.5f);
        if (rect.AnchoredPosition3D != Vector3.Zero) rect.AnchoredPosition3D = Vector3.Zero;
        if (Vector2.DistanceSquared(rect.SizeDelta, size) > 1e-6f) rect.SizeDelta = size;
    }

    /// <summary>World (canvas) coordinates to screen pixels for a screen of the runtime's size.</summary>
    internal static Matrix4x4 CanvasToScreen(Runtime runtime)
    {
        float scale = ScaleFor(runtime.Screen.Width, runtime.Screen.Height);
        return Matrix4x4.CreateScale(scale, -scale, 1) * Matrix4x4.CreateTranslation(runtime.Screen.Width / 2f, runtime.Screen.Height / 2f, 0);
    }

    /// <summary>The screen pixel over a node of a screen-space canvas (its pivot), where a tap reaches it.</summary>
    public static Vector2 ScreenPointOf(Node node) => ScreenPointOf(node.Runtime, new Vector2(node.Position.X, node.Position.Y));

    /// <summary>The screen pixel of a point in canvas units, for a screen of the runtime's size.</summary>
    public static Vector2 ScreenPointOf(Runtime runtime, Vector2 canvasPoint)
    {
        float scale = ScaleFor(runtime.Screen.Width, runtime.Screen.Height);
        return new Vector2(runtime.Screen.Width / 2f + canvasPoint.X * scale, runtime.Screen.Height / 2f - canvasPoint.Y * scale);
    }

    internal static Vector2 ScreenToCanvas(Runtime runtime, Vector2 screen)
    {
        float scale = ScaleFor(runtime.Screen.Width, runtime.Screen.Height);
        return new Vector2((screen.X - runtime.Screen.Width / 2f) / scale, (runtime.Screen.Height / 2f - screen.Y) / scale);
    }
}

/// <summary>Fades a subtree (alpha multiplies down the tree) and can keep it from pointer events or from being used.</summary>
public sealed class CanvasGroup : Component
{
    float alphaValue = 1;

    public float alpha { get => alphaValue; set => alphaValue = Math.Clamp(float.IsNaN(value) ? 0 : value, 0, 1); }

    /// <summary>When false, nothing in the subtree is hit by the pointer; what lies below receives the events.</summary>
    public bool blocksRaycasts = true;

    /// <summary>When false, buttons, toggles and sliders in the subtree do not respond.</summary>
    public bool interactable = true;
}
