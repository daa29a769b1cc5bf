namespace Morrowcrate.Game.Profile;

/// <summary>Whether a key goes through the prefixing wrapper or is stored as written.</summary>
public enum PrefFamily
{
    Prefixed,
    Raw,
}
