using System.Numerics;
using Velmora.Engine.Core;

namespace Velmora.Engine.Ui;

/// <summary>
/// A pointer event as handlers see it. <see cref="Position"/> is in screen pixels (origin top left),
/// <see cref="WorldPosition"/> in canvas units (origin at the canvas centre, y up).
/// </summary>
public sealed class PointerEventData
{
    public Vector2 Position { get; internal set; }
    public Vector2 WorldPosition { get; internal set; }
    public Vector2 PressPosition { get; internal set; }
    public PointerButton Button { get; internal set; }

    /// <summary>1 for a single click, 2 for a double click (presses of the same target within 0.3 s), and so on.</summary>
    public int ClickCount { get; internal set; }

    /// <summary>The raycast target under the pointer (null over empty space).</summary>
    public Node? Hit { get; internal set; }

    /// <summary>The node the press went to, for the release, click and drag that follow it.</summary>
    public Node? PressTarget { get; internal set; }
}

public interface IPointerDownHandler { void OnPointerDown(PointerEventData e); }

public interface IPointerUpHandler { void OnPointerUp(PointerEventData e); }

public interface IPointerClickHandler { void OnPointerClick(PointerEventData e); }

public interface IPointerEnterHandler { void OnPointerEnter(PointerEventData e); }

public interface IPointerExitHandler { void OnPointerExit(PointerEventData e); }

/// <summary>Pointer moves while a button that was pressed on this node is held.</summary>
public interface IDragHandler { void OnDrag(PointerEventData e); }
