using Morrowcrate.Platform.Diagnostics;
using Morrowcrate.Platform.Objects;
using Morrowcrate.Platform.Rendering;
using Morrowcrate.Platform.Storage;

namespace Morrowcrate.Game.Profile;

/// <summary>
/// A shop entry's link to its catalogue item. The first time an entry is seen on a profile the
/// catalogue record is copied into the profile ("item_id_" … "item_camo_texture_name_" + the
/// element id); from then on the copy is the truth for the entry: name, price, rank requirement
/// and whether it is owned. The entry works on its own record (<see cref="myItem"/>), never on the
/// catalogue's. An entry whose item could not be loaded is not <see cref="IsAvailable"/>: shops
/// show it disabled and never sell it.
/// </summary>
public sealed class ItemInfo : Component
{
    /// <summary>The camouflage name stored for an item without a picture.</summary>
    public const string NoTextureName = "empty";
    /// <summary>Resource folder of the camouflage pictures.</summary>
    public const string CamoFolder = "Camos/";
    public const string NoDatabaseText = "Cannot find my item because we dont have a database";
    public const string MissingItemText = "Sorry! You cannot load an item that doesnt exist, please check the ID is correct";

    /// <summary>Catalogue id of this entry's item; also the suffix of its profile keys.</summary>
    public int MyElementID;
    /// <summary>At creation, wipe this entry's profile copy instead of loading or making it.</summary>
    public bool ErasePrefsData;
    /// <summary>This entry's working record, a private copy.</summary>
    public Item myItem = new();
    public ItemDatabase? itemDB;

    [NotCopied] private bool _available;

    /// <summary>Whether the item was loaded (from the profile copy or the catalogue) and can be shown and sold.</summary>
    public bool IsAvailable => _available;

    protected override void OnCreated()
    {
        itemDB ??= FindDatabase();
        if (itemDB is null)
        {
            Log.Error(NoDatabaseText);
            if (ErasePrefsData) ErasePrefs();
            return;
        }
        if (ErasePrefsData)
        {
            ErasePrefs();
            return;
        }
        CheckPrefs();
    }

    /// <summary>The scene's catalogue.</summary>
    internal ItemDatabase? FindDatabase() => World?.FindComponent<DatabaseHolder>()?.localDatabase;

    /// <summary>Loads the profile copy, or makes it from the catalogue when this profile has none yet.</summary>
    public void CheckPrefs()
    {
        _available = false;
        if (!ProfileKeys.StoreAvailable)
        {
            // Nothing to keep the copy in: show the catalogue's values; nothing can be bought.
            if (itemDB?.FindItem(MyElementID) is { } shown) myItem = shown.Clone();
            return;
        }
        if (ProfileKeys.ItemId.Has(ProfileKeys.ItemId.LogicalKey(MyElementID)) && HasWholeCopy(MyElementID))
        {
            Load(MyElementID);
            return;
        }
        var catalogued = itemDB?.FindItem(MyElementID);
        if (catalogued is null)
        {
            Log.Error(MissingItemText + $" (element {MyElementID})");
            myItem = new Item();
            return;
        }
        var copy = catalogued.Clone();
        // A copy that lost some of its keys is made again from the catalogue; what was bought stays bought.
        if (ProfileKeys.ItemPurchased.Has(ProfileKeys.ItemPurchased.LogicalKey(MyElementID)))
            copy.itemPurchased |= ProfileKeys.ItemPurchased.GetBool(ProfileKeys.ItemPurchased.LogicalKey(MyElementID));
        var batch = new PreferenceBatch();
        StageCopy(batch, MyElementID, copy);
        Prefs.Commit(batch);
        Load(MyElementID);
    }

    /// <summary>Fills <see cref="myItem"/> from the profile copy of <paramref name="itemID"/>.</summary>
    public void Load(int itemID)
    {
        _available = false;
        var item = Read(itemID);
        if (item is null)
        {
            Log.Error($"The profile copy of item {itemID} has an unknown type '{ProfileKeys.ItemType.GetString(ProfileKeys.ItemType.LogicalKey(itemID))}'; the entry is disabled.");
            myItem = new Item();
            return;
        }
        item.ItemCamo = GetTexture(ProfileKeys.ItemCamoTextureName.GetString(ProfileKeys.ItemCamoTextureName.LogicalKey(itemID)));
        myItem = item;
        _available = true;
    }

    /// <summary>The stored copy of <paramref name="itemID"/> without its picture, or null when its type cannot be read.</summary>
    public static Item? Read(int itemID)
    {
        string typeName = ProfileKeys.ItemType.GetString(ProfileKeys.ItemType.LogicalKey(itemID));
        if (!Enum.TryParse<ItemTypes>(typeName, ignoreCase: false, out var type) || !Enum.IsDefined(type) || typeName.Length == 0 || char.IsDigit(typeName[0]))
            return null;
        return new Item(
            itemID,
            ProfileKeys.ItemName.GetString(ProfileKeys.ItemName.LogicalKey(itemID)),
            ProfileKeys.ItemPrice.GetInt(ProfileKeys.ItemPrice.LogicalKey(itemID)),
            ProfileKeys.ItemPurchased.GetBool(ProfileKeys.ItemPurchased.LogicalKey(itemID)),
            ProfileKeys.ItemRank.GetInt(ProfileKeys.ItemRank.LogicalKey(itemID)),
            type,
            ProfileKeys.ItemIsCamo.GetBool(ProfileKeys.ItemIsCamo.LogicalKey(itemID)),
            null);
    }

    /// <summary>Whether every key of the copy of <paramref name="itemID"/> is in the profile.</summary>
    public static bool HasWholeCopy(int itemID)
    {
        foreach (var k in CopyKeys)
            if (!k.Has(k.LogicalKey(itemID))) return false;
        return true;
    }

    /// <summary>The eight keys of a profile copy.</summary>
    public static readonly IReadOnlyList<PrefKey> CopyKeys =
    [
        ProfileKeys.ItemId, ProfileKeys.ItemName, ProfileKeys.ItemPrice, ProfileKeys.ItemPurchased,
        ProfileKeys.ItemRank, ProfileKeys.ItemType, ProfileKeys.ItemIsCamo, ProfileKeys.ItemCamoTextureName,
    ];

    /// <summary>
    /// Adds the eight keys of a copy of <paramref name="item"/> under <paramref name="elementId"/>
    /// to <paramref name="batch"/>; the keys are always those of the entry's element id.
    /// </summary>
    public static void StageCopy(PreferenceBatch batch, int elementId, Item item)
    {
        ProfileKeys.ItemId.SetInt(batch, ProfileKeys.ItemId.LogicalKey(elementId), elementId);
        ProfileKeys.ItemName.SetString(batch, ProfileKeys.ItemName.LogicalKey(elementId), item.itemName);
        ProfileKeys.ItemPrice.SetInt(batch, ProfileKeys.ItemPrice.LogicalKey(elementId), item.itemPrice);
        ProfileKeys.ItemPurchased.SetBool(batch, ProfileKeys.ItemPurchased.LogicalKey(elementId), item.itemPurchased);
        ProfileKeys.ItemRank.SetInt(batch, ProfileKeys.ItemRank.LogicalKey(elementId), item.itemRankRequired);
        ProfileKeys.ItemType.SetString(batch, ProfileKeys.ItemType.LogicalKey(elementId), item.itemType.ToString());
        ProfileKeys.ItemIsCamo.SetBool(batch, ProfileKeys.ItemIsCamo.LogicalKey(elementId), item.IsCamo);
        ProfileKeys.ItemCamoTextureName.SetString(batch, ProfileKeys.ItemCamoTextureName.LogicalKey(elementId), item.CamoTextureName);
    }

    /// <summary>Writes the copy of <see cref="myItem"/> under this entry's element id.</summary>
    public void Save(Item item)
    {
        var batch = new PreferenceBatch();
        StageCopy(batch, MyElementID, item);
        Prefs.Commit(batch);
    }

    /// <summary>Adds "owned" for this entry's copy to <paramref name="batch"/> (the rest of the copy as it is).</summary>
    public void StagePurchase(PreferenceBatch batch)
    {
        var owned = myItem.Clone();
        owned.itemPurchased = true;
        StageCopy(batch, MyElementID, owned);
    }

    /// <summary>Marks the item owned in the profile and reloads it. Money is not touched: <see cref="ItemPurchase"/> sells.</summary>
    public void PurchaseItem()
    {
        if (!_available) return;
        var batch = new PreferenceBatch();
        StagePurchase(batch);
        Prefs.Commit(batch);
        Load(MyElementID);
    }

    /// <summary>The camouflage picture named <paramref name="name"/> under "Camos/", or null.</summary>
    public Texture? GetTexture(string name)
    {
        if (string.IsNullOrEmpty(name) || name == NoTextureName || World is null) return null;
        return World.Assets.Load<Texture>(CamoFolder + name);
    }

    /// <summary>Deletes this entry's profile copy.</summary>
    public void ErasePrefs()
    {
        if (!ProfileKeys.StoreAvailable) return;
        var batch = new PreferenceBatch();
        foreach (var k in CopyKeys) k.Delete(batch, k.LogicalKey(MyElementID));
        Prefs.Commit(batch);
        _available = false;
    }
}
