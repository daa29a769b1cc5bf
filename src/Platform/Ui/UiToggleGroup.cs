/*
 * A toggle that turns on calls TurnOthersOff, which switches the other members off.
 */
namespace Morrowcrate.Platform.Ui;

/// <summary>Toggles of which at most one is on.</summary>
public sealed class UiToggleGroup
{
    private readonly List<UiToggle> _members = new();
    public bool AllowSwitchOff;

    public void Add(UiToggle t) { if (!_members.Contains(t)) _members.Add(t); t.Group = this; }

    internal void TurnOthersOff(UiToggle on)
    {
        // Raises Changed on each toggle switched off; turning off never calls back here.
        foreach (var t in _members) if (t != on && t.IsOn) t.IsOn = false;
    }

    public UiToggle? Active => _members.Find(t => t.IsOn);
}
