using Morrowcrate.Platform.Diagnostics;
using Morrowcrate.Platform.Storage;

namespace Morrowcrate.Game.Profile;

/// <summary>Loads and saves the parts of the profile that have an in-memory copy in <see cref="PlayerConfigSettings"/>.</summary>
public static class SaveLoad
{
    /// <summary>Where the camouflage repair looks up element ids; when unset, the current world's weapon customizer.</summary>
    public static ICamoElementSource? CamoSource { get; set; }

    /// <summary>Shows a character and its costumes in the menu; when unset, the current world's character displayer does.</summary>
    public static Action<int>? ShowCharacterCostumes { get; set; }

    private static ICamoElementSource? CurrentCamoSource => CamoSource ?? WeaponCustomizerMenu.instance;

    private static Action<int>? CurrentCharacterDisplay =>
        ShowCharacterCostumes ?? (Morrowcrate.Platform.World.CurrentOrNull?.FindComponent<CharEnablerDisplayer>() is { } d ? d.LoadCostumes : null);

    public static void LoadCharacter(int id, bool isMenu)
    {
        PlayerConfigSettings.PlayerCharacterModel = ProfileKeys.CostumeModel.GetInt(ProfileKeys.CostumeModel.LogicalKey(id));
        PlayerConfigSettings.PlayerHeadCostume = ProfileKeys.CostumeHead.GetInt(ProfileKeys.CostumeHead.LogicalKey(id));
        PlayerConfigSettings.PlayerBodyCostume = ProfileKeys.CostumeBody.GetInt(ProfileKeys.CostumeBody.LogicalKey(id));
        PlayerConfigSettings.PlayerMiddleBodyCostume = ProfileKeys.CostumeMiddle.GetInt(ProfileKeys.CostumeMiddle.LogicalKey(id));
        if (isMenu && CurrentCharacterDisplay is { } show)
        {
            show(id);
            PlayerConfigSettings.PlayerCharacterModel = id;
        }
    }

    public static void SaveCharacter(int id)
    {
        ProfileKeys.CostumeModel.SetInt(ProfileKeys.CostumeModel.LogicalKey(id), PlayerConfigSettings.PlayerCharacterModel);
        ProfileKeys.CostumeHead.SetInt(ProfileKeys.CostumeHead.LogicalKey(id), PlayerConfigSettings.PlayerHeadCostume);
        ProfileKeys.CostumeBody.SetInt(ProfileKeys.CostumeBody.LogicalKey(id), PlayerConfigSettings.PlayerBodyCostume);
        ProfileKeys.CostumeMiddle.SetInt(ProfileKeys.CostumeMiddle.LogicalKey(id), PlayerConfigSettings.PlayerMiddleBodyCostume);
    }

    /// <summary>Adds the four costume keys of character <paramref name="id"/> to a batch (a purchase that is worn at once).</summary>
    public static void StageCharacter(PreferenceBatch batch, int id, int model, int head, int body, int middle)
    {
        ProfileKeys.CostumeModel.SetInt(batch, ProfileKeys.CostumeModel.LogicalKey(id), model);
        ProfileKeys.CostumeHead.SetInt(batch, ProfileKeys.CostumeHead.LogicalKey(id), head);
        ProfileKeys.CostumeBody.SetInt(batch, ProfileKeys.CostumeBody.LogicalKey(id), body);
        ProfileKeys.CostumeMiddle.SetInt(batch, ProfileKeys.CostumeMiddle.LogicalKey(id), middle);
    }

    public static void ResetPrefs(int id)
    {
        ProfileKeys.CostumeModel.Delete(ProfileKeys.CostumeModel.LogicalKey(id));
        ProfileKeys.CostumeHead.Delete(ProfileKeys.CostumeHead.LogicalKey(id));
        ProfileKeys.CostumeBody.Delete(ProfileKeys.CostumeBody.LogicalKey(id));
        ProfileKeys.CostumeMiddle.Delete(ProfileKeys.CostumeMiddle.LogicalKey(id));
    }

    /// <summary>The only place that creates "Currency": a profile without it gets the default money.</summary>
    public static void LoadCurrency()
    {
        if (!ProfileKeys.Currency.Has())
        {
            PlayerConfigSettings.Currency = PlayerConfigSettings.DefaultCurrency;
            SaveCurrency();
        }
        else PlayerConfigSettings.Currency = ProfileKeys.Currency.GetInt();
    }

    public static void SaveCurrency() => ProfileKeys.Currency.SetInt(PlayerConfigSettings.Currency);

    /// <summary>Adds money (negative to spend) and saves it at once.</summary>
    public static void AddCurrency(int amount)
    {
        PlayerConfigSettings.Currency = unchecked(PlayerConfigSettings.Currency + amount);
        SaveCurrency();
    }

    public static void SaveWeaponSupressor(int weaponID) =>
        ProfileKeys.WeaponSupressor.SetInt(ProfileKeys.WeaponSupressor.LogicalKey(weaponID), PlayerConfigSettings.SupressorID);

    public static void SaveWeaponScope(int weaponID) =>
        ProfileKeys.WeaponScope.SetInt(ProfileKeys.WeaponScope.LogicalKey(weaponID), PlayerConfigSettings.ScopeID);

    public static void SaveWeaponSight(int weaponID) =>
        ProfileKeys.WeaponSight.SetInt(ProfileKeys.WeaponSight.LogicalKey(weaponID), PlayerConfigSettings.SightID);

    public static void SaveWeaponCamo(int weaponID, int camoElementID)
    {
        ProfileKeys.WeaponCamo.SetInt(ProfileKeys.WeaponCamo.LogicalKey(weaponID), PlayerConfigSettings.CamoID);
        ProfileKeys.WeaponCamoElementID.SetInt(ProfileKeys.WeaponCamoElementID.LogicalKey(weaponID), camoElementID);
    }

    /// <summary>
    /// Loads the five per-weapon keys. A camouflage element id of 0 is repaired once from the
    /// customizer's entry when a customizer exists and that entry has a non-zero id; otherwise 0
    /// stays and means "no camouflage".
    /// </summary>
    public static void LoadWeapons(int weaponID)
    {
        ReadWeapon(weaponID);
        if (PlayerConfigSettings.CamoElementID == 0 && CurrentCamoSource is { } source
            && source.TryGetCamoElementId(weaponID, PlayerConfigSettings.CamoID, out int elementId) && elementId != 0)
        {
            ProfileKeys.WeaponCamoElementID.Delete(ProfileKeys.WeaponCamoElementID.LogicalKey(weaponID));
            SaveWeaponCamo(weaponID, elementId);
            Log.Warn("<Color=red> Resaved due to issues </Color>");
            ReadWeapon(weaponID);
        }
        int stored = ProfileKeys.WeaponCamoElementID.GetInt(ProfileKeys.WeaponCamoElementID.LogicalKey(weaponID));
        Log.Debug($"Loaded Weapon Data Camo [ {PlayerConfigSettings.CamoElementID} ] / Loading Prefs ID [ {stored} ]");
    }

    private static void ReadWeapon(int weaponID)
    {
        PlayerConfigSettings.SupressorID = ProfileKeys.WeaponSupressor.GetInt(ProfileKeys.WeaponSupressor.LogicalKey(weaponID));
        PlayerConfigSettings.ScopeID = ProfileKeys.WeaponScope.GetInt(ProfileKeys.WeaponScope.LogicalKey(weaponID));
        PlayerConfigSettings.SightID = ProfileKeys.WeaponSight.GetInt(ProfileKeys.WeaponSight.LogicalKey(weaponID));
        PlayerConfigSettings.CamoID = ProfileKeys.WeaponCamo.GetInt(ProfileKeys.WeaponCamo.LogicalKey(weaponID));
        PlayerConfigSettings.CamoElementID = ProfileKeys.WeaponCamoElementID.GetInt(ProfileKeys.WeaponCamoElementID.LogicalKey(weaponID));
    }

    public static void LoadProfileLevel() => PlayerConfigSettings.MyLevel = ProfileKeys.MyLevel.GetInt();

    /// <summary>Wipes the whole store; for binding to a developer control only.</summary>
    public static void DeleteAllPrefs() => m_PrefsHandler.DeleteAll();

    /// <summary>Adds one to a profile counter ("Kills", "Win"...) at the moment of the event and returns the new value.</summary>
    public static int CountEvent(PrefKey counter)
    {
        int v = unchecked(counter.GetInt() + 1);
        counter.SetInt(v);
        return v;
    }
}
