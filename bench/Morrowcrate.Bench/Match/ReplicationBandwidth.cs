/*
 * Measures what a room server sends to each of its clients while all of them move and shoot. Run
 * drives the server and the client worlds on one thread, paced to 60 frames a second of real time.
 * Each Client owns a world and a Counter; the Counter sits between that world and the memory
 * network and tallies incoming data before passing it on. The counters are cleared only when all
 * characters are present everywhere, so the report leaves out the cost of joining.
 */
using System.Diagnostics;
using System.Numerics;
using Morrowcrate.Game.Content;
using Morrowcrate.Game.Lobby;
using Morrowcrate.Game.Match;
using Morrowcrate.Game.Profile;
using Morrowcrate.Net.Server;
using Morrowcrate.Net.Transport;
using Morrowcrate.Platform;
using Morrowcrate.Platform.Diagnostics;
using Morrowcrate.Platform.Input;
using Morrowcrate.Platform.Mathematics;
using Morrowcrate.Platform.Networking;
using Morrowcrate.Platform.Objects;
using Morrowcrate.Platform.Storage;

namespace Morrowcrate.Bench.Match;

// The bench has a World folder (namespace) of its own; this is the engine's world.
using World = Morrowcrate.Platform.World;

/// <summary>
/// Load generator: a real room server and N headless game clients on the memory network, every
/// player walking a circle, turning, changing stance now and then and firing ten rounds a second.
/// Reports the bytes each client receives per second (payload, and with 28 bytes of IPv4 + UDP
/// header per datagram). Run: <c>dotnet run -c Release --project bench/Morrowcrate.Bench -- bandwidth [players] [seconds]</c>.
/// </summary>
public static class ReplicationBandwidth
{
    /// <summary>
    /// 20 bytes of IPv4 header without options plus 8 bytes of UDP header, so a 100-byte payload
    /// counts as 128 bytes.
    /// </summary>
    private const int UdpIpHeaderBytes = 28;

    public static void Run(string[] args)
    {
        int players = args.Length > 1 && int.TryParse(args[1], out int p) ? p : 16;
        double seconds = args.Length > 2 && double.TryParse(args[2], out double s) ? s : 10;
        var network = new MemoryNetwork(new LinkConditions { LatencyMs = 30, JitterMs = 10 });
        using var server = new RoomServer(network.Listen("main"), new ServerOptions { StatsLogIntervalMs = 0, FlushIntervalMs = 0 });
        server.Start();
        var clients = new List<Client>();
        var options = new MatchRoomOptions
        {
            MapName = ArenaMap.SceneName, GameMode = GameModes.DM, KillLimit = 100, MaxPlayers = (byte)players,
            RoomName = "load", MaxBots = 0, MaxBotsSoldier = 0, MaxBotsZombies = 0,
        };
        var sw = Stopwatch.StartNew();
        // The first client hosts and the rest join its room by name, so each has to be inside
        // before the next one starts. Join is called only once the room's menu exists.
        for (int i = 0; i < players; i++)
        {
            var c = new Client(network, $"Load{i} [0]", i);
            clients.Add(c);
            c.Start(options, host: i == 0);
            Pump(server, clients, () => c.Rmm is not null, 20);
            c.Do(() => c.Rmm!.Join(0));
        }
        // Waits until each client sees the full set of characters, so the measurement covers
        // complete replication from its first second.
        Pump(server, clients, () => clients.All(c => c.CharacterCount() == players), 30);
        Console.WriteLine($"{players} players in the room after {sw.Elapsed.TotalSeconds:0.0} s; measuring for {seconds} s");

        foreach (var c in clients) c.Counter.Reset();
        var measure = Stopwatch.StartNew();
        double next = 0, lastShot = 0;
        const double frame = 1.0 / 60.0;
        while (measure.Elapsed.TotalSeconds < seconds)
        {
            double t = measure.Elapsed.TotalSeconds;
            // Setting NO_FIRE turns shooting off, so two runs can be compared to see what the
            // shots cost. The gap is counted from the frame that really fired, so the rate is at
            // most ten rounds a second.
            bool fire = Environment.GetEnvironmentVariable("NO_FIRE") is null && t - lastShot >= 0.1;
            if (fire) lastShot = t;
            // Poses and shots are set before the worlds step, so they belong to this frame.
            foreach (var c in clients) c.Act(t, fire);
            server.Tick();
            foreach (var c in clients) c.World.Step((float)frame);
            server.Tick();
            // The schedule adds up from the start instead of from now, so a late frame is caught
            // up. If the third frame, due to end at 50 ms, ends at 62 ms, the wait is -12 ms and
            // the next one begins without sleeping.
            next += frame;
            double wait = next - measure.Elapsed.TotalSeconds;
            if (wait > 0) Thread.Sleep(TimeSpan.FromSeconds(wait));
        }
        // The loop may overrun the requested time by part of a frame or more, so the rates divide
        // by the time that really passed.
        double elapsed = measure.Elapsed.TotalSeconds;
        var payload = clients.Select(c => c.Counter.Bytes / elapsed).ToArray();
        // For 10,240 bytes in 100 datagrams over one second this gives 10,240 + 2,800 = 13,040
        // bytes per second, against 10,240 of payload.
        var wire = clients.Select(c => (c.Counter.Bytes + c.Counter.Datagrams * (double)UdpIpHeaderBytes) / elapsed).ToArray();
        var grams = clients.Select(c => c.Counter.Datagrams / elapsed).ToArray();
        Console.WriteLine($"downstream per client: payload mean {payload.Average() / 1024:0.00} KiB/s (max {payload.Max() / 1024:0.00}), " +
                          $"with UDP/IP headers mean {wire.Average() / 1024:0.00} KiB/s (max {wire.Max() / 1024:0.00}), {grams.Average():0} datagrams/s");
        // One slot for each value a type byte can have, summed over the clients and later divided
        // by their number to give a mean per client.
        var byType = new long[256];
        foreach (var c in clients) for (int i = 0; i < 256; i++) byType[i] += c.Counter.ByType[i];
        // Only types that occurred are listed, the largest first. A value without a name in
        // ServerMessage prints as its number.
        var parts = Enumerable.Range(0, 256).Where(i => byType[i] > 0).OrderByDescending(i => byType[i])
            .Select(i => $"{(Morrowcrate.Net.Wire.ServerMessage)i} {byType[i] / elapsed / clients.Count / 1024:0.00} KiB/s");
        Console.WriteLine("by frame: " + string.Join(", ", parts));
        // The clients go first; the server is disposed when the method returns.
        foreach (var c in clients) c.Dispose();
    }

    /// <summary>
    /// The worlds are copied into a new list at the time of the call, so a client has to be in the
    /// list before the wait that should step it.
    /// </summary>
    private static void Pump(RoomServer server, List<Client> clients, Func<bool> done, double maxSeconds) =>
        HeadlessGameWorld.Pump(server, clients.ConvertAll(c => c.World), done, maxSeconds, "the load clients did not get into the room");

    /// <summary>Counts what the server delivers to one client.</summary>
    private sealed class Counter : IClientTransportFactory
    {
        private readonly IClientTransportFactory _inner;
        public long Bytes, Datagrams;
        /// <summary>Bytes by frame type (frame header included), to show where the traffic goes.</summary>
        public readonly long[] ByType = new long[256];
        public Counter(IClientTransportFactory inner) => _inner = inner;
        /// <summary>
        /// Clears the counts in place, so transports already created go on reporting to the same
        /// object.
        /// </summary>
        public void Reset() { Bytes = 0; Datagrams = 0; Array.Clear(ByType); }

        /// <summary>
        /// Walks the frames packed into one datagram: a type byte, a two-byte little-endian body
        /// length, then the body. A length of 4 adds 3 + 4 = 7 bytes to its type. An empty body
        /// still advances by 3, so the walk always ends, and fewer than 3 bytes left over are not
        /// counted.
        /// </summary>
        public void CountFrames(ReadOnlySpan<byte> data)
        {
            int pos = 0;
            while (pos + 3 <= data.Length)
            {
                int len = 3 + System.Buffers.Binary.BinaryPrimitives.ReadUInt16LittleEndian(data.Slice(pos + 1, 2));
                ByType[data[pos]] += len;
                pos += len;
            }
        }
        /// <summary>
        /// Each transport made here reports to this one Counter, so a client that connects again
        /// keeps adding to the same totals.
        /// </summary>
        public IClientTransport CreateClient(string address) => new Counting(_inner.CreateClient(address), this);

        /// <summary>
        /// Plays both roles: a transport towards the game and an event receiver towards the wrapped
        /// transport. That lets it see incoming data without changes to either side.
        /// </summary>
        private sealed class Counting(IClientTransport inner, Counter counter) : IClientTransport, ITransportEvents
        {
            private ITransportEvents? _events;
            public int MaxSequencedBytes => inner.MaxSequencedBytes;
            public void Connect() => inner.Connect();
            /// <summary>
            /// The caller's receiver is stored before the inner poll, because the callbacks below
            /// forward to it while that poll runs.
            /// </summary>
            public void Poll(ITransportEvents events) { _events = events; inner.Poll(this); }
            public bool Send(int peer, ReadOnlySpan<byte> data, Channel channel) => inner.Send(peer, data, channel);
            public void Disconnect(int peer, string reason) => inner.Disconnect(peer, reason);
            public void Flush() => inner.Flush();
            public void Dispose() => inner.Dispose();
            public void OnPeerConnected(int peer) => _events!.OnPeerConnected(peer);
            public void OnPeerDisconnected(int peer, string reason) => _events!.OnPeerDisconnected(peer, reason);
            public void OnPeerData(int peer, ReadOnlySpan<byte> data, Channel channel)
            {
                // Only received data is counted, on any channel; what the client sends passes
                // through Send without being tallied.
                counter.Bytes += data.Length;
                counter.Datagrams++;
                counter.CountFrames(data);
                _events!.OnPeerData(peer, data, channel);
            }
        }
    }

    /// <summary>One headless game client of the load.</summary>
    private sealed class Client : IDisposable
    {
        public readonly World World;
        public readonly Counter Counter;
        private readonly int _index;
        private static readonly string[] Stances = ["Walking", "Running", "Crouch"];

        /// <summary>
        /// The Counter has to exist before the world, which takes it as its source of transports.
        /// The index makes each world's seed different.
        /// </summary>
        public Client(MemoryNetwork network, string nickname, int index)
        {
            _index = index;
            Nickname = nickname;
            Counter = new Counter(network);
            World = HeadlessGameWorld.Create(1000 + index, Counter);
        }

        public string Nickname { get; }
        /// <summary>
        /// Null until the client has reached the room, which is what Run waits for.
        /// </summary>
        public RoomMultiplayerMenu? Rmm => Do(() => RoomMultiplayerMenu.instance);

        /// <summary>
        /// Without a room name the client opens the room itself; the name given to the others has
        /// to match RoomName in the options.
        /// </summary>
        public void Start(MatchRoomOptions options, bool host)
        {
            World.MakeCurrent();
            SceneObject.Create(World, "QuickStart").Add(new QuickStart { room = options, nickname = Nickname, joinRoomName = host ? null : "load" });
        }

        public int CharacterCount() => Do(() => SceneObject.FindComponents<PlayerNetworkController>().Count);

        /// <summary>Walks, turns, changes stance every few seconds and, when told, fires a round.</summary>
        public void Act(double t, bool fire)
        {
            Do(() =>
            {
                var me = Rmm?.Player;
                // Without a living character there is nothing to move, and the client skips the
                // frame.
                if (!me.Exists()) return;
                // The place on the circle follows from the time and the index alone: a full turn
                // takes 2π / 0.7, about 9 seconds, and index 3 walks at radius 4 + 3 % 5 = 7.
                float phase = (float)t * 0.7f + _index;
                var centre = new Vector3(24, 2, 24);
                me.Placement.SetPose(centre + new Vector3(MathF.Cos(phase), 0, MathF.Sin(phase)) * (4 + _index % 5), MathX.Euler(0, phase * MathX.Rad2Deg, 0));
                var pnc = me.Get<PlayerNetworkController>()!;
                // A new character arrives with a different animation source, so it is replaced
                // once and the same object is used from then on.
                if (pnc.characterAnimation is not LoadAnimation anim) pnc.characterAnimation = anim = new LoadAnimation();
                // For index 2 at t = 4, (int)(1.33 + 2) = 3 and 3 % 3 = 0 gives "Walking"; at t =
                // 6 the sum is 4 and gives "Running".
                anim.animationType = Stances[(int)(t / 3 + _index) % Stances.Length];
                anim.animationSyncHelper = anim.animationType + "F";
                if (fire) pnc.syncMachineGun(1.5f);
            });
        }

        /// <summary>
        /// The worlds share static lookups, so the client's own world has to be made current before
        /// the function reads or changes game state.
        /// </summary>
        public T Do<T>(Func<T> f) { World.MakeCurrent(); return f(); }
        public void Do(Action f) { World.MakeCurrent(); f(); }
        public void Dispose() => World.Dispose();
    }

    /// <summary>
    /// Holds the animation values a character replicates. Act changes the type and the sync helper,
    /// while the hands and weapon values stay constant.
    /// </summary>
    private sealed class LoadAnimation : IAnimationSyncSource
    {
        public string animationSyncHelper { get; set; } = "";
        public string animationForHands { get; set; } = "Null";
        public string activeWeapon { get; set; } = "AK-47";
        public string animationType { get; set; } = "";
    }
}
