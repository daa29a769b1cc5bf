using System.Net;
using Morrowcrate.Net.Client;
using Morrowcrate.Net.Server;
using Morrowcrate.Net.Transport;
using Morrowcrate.Net.Wire;

namespace Morrowcrate.Net.Tests;

/// <summary>Budgets that keep a member under every rate limit from still exhausting the server: buffered-call bytes and failed joins.</summary>
public sealed class AbuseLimitTests
{
    private static readonly LinkConditions Lag = new() { LatencyMs = 5 };

    [Fact]
    public void Buffered_calls_past_the_byte_budget_are_refused_and_a_sender_that_keeps_on_is_dropped()
    {
        var limits = new NetLimits { MaxBufferedBytesPerSender = 100_000, MaxBufferedBytesPerRoom = 250_000, MaxRefusedBufferedCalls = 8 };
        using var cl = new Cluster(Lag, new ServerOptions { Limits = limits });
        var host = cl.InRoom("r", "host");
        var hoarders = Enumerable.Range(0, 3).Select(i => cl.InRoom("r", "h" + i)).ToList();
        var arg = new byte[15_000];
        // Each hoarder fits six 15 KB calls in its own budget; the room's budget runs out on the third hoarder.
        foreach (var h in hoarders) for (int i = 0; i < 6; i++) { h.Net.SendCall(1, CallTarget.OthersBuffered, 0, "Keep", [i, arg]); cl.Run(2); }
        cl.Run(200);
        int relayed = host.Heard.Calls.Count;
        Assert.InRange(relayed, 13, 16);
        var refusals = hoarders.Sum(h => h.Heard.Events.Count(e => e == "call refused"));
        Assert.Equal(18 - relayed, refusals);

        // What was refused reached nobody, and a late joiner replays exactly what the others saw.
        var late = cl.InRoom("r", "late");
        cl.Run(200);
        Assert.Equal(host.Heard.CallLog, late.Heard.CallLog);

        // Going on past the budget costs the connection; the rest of the room is untouched.
        var pest = hoarders[2];
        for (int i = 0; i < 20 && pest.Net.InRoom; i++) { pest.Net.SendCall(1, CallTarget.AllBuffered, 0, "Keep", [100 + i, arg]); cl.Run(2); }
        cl.Run(300);
        Assert.Equal(ClientState.Disconnected, pest.Net.State);
        Assert.Equal(RefusalCode.RateLimited, pest.Net.LastError.Code);
        Assert.True(host.Net.InRoom && hoarders[0].Net.InRoom && late.Net.InRoom);
    }

    [Fact]
    public void Wrong_passwords_are_answered_only_so_fast_and_the_wait_is_named()
    {
        using var cl = new Cluster(Lag);
        cl.InRoom("vault", "host", new RoomSettings { Password = "s3cret" });
        var guesser = cl.Connected("guesser");
        for (int i = 0; i < 1000; i++) guesser.Net.EnterRoom("vault", "guess" + i);
        guesser.Net.EnterRoom("vault", "s3cret");
        cl.RunUntil(() => guesser.Heard.Failures.Count == 1001);
        var codes = guesser.Heard.Failures.GroupBy(f => f.Code).ToDictionary(g => g.Key, g => g.Count());
        Assert.Equal(5, codes[RoomErrorCode.WrongPassword]);
        Assert.Equal(996, codes[RoomErrorCode.TooManyAttempts]);
        // The right password, sent while the connection has to wait, is not even looked at.
        Assert.False(guesser.Net.InRoom);
        Assert.Matches(@"Try again in \d+ s\.", guesser.Heard.Failures[^1].Message);

        // After the wait one more attempt is answered; the right password gets in.
        cl.Run(2100);
        guesser.Net.EnterRoom("vault", "s3cret");
        cl.RunUntil(() => guesser.Net.InRoom);
    }

    [Fact]
    public void Failed_joins_count_for_every_connection_from_one_address()
    {
        // Over loopback UDP every connection comes from 127.0.0.1.
        var limits = new NetLimits { FailedJoinBurstPerConnection = 100, FailedJoinBurstPerAddress = 6, FailedJoinsPerSecondPerAddress = 0.01 };
        using var server = ServerHost.StartUdp(0, IPAddress.Loopback, new ServerOptions { Limits = limits, StatsLogIntervalMs = 0 }, NullServerLog.Instance);
        string address = $"127.0.0.1:{ServerHost.PortOf(server)}";
        var clients = Enumerable.Range(0, 3).Select(_ => new TestClient { Net = new NetClient() }).ToList();
        foreach (var c in clients) c.Net.Connect(UdpTransports.Factory, address, "eu");
        void Pump(Func<bool> done)
        {
            var until = DateTime.UtcNow.AddSeconds(10);
            while (!done())
            {
                if (DateTime.UtcNow > until) throw new TimeoutException();
                foreach (var c in clients) { c.Net.Poll(); c.Net.Dispatch(c.Heard); c.Net.Flush(); }
                Thread.Sleep(1);
            }
        }
        try
        {
            Pump(() => clients.All(c => c.Net.IsConnected));
            foreach (var c in clients) for (int i = 0; i < 3; i++) c.Net.EnterRoom("nowhere" + i);
            Pump(() => clients.All(c => c.Heard.Failures.Count == 3));
            var all = clients.SelectMany(c => c.Heard.Failures).ToList();
            Assert.Equal(6, all.Count(f => f.Code == RoomErrorCode.RoomNotFound));
            Assert.Equal(3, all.Count(f => f.Code == RoomErrorCode.TooManyAttempts));
        }
        finally { foreach (var c in clients) c.Net.Dispose(); }
    }
}
