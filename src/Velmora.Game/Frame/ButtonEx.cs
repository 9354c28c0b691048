using Velmora.Engine.Core;
using Velmora.Engine.Ui;

/// <summary>
/// A standard button (its click listeners and pressed look stay) that also reports, with its node, left, double,
/// middle and right clicks, the pointer entering and leaving, press, release, and the loss of its selection. A press
/// selects it; a press anywhere else takes the selection away again.
/// </summary>
public class ButtonEx : Button
{
    Action<Node>? leftClick, doubleClick, middleClick, rightClick, enter, exit, up, down, deselect;
    bool selected;

    public Action<Node>? onLeftClick { get => leftClick; set => leftClick = value; }
    public Action<Node>? onDoubleClick { get => doubleClick; set => doubleClick = value; }
    public Action<Node>? onMiddleClick { get => middleClick; set => middleClick = value; }
    public Action<Node>? onRightClick { get => rightClick; set => rightClick = value; }
    public Action<Node>? onEnter { get => enter; set => enter = value; }
    public Action<Node>? onExit { get => exit; set => exit = value; }
    public Action<Node>? onUp { get => up; set => up = value; }
    public Action<Node>? onDown { get => down; set => down = value; }
    public Action<Node>? onDeselect { get => deselect; set => deselect = value; }

    /// <summary>Whether the last press went to this button and nothing else has been pressed since.</summary>
    public bool IsSelected => selected;

    public override void OnPointerClick(PointerEventData e)
    {
        base.OnPointerClick(e);
        var call = e.Button switch
        {
            PointerButton.Middle => middleClick,
            PointerButton.Right => rightClick,
            _ => e.ClickCount switch { 1 => leftClick, 2 => doubleClick, _ => null },
        };
        call?.Invoke(Node);
    }

    public override void OnPointerEnter(PointerEventData e)
    {
        base.OnPointerEnter(e);
        enter?.Invoke(Node);
    }

    public override void OnPointerExit(PointerEventData e)
    {
        base.OnPointerExit(e);
        exit?.Invoke(Node);
    }

    public override void OnPointerUp(PointerEventData e)
    {
        base.OnPointerUp(e);
        up?.Invoke(Node);
    }

    public override void OnPointerDown(PointerEventData e)
    {
        base.OnPointerDown(e);
        selected = true;
        down?.Invoke(Node);
    }

    protected override void Update(float dt)
    {
        if (!selected) return;
        // The press events of this frame have been delivered already; one that went elsewhere ends the selection.
        var ui = EventSystem.Of(Runtime);
        foreach (var e in Runtime.Input.FrameEvents)
        {
            if (e.Action != PointerAction.Press) continue;
            var hit = ui.Raycast(e.Position);
            if (hit is null || !hit.Node.IsChildOf(Node))
            {
                Deselect();
                return;
            }
        }
    }

    protected override void OnDisable()
    {
        base.OnDisable();
        if (selected) Deselect();
    }

    void Deselect()
    {
        selected = false;
        deselect?.Invoke(Node);
    }
}
