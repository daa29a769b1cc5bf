using System.Globalization;
using Morrowcrate.Platform.Diagnostics;
using Morrowcrate.Platform.Storage;

namespace Morrowcrate.Game.Profile;

/// <summary>
/// Sells catalogue items. A purchase is one durable step: the item's "owned" flag and the money
/// change in one transaction of the profile, so a crash at any moment leaves either both or
/// neither. A refused purchase (already owned, rank too low, too little money, an entry that did
/// not load) changes nothing and says why. Money and rank are read from the profile, the truth
/// for this client; the in-memory copies follow it.
/// </summary>
public static class ItemPurchase
{
    /// <summary>Whether <paramref name="info"/> could be bought now, without buying it.</summary>
    public static PurchaseResult Check(ItemInfo? info)
    {
        if (info is null || !info.IsAvailable || !ProfileKeys.StoreAvailable || info.myItem.itemPrice < 0)
            return new(PurchaseOutcome.Unavailable, "This item is not available.");
        var item = info.myItem;
        if (item.itemPurchased) return new(PurchaseOutcome.AlreadyOwned, $"{item.itemName} is already yours.");
        int rank = ProfileKeys.MyLevel.GetInt();
        if (rank < item.itemRankRequired)
            return new(PurchaseOutcome.RankTooLow, $"{item.itemName} needs rank {Text(item.itemRankRequired)}; you are rank {Text(rank)}.");
        int money = Money();
        if (money < item.itemPrice)
            return new(PurchaseOutcome.NotEnoughMoney, $"{item.itemName} costs ${Text(item.itemPrice)}; you have ${Text(money)}.");
        return new(PurchaseOutcome.Bought, $"Bought {item.itemName} for ${Text(item.itemPrice)}.");
    }

    /// <summary>
    /// Buys <paramref name="info"/>'s item when nothing blocks it: the owned copy and the reduced
    /// money are committed together; <paramref name="alsoWrite"/> may add writes that belong to
    /// the same step (the choice the purchase equips). Only after the commit do the in-memory
    /// copies change.
    /// </summary>
    public static PurchaseResult Buy(ItemInfo? info, Action<PreferenceBatch>? alsoWrite = null)
    {
        var check = Check(info);
        if (!check.Bought) return check;
        int price = info!.myItem.itemPrice;
        int money = Money();
        var batch = new PreferenceBatch();
        info.StagePurchase(batch);
        ProfileKeys.Currency.SetInt(batch, checked(money - price));
        alsoWrite?.Invoke(batch);
        try
        {
            Prefs.Commit(batch);
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            Log.Error($"Buying item {info.MyElementID} could not be saved ({e.Message}); nothing was bought.");
            return new(PurchaseOutcome.NotSaved, "The profile could not be saved; nothing was bought.");
        }
        PlayerConfigSettings.Currency = ProfileKeys.Currency.GetInt();
        info.Load(info.MyElementID);
        Log.Info($"Bought item {info.MyElementID} ({info.myItem.itemName}) for ${Text(price)}; money left ${Text(PlayerConfigSettings.Currency)}.");
        // A profile that cannot be written keeps the whole purchase in memory: money and item stay together, until the game closes.
        if (Platform.World.CurrentOrNull?.Preferences is { Writable: false })
            return check with { Message = check.Message + " The profile cannot be saved now, so this lasts until the game closes." };
        return check;
    }

    /// <summary>The stored money; a profile without it gets the default first.</summary>
    public static int Money()
    {
        if (!ProfileKeys.Currency.Has()) SaveLoad.LoadCurrency();
        return ProfileKeys.Currency.GetInt();
    }

    private static string Text(int v) => v.ToString(CultureInfo.InvariantCulture);
}
