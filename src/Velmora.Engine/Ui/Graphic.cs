using System.Numerics;
using Velmora.Engine.Core;
using Velmora.Engine.Rendering;

namespace Velmora.Engine.Ui;

/// <summary>Something drawn on a canvas in its node's rectangle: an image or a text. Graphics are what the pointer hits.</summary>
public abstract class Graphic : Component, IUiDrawable
{
    public Color color = Color.White;

    /// <summary>Whether the pointer can hit this graphic; a hit graphic takes the event from what lies below.</summary>
    public bool raycastTarget = true;

    /// <summary>A multiplier set by a button's pressed or disabled look, kept apart from <see cref="color"/>.</summary>
    internal Color Tint = Color.White;

    public RectTransform RectTransform => Node.Rect ?? Node.AddComponent<RectTransform>();

    protected override void Awake() => Node.GetOrAddComponent<RectTransform>();

    /// <summary>The colour to draw with: colour × tint × the canvas groups' alpha.</summary>
    protected Color DrawColor(Color baseColor, in UiDrawContext context)
    {
        var c = baseColor * Tint;
        return c with { A = c.A * context.Alpha };
    }

    /// <summary>Node space to screen pixels.</summary>
    protected Matrix4x4 LocalToScreen(in UiDrawContext context) => Node.WorldMatrix * context.CanvasToScreen;

    public abstract void DrawUi(in UiDrawContext context);
}
