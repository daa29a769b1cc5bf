using Morrowcrate.Game.Profile;

namespace Morrowcrate.Game.Content.Economy;

/// <summary>
/// One thing a shop lists: its name, the catalogue element id it is sold under (0 for a free
/// default entry that is never sold), price, rank requirement and kind; a camouflage names its picture.
/// </summary>
public sealed record ShopEntry(string Name, int ElementId, int Price, int Rank, ItemTypes Type, string? Camo = null)
{
    public bool IsDefault => ElementId == 0;

    /// <summary>A free default entry (no attachment, iron sights, factory finish, bare head).</summary>
    public static ShopEntry Default(string name, ItemTypes type) => new(name, 0, 0, 0, type);

    /// <summary>The catalogue record of a sold entry.</summary>
    public Item ToItem(Platform.Rendering.Texture? camo) =>
        new(ElementId, Name, Price, false, Rank, Type, Type == ItemTypes.Camo, Type == ItemTypes.Camo ? camo : null);
}
