using Morrowcrate.Game.Content;
using Morrowcrate.Platform;

namespace Morrowcrate.Game.Lobby;

/// <summary>
/// The maps a room may send this client to. A room's "MapName" is written by another client, so
/// only a map the game ships and has a scene for is ever loaded from it.
/// </summary>
public static class KnownMaps
{
    public static bool IsKnown(World world, string? sceneName) =>
        !string.IsNullOrEmpty(sceneName) && MapCatalogue.Find(sceneName) is not null && world.Scenes.Contains(sceneName);
}
