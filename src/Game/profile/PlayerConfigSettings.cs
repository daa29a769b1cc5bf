using Morrowcrate.Game.Match;
namespace Morrowcrate.Game.Profile;

/// <summary>
/// The in-memory copy of the profile: one set of static fields per process. Money and rank
/// mirror their prefixed keys; the costume and weapon fields hold the character or weapon
/// being looked at.
/// </summary>
public static class PlayerConfigSettings
{
    public const int DefaultValuePerKill = 50;
    public const int DefaultBotValuePerKill = 25;

    /// <summary>Names of the networked player templates, by character id.</summary>
    public static readonly IReadOnlyList<string> CharacterModelNames = CharacterNames.ById;

    public static int FFA_Last_Selected_Character;
    public static int PlayerHeadCostume;
    public static int PlayerMiddleBodyCostume;
    public static int PlayerBodyCostume;
    public static int Currency;
    public static int DefaultCurrency;
    public static int ValuePerKill = DefaultValuePerKill;
    public static int BotValuePerKill = DefaultBotValuePerKill;
    public static int PlayerCharacterModel;
    public static List<string> CharacterModels = new();
    public static int DefaultWeapon1;
    public static int DefaultWeapon2 = 1;
    public static int WeaponID;
    public static int ScopeID;
    public static int SightID;
    public static int SupressorID;
    public static int CamoID;
    public static int CamoElementID;
    public static int MyLevel;

    /// <summary>Loads the money and lists the character templates (0 Mercenary, 1 SWAT, 2 Zombie, 3 P1mPP).</summary>
    public static void ActivateMe()
    {
        SaveLoad.LoadCurrency();
        // A second activation appends again; positions 0..3 keep their names.
        CharacterModels.AddRange(CharacterModelNames);
    }

    /// <summary>The template name of a character id, or null when the id is outside the list.</summary>
    public static string? CharacterModelName(int id) =>
        id >= 0 && id < CharacterModels.Count ? CharacterModels[id] : null;

    /// <summary>Back to the process-start values (a torn-down world, a test).</summary>
    public static void ResetToDefaults()
    {
        FFA_Last_Selected_Character = 0;
        PlayerHeadCostume = PlayerMiddleBodyCostume = PlayerBodyCostume = 0;
        Currency = DefaultCurrency = 0;
        ValuePerKill = DefaultValuePerKill;
        BotValuePerKill = DefaultBotValuePerKill;
        PlayerCharacterModel = 0;
        CharacterModels = new List<string>();
        DefaultWeapon1 = 0;
        DefaultWeapon2 = 1;
        WeaponID = ScopeID = SightID = SupressorID = CamoID = CamoElementID = 0;
        MyLevel = 0;
    }
}
