namespace Morrowcrate.Game.Profile;

/// <summary>How the stored key is formed from the key's fixed text.</summary>
public enum PrefKeyShape
{
    /// <summary>The fixed text is the key.</summary>
    Plain,
    /// <summary>The fixed text followed by the decimal text of an id ("_Costume_Head_" + 3).</summary>
    StemAndId,
    /// <summary>The fixed text followed by a name ("Char1: " + character name).</summary>
    StemAndName,
    /// <summary>A name followed by the fixed text (control object name + "X").</summary>
    NameAndSuffix,
}
