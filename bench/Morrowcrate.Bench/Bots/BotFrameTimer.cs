using System.Diagnostics;
using System.Numerics;
using Morrowcrate.Game.Bots;
using Morrowcrate.Game.Content;
using Morrowcrate.Game.Lobby;
using Morrowcrate.Game.Match;
using Morrowcrate.Game.Profile;
using Morrowcrate.Net.Server;
using Morrowcrate.Net.Transport;
using Morrowcrate.Platform;
using Morrowcrate.Platform.Diagnostics;
using Morrowcrate.Platform.Input;
using Morrowcrate.Platform.Networking;
using Morrowcrate.Platform.Objects;
using Morrowcrate.Platform.Storage;

namespace Morrowcrate.Bench.Bots;

// The bench has a World folder (namespace) of its own; this is the engine's world.
using World = Morrowcrate.Platform.World;

/// <summary>
/// The master client's game logic per frame with bots: a real room server and N headless game
/// clients on the memory network in a "TDM" room on the largest map, every player walking a circle
/// around its spawn point, the master running the bots (half soldiers, half zombies) that patrol,
/// chase, strike and fire at them. Only the master's frame (its whole headless world step: network
/// dispatch, bots, agents, physics, clips, streams) is timed; the other clients and the server are
/// stepped outside the measurement. Frames are paced at 60 per second of real time, as the game
/// runs, because the state streams go out at their real-time rate.
/// Run: <c>dotnet run -c Release --project bench/Morrowcrate.Bench -- bots [players] [bots] [seconds]</c>.
/// </summary>
public static class BotFrameTimer
{
    public static void Run(string[] args)
    {
        int players = args.Length > 1 && int.TryParse(args[1], out int p) ? p : 16;
        int bots = args.Length > 2 && int.TryParse(args[2], out int b) ? b : 20;
        double seconds = args.Length > 3 && double.TryParse(args[3], out double s) ? s : 20;
        var network = new MemoryNetwork(new LinkConditions { LatencyMs = 20, JitterMs = 5 });
        using var server = new RoomServer(network.Listen("main"), new ServerOptions { StatsLogIntervalMs = 0, FlushIntervalMs = 0 });
        server.Start();
        var options = new MatchRoomOptions
        {
            MapName = RefineryMap.SceneName, GameMode = GameModes.TDM, KillLimit = 1000, MaxPlayers = (byte)Math.Max(players, 2),
            RoomName = "bots", MaxBots = bots, MaxBotsSoldier = (bots + 1) / 2, MaxBotsZombies = bots / 2,
        };
        var clients = new List<Client>();
        for (int i = 0; i < players; i++)
        {
            var c = new Client(network, $"Load{i} [0]", i);
            clients.Add(c);
            c.Start(options, host: i == 0);
            Pump(server, clients, () => c.Rmm is not null, 30);
            c.Do(() => { if (i % 2 == 0) c.Rmm!.JoinTeam1(); else c.Rmm!.JoinTeam2(); });
        }
        var master = clients[0];
        Pump(server, clients, () => master.Do(() => SceneObject.FindComponents<MultiplayerAi>().Count) >= bots
                                    && clients.All(c => c.Rmm!.Player.Exists()), 60);
        foreach (var c in clients) c.Anchor();
        // PLAN_BUDGET tries another path-planning budget a frame on the master (the game's default otherwise).
        if (int.TryParse(Environment.GetEnvironmentVariable("PLAN_BUDGET"), out int planBudget) && planBudget > 0)
            master.Do(() => Morrowcrate.Platform.Navigation.NavSystem.For(master.World).PlanBudget = planBudget);
        // Let the bots get going before measuring.
        Run(server, clients, 3, null, null);
        var times = new List<double>();
        var cpuTimes = new List<double>();
        // The master's frames are also broken down by component hook and engine system, slow ones apart.
        var profiler = new FrameProfiler { SlowFrameMs = double.TryParse(Environment.GetEnvironmentVariable("SLOW_MS"), System.Globalization.CultureInfo.InvariantCulture, out double slowMs) ? slowMs : 2.0 };
        master.World.Profiler = profiler;
        int gen0 = GC.CollectionCount(0), gen1 = GC.CollectionCount(1), gen2 = GC.CollectionCount(2);
        Run(server, clients, seconds, times, cpuTimes);
        master.World.Profiler = null;
        Console.WriteLine($"collections during the run (all clients and the server in this process): gen0 {GC.CollectionCount(0) - gen0}, gen1 {GC.CollectionCount(1) - gen1}, gen2 {GC.CollectionCount(2) - gen2}");
        times.Sort();
        cpuTimes.Sort();
        int alive = master.Do(() => SceneObject.FindComponents<MultiplayerAi>().Count(x => !x.IsDead));
        int attacking = master.Do(() => SceneObject.FindComponents<MultiplayerAi>().Count(x => x.state == AiStates.Attack));
        Console.WriteLine($"{players} players, {alive} bots alive ({attacking} attacking) on {RefineryMap.SceneName}, {times.Count} frames: " +
                          $"master frame mean {times.Average():0.000} ms, median {times[times.Count / 2]:0.000} ms, p99 {times[(int)(times.Count * 0.99)]:0.000} ms, max {times[^1]:0.000} ms");
        if (cpuTimes.Count > 0)
            Console.WriteLine($"master frame CPU time (the thread's own clock, without the time other work held the core): " +
                              $"mean {cpuTimes.Average():0.000} ms, median {cpuTimes[cpuTimes.Count / 2]:0.000} ms, p99 {cpuTimes[(int)(cpuTimes.Count * 0.99)]:0.000} ms, max {cpuTimes[^1]:0.000} ms");
        int shapes = master.Do(() => Morrowcrate.Platform.Physics.PhysicsSpace.For(master.World).ShapeCount);
        int objects = master.Do(() => SceneObject.FindComponents<Morrowcrate.Platform.Objects.Component>().Count);
        Console.WriteLine($"the master's world: {shapes} physics shapes, {objects} components");
        Console.Write(profiler.Report(24));
        foreach (var c in clients) c.Dispose();
    }

    /// <summary>
    /// Steps everything for <paramref name="seconds"/>; the master's frames go to <paramref name="masterTimes"/>
    /// (wall milliseconds) and <paramref name="masterCpu"/> (the thread's CPU milliseconds, where the
    /// clock can be read). The profiler sorts frames into slow and usual by CPU time when it has it,
    /// so that a frame in which the thread was only preempted is not taken for a slow one.
    /// </summary>
    private static void Run(RoomServer server, List<Client> clients, double seconds, List<double>? masterTimes, List<double>? masterCpu)
    {
        const double frame = 1.0 / 60.0;
        var clock = Stopwatch.StartNew();
        double next = 0;
        var sw = new Stopwatch();
        while (clock.Elapsed.TotalSeconds < seconds)
        {
            double t = clock.Elapsed.TotalSeconds;
            foreach (var c in clients) c.Act(t);
            server.Tick();
            for (int i = 0; i < clients.Count; i++)
            {
                if (i == 0)
                {
                    double? cpu0 = ThreadCpuClock.Seconds();
                    sw.Restart();
                    clients[i].World.Step((float)frame);
                    sw.Stop();
                    double? cpu1 = ThreadCpuClock.Seconds();
                    double cpuMs = cpu0 is { } a && cpu1 is { } b ? (b - a) * 1000 : double.NaN;
                    masterTimes?.Add(sw.Elapsed.TotalMilliseconds);
                    if (!double.IsNaN(cpuMs)) masterCpu?.Add(cpuMs);
                    clients[i].World.Profiler?.EndFrame(double.IsNaN(cpuMs) ? sw.Elapsed.TotalMilliseconds : cpuMs);
                }
                else clients[i].World.Step((float)frame);
            }
            server.Tick();
            next += frame;
            double wait = next - clock.Elapsed.TotalSeconds;
            if (wait > 0) Thread.Sleep(TimeSpan.FromSeconds(wait));
        }
    }

    private static void Pump(RoomServer server, List<Client> clients, Func<bool> done, double maxSeconds) =>
        Morrowcrate.Bench.Match.HeadlessGameWorld.Pump(server, clients.ConvertAll(c => c.World), done, maxSeconds, "the room did not fill with players and bots");

    /// <summary>One headless game client.</summary>
    private sealed class Client : IDisposable
    {
        public readonly World World;
        private readonly int _index;
        private Vector3 _anchor;

        public Client(MemoryNetwork network, string nickname, int index)
        {
            _index = index;
            Nickname = nickname;
            World = Morrowcrate.Bench.Match.HeadlessGameWorld.Create(2000 + index, network);
        }

        public string Nickname { get; }
        public RoomMultiplayerMenu? Rmm => Do(() => RoomMultiplayerMenu.instance);

        public void Start(MatchRoomOptions options, bool host)
        {
            World.MakeCurrent();
            SceneObject.Create(World, "QuickStart").Add(new QuickStart { room = options, nickname = Nickname, joinRoomName = host ? null : options.RoomName });
        }

        /// <summary>Remembers where the character spawned and stops its motor: the load moves it by hand.</summary>
        public void Anchor() => Do(() =>
        {
            var me = Rmm!.Player!;
            _anchor = me.Placement.Position;
            if (me.Get<Morrowcrate.Game.Character.FPScontroller>() is { } motor) motor.Enabled = false;
        });

        /// <summary>Walks a circle of a few metres around the spawn point.</summary>
        public void Act(double t) => Do(() =>
        {
            var me = Rmm?.Player;
            if (!me.Exists()) return;
            float phase = (float)t * 0.5f + _index;
            me.Placement.Position = _anchor + new Vector3(MathF.Cos(phase), 0, MathF.Sin(phase)) * 3f;
        });

        public T Do<T>(Func<T> f) { World.MakeCurrent(); return f(); }
        public void Do(Action f) { World.MakeCurrent(); f(); }
        public void Dispose() => World.Dispose();
    }
}
