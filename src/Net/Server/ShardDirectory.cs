namespace Morrowcrate.Net.Server;

/// <summary>What a loop tells the others about one of its rooms (the password never: only the lock flag).</summary>
/// <remarks><see cref="Count"/> and <see cref="Max"/> are players; spectators are counted apart.</remarks>
public sealed record RoomRow(string Name, int Count, int Max, bool Open, bool Visible, bool Locked,
    IReadOnlyList<(string Key, byte[] Value)> LobbyProps, IReadOnlyDictionary<string, byte[]> Props, int Spectators = 0, int MaxSpectators = 0);

/// <summary>One region of a node as its fleet link publishes it.</summary>
public sealed record NodeRegion(string Code, int Players, IReadOnlyList<(int Loop, RoomRow Row)> Rooms);

/// <summary>Everything a node tells the rest of its fleet, at one moment.</summary>
public sealed record NodeSnapshot(long Version, IReadOnlyList<(int Players, int Capacity)> Loops, bool Draining, IReadOnlyList<NodeRegion> Regions);

/// <summary>
/// The rooms of every loop of one node, shared between their threads: room names are unique
/// across loops, a loop can find which loop holds a room, and each loop publishes a snapshot of its
/// rooms for the others' lobbies and join-random searches. With a <see cref="Fleet"/> link the same
/// holds across nodes: names are claimed fleet-wide and the other nodes' rooms join the lists.
/// All members lock; none waits on the network.
/// </summary>
public sealed class ShardDirectory
{
    private readonly object _gate = new();
    private readonly Dictionary<(string Region, string Name), int> _owners = new();
    private readonly Dictionary<(int Shard, string Region), (RoomRow[] Rows, int Players)> _published = new();
    private readonly HashSet<(string Region, string Name)> _conflicts = new();
    private readonly (int Peers, int Capacity)[] _loads;
    private long _version;

    /// <param name="addresses">How a client reaches each loop: a full address, or ":port" for the host it already uses.</param>
    /// <param name="fleet">The link to the other nodes of the region, or null for a node on its own.</param>
    public ShardDirectory(IReadOnlyList<string> addresses, IFleetLink? fleet = null)
    {
        if (addresses.Count == 0) throw new ArgumentException("A directory needs at least one loop.");
        Addresses = addresses;
        _loads = new (int, int)[addresses.Count];
        Fleet = fleet;
        fleet?.Attach(this);
    }

    public IReadOnlyList<string> Addresses { get; }
    public int Count => Addresses.Count;
    public IFleetLink? Fleet { get; }

    /// <summary>Set while the node drains before shutdown: no new rooms or players come here, running rooms play on.</summary>
    public bool Draining
    {
        get { lock (_gate) return _draining; }
        set { lock (_gate) { if (_draining != value) { _draining = value; _version++; } } }
    }
    private bool _draining;

    /// <summary>Grows with every change of this node's rooms (what the fleet link watches).</summary>
    public long LocalVersion { get { lock (_gate) return _version; } }

    /// <summary>Grows with every change a lobby should see: this node's rooms or another node's.</summary>
    internal long Version { get { lock (_gate) return _version + (Fleet?.View.Version ?? 0); } }

    internal bool TryClaim(string region, string name, int shard)
    {
        lock (_gate)
        {
            if (FleetRoom(region, name) is not null) return false; // another node lists it already
            return _owners.TryAdd((region, name), shard);
        }
    }

    internal void Release(string region, string name, int shard)
    {
        bool released = false;
        lock (_gate)
        {
            if (_owners.TryGetValue((region, name), out int s) && s == shard)
            {
                _owners.Remove((region, name));
                _conflicts.Remove((region, name));
                released = true;
            }
        }
        if (released) Fleet?.Release(region, name);
    }

    /// <summary>
    /// The fleet link found <paramref name="name"/> held by another node after this one had created it
    /// (the two were created while the shared directory was unreachable). The room plays on here but
    /// is not shown to the other nodes.
    /// </summary>
    public void MarkConflict(string region, string name)
    {
        lock (_gate) if (_owners.ContainsKey((region, name)) && _conflicts.Add((region, name))) _version++;
    }

    /// <summary>Where a client reaches the room <paramref name="name"/> when another loop or node holds it.</summary>
    internal string? OwnerAddress(string region, string name, int self)
    {
        lock (_gate)
        {
            if (_owners.TryGetValue((region, name), out int s)) return s == self ? null : Addresses[s];
            return FleetRoom(region, name)?.Address;
        }
    }

    private FleetRoom? FleetRoom(string region, string name)
    {
        if (Fleet is null) return null;
        foreach (var node in Fleet.View.Nodes)
            if (node.Regions.TryGetValue(region, out var reg))
                foreach (var room in reg.Rooms)
                    if (room.Row.Name == name) return room;
        return null;
    }

    internal void Publish(int shard, string region, RoomRow[] rows, int players)
    {
        lock (_gate) { _published[(shard, region)] = (rows, players); _version++; }
    }

    internal void ReportLoad(int shard, int peers, int capacity)
    {
        lock (_gate)
        {
            if (_loads[shard] == (peers, capacity)) return;
            _loads[shard] = (peers, capacity);
        }
    }

    /// <summary>The loop of this node with the most free places, or -1 when every loop is full.</summary>
    internal int LeastLoaded(int self, int selfPeers, int selfCapacity)
    {
        lock (_gate)
        {
            _loads[self] = (selfPeers, selfCapacity);
            int best = -1;
            long bestFree = 0;
            for (int i = 0; i < _loads.Length; i++)
            {
                var (peers, cap) = _loads[i];
                long free = cap <= 0 ? int.MaxValue - peers : cap - peers;
                if (free > bestFree || (free == bestFree && best >= 0 && i == self)) { best = i; bestFree = free; }
            }
            // Count the newcomer there at once, so the next decision (before that loop reports) sees it.
            if (best >= 0 && best != self) _loads[best].Peers++;
            return best;
        }
    }

    /// <summary>A loop of another node with free places (the freest), for a newcomer this node cannot take.</summary>
    internal string? FleetLoopWithRoom()
    {
        if (Fleet is null) return null;
        FleetLoop? best = null;
        foreach (var node in Fleet.View.Nodes)
        {
            if (node.Draining) continue;
            foreach (var loop in node.Loops)
                if (loop.Free > 0 && (best is null || loop.Free > best.Free)) best = loop;
        }
        return best?.Address;
    }

    /// <summary>The rows other loops of this node and other nodes published for <paramref name="region"/>, with their address.</summary>
    internal List<(string Address, RoomRow Row)> RowsOfOthers(string region, int self)
    {
        var list = new List<(string, RoomRow)>();
        lock (_gate)
            foreach (var ((shard, reg), (rows, _)) in _published)
                if (shard != self && reg == region) foreach (var r in rows) list.Add((Addresses[shard], r));
        if (Fleet is { } fleet)
            foreach (var node in fleet.View.Nodes)
                if (node.Regions.TryGetValue(region, out var reg))
                    foreach (var room in reg.Rooms) list.Add((room.Address, room.Row));
        return list;
    }

    internal (int Players, int Rooms) CountsOfOthers(string region, int self)
    {
        int players = 0, rooms = 0;
        lock (_gate)
            foreach (var ((shard, reg), (rows, p)) in _published)
                if (shard != self && reg == region) { players += p; rooms += rows.Length; }
        if (Fleet is { } fleet)
            foreach (var node in fleet.View.Nodes)
                if (node.Regions.TryGetValue(region, out var reg)) { players += reg.Players; rooms += reg.Rooms.Count; }
        return (players, rooms);
    }

    /// <summary>This node's rooms and load as the fleet link publishes them (rooms found held elsewhere left out).</summary>
    public NodeSnapshot TakeSnapshot()
    {
        lock (_gate)
        {
            var regions = new Dictionary<string, (int Players, List<(int, RoomRow)> Rooms)>(StringComparer.Ordinal);
            foreach (var ((shard, reg), (rows, players)) in _published)
            {
                if (!regions.TryGetValue(reg, out var entry)) entry = (0, new List<(int, RoomRow)>());
                entry.Players += players;
                foreach (var r in rows) if (!_conflicts.Contains((reg, r.Name))) entry.Rooms.Add((shard, r));
                regions[reg] = entry;
            }
            return new NodeSnapshot(_version, _loads.ToArray(), _draining,
                regions.Select(kv => new NodeRegion(kv.Key, kv.Value.Players, kv.Value.Rooms)).ToArray());
        }
    }

    /// <summary>Every room name this node holds, by region (what the fleet link keeps claimed).</summary>
    public IReadOnlyList<(string Region, string Name)> ClaimedNames()
    {
        lock (_gate) return _owners.Keys.ToArray();
    }
}

/// <summary>Which loop of a shared directory a server is.</summary>
public sealed record ShardContext(ShardDirectory Directory, int Index);
