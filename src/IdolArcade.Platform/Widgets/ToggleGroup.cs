using IdolArcade.Platform.Scene;

namespace IdolArcade.Platform.Widgets;

/// <summary>
/// Makes its member toggles exclusive: turning one on turns the others off. With
/// <see cref="AllowSwitchOff"/> false the toggle that is on stays on when tapped again; a group may
/// still start with none on. Members are the toggles whose <see cref="Toggle.Group"/> is this group
/// and that are active.
/// </summary>
public sealed class ToggleGroup : Component
{
    private readonly List<Toggle> toggles = new();

    public bool AllowSwitchOff { get; set; }

    public IReadOnlyList<Toggle> Toggles => toggles;

    internal bool SwitchingAllOff { get; private set; }

    /// <summary>The member that is on, or none.</summary>
    public Toggle? ActiveToggle
    {
        get
        {
            for (var i = 0; i < toggles.Count; i++)
                if (toggles[i].IsOn) return toggles[i];
            return null;
        }
    }

    public bool AnyTogglesOn() => ActiveToggle != null;

    /// <summary>Turns every member off, even when switching off is not allowed (a reset by code).</summary>
    public void SetAllTogglesOff(bool notify = true)
    {
        SwitchingAllOff = true;
        try
        {
            for (var i = 0; i < toggles.Count; i++) toggles[i].Set(false, notify);
        }
        finally { SwitchingAllOff = false; }
    }

    internal bool Contains(Toggle toggle) => toggles.Contains(toggle);

    internal void Register(Toggle toggle)
    {
        if (toggles.Contains(toggle)) return;
        toggles.Add(toggle);
        // A member that joins while on wins; joining is not a player's change, so nobody is told.
        if (toggle.IsOn) TurnOthersOff(toggle, notify: false);
    }

    internal void Unregister(Toggle toggle) => toggles.Remove(toggle);

    internal void TurnOthersOff(Toggle keep, bool notify)
    {
        SwitchingAllOff = true;
        try
        {
            for (var i = 0; i < toggles.Count; i++)
                if (!ReferenceEquals(toggles[i], keep)) toggles[i].Set(false, notify);
        }
        finally { SwitchingAllOff = false; }
    }
}
