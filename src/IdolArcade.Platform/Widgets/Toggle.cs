using IdolArcade.Platform.Input;

namespace IdolArcade.Platform.Widgets;

/// <summary>
/// An on/off widget: a tap flips <see cref="IsOn"/>, the <see cref="Checkmark"/> shows while on. In a
/// <see cref="ToggleGroup"/> at most one member is on.
/// </summary>
public sealed class Toggle : Selectable, IPointerClickHandler
{
    private bool isOn;
    private Graphic? checkmark;
    private ToggleGroup? group;

    public bool IsOn
    {
        get => isOn;
        set => Set(value, notify: true);
    }

    /// <summary>Drawn only while the toggle is on.</summary>
    public Graphic? Checkmark
    {
        get => checkmark;
        set
        {
            checkmark = value;
            ShowState();
        }
    }

    public ToggleGroup? Group
    {
        get => group;
        set
        {
            if (ReferenceEquals(group, value)) return;
            if (IsActiveAndEnabled) group?.Unregister(this);
            group = value;
            if (IsActiveAndEnabled) group?.Register(this);
        }
    }

    /// <summary>Raised with the new state whenever it changes, by a tap or by code.</summary>
    public UiEvent<bool> OnValueChanged => field ??= new(this);

    /// <summary>Changes the state (and the group's other members) without raising any event.</summary>
    public void SetIsOnWithoutNotify(bool value) => Set(value, notify: false);

    public void OnPointerClick(PointerEvent e)
    {
        if (!IsInteractable()) return;
        IsOn = !isOn;
    }

    protected override void Awake()
    {
        base.Awake();
        ShowState();
    }

    protected override void OnEnable() => group?.Register(this);

    protected override void OnDisable()
    {
        base.OnDisable();
        group?.Unregister(this);
    }

    internal void Set(bool value, bool notify)
    {
        if (isOn == value) return;
        // The last member that is on cannot be switched off while the group forbids it.
        if (!value && group != null && !group.AllowSwitchOff && !group.SwitchingAllOff && group.Contains(this)) return;
        isOn = value;
        // Others go off first, so a listener of this toggle already sees the group in its new state.
        if (value && group != null && group.Contains(this)) group.TurnOthersOff(this, notify);
        ShowState();
        if (notify) OnValueChanged.Invoke(value);
    }

    private void ShowState()
    {
        if (checkmark != null) checkmark.Enabled = isOn;
    }
}
