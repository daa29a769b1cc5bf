namespace Morrowcrate.Net.Server;

/// <summary>
/// The link from one node (one process, one or more loops) to the other nodes of its region's
/// fleet: a shared room directory that claims room names atomically across every node, carries
/// this node's rooms and load to the others and brings theirs back. Its work runs on threads of
/// its own; the loops only read <see cref="View"/> and hand over claims and releases, so no loop
/// ever waits for the network behind it.
/// </summary>
public interface IFleetLink : IDisposable
{
    /// <summary>Ties the link to its node; the link reads the node's rooms from it when they change.</summary>
    void Attach(ShardDirectory node);

    /// <summary>
    /// Claims <paramref name="name"/> in <paramref name="region"/> across the fleet. <paramref name="done"/>
    /// gets true when this node now holds the name, false when another node does; it may run on any
    /// thread, or inline. While the shared directory is unreachable a claim succeeds on this node's
    /// word alone and is registered when the directory returns.
    /// </summary>
    void Claim(string region, string name, Action<bool> done);

    /// <summary>Gives a name back (the room closed). Never blocks.</summary>
    void Release(string region, string name);

    /// <summary>What the other nodes host, as last read; replaced as a whole, never changed in place.</summary>
    FleetView View { get; }

    /// <summary>False while the shared directory cannot be reached.</summary>
    bool IsHealthy { get; }
}

/// <summary>One loop of a node: where clients reach it and how full it is.</summary>
public sealed record FleetLoop(string Address, int Players, int Capacity)
{
    public int Free => Capacity <= 0 ? int.MaxValue : Math.Max(0, Capacity - Players);
}

/// <summary>A room another node hosts, with the address of the loop that holds it.</summary>
public sealed record FleetRoom(string Address, RoomRow Row);

/// <summary>Another node: its loops and, per region, its players and rooms.</summary>
public sealed record FleetNode(string Id, IReadOnlyList<FleetLoop> Loops, bool Draining,
    IReadOnlyDictionary<string, (int Players, IReadOnlyList<FleetRoom> Rooms)> Regions);

/// <summary>The other nodes of the fleet at one moment. <see cref="Version"/> grows with every change.</summary>
public sealed class FleetView(long version, IReadOnlyList<FleetNode> nodes)
{
    public static readonly FleetView Empty = new(0, []);
    public long Version { get; } = version;
    public IReadOnlyList<FleetNode> Nodes { get; } = nodes;
}
