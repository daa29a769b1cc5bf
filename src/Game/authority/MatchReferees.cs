using System.Collections.Concurrent;
using Morrowcrate.Game.Content;
using Morrowcrate.Game.Match;
using Morrowcrate.Net.Server;
using Morrowcrate.Platform.Voxels;

namespace Morrowcrate.Game.Authority;

/// <summary>
/// The game's rules for a room server: every room gets a <see cref="HitReferee"/> with the blocks
/// of the room's map ("MapName"), read once per map from the same map files the clients load and
/// shared read-only by the rooms and loops that play it. The embedded server of the desktop game
/// and the dedicated server both plug this in (<see cref="ServerOptions.Referees"/>).
/// </summary>
public sealed class MatchReferees : IRefereeSource
{
    private readonly ConcurrentDictionary<string, Lazy<VoxelGrid?>> _maps = new(StringComparer.Ordinal);
    private readonly Func<string, VoxelGrid?> _load;

    /// <param name="load">Finds a map's blocks by scene name (null: not a map this server has); by default the shipped map files.</param>
    public MatchReferees(Func<string, VoxelGrid?>? load = null) => _load = load ?? LoadShipped;

    public IRoomReferee? Open(string roomName, IReadOnlyDictionary<string, object?> properties, IServerLog log)
    {
        string? map = properties.GetValueOrDefault(RoomProperties.MapName) as string;
        VoxelGrid? grid = null;
        if (!string.IsNullOrEmpty(map))
        {
            try { grid = _maps.GetOrAdd(map, name => new Lazy<VoxelGrid?>(() => _load(name))).Value; }
            catch (Exception e) { log.Error($"map '{LogText.Of(map)}' of room '{LogText.Of(roomName)}' could not be read: {e.Message}"); }
        }
        if (grid is null) log.Warn($"room '{LogText.Of(roomName)}' plays map '{LogText.Of(map ?? "")}', which this server does not have: its hits are checked for damage, reach and rate, not for lines of sight");
        return new HitReferee(grid);
    }

    private static VoxelGrid? LoadShipped(string sceneName)
    {
        if (MapCatalogue.Find(sceneName) is not { } entry) return null;
        string path = MapCatalogue.PathOf(entry);
        return File.Exists(path) ? MapFile.Load(path).Grid : entry.Generate().Grid;
    }
}
