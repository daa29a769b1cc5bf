using System.Globalization;
using Morrowcrate.Game.Content.Economy;
using Morrowcrate.Game.Profile;
using Morrowcrate.Platform;
using Morrowcrate.Platform.Diagnostics;
using Morrowcrate.Platform.Objects;
using Morrowcrate.Platform.Storage;

namespace Morrowcrate.Bench.Economy;

// The bench has a World folder (namespace) of its own; this is the engine's world.
using World = Morrowcrate.Platform.World;

/// <summary>
/// A process that buys the game's catalogue item after item on a real profile folder, through
/// the game's own shop entries and purchase step, so that it can be killed in the middle.
/// `purchase-drill FOLDER [STOP]`: STOP is where it stops and waits to be killed on its first
/// purchase: "before" (just before buying), "inside:N" (inside the purchase's transaction, after
/// write N), "after" (just after the purchase returned), or "none" (keeps buying until killed or
/// all is bought). Each step is announced on its own line before the process waits.
/// </summary>
public static class PurchaseDrill
{
    /// <summary>The money a drill profile starts with: enough for the whole catalogue.</summary>
    public const int StartMoney = 5_000_000;
    public const int TopRank = 11;

    public static int Run(string[] args)
    {
        if (args.Length < 2) { Console.Error.WriteLine("usage: purchase-drill FOLDER [before|inside:N|after|none]"); return 2; }
        string stop = args.Length > 2 ? args[2] : "none";
        using var store = PreferenceStore.OpenFolder(args[1]);
        using var world = new World(new WorldOptions { Preferences = store, Logger = new Logger(LogLevel.Warning, new ConsoleLogSink()) });
        world.MakeCurrent();
        GameCatalogue.Register(world);
        if (!ProfileKeys.Currency.Has()) ProfileKeys.Currency.SetInt(StartMoney);
        ProfileKeys.MyLevel.SetInt(TopRank);
        SceneObject.Create(world, "Catalogue").Add<DatabaseHolder>().localDatabase = GameCatalogue.Database;
        var entries = SceneObject.Create(world, "Entries");

        bool first = true, buying = false;
        store.BatchWriteDone += i =>
        {
            // Only the purchase's own transaction (not the copy an entry makes on first sight).
            if (!first || !buying || !stop.StartsWith("inside:", StringComparison.Ordinal)) return;
            if (i != int.Parse(stop.AsSpan("inside:".Length), CultureInfo.InvariantCulture)) return;
            Say($"INSIDE {i}");
            WaitToBeKilled();
        };
        Say("READY");
        var clock = System.Diagnostics.Stopwatch.StartNew();
        int bought = 0;
        double buyingMs = 0;
        foreach (var item in GameCatalogue.Database.GetAllItems())
        {
            var info = (ItemInfo)entries.AddChild("Item").Add(new ItemInfo { MyElementID = item.itemID });
            if (!info.IsAvailable || info.myItem.itemPurchased) continue;
            if (first && stop == "before") { Say($"BEFORE {item.itemID}"); WaitToBeKilled(); }
            buying = true;
            double before = clock.Elapsed.TotalMilliseconds;
            var result = ItemPurchase.Buy(info);
            buyingMs += clock.Elapsed.TotalMilliseconds - before;
            buying = false;
            if (!result.Bought) { Say($"REFUSED {item.itemID} {result.Outcome}"); continue; }
            Say($"BOUGHT {item.itemID} {info.myItem.itemPrice}");
            bought++;
            if (first && stop == "after") WaitToBeKilled();
            first = false;
        }
        Say(FormattableString.Invariant($"DONE {bought} purchases in {clock.Elapsed.TotalMilliseconds:0} ms, {(bought == 0 ? 0 : buyingMs / bought):0.00} ms a purchase"));
        return 0;
    }

    private static void Say(string line)
    {
        Console.Out.WriteLine(line);
        Console.Out.Flush();
    }

    private static void WaitToBeKilled()
    {
        Thread.Sleep(TimeSpan.FromMinutes(2));
        Environment.Exit(3);
    }

    /// <summary>
    /// What the profile in <paramref name="folder"/> says: its money, the money the owned items
    /// cost (what the profile copies say they cost), and how many items are owned.
    /// </summary>
    public static (int Money, long Spent, int Owned) Audit(PreferenceStore store)
    {
        int money = store.GetInt(m_PrefsHandler.StoredKey(ProfileKeys.Currency.Text), -1);
        long spent = 0;
        int owned = 0;
        foreach (var item in GameCatalogue.Database.GetAllItems())
        {
            string id = item.itemID.ToString(CultureInfo.InvariantCulture);
            if (store.GetInt(m_PrefsHandler.StoredKey(ProfileKeys.ItemPurchased.Text + id), 0) != 1) continue;
            owned++;
            spent += store.GetInt(m_PrefsHandler.StoredKey(ProfileKeys.ItemPrice.Text + id), 0);
        }
        return (money, spent, owned);
    }
}
