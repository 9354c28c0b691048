/*
 * Keeps one stored number and turns it into anchor positions for the fill and handle, and pointer
 * positions back into that number. Writes to the value, the range or the rounding flag go through
 * Set, which stores the number, runs UpdateVisuals and then may raise onValueChanged. Presses and
 * drags reach Set through SetFromPointer and normalizedValue.
 */
using System.Numerics;
using Velmora.Engine.Core;

namespace Velmora.Engine.Ui;

public enum SliderDirection { LeftToRight, RightToLeft, BottomToTop, TopToBottom }

/// <summary>
/// A value between <see cref="minValue"/> and <see cref="maxValue"/> (rounded when <see cref="wholeNumbers"/>),
/// shown by stretching <see cref="fillRect"/> and placing <see cref="handleRect"/> along the direction, and set by
/// pressing or dragging along the slider. Values from a layout are taken as written and limited when the slider
/// wakes, so the order of the fields does not matter.
/// </summary>
public class Slider : Selectable, IDragHandler
{
    float min, max = 1, raw;
    bool whole;

    public RectTransform? fillRect;
    public RectTransform? handleRect;
    /// <summary>
    /// A plain field, so a new direction shows only once Set or Awake next runs UpdateVisuals.
    /// </summary>
    public SliderDirection direction = SliderDirection.LeftToRight;
    public UiEvent<float> onValueChanged = new();

    public float minValue { get => min; set { min = value; Reapply(); } }
    public float maxValue { get => max; set { max = value; Reapply(); } }
    public bool wholeNumbers { get => whole; set { whole = value; Reapply(); } }

    public float value { get => Limit(raw); set => Set(value, notify: true); }

    /// <summary>The value as a fraction of the range, 0 to 1.</summary>
    public float normalizedValue
    {
        get
        {
            var (lo, hi) = Range;
            // An empty range gives 0 instead of dividing by zero.
            return hi - lo <= 0 ? 0 : (value - lo) / (hi - lo);
        }
        set
        {
            var (lo, hi) = Range;
            this.value = lo + (hi - lo) * Math.Clamp(value, 0, 1);
        }
    }

    public void SetValueWithoutNotify(float input) => Set(input, notify: false);

    (float Lo, float Hi) Range => min <= max ? (min, max) : (max, min);

    float Limit(float v)
    {
        var (lo, hi) = Range;
        // Math.Clamp passes NaN through, so it is replaced by the low end first.
        if (float.IsNaN(v)) v = lo;
        v = Math.Clamp(v, lo, hi);
        // Whole numbers also need whole bounds: in a range of 0.5 to 3.5, 0.5 rounds to 0 and is
        // lifted to 1. MathF.Max stops the upper bound falling below the lower, where Math.Clamp
        // would throw.
        return whole ? Math.Clamp(MathF.Round(v), MathF.Ceiling(lo), MathF.Max(MathF.Ceiling(lo), MathF.Floor(hi))) : v;
    }

    void Set(float input, bool notify)
    {
        float before = value;
        // Once awake, the limited number replaces the input: lowering maxValue to 5 turns a stored
        // 8 into 5, and raising it again does not bring 8 back.
        raw = awoken ? Limit(input) : input;
        float after = value;
        UpdateVisuals();
        // Limited values are compared, so with whole numbers a move from 2 to 2.4 raises nothing.
        if (notify && awoken && after != before) onValueChanged.Invoke(after);
    }

    void Reapply() => Set(raw, notify: true);

    protected override void Awake()
    {
        base.Awake();
        raw = Limit(raw);
        UpdateVisuals();
    }

    protected internal override void OnCloned() => onValueChanged = new UiEvent<float>();

    bool Vertical => direction is SliderDirection.BottomToTop or SliderDirection.TopToBottom;
    bool Reversed => direction is SliderDirection.RightToLeft or SliderDirection.TopToBottom;

    void UpdateVisuals()
    {
        float n = normalizedValue;
        int axis = Vertical ? 1 : 0;
        if (fillRect is not null && !fillRect.IsDestroyed)
        {
            var lo = fillRect.AnchorMin;
            var hi = fillRect.AnchorMax;
            // At n = 0.25 the fill spans anchors 0 to 0.25, or 0.75 to 1 when reversed; the other
            // axis keeps its anchors.
            SetAxis(ref lo, axis, Reversed ? 1 - n : 0);
            SetAxis(ref hi, axis, Reversed ? 1 : n);
            fillRect.AnchorMin = lo;
            fillRect.AnchorMax = hi;
        }
        if (handleRect is not null && !handleRect.IsDestroyed)
        {
            var lo = handleRect.AnchorMin;
            var hi = handleRect.AnchorMax;
            float at = Reversed ? 1 - n : n;
            // Equal anchors take no length from the parent, so sizeDelta alone sets the handle's
            // length on this axis.
            SetAxis(ref lo, axis, at);
            SetAxis(ref hi, axis, at);
            handleRect.AnchorMin = lo;
            handleRect.AnchorMax = hi;
        }
    }

    static void SetAxis(ref Vector2 v, int axis, float value)
    {
        if (axis == 0) v.X = value;
        else v.Y = value;
    }

    public override void OnPointerDown(PointerEventData e)
    {
        base.OnPointerDown(e);
        if (e.Button == PointerButton.Left && IsInteractable()) SetFromPointer(e);
    }

    public virtual void OnDrag(PointerEventData e)
    {
        if (e.Button == PointerButton.Left && IsInteractable()) SetFromPointer(e);
    }

    /// <summary>The value under the pointer, measured along the area the handle or fill moves in.</summary>
    void SetFromPointer(PointerEventData e)
    {
        // Anchors are fractions of the parent's rectangle, so the pointer is measured in that same
        // rectangle.
        var area = handleRect?.Node.Parent?.Rect ?? fillRect?.Node.Parent?.Rect ?? Node.Rect;
        if (area is null) return;
        var local = area.Node.InverseTransformPoint(new Vector3(e.WorldPosition, 0));
        var (rectMin, size) = area.LocalRect;
        int axis = Vertical ? 1 : 0;
        float extent = axis == 0 ? size.X : size.Y;
        if (extent <= 0) return;
        // With a width of 200 and a centred pivot, local X 50 gives (50 + 100) / 200 = 0.75, which
        // RightToLeft turns into 0.25.
        float t = Math.Clamp(((axis == 0 ? local.X - rectMin.X : local.Y - rectMin.Y)) / extent, 0, 1);
        normalizedValue = Reversed ? 1 - t : t;
    }
}
