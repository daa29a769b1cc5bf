namespace Morrowcrate.Game.Weapons;

/// <summary>
/// Surface names that impact effects are chosen by. A struck object's tag is its surface; a struck
/// block's surface comes from its kind's name.
/// </summary>
public static class SurfaceTags
{
    public const string Metal = "Metal";
    public const string Wood = "Wood";
    public const string Concrete = "Concrete";
    public const string Dirt = "Dirt";
    public const string Water = "Water";
    public const string Glass = "Glass";
    public const string Foliage = "Foliage";
    /// <summary>Tag of character bodies: blood instead of a hole, and no "ApplyDamage".</summary>
    public const string Blood = "Blood";
    public const string Shield = "Shield";
    public const string Capsule = "Capsule";

    /// <summary>The surface of a block kind, by its name in the map's palette.</summary>
    public static string ForBlock(string? blockName) => blockName switch
    {
        "metal" or "rust" or "hazard" => Metal,
        "wood" or "plank" or "crate" or "ladder" or "roof" => Wood,
        "dirt" or "grass" or "sand" or "moss" => Dirt,
        "water" => Water,
        "glass" => Glass,
        "leaves" => Foliage,
        _ => Concrete,
    };
}
