namespace Morrowcrate.Game.Profile;

/// <summary>Which choice an attachment purchase saves.</summary>
public enum AttachmentType
{
    none = 0,
    scope = 1,
    sight = 2,
    supressor = 3,
}
