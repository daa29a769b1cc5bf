namespace Morrowcrate.Game.Profile;

/// <summary>One rank of the rank table.</summary>
public sealed class Levels
{
    /// <summary>The rank value stored when this entry is reached; an index into the same table.</summary>
    public int Level_Level;
    /// <summary>Player kills needed for this entry.</summary>
    public int Level_Kills_Required;
    /// <summary>Resource path of the rank icon.</summary>
    public string RankTexture = "";

    public Levels() { }

    public Levels(int level, int killsRequired, string rankTexture = "")
    {
        Level_Level = level;
        Level_Kills_Required = killsRequired;
        RankTexture = rankTexture;
    }
}
