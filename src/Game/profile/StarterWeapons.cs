using Morrowcrate.Platform.Diagnostics;
using Morrowcrate.Platform.Storage;

namespace Morrowcrate.Game.Profile;

/// <summary>
/// The first-run grant: on a profile without "Once" the starter weapons become owned for nothing
/// (their profile copies stored with price 0) and equipped, and "Once" is written, all in one
/// step. The weapon customizer and a match started before any menu both run it, so a new player
/// carries the starters wherever the first match comes from.
/// </summary>
public static class StarterWeapons
{
    /// <summary>Grants the starters when this profile never had them; returns whether it did.</summary>
    public static bool GrantOnce(IEnumerable<(int WeaponGameId, int ElementId, Item? Catalogued)> starters)
    {
        if (!ProfileKeys.StoreAvailable || ProfileKeys.Once.Has()) return false;
        var batch = new PreferenceBatch();
        foreach (var (gameId, elementId, catalogued) in starters)
        {
            ProfileKeys.WeaponEquip.SetInt(batch, ProfileKeys.WeaponEquip.LogicalKey(gameId), 1);
            if (elementId == 0) continue;
            // The stored copy (made from the catalogue when this profile has none) says owned, price 0.
            var copy = ItemInfo.HasWholeCopy(elementId) ? ItemInfo.Read(elementId) : catalogued?.Clone();
            if (copy is null)
            {
                Log.Warn($"Starter weapon {gameId} names item {elementId}, which is neither stored nor catalogued; it is equipped but not owned.");
                continue;
            }
            copy.itemPrice = 0;
            copy.itemPurchased = true;
            if (!copy.IsCamo) copy.ItemCamo = null;
            ItemInfo.StageCopy(batch, elementId, copy);
        }
        ProfileKeys.Once.SetBool(batch, true);
        Prefs.Commit(batch);
        return true;
    }
}
