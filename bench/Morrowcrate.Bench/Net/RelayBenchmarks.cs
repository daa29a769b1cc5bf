using BenchmarkDotNet.Attributes;
using Morrowcrate.Net.Server;
using Morrowcrate.Net.Transport;

namespace Morrowcrate.Bench.Net;

/// <summary>
/// The room server's hot path without sockets: one tick in a room of 10 where every member sent one
/// 100-byte state update (90 relayed messages, 10 outgoing batches), and the same with one call each.
/// Allocated bytes per operation are the server's steady-state allocations.
/// </summary>
[MemoryDiagnoser]
public class RelayBenchmarks
{
    private RoomServer _server = null!;
    private ScriptedServerTransport _transport = null!;
    private Func<double> _advance = null!;
    private byte[][] _streams = null!, _calls = null!;

    [GlobalSetup]
    public void Setup()
    {
        (_server, _transport, _advance) = ScriptedServerTransport.Room(10);
        _streams = Enumerable.Range(1, 10).Select(p => ScriptedServerTransport.Stream(ScriptedServerTransport.ViewOf(p), 100)).ToArray();
        _calls = Enumerable.Range(1, 10).Select(p => ScriptedServerTransport.Call(ScriptedServerTransport.ViewOf(p))).ToArray();
        for (int i = 0; i < 1000; i++) { StreamTick(); CallTick(); }
    }

    /// <summary>10 updates in, 90 relayed, one sequenced batch to each member.</summary>
    [Benchmark(OperationsPerInvoke = 90)]
    public void StreamTick()
    {
        for (int p = 0; p < 10; p++) _transport.Receive(p + 1, _streams[p], Channel.Sequenced);
        _advance();
    }

    /// <summary>10 calls to the others in, 90 relayed, one reliable batch to each member.</summary>
    [Benchmark(OperationsPerInvoke = 90)]
    public void CallTick()
    {
        for (int p = 0; p < 10; p++) _transport.Receive(p + 1, _calls[p], Channel.Reliable);
        _advance();
    }

    [GlobalCleanup]
    public void Cleanup() => _server.Dispose();
}
