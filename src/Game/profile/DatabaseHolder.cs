using Morrowcrate.Platform.Objects;

namespace Morrowcrate.Game.Profile;

/// <summary>The catalogue a scene's shop entries use; one per scene with shop entries.</summary>
public sealed class DatabaseHolder : Component
{
    public ItemDatabase? localDatabase;
}
