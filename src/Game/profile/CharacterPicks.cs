using Morrowcrate.Game.Match;
using Morrowcrate.Platform;

namespace Morrowcrate.Game.Profile;

/// <summary>
/// The characters picked on the slot screen, one per column, and what they mean in a match: each
/// column is the resource folder of one side ("Characters/Team1" the first team's characters,
/// "Team2" the second team's, "Team3" the zombies), and a side whose usual character lives in a
/// column is played as that column's pick. A pick that is not a character of its column (an
/// edited profile, a removed character) is ignored.
/// </summary>
public static class CharacterPicks
{
    public const int Columns = 3;

    public static string Folder(int column) => column switch
    {
        1 => SceneTags.CharactersTeam1,
        2 => SceneTags.CharactersTeam2,
        _ => SceneTags.CharactersTeam3,
    };

    /// <summary>The raw key "CharN: " + name, 1 once that character was picked for column N.</summary>
    public static PrefKey PickedFlag(int column) => column switch { 1 => ProfileKeys.Char1, 2 => ProfileKeys.Char2, _ => ProfileKeys.Char3 };

    /// <summary>The raw key "PlayerN", the name of the character picked for column N.</summary>
    public static PrefKey PickedName(int column) => column switch { 1 => ProfileKeys.Player1, 2 => ProfileKeys.Player2, _ => ProfileKeys.Player3 };

    public static bool WasPicked(int column, string name) => PickedFlag(column).GetInt(PickedFlag(column).LogicalKey(name)) == 1;

    /// <summary>The column whose folder holds the character template <paramref name="name"/>, or 0.</summary>
    public static int ColumnOf(World world, string name)
    {
        for (int c = 1; c <= Columns; c++)
            if (world.Assets.Contains(Folder(c) + "/" + name)) return c;
        return 0;
    }

    /// <summary>
    /// The character id to play for a side whose usual character is <paramref name="character"/>:
    /// the pick of that character's column when one is stored and valid, else the usual one.
    /// </summary>
    public static int Resolve(World world, int character)
    {
        if (!ProfileKeys.StoreAvailable || character < 0 || character >= CharacterNames.ById.Count) return character;
        int column = ColumnOf(world, CharacterNames.ById[character]);
        if (column == 0) return character;
        string picked = PickedName(column).GetString();
        if (!WasPicked(column, picked) || !world.Assets.Contains(Folder(column) + "/" + picked)) return character;
        int id = -1;
        for (int i = 0; i < CharacterNames.ById.Count; i++) if (CharacterNames.ById[i] == picked) id = i;
        return id >= 0 ? id : character;
    }
}
