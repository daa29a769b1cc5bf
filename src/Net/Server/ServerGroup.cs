namespace Morrowcrate.Net.Server;

/// <summary>One or more server loops started together; disposing stops them all.</summary>
public sealed class ServerGroup(IReadOnlyList<ServerThread> loops, ShardDirectory? directory = null) : IDisposable
{
    public IReadOnlyList<ServerThread> Loops { get; } = loops;
    public IEnumerable<RoomServer> Servers => Loops.Select(l => l.Server);
    /// <summary>The directory the loops share (null for a lone loop without a fleet).</summary>
    public ShardDirectory? Directory { get; } = directory;

    public void Dispose()
    {
        foreach (var l in Loops) l.Dispose();
    }
}
