namespace Morrowcrate.Game.Profile;

/// <summary>How a profile value is kept in the store.</summary>
public enum PrefEncoding
{
    /// <summary>The store's native int.</summary>
    Int,
    /// <summary>The store's native float.</summary>
    Float,
    /// <summary>A string (enumerator names included).</summary>
    Text,
    /// <summary>A bool as int 1 or 0; only 1 reads true.</summary>
    IntBool,
    /// <summary>A bool as one of two words; only the true word reads true.</summary>
    Words,
}
