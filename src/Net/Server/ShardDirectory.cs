namespace Morrowcrate.Net.Server;

/// <summary>What one server loop tells the others about one of its rooms.</summary>
internal sealed record RoomRow(string Name, int Count, int Max, bool Open, bool Visible, bool Locked,
    IReadOnlyList<(string Key, byte[] Value)> LobbyProps, IReadOnlyDictionary<string, byte[]> Props);

/// <summary>
/// The rooms of every server loop of one server, shared between their threads: room names are
/// unique across loops, a loop can find which loop holds a room, and each loop publishes a
/// snapshot of its rooms for the others' lobbies and join-random searches. All members lock.
/// </summary>
public sealed class ShardDirectory
{
    private readonly object _gate = new();
    private readonly Dictionary<(string Region, string Name), int> _owners = new();
    private readonly Dictionary<(int Shard, string Region), (RoomRow[] Rows, int Players)> _published = new();
    private readonly int[] _peers;
    private long _version;

    /// <param name="addresses">How a client reaches each loop: a full address, or ":port" for the host it already uses.</param>
    public ShardDirectory(IReadOnlyList<string> addresses)
    {
        if (addresses.Count == 0) throw new ArgumentException("A directory needs at least one loop.");
        Addresses = addresses;
        _peers = new int[addresses.Count];
    }

    public IReadOnlyList<string> Addresses { get; }
    public int Count => Addresses.Count;
    internal long Version { get { lock (_gate) return _version; } }

    internal bool TryClaim(string region, string name, int shard)
    {
        lock (_gate) return _owners.TryAdd((region, name), shard);
    }

    internal void Release(string region, string name, int shard)
    {
        lock (_gate)
            if (_owners.TryGetValue((region, name), out int s) && s == shard) _owners.Remove((region, name));
    }

    internal int? Owner(string region, string name)
    {
        lock (_gate) return _owners.TryGetValue((region, name), out int s) ? s : null;
    }

    internal void Publish(int shard, string region, RoomRow[] rows, int players)
    {
        lock (_gate) { _published[(shard, region)] = (rows, players); _version++; }
    }

    internal void ReportPeers(int shard, int peers)
    {
        lock (_gate) _peers[shard] = peers;
    }

    /// <summary>The loop with the fewest connections.</summary>
    internal int LeastLoaded(int self, int selfPeers)
    {
        lock (_gate)
        {
            _peers[self] = selfPeers;
            int best = self;
            for (int i = 0; i < _peers.Length; i++) if (_peers[i] < _peers[best]) best = i;
            return best;
        }
    }

    /// <summary>The rows other loops published for <paramref name="region"/>, with their loop.</summary>
    internal List<(int Shard, RoomRow Row)> RowsOfOthers(string region, int self)
    {
        var list = new List<(int, RoomRow)>();
        lock (_gate)
            foreach (var ((shard, reg), (rows, _)) in _published)
                if (shard != self && reg == region) foreach (var r in rows) list.Add((shard, r));
        return list;
    }

    internal (int Players, int Rooms) CountsOfOthers(string region, int self)
    {
        int players = 0, rooms = 0;
        lock (_gate)
            foreach (var ((shard, reg), (rows, p)) in _published)
                if (shard != self && reg == region) { players += p; rooms += rows.Length; }
        return (players, rooms);
    }
}

/// <summary>Which loop of a shared directory a server is.</summary>
public sealed record ShardContext(ShardDirectory Directory, int Index);
