using Velmora.Engine.Core;
using Velmora.Engine.Rendering;

namespace Velmora.Engine.Ui;

/// <summary>
/// What buttons, toggles and sliders share: whether they respond (<see cref="interactable"/>, and every canvas group
/// above allowing it) and their look: a colour tint on <see cref="targetGraphic"/> for hovered, pressed and
/// disabled, and a slight shrink of the whole subtree while pressed. The pointer handlers are virtual; an override
/// calls the base method to keep the standard handling.
/// </summary>
public abstract class Selectable : Component, IPointerDownHandler, IPointerUpHandler, IPointerEnterHandler, IPointerExitHandler
{
    bool pressed, hovered;

    public bool interactable = true;

    /// <summary>The graphic that shows the state; the graphic on the same node when not set.</summary>
    public Graphic? targetGraphic;

    public Color normalColor = Color.White;
    public Color highlightedColor = new(0.96f, 0.96f, 0.96f);
    public Color pressedColor = new(0.8f, 0.8f, 0.8f);
    public Color disabledColor = new(0.78f, 0.78f, 0.78f, 0.5f);

    /// <summary>The scale the subtree is drawn at while pressed (1 for none).</summary>
    public float pressedScale = 0.95f;

    public bool IsPressed => pressed;

    public bool IsHovered => hovered;

    /// <summary>True when this widget responds: it is interactable, enabled, and no canvas group above forbids it.</summary>
    public bool IsInteractable()
    {
        if (!interactable || !IsActiveAndEnabled) return false;
        // Asked every frame by the drawing pass (a widget's look): walked by index, as an interface's enumerator is a new object.
        for (var n = Node; n is not null; n = n.Parent)
        {
            var comps = n.Components;
            for (int i = 0; i < comps.Count; i++)
                if (comps[i] is CanvasGroup { IsActiveAndEnabled: true, interactable: false }) return false;
        }
        return true;
    }

    protected override void Awake() => targetGraphic ??= Node.GetComponent<Graphic>();

    protected override void OnDisable()
    {
        pressed = hovered = false;
        RefreshLook();
    }

    public virtual void OnPointerDown(PointerEventData e)
    {
        if (e.Button == PointerButton.Left && IsInteractable()) pressed = true;
    }

    public virtual void OnPointerUp(PointerEventData e)
    {
        if (e.Button == PointerButton.Left) pressed = false;
    }

    public virtual void OnPointerEnter(PointerEventData e) => hovered = true;

    public virtual void OnPointerExit(PointerEventData e) => hovered = false;

    /// <summary>The drawing scale of the subtree for the current state.</summary>
    internal float VisualScale => pressed && IsInteractable() ? pressedScale : 1;

    /// <summary>Puts the tint of the current state on the target graphic; the renderer calls it before drawing.</summary>
    internal void RefreshLook()
    {
        if (targetGraphic is null) return;
        targetGraphic.Tint = !IsInteractable() ? disabledColor : pressed ? pressedColor : hovered ? highlightedColor : normalColor;
    }
}
