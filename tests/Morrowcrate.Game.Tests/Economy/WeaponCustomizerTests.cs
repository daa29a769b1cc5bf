/*
 * Drives the menu's weapon customizer through MenuShop and compares the controls shown, the texts
 * and the preference store after an action. The starting profile has to go to the MenuShop
 * constructor, which writes it before the scene loads. Press fails on a hidden control, so the
 * tests of refusals call BuyItem directly to reach the check behind the button. Weapons are
 * addressed by index (0 M4, 1 Pistol, 2 AK, 3 SMG, 6 LMG), and their purchase keys add 100 to it,
 * so the SMG is 103.
 */
using Morrowcrate.Game.Content.Economy;
using Morrowcrate.Game.Profile;
using Morrowcrate.Game.Weapons;

namespace Morrowcrate.Game.Tests.Economy;

/// <summary>The weapon customizer of the menu, driven through its controls.</summary>
public sealed class WeaponCustomizerTests
{
    /// <summary>Player kills that put a profile at each rank of the game's table (the lobby recomputes the rank from them).</summary>
    public static readonly int[] KillsForRank = [0, 10, 25, 50, 100, 175, 275, 400, 600, 850, 1200, 1700];

    /// <summary>
    /// Returns an action that writes nothing until MenuShop runs it on its store. Kills are set one
    /// above the threshold, so rank 1 means 11 kills, and a rank recomputed from them agrees with
    /// the stored level. The rank must be 0 to 11; outside that range the array access throws when
    /// the action runs.
    /// </summary>
    public static Action<Platform.Storage.PreferenceStore> Profile(int money, int rank = 0) => s =>
    {
        s.SetInt("Morrowcrate v1Currency", money);
        s.SetInt("Morrowcrate v1Kills", KillsForRank[rank] + 1);
        s.SetInt("Morrowcrate v1MyLevel", rank);
    };

    [Fact]
    public void A_new_profile_gets_the_pistol_for_nothing_and_carries_the_rifle_without_equip_controls()
    {
        using var m = new MenuShop();
        Assert.Equal(1, m.Store.GetInt("Morrowcrate v1Once"));
        Assert.Equal(1, m.Store.GetInt("Morrowcrate v1item_purchased_101"));
        // With -1 as the fallback, 0 proves that a price of zero was really stored for the pistol
        // and that the key is not just missing.
        Assert.Equal(0, m.Store.GetInt("Morrowcrate v1item_price_101", -1));
        Assert.Equal(1, m.Store.GetInt("Morrowcrate v1_Weapon_Equip_1"));
        Assert.Equal([0, 1], GunSelection.Of(m.T.World).EquipWeaponIDs);
        m.OpenWeapons();
        Assert.Equal("M4", m.TextOf(m.WeaponPanel, "WeaponName"));
        // The rifle is carried from the start, as index 0 in the list above, yet it offers neither
        // control, while the pistol below can be unequipped.
        Assert.False(m.Shown(m.WeaponPanel, "Equip"));
        Assert.False(m.Shown(m.WeaponPanel, "Unequip"));
        Assert.False(m.Shown(m.WeaponPanel, "WeaponBuy"));
        m.ShowWeapon("Pistol");
        Assert.True(m.Shown(m.WeaponPanel, "Unequip"));
    }

    [Fact]
    public void Buying_then_equipping_and_unequipping_a_weapon()
    {
        using var m = new MenuShop(Profile(1000));
        m.OpenWeapons();
        m.ShowWeapon("SMG");
        Assert.Equal("$600", m.TextOf(m.WeaponPanel, "WeaponPrice"));
        Assert.False(m.Shown(m.WeaponPanel, "Equip"));
        // The price is taken once, 1000 - 600 = 400. Buying does not equip the weapon; that takes
        // the separate press further down.
        m.Press(m.WeaponPanel, "WeaponBuy");
        Assert.Equal(400, m.Money);
        Assert.Equal(1, m.Store.GetInt("Morrowcrate v1item_purchased_103"));
        Assert.Contains("Bought SMG for $600", m.TextOf(m.WeaponPanel, "Status"));
        Assert.False(m.Shown(m.WeaponPanel, "WeaponBuy"));
        Assert.Equal("Your Money: $400", m.Ui.WepCustomizerText!.Text);

        m.Press(m.WeaponPanel, "Equip");
        Assert.Contains(3, GunSelection.Of(m.T.World).EquipWeaponIDs);
        Assert.Equal(1, m.Store.GetInt("Morrowcrate v1_Weapon_Equip_3"));
        m.Press(m.WeaponPanel, "Unequip");
        Assert.DoesNotContain(3, GunSelection.Of(m.T.World).EquipWeaponIDs);
        // Unequipping keeps the key and stores 0 in it; a removed key would read as -1 and fail.
        Assert.Equal(0, m.Store.GetInt("Morrowcrate v1_Weapon_Equip_3", -1));
    }

    [Fact]
    public void A_rank_locked_weapon_shows_the_rank_and_offers_nothing_to_buy_and_refuses_a_direct_buy()
    {
        // With $100,000 in hand, rank 1 is the only thing that stands between this profile and the
        // AK.
        using var m = new MenuShop(Profile(100_000, rank: 1));
        m.OpenWeapons();
        m.ShowWeapon("AK");
        Assert.True(m.Shown(m.WeaponPanel, "WeaponRank"));
        Assert.Equal("Rank 2", m.TextOf(m.WeaponPanel, "WeaponRank/Text"));
        Assert.False(m.Shown(m.WeaponPanel, "WeaponPrice"));
        Assert.False(m.Shown(m.WeaponPanel, "WeaponBuy"));

        // Press makes the world current by itself; a direct call to the menu does not go through
        // it, so it has to be done here.
        m.T.World.MakeCurrent();
        m.Weapons.BuyItem(m.Weapons.Weapons[2].info, null, AttachmentType.none);
        Assert.Equal(100_000, m.Money);
        Assert.Equal(0, m.Store.GetInt("Morrowcrate v1item_purchased_102", -1));
        Assert.Equal("AK needs rank 2; you are rank 1.", m.TextOf(m.WeaponPanel, "Status"));
    }

    [Fact]
    public void Browsing_an_attachment_not_owned_shows_its_price_but_neither_fits_nor_saves_it()
    {
        using var m = new MenuShop(Profile(5000, rank: 3));
        m.OpenWeapons();
        m.ShowEntry("Scope", "Scope 4x");
        Assert.Equal("$800", m.TextOf(m.WeaponPanel, "Scope row/Price"));
        Assert.True(m.Shown(m.WeaponPanel, "Scope row/Buy"));
        Assert.False(m.Shown(m.WeaponPanel, "Scope row/Use"));
        // Index 1 in the weapon's scope list is the Scope 4x, the same number that is stored as
        // the choice once it is bought.
        var model = m.Weapons.Weapons[0]._Scope[1].DisplayModel!;
        Assert.False(model.ActiveSelf);
        // Checks that the key is absent, not that it is 0, so browsing must not have written even
        // the default choice.
        Assert.False(m.Store.HasKey("Morrowcrate v1_Costume_Weapon_Scope_0"));

        // Bought: fitted on the preview and chosen for the weapon in the same step.
        m.Press(m.WeaponPanel, "Scope row/Buy");
        Assert.Equal(4200, m.Money);
        Assert.True(model.ActiveSelf);
        Assert.Equal(1, m.Store.GetInt("Morrowcrate v1_Costume_Weapon_Scope_0"));
        Assert.EndsWith("(in use)", m.TextOf(m.WeaponPanel, "Scope row/Name"));
    }

    [Fact]
    public void Attachments_of_a_weapon_not_owned_are_locked_whatever_the_rank()
    {
        // Money and the highest rank in the table are both given, so the missing weapon is the
        // only reason left for a lock.
        using var m = new MenuShop(Profile(100_000, rank: 11));
        m.OpenWeapons();
        m.ShowWeapon("LMG");
        foreach (var row in new[] { "Suppressor", "Scope", "Sight", "Camouflage" })
        {
            m.Press(m.WeaponPanel, row + " row/Right");
            Assert.True(m.Shown(m.WeaponPanel, row + " row/Locked"), row);
            Assert.False(m.Shown(m.WeaponPanel, row + " row/Buy"), row);
            Assert.False(m.Shown(m.WeaponPanel, row + " row/Use"), row);
        }
        m.T.World.MakeCurrent();
        // A direct purchase of an LMG camouflage must be refused for want of the weapon itself,
        // even though no button offers it.
        m.Weapons.BuyItem(m.Weapons.Weapons[6]._Camos[1].info, null, AttachmentType.none);
        Assert.Equal(100_000, m.Money);
        Assert.Equal("Buy the LMG first.", m.TextOf(m.WeaponPanel, "Status"));
    }

    [Fact]
    public void A_camouflage_bought_paints_the_preview_and_is_chosen_with_its_element_id()
    {
        using var m = new MenuShop(Profile(1000));
        m.OpenWeapons();
        m.ShowEntry("Camouflage", "Woodland");
        m.Press(m.WeaponPanel, "Camouflage row/Buy");
        Assert.Equal(800, m.Money);
        Assert.Equal(1, m.Store.GetInt("Morrowcrate v1_Costume_Weapon_Camo_0"));
        // The choice is stored twice: as the index in this weapon's own list, here 1, and as the
        // catalogue's element id under a separate key.
        Assert.Equal(GameCatalogue.Weapons[0].Camos[1].ElementId, m.Store.GetInt("Morrowcrate v1_Costume_Weapon_Camo_ElementID_0"));
        // Compares by reference, so the preview has to carry the very texture object that
        // CamoTextures hands out for this name.
        Assert.Same(CamoTextures.Picture("woodland"), m.Weapons.Weapons[0].DisplayMesh!.Get<WeaponFinish>()!.Camo);

        // Back to the factory finish: chosen with "Use", the preview loses the skin.
        m.ShowEntry("Camouflage", "Factory finish");
        m.Press(m.WeaponPanel, "Camouflage row/Use");
        Assert.Equal(0, m.Store.GetInt("Morrowcrate v1_Costume_Weapon_Camo_0", -1));
        Assert.Null(m.Weapons.Weapons[0].DisplayMesh!.Get<WeaponFinish>()!.Camo);
    }

    [Fact]
    public void Stored_choices_outside_a_weapons_lists_are_read_as_its_defaults_before_any_check()
    {
        // The base profile is applied first, then choices for weapon 3, the SMG, that lie above
        // its lists or below zero. They are in the store before the scene loads, so the menu meets
        // them as it would a damaged profile.
        using var m = new MenuShop(s =>
        {
            Profile(1000)(s);
            s.SetInt("Morrowcrate v1_Costume_Weapon_Scope_3", 7);
            s.SetInt("Morrowcrate v1_Costume_Weapon_Sight_3", -2);
            s.SetInt("Morrowcrate v1_Costume_Weapon_Camo_3", 50);
            s.SetInt("Morrowcrate v1_Costume_Weapon_Camo_ElementID_3", 1331);
        });
        m.OpenWeapons();
        m.ShowWeapon("AK");
        // Going on from a weapon with long lists to one whose stored indexes run past its own.
        m.Press(m.WeaponPanel, "WeaponRight");
        Assert.Equal("SMG", m.TextOf(m.WeaponPanel, "WeaponName"));
        // The stored 7, -2 and 50 must all read as 0, the first entry of each list, once the SMG
        // is on show.
        Assert.Equal((0, 0, 0), (PlayerConfigSettings.ScopeID, PlayerConfigSettings.SightID, PlayerConfigSettings.CamoID));
        Assert.StartsWith("No scope", m.TextOf(m.WeaponPanel, "Scope row/Name"));
        Assert.Empty(m.T.Lines.Errors);
    }
}
