/*
 * Runs the protocol over real UDP sockets on the loopback address, where timing comes from the
 * machine and not from a simulated clock. UdpCluster ticks a server and polls its clients in the
 * test's thread; other tests use ServerHost, whose server runs without being ticked, and clients
 * whose transport has its own thread. Waiting is done by pumping until a condition holds or a time
 * limit passes. The second class checks how a game starts or skips its own server, and how the
 * server transport reads a burst of waiting datagrams.
 */
using System.Diagnostics;
using System.Net;
using Morrowcrate.Net.Client;
using Morrowcrate.Net.Server;
using Morrowcrate.Net.Transport;
using Morrowcrate.Net.Wire;

namespace Morrowcrate.Net.Tests;

/// <summary>The same protocol over real UDP sockets on loopback, server and clients polled in the test thread.</summary>
public sealed class UdpLoopbackTests
{
    private sealed class UdpCluster : IDisposable
    {
        /// <summary>
        /// Port 0 lets the system choose a free port, so test runs do not collide. Clients must
        /// therefore ask the transport for the real port once the server has started.
        /// </summary>
        public readonly UdpServerTransport Transport = new(0, IPAddress.Loopback);
        public readonly RoomServer Server;
        public readonly RecordingLog Log = new();
        public readonly List<TestClient> Clients = new();

        /// <summary>
        /// The transport and log are field initialisers, which run before this body, so both exist
        /// when the server is built on them.
        /// </summary>
        public UdpCluster()
        {
            Server = new RoomServer(Transport, new ServerOptions { StatsLogIntervalMs = 0, FlushIntervalMs = 1 }, Log);
            Server.Start();
        }

        /// <summary>
        /// Only begins the connection and lists the client. Nothing moves until RunUntil pumps it,
        /// so callers wait for IsConnected before doing more.
        /// </summary>
        public TestClient Connect(string nick, string version = "2.0")
        {
            var c = new TestClient { Net = new NetClient(new ClientOptions { Nickname = nick, AppVersion = version }) };
            c.Net.Connect(new UdpClientTransport($"127.0.0.1:{Transport.Port}"), "eu");
            Clients.Add(c);
            return c;
        }

        /// <summary>
        /// The condition is tested before the clock, so one that already holds returns at once.
        /// Each pass ticks the server, then lets each client read, deliver its events to Heard and
        /// send. Everything happens in this thread, so state read by the condition cannot change
        /// while it is being evaluated.
        /// </summary>
        public void RunUntil(Func<bool> done, int maxMs = 5000)
        {
            var sw = Stopwatch.StartNew();
            while (!done())
            {
                if (sw.ElapsedMilliseconds > maxMs) throw new TimeoutException("condition not reached over UDP");
                Server.Tick();
                foreach (var c in Clients) { c.Net.Poll(); c.Net.Dispatch(c.Heard); c.Net.Flush(); }
                // Gives the sockets a moment to deliver and keeps the loop from taking a full
                // core.
                Thread.Sleep(1);
            }
        }

        public void Dispose()
        {
            // Clients go first, while the server they are connected to still exists.
            foreach (var c in Clients) c.Net.Dispose();
            Server.Dispose();
        }
    }

    [Fact]
    public void Rooms_properties_calls_and_streams_work_over_udp()
    {
        using var cl = new UdpCluster();
        var a = cl.Connect("A");
        var b = cl.Connect("B");
        cl.RunUntil(() => a.Net.IsConnected && b.Net.IsConnected);
        // Team1Score is the key both members add to later, b without having hosted the room.
        a.Net.HostRoom(new RoomSettings { Name = "udp", MaxPlayers = 2, Password = "pw", MemberKeys = ["Team1Score"] });
        cl.RunUntil(() => a.Net.InRoom);
        b.Net.EnterRoom("udp", "nope");
        // A refused join leaves the session connected, so b can try again with the right password
        // below without a new connection.
        cl.RunUntil(() => b.Heard.Failures.Count == 1);
        Assert.Equal(RoomErrorCode.WrongPassword, b.Heard.Failures[0].Code);
        b.Net.EnterRoom("udp", "pw");
        // b being in the room does not mean a has heard of it yet, so both views are awaited.
        cl.RunUntil(() => b.Net.InRoom && a.Room.PlayerCount == 2);

        // Both add 1 without waiting for each other. The result must be 2 on both sides: if each
        // client wrote its own total, one addition would be lost and the value would stay at 1.
        a.Net.AddToRoomProperty("Team1Score", 1);
        b.Net.AddToRoomProperty("Team1Score", 1);
        cl.RunUntil(() => a.Room.Get("Team1Score", 0) == 2 && b.Room.Get("Team1Score", 0) == 2);

        // No object has been created yet, so this also shows that a call is relayed for a view id
        // the room knows nothing about. The sender is included, so b waits for its own copy as
        // well.
        b.Net.SendCall(5, CallTarget.AllViaServer, 0, "Ping", [7]);
        cl.RunUntil(() => a.Heard.Calls.Count == 1 && b.Heard.Calls.Count == 1);
        Assert.Equal(b.Actor, a.Heard.Calls[0].Sender!.ActorNumber);

        Assert.True(a.Net.TryTakeViewIds(1, out int id));
        a.Net.SendInstantiate(id, 1, false, "Player", default, System.Numerics.Quaternion.Identity, 0, []);
        // b must know the object before the state update for it is sent, or the wait for the
        // stream could depend on which arrived first.
        cl.RunUntil(() => b.Heard.Objects.Count == 1);
        var w = new WireWriter();
        ValueCodec.Write(w, 42);
        a.Net.SendStream(id, w.Span);
        a.Net.Flush();
        cl.RunUntil(() => b.Heard.Streams.Count >= 1);
        Assert.Equal((id, a.Actor), (b.Heard.Streams[0].View, b.Heard.Streams[0].Sender));

        // Room clock: both clients read the server time within a few milliseconds of each other.
        cl.RunUntil(() => a.Net.Clock.HasSample && b.Net.Clock.HasSample);
        // The two readings are taken one after the other in the same thread, so the 20 ms is
        // nearly all left for the error of the clock estimates.
        Assert.InRange(Math.Abs(a.Net.ServerTimeMs - b.Net.ServerTimeMs), 0, 20);
    }

    /// <summary>
    /// The game's sessions let the UDP library run on a thread of its own. Every frame sent while that
    /// thread runs (many small flushes, calls of every size, state updates) reaches the server and
    /// the other members whole and in order: nothing a flush does may touch the library's send path
    /// from the game's thread at the same time.
    /// </summary>
    [Fact]
    public void Sessions_whose_udp_library_runs_its_own_thread_deliver_every_frame_whole()
    {
        var log = new RecordingLog();
        // Generous rates: this floods on purpose; what it checks is the bytes, not the budgets.
        var limits = new NetLimits { MessagesPerSecond = 100_000, MessageBurst = 200_000, BytesPerSecond = 64 << 20, ByteBurst = 128 << 20 };
        using var server = ServerHost.StartUdp(0, IPAddress.Loopback, new ServerOptions { StatsLogIntervalMs = 0, Limits = limits }, log);
        int port = ServerHost.PortOf(server);
        var clients = Enumerable.Range(0, 3).Select(i => new TestClient { Net = new NetClient(new ClientOptions { Nickname = "c" + i, AppVersion = "2.0", Limits = limits }) }).ToList();
        try
        {
            foreach (var c in clients) c.Net.Connect(new UdpClientTransport($"127.0.0.1:{port}", ownThread: true), "eu");
            // Unlike UdpCluster, this does not tick the server, which runs by itself. Delivery to
            // Heard still happens only here, in the test's thread, so the lists can be read
            // without locks.
            void Pump() { foreach (var c in clients) { c.Net.Poll(); c.Net.Dispatch(c.Heard); c.Net.Flush(); } }
            void PumpUntil(Func<bool> done, string what)
            {
                // A limit on the condition only: a loaded machine takes longer, never fails sooner.
                var sw = Stopwatch.StartNew();
                while (!done())
                {
                    if (sw.Elapsed > TimeSpan.FromSeconds(120)) throw new TimeoutException($"{what} not reached; server said: {string.Join("; ", log.Warnings)}");
                    Pump();
                    Thread.Sleep(1);
                }
            }
            PumpUntil(() => clients.All(c => c.Net.IsConnected), "connections");
            clients[0].Net.HostRoom(new RoomSettings { Name = "threads" });
            PumpUntil(() => clients[0].Net.InRoom, "room");
            foreach (var c in clients.Skip(1)) c.Net.EnterRoom("threads");
            // Each client must see all three members before the flood starts; calls to Others sent
            // earlier would miss whoever had not joined, and the counts at the end would never
            // match.
            PumpUntil(() => clients.All(c => c.Net.InRoom && c.Room.PlayerCount == 3), "members");

            var rng = new Random(11);
            var w = new WireWriter();
            // For each client, the number its next call will carry, and so also the number of
            // calls it has sent so far.
            var sent = new int[clients.Count];
            const int Rounds = 3000;
            for (int round = 0; round < Rounds; round++)
            {
                for (int i = 0; i < clients.Count; i++)
                {
                    var c = clients[i];
                    if (!c.Net.InRoom) continue;
                    // Next(0, 3) gives 0, 1 or 2, so flushes carry varying numbers of calls and
                    // some carry none.
                    for (int k = rng.Next(0, 3); k > 0; k--)
                    {
                        int n = sent[i]++;
                        // The text follows from n alone, so the receiver's copy can be rebuilt and
                        // compared. For n = 705 it is five times 'd': 705 % 26 is 3 and 705 % 700
                        // is 5. Lengths run from 0 to 699.
                        c.Net.SendCall(1, CallTarget.Others, 0, "Seq", [n, new string((char)('a' + n % 26), n % 700)]);
                    }
                    w.Reset();
                    ValueCodec.Write(w, round);
                    ValueCodec.Write(w, new string('s', rng.Next(0, 300)));
                    // Each client streams to a view id of its own. These updates only add load of
                    // varying size between the calls; their content is not compared afterwards.
                    c.Net.SendStream(1000 + i, w.Span);
                }
                Pump();
                // Seven rounds in eight follow each other without a pause, so flushes often fall
                // while the library's thread is busy.
                if (round % 8 == 0) Thread.Sleep(1);
            }
            // Looked at before the long waits, so a dropped session shows up with the server's own
            // words and not as a timeout two minutes later. It is checked again at the end for
            // drops during the waits.
            Assert.False(log.Warnings.Any(l => l.Contains("dropping")), string.Join("\n", log.Warnings));
            for (int i = 0; i < clients.Count; i++)
            {
                // Each receiver must reach exactly the number sent. Missing calls and surplus ones
                // both end in the timeout, whose message names the pair.
                int from = clients[i].Actor;
                foreach (var other in clients.Where(o => o != clients[i]))
                    PumpUntil(() => other.Heard.Calls.Count(x => x.Sender?.ActorNumber == from) == sent[i], $"calls of c{i} at {other.Net.LocalMember?.Nickname}");
            }
            foreach (var c in clients)
                foreach (var g in c.Heard.Calls.GroupBy(x => x.Sender!.ActorNumber))
                {
                    // Calls are grouped by sender because order is promised only within one
                    // sender; calls of different senders may interleave in any way.
                    var got = g.Select(x => (Convert.ToInt32(x.Arguments[0]), (string)x.Arguments[1]!)).ToList();
                    // Rebuilds the calls from 0 upwards with the same rule as the sending loop.
                    // List equality then checks number, text and order in one step.
                    var expected = Enumerable.Range(0, got.Count).Select(n => (n, new string((char)('a' + n % 26), n % 700))).ToList();
                    Assert.Equal(expected, got);
                }
            Assert.False(log.Warnings.Any(l => l.Contains("dropping")), string.Join("\n", log.Warnings));
        }
        finally
        {
            foreach (var c in clients) c.Net.Dispose();
        }
    }

    /// <summary>
    /// A session whose owner stops polling for longer than the server's keep-alive limit (a scene
    /// load) stays connected when its transport has a thread of its own; one without is dropped.
    /// </summary>
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_long_stall_of_the_owner_keeps_a_session_with_its_own_transport_thread_alive(bool ownThread)
    {
        var log = new RecordingLog();
        // The limit is short so that the stall below can be several times longer while the test
        // stays quick.
        using var server = ServerHost.StartUdp(0, IPAddress.Loopback, new ServerOptions { StatsLogIntervalMs = 0, KeepAliveTimeoutMs = 1500 }, log);
        var c = new TestClient { Net = new NetClient(new ClientOptions { Nickname = "stall", AppVersion = "2.0" }) };
        try
        {
            c.Net.Connect(new UdpClientTransport($"127.0.0.1:{ServerHost.PortOf(server)}", ownThread: ownThread), "eu");
            var sw = Stopwatch.StartNew();
            // Gives up after 60 seconds without throwing, so the assertions that follow a wait
            // decide the outcome. The time is measured from the last restart of sw, which is
            // shared with the code below.
            void PumpUntil(Func<bool> done)
            {
                while (!done() && sw.Elapsed < TimeSpan.FromSeconds(60)) { c.Net.Poll(); c.Net.Dispatch(c.Heard); c.Net.Flush(); Thread.Sleep(1); }
            }
            PumpUntil(() => c.Net.IsConnected);
            c.Net.HostRoom(new RoomSettings { Name = "stall" });
            PumpUntil(() => c.Net.InRoom);
            Assert.True(c.Net.InRoom);

            // Reads the server's log and not the client's state, because the client learns of a
            // disconnect only when it is polled.
            bool Dropped() => log.Warnings.Any(l => l.Contains("dropping") && l.Contains("Timeout"));
            if (ownThread)
            {
                // The owner is busy for three keep-alive limits: the session's own thread keeps the link.
                Thread.Sleep(4500);
                // After the stall the client is pumped for one more second, so that a disconnect
                // that came in meanwhile would be delivered and would show in InRoom.
                sw.Restart();
                PumpUntil(() => sw.Elapsed > TimeSpan.FromSeconds(1));
                Assert.False(Dropped(), string.Join("; ", log.Warnings));
                Assert.True(c.Net.InRoom);
            }
            else
            {
                // Without it the server hears nothing while the owner is busy, and drops the session.
                sw.Restart();
                while (!Dropped() && sw.Elapsed < TimeSpan.FromSeconds(60)) Thread.Sleep(20);
                // The loop above also ends when its minute is over, so the drop itself has to be
                // asserted.
                Assert.True(Dropped(), "the server never dropped the silent session");
            }
        }
        finally
        {
            c.Net.Dispose();
        }
    }

    [Fact]
    public void A_client_of_another_version_is_refused_with_a_clear_message()
    {
        using var cl = new UdpCluster();
        var old = cl.Connect("Old", version: "1.0");
        // The refusal arrives as an ordinary event through Dispatch, so the client has to be
        // pumped until it is heard.
        cl.RunUntil(() => old.Heard.Events.Any(e => e.StartsWith("connect failed")));
        Assert.Equal(RefusalCode.VersionMismatch, old.Net.LastError.Code);
        // The message must name the client's own version, so a player can see which side is out of
        // date.
        Assert.Contains("1.0", old.Net.LastError.Message);
    }
}

public sealed class EmbeddedServerTests
{
    [Fact]
    public void A_game_without_a_server_address_starts_one_on_loopback_and_joins_it()
    {
        // A real UDP factory is needed because this game does connect, unlike the one in the next
        // test.
        using var game = new GameClient(Morrowcrate.Net.Transport.UdpTransports.Factory);
        // Port 0 again asks for a free port, so the address has to be written into the game's
        // settings after the server has started. The caller owns the returned server and disposes
        // it.
        using var server = Morrowcrate.Platform.Networking.NetworkStartup.Configure(game.World, ["--server-port", "0"]);
        Assert.NotNull(server);
        Assert.StartsWith("127.0.0.1:", game.Net.Settings.ServerAddress);
        game.Do(() => Morrowcrate.Platform.Networking.Multiplayer.Connect("eu"));
        var sw = System.Diagnostics.Stopwatch.StartNew();
        // Stepping the world is what drives the game's networking here. The stopwatch is not
        // restarted, so connecting and hosting share the same five seconds.
        while (!game.Net.IsConnected && sw.ElapsedMilliseconds < 5000) { game.World.Step(0.016f); Thread.Sleep(2); }
        Assert.True(game.Net.IsConnected);
        game.Do(() => Morrowcrate.Platform.Networking.Multiplayer.HostRoom(new RoomSettings { Name = "solo" }));
        while (!game.Net.InRoom && sw.ElapsedMilliseconds < 5000) { game.World.Step(0.016f); Thread.Sleep(2); }
        Assert.True(game.Net.InRoom);
        // Asking the server itself shows that the room lives on the embedded one and not merely in
        // the client's view.
        Assert.Equal(1, server!.Server.RoomCount);
    }

    [Fact]
    public void A_server_address_on_the_command_line_starts_nothing()
    {
        // No transport factory is given, since only the settings are examined and no connection is
        // made.
        using var game = new GameClient(null);
        using var server = Morrowcrate.Platform.Networking.NetworkStartup.Configure(game.World, ["--server", "10.1.2.3:6000"]);
        Assert.Null(server);
        // The given address is returned when a region is asked for, so it takes the place of a
        // lookup by region.
        Assert.Equal("10.1.2.3:6000", game.Net.Settings.AddressFor("eu"));
    }

    private sealed class Heard : ITransportEvents
    {
        public readonly List<int> Connected = new();
        /// <summary>
        /// Each test datagram is a single 32-bit number, so the payload is decoded at once and
        /// stored with its channel.
        /// </summary>
        public readonly List<(Channel Channel, int Number)> Data = new();
        public void OnPeerConnected(int peer) => Connected.Add(peer);
        public void OnPeerData(int peer, ReadOnlySpan<byte> data, Channel channel) => Data.Add((channel, BitConverter.ToInt32(data)));
        public void OnPeerDisconnected(int peer, string reason) { }
    }

    [Fact]
    public void A_burst_that_waited_between_polls_is_read_whole_and_in_order_several_datagrams_a_call()
    {
        using var server = new UdpServerTransport(0, IPAddress.Loopback);
        server.Start();
        var clients = Enumerable.Range(0, 3).Select(_ => new UdpClientTransport($"127.0.0.1:{server.Port}")).ToList();
        try
        {
            var atServer = new Heard();
            var atClients = clients.Select(_ => new Heard()).ToList();
            foreach (var c in clients) c.Connect();
            var sw = Stopwatch.StartNew();
            // Both ends have to be polled and flushed for the handshake to finish. The loop waits
            // for the server to see three peers and for each client to see its connection, so
            // nothing of the handshake is left for the burst.
            while ((atServer.Connected.Count < 3 || atClients.Any(h => h.Connected.Count == 0)) && sw.ElapsedMilliseconds < 5000)
            {
                server.Poll(atServer);
                for (int i = 0; i < clients.Count; i++) { clients[i].Poll(atClients[i]); clients[i].Flush(); }
                server.Flush();
                Thread.Sleep(1);
            }
            Assert.Equal(3, atServer.Connected.Count);

            // Every client sends 40 datagrams (reliable and sequenced by turns) while the server does not read.
            const int Each = 40;
            for (int n = 0; n < Each; n++)
                for (int i = 0; i < clients.Count; i++)
                {
                    // The number holds sender and position: 2007 is client 2, n = 7, and odd n
                    // means Sequenced. This works as long as Each stays below 1000.
                    clients[i].Send(IClientTransport.ServerPeer, BitConverter.GetBytes(i * 1000 + n), n % 2 == 0 ? Channel.Reliable : Channel.Sequenced);
                    // Flushing after each send keeps the messages in separate datagrams; otherwise
                    // several could be merged and the burst would be smaller than intended.
                    clients[i].Flush();
                }
            // Lets the datagrams reach the server's socket and wait there, so that the single Poll
            // below finds many at once.
            Thread.Sleep(50);
            // The counter already includes the handshake, so only the difference from here on is
            // judged.
            long calls0 = server.BatchedCalls;
            server.Poll(atServer);
            sw.Restart();
            while (atServer.Data.Count < clients.Count * Each && sw.ElapsedMilliseconds < 3000)
            {
                Thread.Sleep(2);
                server.Poll(atServer);
                // The clients are still polled so that the reliable channel can finish its
                // exchange with the server. Their events no longer matter and go to a throwaway
                // receiver.
                foreach (var c in clients) { c.Poll(new Heard()); c.Flush(); }
            }

            Assert.Equal(clients.Count * Each, atServer.Data.Count);
            for (int i = 0; i < clients.Count; i++)
            {
                // Order is checked for each client and channel by itself: 0, 2 ... 38 on the
                // reliable one and 1, 3 ... 39 on the sequenced one. How the two interleave is
                // left open.
                var reliable = atServer.Data.Where(d => d.Channel == Channel.Reliable && d.Number / 1000 == i).Select(d => d.Number % 1000).ToList();
                var sequenced = atServer.Data.Where(d => d.Channel == Channel.Sequenced && d.Number / 1000 == i).Select(d => d.Number % 1000).ToList();
                Assert.Equal(Enumerable.Range(0, Each / 2).Select(n => n * 2), reliable);
                Assert.Equal(Enumerable.Range(0, Each / 2).Select(n => n * 2 + 1), sequenced);
            }
            // Checked on Linux only. The 120 datagrams must take fewer than 30 calls, an average
            // of more than four a call.
            if (OperatingSystem.IsLinux())
                Assert.True(server.BatchedCalls - calls0 < clients.Count * Each / 4,
                    $"{server.BatchedDatagrams} datagrams in {server.BatchedCalls - calls0} calls: the waiting burst should be read many at a time");
        }
        finally
        {
            foreach (var c in clients) c.Dispose();
        }
    }
}
