using Velmora.Engine.Assets;
using Velmora.Engine.Core;

namespace Velmora.Engine.Ui;

/// <summary>
/// A left click runs the methods bound in the layout (<see cref="onClick"/>, resolved when the button wakes), then
/// the listeners added in code (<see cref="onClickListeners"/>). A subclass that overrides a pointer handler calls
/// the base method to keep the button's own handling; one that overrides Awake calls base.Awake.
/// </summary>
public class Button : Selectable, IPointerClickHandler
{
    List<Action> bound = new();

    public List<MethodBinding> onClick = new();

    public UiEvent onClickListeners = new();

    protected override void Awake()
    {
        base.Awake();
        bound = new List<Action>();
        foreach (var binding in onClick)
            if (binding.Resolve(Node) is { } call) bound.Add(call);
    }

    protected internal override void OnCloned()
    {
        onClickListeners = new UiEvent();
        bound = new List<Action>();
    }

    public virtual void OnPointerClick(PointerEventData e)
    {
        if (e.Button != PointerButton.Left || !IsInteractable()) return;
        Press();
    }

    /// <summary>Runs the click as a left click would.</summary>
    public void Press()
    {
        foreach (var call in bound.ToArray()) call();
        onClickListeners.Invoke();
    }
}
