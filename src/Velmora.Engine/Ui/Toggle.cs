using Velmora.Engine.Core;

namespace Velmora.Engine.Ui;

/// <summary>
/// An on/off switch flipped by a left click. Its <see cref="graphic"/> (the checkmark) is shown only while on. In a
/// <see cref="ToggleGroup"/> turning one on turns the others off, and unless the group allows it the one that is
/// on cannot be switched off.
/// </summary>
public class Toggle : Selectable, IPointerClickHandler
{
    bool on;
    ToggleGroup? toggleGroup;

    /// <summary>The checkmark: its node is active only while the toggle is on.</summary>
    public Graphic? graphic;

    public UiEvent<bool> onValueChanged = new();

    public bool isOn { get => on; set => Set(value, notify: true); }

    public ToggleGroup? group
    {
        get => toggleGroup;
        set
        {
            if (toggleGroup == value) return;
            toggleGroup?.Unregister(this);
            toggleGroup = value;
            if (value is not null && IsActiveAndEnabled)
            {
                value.Register(this);
                if (on) value.NotifyToggleOn(this, notify: true);
            }
        }
    }

    public void SetIsOnWithoutNotify(bool value) => Set(value, notify: false);

    void Set(bool value, bool notify)
    {
        if (on == value) return;
        // The last one on in a group that must keep one on stays on.
        if (!value && toggleGroup is { IsActiveAndEnabled: true, allowSwitchOff: false } g && IsActiveAndEnabled && !g.AnyOtherOn(this)) return;
        on = value;
        if (on && toggleGroup is not null && IsActiveAndEnabled) toggleGroup.NotifyToggleOn(this, notify);
        ShowGraphic();
        if (notify) onValueChanged.Invoke(on);
    }

    /// <summary>Turned off because another of the group was turned on.</summary>
    internal void TurnOffFromGroup(bool notify)
    {
        if (!on) return;
        on = false;
        ShowGraphic();
        if (notify) onValueChanged.Invoke(false);
    }

    void ShowGraphic()
    {
        if (graphic is null || graphic.IsDestroyed) return;
        if (graphic.Node == Node) graphic.Enabled = on;
        else graphic.Node.SetActive(on);
    }

    protected override void OnEnable()
    {
        if (toggleGroup is not null)
        {
            toggleGroup.Register(this);
            if (on) toggleGroup.NotifyToggleOn(this, notify: true);
        }
        ShowGraphic();
    }

    protected override void OnDisable()
    {
        base.OnDisable();
        toggleGroup?.Unregister(this);
    }

    protected internal override void OnCloned() => onValueChanged = new UiEvent<bool>();

    public virtual void OnPointerClick(PointerEventData e)
    {
        if (e.Button != PointerButton.Left || !IsInteractable()) return;
        isOn = !isOn;
    }
}

/// <summary>Keeps at most one of its toggles on; with <see cref="allowSwitchOff"/> false, exactly one once it starts.</summary>
public class ToggleGroup : Component
{
    readonly List<Toggle> toggles = new();

    public bool allowSwitchOff;

    public IReadOnlyList<Toggle> Toggles => toggles;

    internal void Register(Toggle t)
    {
        if (!toggles.Contains(t)) toggles.Add(t);
    }

    internal void Unregister(Toggle t) => toggles.Remove(t);

    internal void NotifyToggleOn(Toggle t, bool notify)
    {
        foreach (var other in toggles.ToArray())
            if (other != t) other.TurnOffFromGroup(notify);
    }

    internal bool AnyOtherOn(Toggle t) => toggles.Exists(o => o != t && o.isOn);

    public bool AnyTogglesOn() => toggles.Exists(t => t.isOn);

    public IEnumerable<Toggle> ActiveToggles() => toggles.Where(t => t.isOn);

    /// <summary>Turns every toggle off, even in a group that does not allow switching off.</summary>
    public void SetAllTogglesOff(bool notify = true)
    {
        foreach (var t in toggles.ToArray()) t.TurnOffFromGroup(notify);
    }

    protected override void Start() => EnsureValidState();

    /// <summary>Leaves one toggle on when several are, and turns the first on when none is and one must be.</summary>
    public void EnsureValidState()
    {
        var onNow = toggles.Where(t => t.isOn).ToList();
        if (onNow.Count > 1)
            foreach (var extra in onNow.Skip(1)) extra.TurnOffFromGroup(notify: true);
        if (!allowSwitchOff && onNow.Count == 0 && toggles.Count > 0) toggles[0].isOn = true;
    }

    protected internal override void OnCloned() => toggles.Clear();
}
