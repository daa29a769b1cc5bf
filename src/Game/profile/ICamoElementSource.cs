namespace Morrowcrate.Game.Profile;

/// <summary>
/// What the weapon customizer offers the profile loader: the catalogue element id of a weapon's
/// camouflage entry. Only a scene with the customizer registers one.
/// </summary>
public interface ICamoElementSource
{
    /// <summary>The element id of camouflage entry <paramref name="camoIndex"/> of weapon <paramref name="weaponIndex"/>; false when either is out of range.</summary>
    bool TryGetCamoElementId(int weaponIndex, int camoIndex, out int elementId);
}
