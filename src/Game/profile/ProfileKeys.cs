using static Morrowcrate.Game.Profile.PrefEncoding;
using static Morrowcrate.Game.Profile.PrefFamily;
using static Morrowcrate.Game.Profile.PrefKeyShape;

namespace Morrowcrate.Game.Profile;

/// <summary>
/// Every key of the persisted profile with its family, encoding and absent value. Code that
/// reads or writes the profile names keys through this table.
/// </summary>
public static class ProfileKeys
{
    // ---- prefixed: money, rank and statistics ----------------------------------------
    public static readonly PrefKey Currency = new("Currency", Prefixed, Int, 0);
    public static readonly PrefKey MyLevel = new("MyLevel", Prefixed, Int, 0);
    public static readonly PrefKey GamePlays = new("GamePlays", Prefixed, Int, 0);
    public static readonly PrefKey Kills = new("Kills", Prefixed, Int, 0);
    public static readonly PrefKey Deaths = new("Deaths", Prefixed, Int, 0);
    public static readonly PrefKey BotKills = new("BotKills", Prefixed, Int, 0);
    public static readonly PrefKey Win = new("Win", Prefixed, Int, 0);
    public static readonly PrefKey Lose = new("Lose", Prefixed, Int, 0);
    public static readonly PrefKey Clan = new("Clan", Prefixed, Text, "");
    /// <summary>Look sensitivity. Readers that need another start value test <see cref="PrefKey.Has()"/> first.</summary>
    public static readonly PrefKey Sens = new("sens", Prefixed, Float, 0f);
    /// <summary>In-match volume; the HUD writes 50 when it is absent.</summary>
    public static readonly PrefKey Audio = new("audio", Prefixed, Float, 0f);
    public static readonly PrefKey Agree = new("Agree", Prefixed, Int, 0);
    public static readonly PrefKey Once = new("Once", Prefixed, IntBool, false);

    // ---- prefixed: loadout, costumes, attachments -------------------------------------
    public static readonly PrefKey WeaponEquip = new("_Weapon_Equip_", Prefixed, Int, 0, StemAndId);
    public static readonly PrefKey CostumeModel = new("_Costume_Model_", Prefixed, Int, 0, StemAndId);
    public static readonly PrefKey CostumeHead = new("_Costume_Head_", Prefixed, Int, 0, StemAndId);
    public static readonly PrefKey CostumeBody = new("_Costume_Body_", Prefixed, Int, 0, StemAndId);
    public static readonly PrefKey CostumeMiddle = new("_Costume_Middle_", Prefixed, Int, 0, StemAndId);
    public static readonly PrefKey WeaponSupressor = new("_Costume_Weapon_Supressor_", Prefixed, Int, 0, StemAndId);
    public static readonly PrefKey WeaponScope = new("_Costume_Weapon_Scope_", Prefixed, Int, 0, StemAndId);
    public static readonly PrefKey WeaponSight = new("_Costume_Weapon_Sight_", Prefixed, Int, 0, StemAndId);
    public static readonly PrefKey WeaponCamo = new("_Costume_Weapon_Camo_", Prefixed, Int, 0, StemAndId);
    public static readonly PrefKey WeaponCamoElementID = new("_Costume_Weapon_Camo_ElementID_", Prefixed, Int, 0, StemAndId);

    // ---- prefixed: the catalogue copy, by element id ----------------------------------
    public static readonly PrefKey ItemId = new("item_id_", Prefixed, Int, 0, StemAndId);
    public static readonly PrefKey ItemName = new("item_name_", Prefixed, Text, "", StemAndId);
    public static readonly PrefKey ItemPrice = new("item_price_", Prefixed, Int, 0, StemAndId);
    public static readonly PrefKey ItemPurchased = new("item_purchased_", Prefixed, IntBool, false, StemAndId);
    public static readonly PrefKey ItemRank = new("item_rank_", Prefixed, Int, 0, StemAndId);
    /// <summary>The item type enumerator's name, parsed back by name.</summary>
    public static readonly PrefKey ItemType = new("item_type_", Prefixed, Text, "", StemAndId);
    public static readonly PrefKey ItemIsCamo = new("item_isCamo_", Prefixed, IntBool, false, StemAndId);
    public static readonly PrefKey ItemCamoTextureName = new("item_camo_texture_name_", Prefixed, Text, "", StemAndId);

    /// <summary>An offline mission's flag under its unique id: absent = locked, present = unlocked, true = completed.</summary>
    public static readonly PrefKey MissionFlag = new("", Prefixed, IntBool, false, StemAndName);

    // ---- raw keys ---------------------------------------------------------------------
    public static readonly PrefKey Autofire = new("Autofire", Raw, Words, false, trueWord: "True", falseWord: "False");
    public static readonly PrefKey Autorun = new("Autorun", Raw, Words, false, trueWord: "True", falseWord: "False");
    public static readonly PrefKey SensX = new("SensX", Raw, Float, 2.0f);
    public static readonly PrefKey VolumenMaster = new("VolumenMaster", Raw, Float, 2.0f);
    public static readonly PrefKey QualitySettingsS = new("QualitySettingsS", Raw, Int, 3);
    public static readonly PrefKey ShadowsS = new("ShadowsS", Raw, Words, false, trueWord: "Trye", falseWord: "Frye");
    public static readonly PrefKey Fogs = new("fogs", Raw, Words, false, trueWord: "FogTrue", falseWord: "FogFalse");
    public static readonly PrefKey ScaredExit = new("ScaredExit", Raw, Int, 1);
    public static readonly PrefKey ControlX = new("X", Raw, Float, 0f, NameAndSuffix);
    public static readonly PrefKey ControlY = new("Y", Raw, Float, 0f, NameAndSuffix);
    public static readonly PrefKey VertScroll = new("vertScroll", Raw, Float, 0.8f);
    public static readonly PrefKey HoriScroll = new("horiScroll", Raw, Float, 0f);
    public static readonly PrefKey ButtonStateTrue = new("buttonStateTrue", Raw, Int, 1);
    public static readonly PrefKey ButtonStateFalse = new("buttonStateFalse", Raw, Int, 1);
    public static readonly PrefKey RateTrue = new("rateTrue", Raw, Int, 1);
    public static readonly PrefKey UserRating = new("UserRating", Raw, Int, 0);
    public static readonly PrefKey XP = new("XP", Raw, Int, 0);
    public static readonly PrefKey Level = new("Level", Raw, Int, 0);
    public static readonly PrefKey LevelPassed = new("LevelPassed", Raw, Int, 0);
    public static readonly PrefKey Char1 = new("Char1: ", Raw, Int, 0, StemAndName);
    public static readonly PrefKey Char2 = new("Char2: ", Raw, Int, 0, StemAndName);
    public static readonly PrefKey Char3 = new("Char3: ", Raw, Int, 0, StemAndName);
    public static readonly PrefKey Player1 = new("Player1", Raw, Text, "Player1");
    public static readonly PrefKey Player2 = new("Player2", Raw, Text, "Player2");
    /// <summary>The networking platform's own key: the region last chosen, the default of every path (lobby/RegionChoice).</summary>
    public static readonly PrefKey PreferredRegion = new("PreferredRegion", Raw, Text, "");
    public static readonly PrefKey Player3 = new("Player3", Raw, Text, "Player3");
    // The window and the on-screen controls, kept by the options panel.
    public static readonly PrefKey ScreenWidth = new("ScreenWidth", Raw, Int, 0);
    public static readonly PrefKey ScreenHeight = new("ScreenHeight", Raw, Int, 0);
    public static readonly PrefKey FullScreen = new("FullScreen", Raw, Words, false, trueWord: "True", falseWord: "False");
    public static readonly PrefKey TouchControls = new("TouchControls", Raw, Words, false, trueWord: "True", falseWord: "False");
    /// <summary>The options' "Record" switch: every room joined is written to a demo in the data folder.</summary>
    public static readonly PrefKey RecordDemos = new("RecordDemos", Raw, Words, false, trueWord: "True", falseWord: "False");
    // The controls screen: one key per rebound action ("Binding_" + the action's name) holding its
    // bindings in their text form, separated by spaces ("Key:Space Pad:FaceDown"; "" = unbound).
    // Absent: the action's default bindings. Then the look settings.
    public static readonly PrefKey Binding = new("Binding_", Raw, Text, "", StemAndName);
    public static readonly PrefKey InvertLook = new("InvertLook", Raw, Words, false, trueWord: "True", falseWord: "False");
    /// <summary>The first-person view's field of view in degrees (vertical).</summary>
    public static readonly PrefKey FieldOfView = new("FieldOfView", Raw, Float, 60f);

    /// <summary>The whole table, prefixed keys first.</summary>
    public static readonly IReadOnlyList<PrefKey> All =
    [
        Currency, MyLevel, GamePlays, Kills, Deaths, BotKills, Win, Lose, Clan, Sens, Audio, Agree, Once,
        WeaponEquip, CostumeModel, CostumeHead, CostumeBody, CostumeMiddle,
        WeaponSupressor, WeaponScope, WeaponSight, WeaponCamo, WeaponCamoElementID,
        ItemId, ItemName, ItemPrice, ItemPurchased, ItemRank, ItemType, ItemIsCamo, ItemCamoTextureName,
        MissionFlag,
        Autofire, Autorun, SensX, VolumenMaster, QualitySettingsS, ShadowsS, Fogs, ScaredExit,
        ControlX, ControlY, VertScroll, HoriScroll, ButtonStateTrue, ButtonStateFalse, RateTrue, UserRating,
        XP, Level, LevelPassed, Char1, Char2, Char3, Player1, Player2, Player3,
        ScreenWidth, ScreenHeight, FullScreen, TouchControls, RecordDemos, Binding, InvertLook, FieldOfView,
    ];

    /// <summary>Whether the current world has a preference store to read and write the profile in.</summary>
    public static bool StoreAvailable => Morrowcrate.Platform.World.CurrentOrNull?.Preferences is not null;

    /// <summary>Writes "False" to both automatic-control keys when either is missing (first start).</summary>
    public static void EnsureAutoControlKeys()
    {
        if (Autofire.Has() && Autorun.Has()) return;
        Autofire.SetBool(false);
        Autorun.SetBool(false);
    }
}
