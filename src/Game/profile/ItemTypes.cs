namespace Morrowcrate.Game.Profile;

/// <summary>Kinds of catalogue items; the profile copy stores the enumerator's name.</summary>
public enum ItemTypes
{
    None = 0,
    Camo = 1,
    Attachment = 2,
    Weapon = 3,
    Costume = 4,
    All = 5,
}
