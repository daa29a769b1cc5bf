namespace Morrowcrate.Game.Match;

/// <summary>Names of the networked character templates; their positions in <see cref="ById"/> are the character ids.</summary>
public static class CharacterNames
{
    public const string Mercenary = "Mercenary";
    public const string SWAT = "SWAT";
    public const string Zombie = "Zombie";
    public const string P1mPP = "P1mPP";

    /// <summary>Character id 0 Mercenary, 1 SWAT, 2 Zombie, 3 P1mPP.</summary>
    public static readonly IReadOnlyList<string> ById = [Mercenary, SWAT, Zombie, P1mPP];
}
