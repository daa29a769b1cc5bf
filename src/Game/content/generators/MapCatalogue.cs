using Morrowcrate.Platform.Diagnostics;
using Morrowcrate.Platform.Voxels;

namespace Morrowcrate.Game.Content;

/// <summary>
/// One shipped map: the scene name rooms carry in "MapName", its data file, the code that generates
/// it, and whether it has wave spawn points (points tagged "waveSpawn"), without which the wave
/// modes have nowhere to bring their zombies in.
/// </summary>
public sealed record MapEntry(string SceneName, string FileName, Func<BlockMap> Generate, string Style, bool WaveSpawns = false);

/// <summary>The maps the game ships, in menu order; the first is the default map.</summary>
public static class MapCatalogue
{
    public const string Folder = "content/maps";

    public static readonly IReadOnlyList<MapEntry> Maps =
    [
        new(ArenaMap.SceneName, "arena.mcmap", ArenaMap.Build, "small arena"),
        new(TownshipMap.SceneName, "township.mcmap", TownshipMap.Build, "medium town"),
        new(RefineryMap.SceneName, "refinery.mcmap", RefineryMap.Build, "large desert refinery"),
        new(OutbreakMap.SceneName, "outbreak.mcmap", OutbreakMap.Build, "zombie survival", WaveSpawns: true),
    ];

    /// <summary>
    /// Whether a map can play a mode: the wave modes need wave spawn points; every shipped map has
    /// the team spawn points the other modes use. A map the game does not ship plays nothing.
    /// </summary>
    public static bool CanPlay(string sceneName, string mode) =>
        Find(sceneName) is { } map && (!Match.GameModes.IsWaves(mode) || map.WaveSpawns);

    /// <summary>The shipped maps that can play <paramref name="mode"/>, in menu order.</summary>
    public static IReadOnlyList<MapEntry> MapsFor(string mode) => Maps.Where(m => CanPlay(m.SceneName, mode)).ToList();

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
