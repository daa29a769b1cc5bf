namespace Morrowcrate.Net.Server;

/// <summary>One or more server loops started together; disposing stops them all.</summary>
public sealed class ServerGroup(IReadOnlyList<ServerThread> loops) : IDisposable
{
    public IReadOnlyList<ServerThread> Loops { get; } = loops;
    public IEnumerable<RoomServer> Servers => Loops.Select(l => l.Server);

    public void Dispose()
    {
        foreach (var l in Loops) l.Dispose();
    }
}
