using Morrowcrate.Platform.Objects;

namespace Morrowcrate.Game.Character;

/// <summary>The player's weapon holder as the look and the control gate see it: the weapon it has selected.</summary>
public interface IWeaponHolder
{
    /// <summary>The selected weapon's component, or null when none is selected.</summary>
    Component? SelectedWeapon { get; }
}
