using Morrowcrate.Platform.Rendering;

namespace Morrowcrate.Game.Profile;

/// <summary>One catalogue entry: what can be bought, for how much, from which rank.</summary>
public sealed class Item
{
    public int itemID;
    /// <summary>Display name; also the sort key.</summary>
    public string itemName = "";
    public int itemPrice;
    public bool itemPurchased;
    /// <summary>Rank index needed to buy or use it.</summary>
    public int itemRankRequired;
    public ItemTypes itemType;
    /// <summary>The camouflage picture when <see cref="IsCamo"/>.</summary>
    public Texture? ItemCamo;
    public bool IsCamo;

    public Item() { }

    public Item(int itemID, string itemName, int itemPrice, bool itemPurchased, int itemRankRequired, ItemTypes itemType, bool isCamo, Texture? itemCamo)
    {
        this.itemID = itemID;
        this.itemName = itemName ?? "";
        this.itemPrice = itemPrice;
        this.itemPurchased = itemPurchased;
        this.itemRankRequired = itemRankRequired;
        this.itemType = itemType;
        IsCamo = isCamo;
        ItemCamo = itemCamo;
    }

    /// <summary>A copy of the record (the picture is shared): a shop entry works on its own copy, never on the catalogue's.</summary>
    public Item Clone() => new(itemID, itemName, itemPrice, itemPurchased, itemRankRequired, itemType, IsCamo, ItemCamo);

    /// <summary>The name stored for the picture: the texture's name for a camouflage, else "empty".</summary>
    public string CamoTextureName => IsCamo && ItemCamo is not null ? ItemCamo.Name : ItemInfo.NoTextureName;

    public override string ToString() => $"{itemID} '{itemName}' ${itemPrice} rank {itemRankRequired} {itemType}{(itemPurchased ? " owned" : "")}";
}
