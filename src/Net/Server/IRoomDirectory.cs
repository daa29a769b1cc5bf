namespace Morrowcrate.Net.Server;

/// <summary>
/// The rooms of one region by name: what the lobby lists and join-random searches. Kept behind
/// an interface so a fleet of servers can share one directory later.
/// </summary>
internal interface IRoomDirectory
{
    int Count { get; }
    bool TryAdd(ServerRoom room);
    bool Remove(ServerRoom room);
    ServerRoom? Find(string name);
    IEnumerable<ServerRoom> All { get; }
}

internal sealed class LocalRoomDirectory : IRoomDirectory
{
    private readonly Dictionary<string, ServerRoom> _byName = new(StringComparer.Ordinal);
    private readonly List<ServerRoom> _ordered = new();

    public int Count => _byName.Count;
    public IEnumerable<ServerRoom> All => _ordered;

    public bool TryAdd(ServerRoom room)
    {
        if (!_byName.TryAdd(room.Name, room)) return false;
        _ordered.Add(room);
        return true;
    }

    public bool Remove(ServerRoom room)
    {
        if (!_byName.Remove(room.Name)) return false;
        _ordered.Remove(room);
        return true;
    }

    public ServerRoom? Find(string name) => _byName.GetValueOrDefault(name);
}
