/*
 * Checks that profile values survive the trip between the static PlayerConfigSettings record and
 * the preference store. The usual path is to set the statics, save through SaveLoad, reset or
 * change the statics, and load again, so that a value which comes back can only have come from the
 * store. Expected keys are spelled out in full, prefix included, which makes a changed key name
 * fail here before it loses players their saved data. Side effects such as repairs and wipes are
 * also judged by the lines the TestWorld records.
 */
using Morrowcrate.Game.Profile;
using Morrowcrate.Game.Tests.Support;
using Morrowcrate.Platform.Input;
using Morrowcrate.Platform.Objects;

namespace Morrowcrate.Game.Tests.Profile;

public sealed class SaveLoadTests
{
    /// <summary>
    /// Answers from a fixed table keyed by weapon and camo, and counts lookups, failed ones
    /// included, so a test can tell whether the loader asked at all. On a miss TryGetValue leaves
    /// elementId at 0.
    /// </summary>
    private sealed class FixedCamos(Dictionary<(int Weapon, int Camo), int> ids) : ICamoElementSource
    {
        public int Calls;
        public bool TryGetCamoElementId(int weaponIndex, int camoIndex, out int elementId)
        {
            Calls++;
            return ids.TryGetValue((weaponIndex, camoIndex), out elementId);
        }
    }

    [Fact]
    public void Fresh_store_LoadCurrency_grants_the_default_and_writes_it()
    {
        using var t = new TestWorld();
        PlayerConfigSettings.DefaultCurrency = 0;
        SaveLoad.LoadCurrency();
        Assert.Equal(0, PlayerConfigSettings.Currency);
        // The default is 0 here, so the value alone could not tell a written 0 from a missing key;
        // HasKey and the -1 fallback can.
        Assert.True(t.Store.HasKey("Morrowcrate v1Currency"));
        Assert.Equal(0, t.Store.GetInt("Morrowcrate v1Currency", -1));

        t.Store.SetInt("Morrowcrate v1Currency", 300);
        // The default now differs from the stored 300, so a load that granted it again would show
        // up as 1000.
        PlayerConfigSettings.DefaultCurrency = 1000;
        SaveLoad.LoadCurrency();
        Assert.Equal(300, PlayerConfigSettings.Currency);

        // A kill is worth 50, so 300 becomes 350, and the sum is in the store without a separate
        // save.
        SaveLoad.AddCurrency(PlayerConfigSettings.ValuePerKill);
        Assert.Equal(350, t.Store.GetInt("Morrowcrate v1Currency"));
    }

    [Fact]
    public void ActivateMe_twice_keeps_the_four_character_ids()
    {
        using var t = new TestWorld();
        PlayerConfigSettings.ActivateMe();
        PlayerConfigSettings.ActivateMe();
        Assert.Equal(["Mercenary", "SWAT", "Zombie", "P1mPP"], PlayerConfigSettings.CharacterModels.Take(4));
        Assert.Equal(50, PlayerConfigSettings.ValuePerKill);
        Assert.Equal(25, PlayerConfigSettings.BotValuePerKill);
        // An index below the list gives null, not an exception.
        Assert.Null(PlayerConfigSettings.CharacterModelName(-1));
    }

    [Fact]
    public void Character_costumes_save_load_and_reset_per_character()
    {
        using var t = new TestWorld();
        PlayerConfigSettings.PlayerCharacterModel = 2;
        PlayerConfigSettings.PlayerHeadCostume = 3;
        PlayerConfigSettings.PlayerBodyCostume = 4;
        PlayerConfigSettings.PlayerMiddleBodyCostume = 5;
        SaveLoad.SaveCharacter(1);
        Assert.Equal(3, t.Store.GetInt("Morrowcrate v1_Costume_Head_1"));

        // Wipes the statics, so the four values below must be read back from the keys of character
        // 1.
        PlayerConfigSettings.ResetToDefaults();
        SaveLoad.LoadCharacter(1, isMenu: false);
        Assert.Equal((2, 3, 4, 5), (PlayerConfigSettings.PlayerCharacterModel, PlayerConfigSettings.PlayerHeadCostume,
            PlayerConfigSettings.PlayerBodyCostume, PlayerConfigSettings.PlayerMiddleBodyCostume));

        // Character 0 was never saved. Its load has to put zeros over the 2, 3, 4, 5 left from
        // character 1, or one character would wear another's costume.
        SaveLoad.LoadCharacter(0, isMenu: false);
        Assert.Equal((0, 0, 0, 0), (PlayerConfigSettings.PlayerCharacterModel, PlayerConfigSettings.PlayerHeadCostume,
            PlayerConfigSettings.PlayerBodyCostume, PlayerConfigSettings.PlayerMiddleBodyCostume));

        // In the menu the loaded id itself becomes the model, 1 and not the saved 2, and the
        // callback is told which character to show.
        int shown = -1;
        SaveLoad.ShowCharacterCostumes = id => shown = id;
        SaveLoad.LoadCharacter(1, isMenu: true);
        Assert.Equal(1, shown);
        Assert.Equal(1, PlayerConfigSettings.PlayerCharacterModel);

        SaveLoad.ResetPrefs(1);
        Assert.Empty(t.Store.Keys);
    }

    [Fact]
    public void LoadWeapons_repairs_a_zero_camo_id_once_from_the_customizer()
    {
        using var t = new TestWorld();
        PlayerConfigSettings.CamoID = 2;
        PlayerConfigSettings.SupressorID = 1;
        SaveLoad.SaveWeaponSupressor(4);
        // Stores element id 0 next to camo 2, the broken state that the load below has to repair.
        SaveLoad.SaveWeaponCamo(4, 0);
        var camos = new FixedCamos(new() { [(4, 2)] = 77 });
        SaveLoad.CamoSource = camos;

        PlayerConfigSettings.ResetToDefaults();
        // The stored id is 0, so the loader asks the source for weapon 4 with camo 2, gets 77, and
        // writes it back to the store.
        SaveLoad.LoadWeapons(4);
        Assert.Equal(77, PlayerConfigSettings.CamoElementID);
        Assert.Equal(2, PlayerConfigSettings.CamoID);
        Assert.Equal(1, PlayerConfigSettings.SupressorID);
        Assert.Equal(77, t.Store.GetInt("Morrowcrate v1_Costume_Weapon_Camo_ElementID_4"));
        Assert.Equal(1, t.Lines.Count("Resaved due to issues"));

        // The store now holds 77, so the source is not asked again: Calls stays at 1 and no second
        // repair line appears, though both loads log 77.
        SaveLoad.LoadWeapons(4);
        Assert.Equal(77, PlayerConfigSettings.CamoElementID);
        Assert.Equal(1, camos.Calls);
        Assert.Equal(1, t.Lines.Count("Resaved due to issues"));
        Assert.Equal(2, t.Lines.Count("Loaded Weapon Data Camo [ 77 ] / Loading Prefs ID [ 77 ]"));
    }

    [Theory]
    [InlineData(true, 0)]   // the customizer's entry itself has element id 0
    [InlineData(true, -1)]  // the customizer has no such entry
    [InlineData(false, 0)]  // a match scene: no customizer at all
    public void LoadWeapons_with_nothing_to_repair_from_keeps_zero_as_no_camouflage(bool withCustomizer, int entryId)
    {
        using var t = new TestWorld();
        var ids = new Dictionary<(int, int), int>();
        // An entryId of -1 leaves the table empty. Nothing is saved for weapon 3, so its camo
        // index is 0 and the lookup is for (3, 0).
        if (entryId >= 0) ids[(3, 0)] = entryId;
        var camos = new FixedCamos(ids);
        if (withCustomizer) SaveLoad.CamoSource = camos;

        SaveLoad.LoadWeapons(3);

        Assert.Equal(0, PlayerConfigSettings.CamoElementID);
        // An answer of 0 repairs nothing, so it must not be written either.
        Assert.Empty(t.Store.Keys);
        Assert.Equal(withCustomizer ? 1 : 0, camos.Calls);
        Assert.Equal(0, t.Lines.Count("Resaved"));
    }

    [Fact]
    public void Backspace_in_a_scene_with_the_developer_wipe_deletes_raw_and_prefixed_keys()
    {
        using var t = new TestWorld();
        t.Store.SetFloat("SensX", 3f);
        t.Store.SetString("fogs", "FogTrue");
        t.Store.SetFloat("FireButtonX", 12f);
        m_PrefsHandler.SavePrefs("Currency", 500);
        SceneObject.Create("Dev").Add<DeletePrefsOnKey>();

        // Frames without the key show that the component's mere presence deletes nothing; all four
        // keys are still there.
        t.Frames(3);
        Assert.Equal(4, t.Store.Count);

        t.Input.Tap(Key.Backspace);
        t.Frames(1);
        Assert.Equal(0, t.Store.Count);
        Assert.Equal(1, t.Lines.Count("Delete all player prefs."));
    }

    [Fact]
    public void Counters_are_read_incremented_and_written_at_once()
    {
        using var t = new TestWorld();
        Assert.Equal(1, SaveLoad.CountEvent(ProfileKeys.Win));
        Assert.Equal(2, SaveLoad.CountEvent(ProfileKeys.Win));
        Assert.Equal(2, t.Store.GetInt("Morrowcrate v1Win"));
        // The unprefixed name reads as 0, so the counter went only to the prefixed key.
        Assert.Equal(0, t.Store.GetInt("Win"));
    }
}
