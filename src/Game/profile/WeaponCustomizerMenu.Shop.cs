/*
 * Runs the shop, the saved choices and the loadout of the weapon customizer. Button handlers enter
 * through the buy, save and equip methods, which act on the entries that the shared indexes of
 * PlayerConfigSettings point at. The check methods then set which buttons, prices and locks are
 * visible from ownership, availability and rank. Those checks do more than draw: for an owned
 * weapon that is not a default item they also pass its equipped flag to the loadout and write its
 * equip key. Weapon numbers double as positions in the weapon list, so the two must stay equal.
 */
using System.Globalization;
using Morrowcrate.Platform.Diagnostics;
using Morrowcrate.Platform.Objects;
using Morrowcrate.Platform.Storage;
using Morrowcrate.Platform.Ui;

namespace Morrowcrate.Game.Profile;

public sealed partial class WeaponCustomizerMenu
{
    // ---- purchases ---------------------------------------------------------------------------------

    /// <summary>
    /// Buys the item of <paramref name="info"/>: a weapon, an attachment (then also chosen for the
    /// weapon, by <paramref name="types"/>) or a skin (then also chosen). The purchase and the
    /// choice are one step of the profile. A refusal (owned, rank, money, not available) changes
    /// nothing and the status line says why.
    /// </summary>
    public void BuyItem(ItemInfo? info, WeaponModification? mod, AttachmentType types)
    {
        if (info is null) return;
        int weapon = PlayerConfigSettings.WeaponID;
        // An attachment or skin is sold only for a weapon the player has.
        if (info.myItem.itemType is ItemTypes.Attachment or ItemTypes.Camo && CurrentWeapon is { IsOwned: false } locked)
        {
            Say($"Buy the {locked.WeaponName} first.");
            return;
        }
        PurchaseResult result;
        // An item that did not load is treated as type None whatever its record says, so it
        // reaches the default case and is refused without a purchase attempt.
        switch (info.IsAvailable ? info.myItem.itemType : ItemTypes.None)
        {
            case ItemTypes.Camo:
                Log.Debug("Buy Camo");
                int camoId = PlayerConfigSettings.CamoID, element = info.MyElementID;
                // The index and element id are staged in the purchase's own batch, so the skin's
                // owned state and its selection are stored together.
                result = ItemPurchase.Buy(info, batch => StageCamo(batch, weapon, camoId, element));
                if (result.Bought)
                {
                    // The batch wrote only the profile, so the element id in memory is updated
                    // here. SelectTexture paints owned skins only and has to follow the purchase.
                    PlayerConfigSettings.CamoElementID = element;
                    SelectTexture(weapon, PlayerConfigSettings.CamoID, CurrentCamo?.FindCamoTexture());
                    Log.Debug("Purchased Camo");
                }
                break;
            case ItemTypes.Weapon:
                result = ItemPurchase.Buy(info);
                // Reselecting reloads the weapon's saved choices when the store is available,
                // replacing attachments that were merely browsed.
                if (result.Bought) SelectWeapon(weapon);
                break;
            case ItemTypes.Attachment:
                // A type without a key gives null; the purchase still goes ahead, but no choice is
                // staged with it.
                var key = types switch
                {
                    AttachmentType.scope => ProfileKeys.WeaponScope,
                    AttachmentType.sight => ProfileKeys.WeaponSight,
                    AttachmentType.supressor => ProfileKeys.WeaponSupressor,
                    _ => null,
                };
                int index = types switch
                {
                    AttachmentType.scope => PlayerConfigSettings.ScopeID,
                    AttachmentType.sight => PlayerConfigSettings.SightID,
                    _ => PlayerConfigSettings.SupressorID,
                };
                result = ItemPurchase.Buy(info, batch => key?.SetInt(batch, key.LogicalKey(weapon), index));
                break;
            default:
                result = new PurchaseResult(PurchaseOutcome.Unavailable, "This item is not available.");
                break;
        }
        Say(result.Message);
        if (result.Bought) MoneyChanged?.Invoke();
        CheckAll();
        // The preview hides unowned attachments, so this call makes a newly bought one appear. It
        // runs after a refusal too, which leaves the screen matching the profile.
        UpdateAll();
        if (CurrentWeapon is { } w) CheckEquipted(w._WeaponGameID);
    }

    /// <summary>
    /// Stages both halves of a skin choice, its position in the weapon's list and its catalogue
    /// element id. They must name the same skin, because the menu browses by position while a match
    /// looks the skin up by element id.
    /// </summary>
    private static void StageCamo(PreferenceBatch batch, int weapon, int camoId, int element)
    {
        ProfileKeys.WeaponCamo.SetInt(batch, ProfileKeys.WeaponCamo.LogicalKey(weapon), camoId);
        ProfileKeys.WeaponCamoElementID.SetInt(batch, ProfileKeys.WeaponCamoElementID.LogicalKey(weapon), element);
    }

    // ---- saving a choice ---------------------------------------------------------------------------

    public void SaveSupressor() => SaveChoice(CurrentSupressor, () => SaveLoad.SaveWeaponSupressor(PlayerConfigSettings.WeaponID));
    public void SaveScope() => SaveChoice(CurrentScope, () => SaveLoad.SaveWeaponScope(PlayerConfigSettings.WeaponID));
    public void SaveSight() => SaveChoice(CurrentSight, () => SaveLoad.SaveWeaponSight(PlayerConfigSettings.WeaponID));

    /// <summary>
    /// Saves the browsed skin for the current weapon when both are owned; otherwise it returns
    /// silently. A skin without an item record is saved with element id 0, which a match shows as
    /// the factory finish.
    /// </summary>
    public void SaveCamo()
    {
        if (CurrentCamo is not { } camo || !Owned(camo.isDefaultItem, camo.info) || CurrentWeapon is not { IsOwned: true }) return;
        if (!ProfileKeys.StoreAvailable) return;
        int element = camo.info?.MyElementID ?? 0;
        SaveLoad.SaveWeaponCamo(PlayerConfigSettings.WeaponID, element);
        PlayerConfigSettings.CamoElementID = element;
        Say($"{camo.Title} in use on the {CurrentWeapon?.WeaponName}.");
        CheckAll();
    }

    /// <summary>Saves the current attachment of a kind for the current weapon, only when it is owned on an owned weapon.</summary>
    private void SaveChoice(WeaponModification? m, Action save)
    {
        if (m is null || !Owned(m.isDefaultItem, m.info) || CurrentWeapon is not { IsOwned: true } || !ProfileKeys.StoreAvailable) return;
        save();
        Say($"{m.Title} in use on the {CurrentWeapon?.WeaponName}.");
        // Rebuilds the names as well, which moves the "(in use)" mark to the choice just saved.
        CheckAll();
    }

    // ---- the loadout -------------------------------------------------------------------------------

    private Weapon? Entry(int weaponID) => At(Weapons, weaponID);

    /// <summary>
    /// Puts an owned weapon into the loadout, stores that and swaps the buttons. A default item
    /// returns early with both buttons hidden and neither its flag nor its key touched. An unowned
    /// weapon also ends with both hidden.
    /// </summary>
    public void Equipt(int weaponID)
    {
        if (Entry(weaponID) is not { } w) return;
        if (w.isDefaultItem)
        {
            Show(w.EquiptBtn, false);
            Show(w.UnEquipBtn, false);
            return;
        }
        Show(w.EquiptBtn, false);
        if (w.IsOwned)
        {
            Show(w.UnEquipBtn, true);
            w.isEquitped = true;
            w._WeaponDB?.EquiptWeapon(w._WeaponGameID);
            SaveWeaponEquiptData(weaponID);
        }
        else Show(w.UnEquipBtn, false);
    }

    /// <summary>
    /// Mirror of Equipt: an owned weapon leaves the loadout and its key becomes 0. For an unowned
    /// weapon just the buttons change, so its equipped flag keeps its value.
    /// </summary>
    public void UnEquipt(int weaponID)
    {
        if (Entry(weaponID) is not { } w) return;
        if (w.isDefaultItem)
        {
            Show(w.EquiptBtn, false);
            Show(w.UnEquipBtn, false);
            return;
        }
        if (w.IsOwned)
        {
            Show(w.EquiptBtn, true);
            Show(w.UnEquipBtn, false);
            w.isEquitped = false;
            w._WeaponDB?.UnequiptWeapon(w._WeaponGameID);
            SaveWeaponEquiptData(weaponID);
        }
        else
        {
            Show(w.EquiptBtn, false);
            Show(w.UnEquipBtn, false);
        }
    }

    /// <summary>
    /// Reapplies the current equipped flag by calling Equipt or UnEquipt in full, so each refresh
    /// repeats the loadout call for an owned, non-default weapon. A newly bought weapon whose flag
    /// is false goes through UnEquipt, which offers the equip button and stores 0.
    /// </summary>
    public void CheckEquipted(int weaponID)
    {
        if (Entry(weaponID) is not { } w) return;
        if (!w.isDefaultItem && !w.IsOwned)
        {
            Show(w.EquiptBtn, false);
            Show(w.UnEquipBtn, false);
            return;
        }
        if (w.isEquitped) Equipt(weaponID);
        else UnEquipt(weaponID);
    }

    /// <summary>Writes the weapon's equip key only when it changes (the check runs on every refresh).</summary>
    public void SaveWeaponEquiptData(int weaponID)
    {
        if (Entry(weaponID) is not { } w || !ProfileKeys.StoreAvailable) return;
        string key = ProfileKeys.WeaponEquip.LogicalKey(weaponID);
        int value = w.isEquitped ? 1 : 0;
        // The Has test makes a missing key count as a change, so a 0 is written the first time as
        // well.
        if (!ProfileKeys.WeaponEquip.Has(key) || ProfileKeys.WeaponEquip.GetInt(key) != value) ProfileKeys.WeaponEquip.SetInt(key, value);
        Log.Debug($"Saved Weapon [ {Text(weaponID)} ] / Loading ( {Text(ProfileKeys.WeaponEquip.GetInt(key))} )");
    }

    public void LoadWeaponEquiptData(int weaponID)
    {
        if (Entry(weaponID) is not { } w) return;
        // Just the value 1 means equipped. A stored 2, for example, loads as false, and the check
        // below then writes 0 back for an owned, non-default weapon.
        w.isEquitped = ProfileKeys.StoreAvailable && ProfileKeys.WeaponEquip.GetInt(ProfileKeys.WeaponEquip.LogicalKey(weaponID)) == 1;
        Log.Debug("Loaded Equpit (" + w.isEquitped + ")");
        // Equipt returns early for a default item, so this call is what adds one with a stored 1
        // to the loadout.
        if (w.isEquitped) w._WeaponDB?.EquiptWeapon(w._WeaponGameID);
        CheckEquipted(weaponID);
    }

    // ---- shop states -------------------------------------------------------------------------------

    /// <summary>The current weapon: free, rank-locked (no price, no buy), owned (equip controls) or for sale.</summary>
    public void CheckWeapon()
    {
        if (CurrentWeapon is not { } w) return;
        if (w.isDefaultItem)
        {
            Show(w.BuyButton, false);
            Show(w.Price, false);
            Show(w.LockDisplayItemLocked, false);
            Show(w.RankRequired, false);
            CheckEquipted(PlayerConfigSettings.WeaponID);
            return;
        }
        if (w.info is not { IsAvailable: true } info)
        {
            Unavailable(w.BuyButton, w.Price, w.RankRequired, w.LockDisplayItemLocked);
            Show(w.EquiptBtn, false);
            Show(w.UnEquipBtn, false);
            return;
        }
        var item = info.myItem;
        // Ownership is tested before rank, so a weapon already owned stays usable when the
        // player's level is below its requirement.
        if (item.itemPurchased)
        {
            Show(w.RankRequired, false);
            Show(w.Price, false);
            Show(w.LockDisplayItemLocked, false);
            Show(w.BuyButton, false);
            CheckEquipted(PlayerConfigSettings.WeaponID);
            return;
        }
        Show(w.EquiptBtn, false);
        Show(w.UnEquipBtn, false);
        // The required rank itself is enough: with a requirement of 5, level 4 is locked and level
        // 5 sees the price.
        if (PlayerConfigSettings.MyLevel < item.itemRankRequired)
        {
            Show(w.RankRequired, true);
            SetText(w.RankRequiredText, "Rank " + Text(item.itemRankRequired));
            Show(w.Price, false);
            Show(w.BuyButton, false);
            Show(w.LockDisplayItemLocked, true);
            return;
        }
        Show(w.Price, true);
        SetText(w.Price, "$" + Text(item.itemPrice));
        Show(w.BuyButton, true);
        // A weapon for sale keeps its lock until bought, unlike an attachment or skin for sale,
        // whose lock is hidden.
        Show(w.LockDisplayItemLocked, true);
        Show(w.RankRequired, false);
    }

    public void CheckSupressor() => CheckEntry(CurrentSupressor);
    public void CheckScope() => CheckEntry(CurrentScope);

    public void CheckSight()
    {
        CheckEntry(CurrentSight);
        if (CurrentSight is { isDefaultItem: true } s) Show(s.RankRequired, false);
    }

    public void CheckCamo()
    {
        if (CurrentCamo is not { } c) return;
        CheckState(c.isDefaultItem, c.info, c.BuyButton, c.SelectButton, c.RankRequired, c.RankRequiredText, c.ItemLocked, c.Price);
    }

    private void CheckEntry(WeaponModification? m)
    {
        if (m is null) return;
        CheckState(m.isDefaultItem, m.info, m.BuyButton, m.SelectButton, m.RankRequired, m.RankRequiredText, m.ItemLocked, m.Price);
    }

    /// <summary>
    /// The shop state of an attachment or skin: free (select), the weapon not owned (locked),
    /// rank too low (rank shown, nothing to buy or select), for sale (price and buy) or owned
    /// (select). An entry whose item did not load is shown unavailable and cannot be bought.
    /// </summary>
    private void CheckState(bool isDefault, ItemInfo? info, UiButton? buy, UiButton? select, SceneObject? rankRequired, UiText? rankText, SceneObject? locked, UiText? price)
    {
        if (isDefault)
        {
            Show(select, CurrentWeapon is { IsOwned: true });
            Show(buy, false);
            Show(price, false);
            Show(locked, CurrentWeapon is not { IsOwned: true });
            Show(rankRequired, false);
            return;
        }
        // Tested before availability, so on an unowned weapon even an item that did not load shows
        // as locked instead of "Unavailable".
        if (CurrentWeapon is not { IsOwned: true })
        {
            Show(locked, true);
            Show(rankRequired, false);
            Show(select, false);
            Show(price, false);
            Show(buy, false);
            return;
        }
        if (info is not { IsAvailable: true })
        {
            Unavailable(buy, price, rankRequired, locked);
            Show(select, false);
            return;
        }
        var item = info.myItem;
        if (item.itemPurchased)
        {
            Show(select, true);
            Show(rankRequired, false);
            Show(buy, false);
            Show(price, false);
            Show(locked, false);
            return;
        }
        if (PlayerConfigSettings.MyLevel < item.itemRankRequired)
        {
            Show(rankRequired, true);
            SetText(rankText, "Rank " + Text(item.itemRankRequired));
            Show(select, false);
            Show(price, false);
            Show(locked, false);
            Show(buy, false);
            return;
        }
        Show(price, true);
        SetText(price, "$" + Text(item.itemPrice));
        Show(buy, true);
        Show(rankRequired, false);
        Show(select, false);
        Show(locked, false);
    }

    /// <summary>
    /// Reuses the price label for the message. Select and equip buttons are not passed in, so each
    /// caller hides its own.
    /// </summary>
    private static void Unavailable(UiButton? buy, UiText? price, SceneObject? rankRequired, SceneObject? locked)
    {
        Show(buy, false);
        Show(rankRequired, false);
        Show(locked, false);
        Show(price, true);
        SetText(price, "Unavailable");
    }

    private static void Show(SceneObject? o, bool shown) { if (o.Exists()) o.SetActive(shown); }
    /// <summary>
    /// Switches the component's whole owner object, so anything else on that object appears or
    /// disappears with it. Missing controls are skipped, which lets an entry leave any of them
    /// unset.
    /// </summary>
    private static void Show(Component? c, bool shown) { if (c is not null && c.Owner.Exists()) c.Owner.SetActive(shown); }
    private static void SetText(UiText? t, string s) { if (t is not null) t.Text = s; }
    private static string Text(int v) => v.ToString(CultureInfo.InvariantCulture);
}
