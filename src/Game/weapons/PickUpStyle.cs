namespace Morrowcrate.Game.Weapons;

/// <summary>How a newly taken weapon joins the carried weapons.</summary>
public enum PickUpStyle
{
    /// <summary>It takes the selected weapon's place; the old one is dropped.</summary>
    Replace = 0,
    /// <summary>It is added to the carried weapons.</summary>
    Add = 1,
}
