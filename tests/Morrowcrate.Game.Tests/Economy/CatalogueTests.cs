/*
 * Checks how a catalogue item becomes a record in the player's profile store and which of the two
 * wins afterwards. Each test builds a fresh world, and Entry places an ItemInfo in it; seeing that
 * entry for the first time writes the item's keys, and later entries of the same id read them
 * back. Making a second entry of an id is therefore how the tests reload an item from the store.
 * The tests then alter the catalogue, the store or the entry between two such loads and compare.
 */
using Morrowcrate.Game.Profile;
using Morrowcrate.Game.Tests.Support;
using Morrowcrate.Platform.Objects;
using Morrowcrate.Platform.Rendering;

namespace Morrowcrate.Game.Tests.Economy;

/// <summary>The catalogue copied into the profile on first sight, and what the copy then decides.</summary>
public sealed class CatalogueTests
{
    private static readonly Texture Stripes = Texture.Solid("stripes", new Rgba(10, 80, 10));

    /// <summary>A small catalogue: a weapon, a camouflage and a costume part.</summary>
    public static ItemDatabase SmallCatalogue() => new(
    [
        new Item(7, "Carbine", 400, false, 0, ItemTypes.Weapon, false, null),
        new Item(8, "Stripes", 150, false, 1, ItemTypes.Camo, true, Stripes),
        new Item(9, "Helmet", 300, false, 2, ItemTypes.Costume, false, null),
    ]);

    /// <summary>A scene with the catalogue holder and an entry of <paramref name="id"/>.</summary>
    public static ItemInfo Entry(TestWorld t, ItemDatabase db, int id)
    {
        t.World.MakeCurrent();
        // The holder is created once per world, so a later call with a different catalogue would
        // still use the first one. Tests that need a changed catalogue alter the same ItemDatabase
        // object instead.
        if (t.World.FindComponent<DatabaseHolder>() is null) SceneObject.Create(t.World, "Catalogue").Add<DatabaseHolder>().localDatabase = db;
        // The profile stores a camouflage only by its texture name. Registering the picture under
        // the camouflage folder lets an entry turn the name "stripes" back into the same Texture
        // object.
        t.World.Assets.Register(ItemInfo.CamoFolder + Stripes.Name, Stripes);
        return (ItemInfo)SceneObject.Create(t.World, "Entry " + id).Add(new ItemInfo { MyElementID = id });
    }

    [Fact]
    public void First_sight_copies_all_eight_keys_and_the_copy_is_the_truth_afterwards()
    {
        using var t = new TestWorld();
        var db = SmallCatalogue();
        var weapon = Entry(t, db, 7);
        var camo = Entry(t, db, 8);
        // A key is the profile prefix, the stem and the id with nothing between them: the price of
        // item 7 is at "Morrowcrate v1item_price_7".
        string K(string stem, int id) => "Morrowcrate v1" + stem + id;
        Assert.Equal(7, t.Store.GetInt(K("item_id_", 7)));
        Assert.Equal("Carbine", t.Store.GetString(K("item_name_", 7)));
        Assert.Equal(400, t.Store.GetInt(K("item_price_", 7)));
        // The default of -1 tells a stored 0 from a missing key, which would otherwise also read
        // as 0.
        Assert.Equal(0, t.Store.GetInt(K("item_purchased_", 7), -1));
        Assert.Equal(0, t.Store.GetInt(K("item_rank_", 7), -1));
        Assert.Equal("Weapon", t.Store.GetString(K("item_type_", 7)));
        Assert.Equal(0, t.Store.GetInt(K("item_isCamo_", 7), -1));
        Assert.Equal("empty", t.Store.GetString(K("item_camo_texture_name_", 7)));
        Assert.Equal("stripes", t.Store.GetString(K("item_camo_texture_name_", 8)));
        Assert.Same(Stripes, camo.myItem.ItemCamo);

        // Owned in the profile though the catalogue says not; a later price change in the catalogue does not reach the copy.
        weapon.PurchaseItem();
        db.FindItem(7)!.itemPrice = 9999;
        var again = Entry(t, db, 7);
        Assert.True(again.myItem.itemPurchased);
        Assert.Equal(400, again.myItem.itemPrice);
    }

    [Fact]
    public void An_entry_works_on_its_own_record_so_the_catalogue_stays_as_authored()
    {
        using var t = new TestWorld();
        var db = SmallCatalogue();
        var entry = Entry(t, db, 9);
        Assert.NotSame(db.FindItem(9), entry.myItem);
        // Enough for the helmet on both counts: 1000 against its price of 300, and level 5 against
        // its rank of 2. A refusal could then only come from the record itself.
        t.Store.SetInt("Morrowcrate v1Currency", 1000);
        t.Store.SetInt("Morrowcrate v1MyLevel", 5);
        Assert.True(ItemPurchase.Buy(entry).Bought);
        Assert.False(db.FindItem(9)!.itemPurchased);

        // Wiping the copy in the same run and seeing the entry again copies it afresh, not owned.
        entry.ErasePrefs();
        Assert.False(Entry(t, db, 9).myItem.itemPurchased);
    }

    [Fact]
    public void A_catalogue_that_grew_copies_only_its_new_entries()
    {
        using var t = new TestWorld();
        var db = SmallCatalogue();
        var first = Entry(t, db, 7);
        first.PurchaseItem();
        // Added to the catalogue object that the holder already refers to, so the next entry finds
        // item 10 while item 7 keeps its stored copy.
        db.Add(new Item(10, "Scope", 500, false, 3, ItemTypes.Attachment, false, null));
        var kept = Entry(t, db, 7);
        var added = Entry(t, db, 10);
        Assert.True(kept.myItem.itemPurchased);
        Assert.True(added.IsAvailable);
        Assert.Equal(("Scope", 500, 3, ItemTypes.Attachment), (added.myItem.itemName, added.myItem.itemPrice, added.myItem.itemRankRequired, added.myItem.itemType));
        Assert.Equal(10, t.Store.GetInt("Morrowcrate v1item_id_10"));
    }

    [Fact]
    public void An_entry_whose_item_did_not_load_is_disabled_and_saves_nothing()
    {
        using var t = new TestWorld();
        var db = SmallCatalogue();
        // Counted before the entry exists, so that even one key written for the missing item would
        // show as a difference.
        int before = t.Store.Count;
        var missing = Entry(t, db, 42);
        Assert.False(missing.IsAvailable);
        Assert.Equal(before, t.Store.Count);
        // Id 0 is what a record with an unset integer id would be saved under, so its key is
        // checked as well as the count.
        Assert.False(t.Store.HasKey("Morrowcrate v1item_id_0"));
        Assert.Contains(t.Lines.Errors, e => e.Contains("cannot load an item that doesnt exist"));
        t.Store.SetInt("Morrowcrate v1Currency", 1000);
        Assert.Equal(PurchaseOutcome.Unavailable, ItemPurchase.Buy(missing).Outcome);
        Assert.Equal(1000, t.Store.GetInt("Morrowcrate v1Currency"));
        Assert.False(t.Store.HasKey("Morrowcrate v1item_purchased_0"));

        // A copy whose type name is not a kind of item cannot be read: the entry is disabled, not sold as a "$0" nothing.
        Entry(t, db, 7);
        // Only the type is damaged; the other keys of item 7 stay readable. One bad value is thus
        // enough to make the whole entry unavailable.
        t.Store.SetString("Morrowcrate v1item_type_7", "Spaceship");
        var damaged = Entry(t, db, 7);
        Assert.False(damaged.IsAvailable);
        Assert.Equal(PurchaseOutcome.Unavailable, ItemPurchase.Check(damaged).Outcome);
    }

    [Fact]
    public void A_copy_that_lost_keys_is_made_again_and_keeps_what_was_bought()
    {
        using var t = new TestWorld();
        var db = SmallCatalogue();
        Entry(t, db, 7).PurchaseItem();
        // With one of the eight keys gone the copy is incomplete. The price comes back from the
        // catalogue as 400, but the purchase flag must survive, or the player would lose what was
        // paid for.
        t.Store.DeleteKey("Morrowcrate v1item_price_7");
        var repaired = Entry(t, db, 7);
        Assert.Equal(400, repaired.myItem.itemPrice);
        Assert.True(repaired.myItem.itemPurchased);
    }

    [Fact]
    public void Find_item_returns_the_first_of_two_with_one_id_and_the_loadout_keeps_one_of_each()
    {
        var db = new ItemDatabase([new Item(3, "A", 1, false, 0, ItemTypes.Camo, true, null), new Item(3, "B", 2, false, 0, ItemTypes.Camo, true, null)]);
        Assert.Equal("A", db.FindItem(3)!.itemName);
        Assert.Null(db.FindItem(4));

        var loadout = new GunSelection();
        // Equipping 2 twice must leave one entry, and taking off 5, which was never equipped, must
        // do nothing. One removal of 2 then empties the list, which it would not if the second
        // call had added a duplicate.
        loadout.EquiptWeapon(2);
        loadout.EquiptWeapon(2);
        loadout.UnequiptWeapon(5);
        Assert.Equal([2], loadout.EquipWeaponIDs);
        loadout.UnequiptWeapon(2);
        Assert.Empty(loadout.EquipWeaponIDs);
    }
}
