using Morrowcrate.Platform.Diagnostics;
using Morrowcrate.Platform.Voxels;

namespace Morrowcrate.Game.Content;

/// <summary>One shipped map: the scene name rooms carry in "MapName", its data file and the code that generates it.</summary>
public sealed record MapEntry(string SceneName, string FileName, Func<BlockMap> Generate, string Style);

/// <summary>The maps the game ships, in menu order; the first is the default map.</summary>
public static class MapCatalogue
{
    public const string Folder = "content/maps";

    public static readonly IReadOnlyList<MapEntry> Maps =
    [
        new(ArenaMap.SceneName, "arena.mcmap", ArenaMap.Build, "small arena"),
        new(TownshipMap.SceneName, "township.mcmap", TownshipMap.Build, "medium town"),
        new(RefineryMap.SceneName, "refinery.mcmap", RefineryMap.Build, "large desert refinery"),
        new(OutbreakMap.SceneName, "outbreak.mcmap", OutbreakMap.Build, "zombie survival"),
    ];

    public static MapEntry Default => Maps[0];

    public static MapEntry? Find(string sceneName)
    {
        foreach (var m in Maps) if (string.Equals(m.SceneName, sceneName, StringComparison.Ordinal)) return m;
        return null;
    }

    /// <summary>The shipped data file of a map, next to the running program.</summary>
    public static string PathOf(MapEntry map) => Path.Combine(AppContext.BaseDirectory, Folder, map.FileName);

    /// <summary>Loads a shipped map from its data file; when the file is missing the map is generated instead.</summary>
    public static BlockMap Load(MapEntry map)
    {
        string path = PathOf(map);
        if (File.Exists(path)) return MapFile.Load(path);
        Log.Warn($"Map file '{path}' is missing; generating '{map.SceneName}' instead.");
        return map.Generate();
    }
}
