/*
 * Sends reliable calls and unreliable stream updates from one client to another across simulated
 * bad links, and separately checks how the option text becomes link conditions. In the link test
 * one thread drives everything: Step ticks the server, then polls, dispatches and flushes both
 * clients, and RunUntil repeats Step until a condition holds or 30 seconds pass. What arrives
 * collects in Heard, which the assertions read at the end. The parsing tests open no sockets.
 */
using System.Diagnostics;
using System.Net;
using Morrowcrate.Net.Client;
using Morrowcrate.Net.Server;
using Morrowcrate.Net.Transport;
using Morrowcrate.Net.Wire;

namespace Morrowcrate.Net.Tests;

/// <summary>
/// Two real clients and a real room server over loopback UDP, each client behind its own simulated
/// bad link (the game's --net-sim): datagrams of both directions are delayed and lost below the UDP
/// library, which must resend. These tests wait on the wall clock (real sockets) but assert nothing
/// about how long anything took.
/// </summary>
public sealed class LinkSimulatorTests
{
    public static TheoryData<double, double, double> Links => new()
    {
        // round trip ms, jitter ms, loss %
        { 150, 20, 3 },
        { 60, 10, 15 },
    };

    [Theory]
    [MemberData(nameof(Links))]
    public void Reliable_calls_arrive_once_and_in_order_while_streams_keep_coming(double roundTripMs, double jitterMs, double lossPercent)
    {
        var conditions = LinkConditions.FromRoundTrip(roundTripMs, jitterMs, lossPercent);
        // Port 0 lets the system pick a free port, which the clients then take from
        // transport.Port.
        using var transport = new UdpServerTransport(0, IPAddress.Loopback);
        using var server = new RoomServer(transport, new ServerOptions { StatsLogIntervalMs = 0, FlushIntervalMs = 1 }, new RecordingLog());
        server.Start();
        var links = new SimulatedLinkTransports(conditions, seed: 11);
        var a = new TestClient { Net = new NetClient(new ClientOptions { Nickname = "A", AppVersion = "2.0" }) };
        var b = new TestClient { Net = new NetClient(new ClientOptions { Nickname = "B", AppVersion = "2.0" }) };
        var clients = new[] { a, b };
        try
        {
            foreach (var c in clients) c.Net.Connect(links, $"127.0.0.1:{transport.Port}", "eu");
            void RunUntil(Func<bool> done, string what)
            {
                var sw = Stopwatch.StartNew();
                while (!done())
                {
                    if (sw.Elapsed.TotalSeconds > 30) throw new TimeoutException($"{what} not reached over {conditions}");
                    Step();
                }
            }
            void Step()
            {
                server.Tick();
                foreach (var c in clients) { c.Net.Poll(); c.Net.Dispatch(c.Heard); c.Net.Flush(); }
                Thread.Sleep(1);
            }
            RunUntil(() => a.Net.IsConnected && b.Net.IsConnected, "both connected");
            a.Net.HostRoom(new RoomSettings { Name = "lossy", MaxPlayers = 2 });
            RunUntil(() => a.Net.InRoom, "room hosted");
            b.Net.EnterRoom("lossy", "");
            RunUntil(() => b.Net.InRoom && a.Room.PlayerCount == 2, "room joined");

            // A call per step from A, with a state update every few steps, for a few hundred steps.
            const int calls = 300;
            var update = new WireWriter();
            for (int i = 0; i < calls; i++)
            {
                a.Net.SendCall(5, CallTarget.Others, 0, "Numbered", [i]);
                if (i % 3 == 0)
                {
                    // The writer is reused, so without the reset a payload would still begin with
                    // the earlier values.
                    update.Reset();
                    ValueCodec.Write(update, i);
                    a.Net.SendStream(5, update.Span);
                }
                Step();
            }
            RunUntil(() => b.Heard.Calls.Count >= calls, "every call");
            // The wait above ends as soon as 300 calls are in, so these extra steps give a
            // duplicate call time to show up and late updates time to arrive.
            for (int i = 0; i < 50; i++) Step();

            // Comparing with 0 to 299 in sequence catches a lost, repeated or reordered call in
            // one check.
            Assert.Equal(Enumerable.Range(0, calls), b.Heard.Calls.Select(c => Convert.ToInt32(c.Arguments[0])));
            Assert.All(b.Heard.Calls, c => Assert.Equal(a.Actor, c.Sender!.ActorNumber));
            // Updates travel unreliably: some are lost or overtaken (the older one is dropped), the rest come in order.
            var seen = b.Heard.Streams.Select(s => { var r = new WireReader(s.Payload); return Convert.ToInt32(ValueCodec.Read(ref r)); }).ToList();
            // An update goes out when i divides by 3, so 100 are sent; at least 20 must arrive,
            // and more than 100 would mean duplicates.
            Assert.InRange(seen.Count, calls / 3 / 5, calls / 3);
            Assert.Equal(seen.OrderBy(v => v), seen);
            Assert.True(a.Net.IsConnected && b.Net.IsConnected, "a client lost its connection over the bad link");
        }
        finally
        {
            foreach (var c in clients) c.Net.Dispose();
        }
    }

    /// <summary>
    /// The expected one-way latency is half of the round trip less the jitter, and loss becomes a
    /// fraction: 150,20,3 gives (150 - 20) / 2 = 65 and 0.03. Jitter larger than the round trip is
    /// cut down to it, so 10,40,0 gives jitter 10 and latency 0.
    /// </summary>
    [Theory]
    [InlineData("150,20,3", 65, 20, 0.03)]
    [InlineData(" 0, 0 ,0 ", 0, 0, 0)]
    [InlineData("300,20,3.5", 140, 20, 0.035)]
    [InlineData("10,40,0", 0, 10, 0)]
    public void The_option_reads_a_round_trip_a_jitter_and_a_loss(string text, double latency, double jitter, double loss)
    {
        var c = SimulatedLinkTransports.Parse(text, out string? error);
        Assert.Null(error);
        Assert.Equal((latency, jitter, loss), (c!.LatencyMs, c.JitterMs, c.Loss), new Near());
    }

    /// <summary>
    /// A refusal is a null result with a non-blank reason, not an exception; the cases include a
    /// missing field, a wrong separator, a negative time and a loss above 100 percent.
    /// </summary>
    [Theory]
    [InlineData("150,20")]
    [InlineData("150;20;3")]
    [InlineData("-5,0,0")]
    [InlineData("150,20,101")]
    [InlineData("a,b,c")]
    [InlineData("")]
    public void A_malformed_option_is_refused_with_a_reason(string text)
    {
        Assert.Null(SimulatedLinkTransports.Parse(text, out string? error));
        Assert.False(string.IsNullOrWhiteSpace(error));
    }

    /// <summary>
    /// Tolerates differences below 1e-9, since a computed fraction such as 0.035 need not match the
    /// literal bit for bit.
    /// </summary>
    private sealed class Near : IEqualityComparer<(double, double, double)>
    {
        public bool Equals((double, double, double) x, (double, double, double) y) =>
            Math.Abs(x.Item1 - y.Item1) < 1e-9 && Math.Abs(x.Item2 - y.Item2) < 1e-9 && Math.Abs(x.Item3 - y.Item3) < 1e-9;
        /// <summary>
        /// Values that compare equal must share a hash code, which near-equal doubles would not, so
        /// the hash is constant.
        /// </summary>
        public int GetHashCode((double, double, double) obj) => 0;
    }
}
