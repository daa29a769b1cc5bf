/*
 * Checks what ItemPurchase.Buy returns, what it tells the player, and what the money and ownership
 * keys hold afterwards. The tests seed a balance, take an entry from the small catalogue, buy it
 * and read the store back. A table covers success and plain refusals; the other tests cover a
 * write that fails inside the batch, extra writes added to the same batch, and a profile file
 * locked by another connection. The last one builds its own folder, store and world, because it
 * reopens the file at the end.
 */
using Morrowcrate.Game.Profile;
using Morrowcrate.Game.Tests.Support;

namespace Morrowcrate.Game.Tests.Economy;

/// <summary>Buying: money and ownership change together, and a refused purchase changes nothing and says why.</summary>
public sealed class PurchaseTests
{
    /// <summary>
    /// Element 7 costs $400 and element 9 needs rank 2. The refusal rows leave a single cause
    /// standing: the row one dollar short has rank 9, and the row with rank 1 has $5000. The words
    /// are matched as part of the message, so a row may give only its beginning.
    /// </summary>
    public static TheoryData<string, int, int, bool, int, PurchaseOutcome, int, bool, string> Cases => new()
    {
        // case, money, rank, owned before, element, outcome, money after, owned after, words shown
        { "enough money", 1000, 0, false, 7, PurchaseOutcome.Bought, 600, true, "Bought Carbine for $400." },
        { "exactly enough", 400, 0, false, 7, PurchaseOutcome.Bought, 0, true, "Bought Carbine" },
        { "one short", 399, 9, false, 7, PurchaseOutcome.NotEnoughMoney, 399, false, "Carbine costs $400; you have $399." },
        { "rank too low", 5000, 1, false, 9, PurchaseOutcome.RankTooLow, 5000, false, "Helmet needs rank 2; you are rank 1." },
        { "already owned", 5000, 9, true, 7, PurchaseOutcome.AlreadyOwned, 5000, true, "Carbine is already yours." },
        { "entry that failed to load", 5000, 9, false, 42, PurchaseOutcome.Unavailable, 5000, false, "This item is not available." },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void Purchase_table(string what, int money, int rank, bool owned, int element, PurchaseOutcome outcome, int moneyAfter, bool ownedAfter, string words)
    {
        using var t = new TestWorld();
        t.Store.SetInt("Morrowcrate v1Currency", money);
        t.Store.SetInt("Morrowcrate v1MyLevel", rank);
        var entry = CatalogueTests.Entry(t, CatalogueTests.SmallCatalogue(), element);
        // Must come before the snapshot below, or the writes made here would look like changes
        // made by the refused purchase.
        if (owned) entry.PurchaseItem();
        // Each key is kept with its value read both as a number and as text, so the comparison
        // after a refusal catches a changed value as well as an added or removed key.
        var keysBefore = t.Store.Keys.ToDictionary(k => k, k => (t.Store.GetInt(k, int.MinValue), t.Store.GetString(k, "\0")));

        var result = ItemPurchase.Buy(entry);

        Assert.True(outcome == result.Outcome, $"{what}: {result.Outcome}");
        Assert.Contains(words, result.Message);
        Assert.Equal(moneyAfter, t.Store.GetInt("Morrowcrate v1Currency"));
        Assert.Equal(ownedAfter, t.Store.GetInt("Morrowcrate v1item_purchased_" + element, 0) == 1);
        if (result.Bought)
        {
            Assert.Equal(moneyAfter, PlayerConfigSettings.Currency);
            Assert.True(entry.myItem.itemPurchased);
        }
        else
        {
            // A refusal writes nothing at all.
            var keysAfter = t.Store.Keys.ToDictionary(k => k, k => (t.Store.GetInt(k, int.MinValue), t.Store.GetString(k, "\0")));
            Assert.Equal(keysBefore, keysAfter);
        }
    }

    [Fact]
    public void A_profile_that_refuses_the_write_keeps_the_money_and_the_item_apart_from_nothing()
    {
        using var t = new TestWorld();
        t.Store.SetInt("Morrowcrate v1Currency", 1000);
        var entry = CatalogueTests.Entry(t, CatalogueTests.SmallCatalogue(), 7);
        // Throws when the event passes 3, so the purchase fails during its writes and not at the
        // money or rank checks before them.
        t.Store.BatchWriteDone += i => { if (i == 3) throw new IOException("disk full"); };

        var result = ItemPurchase.Buy(entry);

        Assert.Equal(PurchaseOutcome.NotSaved, result.Outcome);
        Assert.Equal("The profile could not be saved; nothing was bought.", result.Message);
        Assert.Equal(1000, t.Store.GetInt("Morrowcrate v1Currency"));
        // The fallback is -1, so reading 0 means the key exists and says not owned; a missing key
        // would fail here.
        Assert.Equal(0, t.Store.GetInt("Morrowcrate v1item_purchased_7", -1));
        Assert.False(entry.myItem.itemPurchased);
        Assert.Contains(t.Lines.Errors, e => e.Contains("could not be saved"));
    }

    [Fact]
    public void Writes_that_belong_to_the_purchase_land_with_it()
    {
        using var t = new TestWorld();
        t.Store.SetInt("Morrowcrate v1Currency", 500);
        var entry = CatalogueTests.Entry(t, CatalogueTests.SmallCatalogue(), 8);
        t.Store.SetInt("Morrowcrate v1MyLevel", 1);
        // The callback is given the purchase's own batch, so the camouflage choice for weapon 3 is
        // stored together with the payment and the ownership. Element 8 costs $150, which takes
        // 500 down to 350.
        var result = ItemPurchase.Buy(entry, batch => ProfileKeys.WeaponCamoElementID.SetInt(batch, ProfileKeys.WeaponCamoElementID.LogicalKey(3), 8));
        Assert.True(result.Bought);
        Assert.Equal(350, t.Store.GetInt("Morrowcrate v1Currency"));
        Assert.Equal(8, t.Store.GetInt("Morrowcrate v1_Costume_Weapon_Camo_ElementID_3"));
    }

    [Fact]
    public void On_a_profile_another_program_has_locked_the_purchase_stays_whole_in_memory_and_the_file_keeps_neither()
    {
        var folder = Directory.CreateTempSubdirectory("morrowcrate-locked-").FullName;
        try
        {
            using (var seed = Platform.Storage.PreferenceStore.OpenFolder(folder)) seed.SetInt("Morrowcrate v1Currency", 1000);
            using (var other = new Microsoft.Data.Sqlite.SqliteConnection($"Data Source={Path.Combine(folder, Platform.Storage.PreferenceStore.FileName)};Pooling=False"))
            {
                other.Open();
                using (var hold = other.CreateCommand())
                {
                    // The transaction is not committed, so the write lock lasts until this
                    // connection is disposed, and the inserted row is then rolled back. In WAL
                    // mode readers are not blocked, which is why the store below can still load
                    // the $1000.
                    hold.CommandText = "PRAGMA journal_mode = WAL; BEGIN EXCLUSIVE; INSERT OR REPLACE INTO prefs(key, kind, value) VALUES ('other', 1, 1);";
                    hold.ExecuteNonQuery();
                }
                // Disposed at the end of this block, after the world but before the locking
                // connection, so the lock is still held while the store closes.
                using var store = Platform.Storage.PreferenceStore.OpenFolder(folder);
                Assert.False(store.Writable);
                using var world = new Platform.World(new Platform.WorldOptions { Preferences = store, Logger = new Platform.Diagnostics.Logger(Platform.Diagnostics.LogLevel.Error) });
                world.MakeCurrent();
                Platform.Objects.SceneObject.Create(world, "Catalogue").Add<DatabaseHolder>().localDatabase = CatalogueTests.SmallCatalogue();
                var entry = (ItemInfo)Platform.Objects.SceneObject.Create(world, "Entry").Add(new ItemInfo { MyElementID = 7 });

                var result = ItemPurchase.Buy(entry);

                // Unlike a write that fails in the batch, a store that was not writable from the
                // start lets the purchase through in memory: 1000 - 400 = 600.
                Assert.True(result.Bought);
                Assert.EndsWith("this lasts until the game closes.", result.Message);
                Assert.Equal(600, store.GetInt("Morrowcrate v1Currency"));
                Assert.Equal(1, store.GetInt("Morrowcrate v1item_purchased_7"));
            }
            // Opened after the lock is gone, so it shows what the file itself holds. It is
            // disposed on leaving the try block, before the folder is deleted.
            using var after = Platform.Storage.PreferenceStore.OpenFolder(folder);
            Assert.Equal(1000, after.GetInt("Morrowcrate v1Currency"));
            Assert.False(after.HasKey("Morrowcrate v1item_purchased_7"));
        }
        finally { Directory.Delete(folder, true); }
    }
}
