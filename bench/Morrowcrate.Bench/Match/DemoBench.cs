/*
 * Records a scripted match to a demo file, then measures how fast a viewer can jump about in it.
 * Record owns a virtual clock that the network, the server and the playing clients all read, and
 * it moves the whole group forward one frame at a time on a single thread. Seek runs afterwards on
 * the finished file with one viewer world, timed by the real clock. Many worlds share the process,
 * so game code is reached through Do, which first makes the right world current.
 */
using System.Diagnostics;
using System.Numerics;
using Morrowcrate.Game.Content;
using Morrowcrate.Game.Demo;
using Morrowcrate.Game.Lobby;
using Morrowcrate.Game.Match;
using Morrowcrate.Game.Profile;
using Morrowcrate.Net.Demo;
using Morrowcrate.Net.Server;
using Morrowcrate.Net.Transport;
using Morrowcrate.Platform.Diagnostics;
using Morrowcrate.Platform.Input;
using Morrowcrate.Platform.Mathematics;
using Morrowcrate.Platform.Networking;
using Morrowcrate.Platform.Objects;
using Morrowcrate.Platform.Storage;

namespace Morrowcrate.Bench.Match;

using World = Morrowcrate.Platform.World;

/// <summary>
/// Demo size and seek time: N headless game clients in one room on a real server (memory network,
/// 30 ± 10 ms links, one virtual clock, so ten minutes of match take what the machine needs), every
/// player walking a circle, turning, changing stance and firing ten rounds a second, and a kill every
/// few seconds (ragdolls, respawns, feed lines, scores). Client 0 records. Then a headless viewer
/// plays the file and seeks to random moments; each seek is timed from the request to the moment
/// the rebuilt scene shows the target. Run:
/// <c>dotnet run -c Release --project bench/Morrowcrate.Bench -- demo [players] [minutes] [seeks] [file]</c>.
/// </summary>
public static class DemoBench
{
    public static void Run(string[] args)
    {
        // The first argument is the command's own name, so the options start at index 1. A missing
        // or unreadable number falls back to its default.
        int players = args.Length > 1 && int.TryParse(args[1], out int p) ? p : 16;
        double minutes = args.Length > 2 && double.TryParse(args[2], System.Globalization.CultureInfo.InvariantCulture, out double m) ? m : 10;
        int seeks = args.Length > 3 && int.TryParse(args[3], out int s) ? s : 20;
        string path = args.Length > 4 ? args[4] : Path.Combine(Path.GetTempPath(), $"bench-{players}p-{minutes:0.#}min{DemoFormat.Extension}");
        Record(players, minutes, path);
        Seek(path, seeks);
    }

    private static void Record(int players, double minutes, string path)
    {
        // The lambda captures the variable itself, so each later change to clockMs is seen at once
        // by everything that holds the clock.
        double clockMs = 0;
        Func<double> clock = () => clockMs;
        var network = new MemoryNetwork(new LinkConditions { LatencyMs = 30, JitterMs = 10 }, clockMs: clock);
        using var server = new RoomServer(network.Listen("main"), new ServerOptions { StatsLogIntervalMs = 0, FlushIntervalMs = 0 }, new NullLog(), clock);
        server.Start();
        // The kill limit stays far above what a run reaches: one scripted kill per four seconds
        // makes 150 in ten minutes. The player count has to fit in a byte.
        var options = new MatchRoomOptions
        {
            MapName = ArenaMap.SceneName, GameMode = GameModes.DM, KillLimit = 9999, MaxPlayers = (byte)players,
            RoomName = "demo", MaxBots = 0, MaxBotsSoldier = 0, MaxBotsZombies = 0,
        };
        var worlds = new List<World>();
        const float frame = 1f / 60f;
        void Step()
        {
            // Time moves before anything runs, so the server and the clients work through the
            // frame at the same instant.
            clockMs += frame * 1000;
            server.Tick();
            foreach (var w in worlds) w.Step(frame);
            server.Tick();
        }
        void StepUntil(Func<bool> done, string what)
        {
            // The limit counts steps, not real time: 3600 steps of 1/60 s are a minute on the
            // virtual clock, however long the machine takes.
            for (int i = 0; !done(); i++)
            {
                if (i > 60 * 60) throw new TimeoutException(what);
                Step();
            }
        }
        if (File.Exists(path)) File.Delete(path);
        var sw = Stopwatch.StartNew();
        // Clients enter one at a time. The first gets no room name to join and opens the room from
        // the options; the others join it by name, so it has to exist before they start.
        for (int i = 0; i < players; i++)
        {
            var w = Client(network, 1000 + i, clock);
            worlds.Add(w);
            // Recording is requested before client 0 starts towards the room, so its entry does
            // not come ahead of the recording.
            if (i == 0) Do(w, () => NetworkService.Of(w).StartRecording(_ => path));
            Do(w, () => SceneObject.Create(w, "QuickStart").Add(new QuickStart { room = options, nickname = $"Load{i} [0]", joinRoomName = i == 0 ? null : "demo" }));
            StepUntil(() => Do(w, () => RoomMultiplayerMenu.instance) is not null, "a load client in the room");
            Do(w, () => RoomMultiplayerMenu.instance!.Join(0));
        }
        // Each world holds its own copy of each character, so with 16 players this waits for 16
        // characters in 16 worlds before the measured match begins.
        StepUntil(() => worlds.All(w => Do(w, () => SceneObject.FindComponents<PlayerNetworkController>().Count) == players), "every character everywhere");
        Console.WriteLine($"{players} players in the room after {sw.Elapsed.TotalSeconds:0.0} s; recording {minutes} minutes of match");
        // A fixed seed makes the sequence of shooters and victims the same in each run with the
        // same player count.
        var rng = new Random(5);
        long frames = (long)(minutes * 60 * 60);
        var anim = new LoadAnimation[players];
        string[] stances = ["Walking", "Running", "Crouch"];
        for (long f = 0; f < frames; f++)
        {
            double t = f * frame;
            // Every sixth frame at 60 Hz gives ten rounds a second, with the players firing on the
            // same frame.
            bool fire = f % 6 == 0;
            for (int i = 0; i < players; i++)
            {
                var w = worlds[i];
                int index = i;
                Do(w, () =>
                {
                    var me = RoomMultiplayerMenu.instance?.Player;
                    // A player may have no character, for instance between death and respawn, and
                    // then sits this frame out.
                    if (!me.Exists()) return;
                    // The angle comes from the time, not from the last position, so a respawned
                    // character returns straight to its circle. Players are one radian apart on
                    // radii of 4 to 8; index 7 gets 4 + 7 % 5 = 6.
                    float phase = (float)t * 0.7f + index;
                    var centre = new Vector3(24, 2, 24);
                    me.Placement.SetPose(centre + new Vector3(MathF.Cos(phase), 0, MathF.Sin(phase)) * (4 + index % 5), MathX.Euler(0, phase * MathX.Rad2Deg, 0));
                    var pnc = me.Get<PlayerNetworkController>()!;
                    // Cleared in each frame because a respawn brings a new character, whose
                    // protection could otherwise get in the way of the scripted kills.
                    pnc.SpawnProtectionTimer = 0f;
                    // The test fails once for each new character, so the object is created after a
                    // spawn and then reused.
                    if (pnc.characterAnimation is not LoadAnimation a) pnc.characterAnimation = anim[index] = a = new LoadAnimation();
                    // The stance moves on every three seconds, offset by player: at t = 7 player 1
                    // gets (int)(2.33 + 1) = 3, and 3 % 3 = 0 is "Walking".
                    a.animationType = stances[(int)(t / 3 + index) % stances.Length];
                    a.animationSyncHelper = a.animationType + "F";
                    if (fire) pnc.syncMachineGun(1.5f);
                });
            }
            // A kill every four seconds: the shooter's client credits it, the victim's leaves a ragdoll and respawns.
            if (f % 240 == 120)
            {
                // The offset from the shooter lies between 1 and players - 1, so with two or more
                // players nobody is picked to shoot themselves. With 16 players, shooter 14 and a
                // draw of 3 give 18 % 16 = 2.
                int shooter = rng.Next(players), victim = (shooter + 1 + rng.Next(players - 1)) % players;
                var w = worlds[shooter];
                // The actor number is read in the victim's own world, because it is what
                // identifies that player's copy in the shooter's world.
                int victimActor = Do(worlds[victim], () => NetworkService.Of(worlds[victim]).LocalActor);
                Do(w, () =>
                {
                    var copy = SceneObject.FindComponents<PlayerNetworkController>().FirstOrDefault(c => c.Get<Replica>() is { } v && v.OwnerActor == victimActor);
                    // If the shooter's world has no such copy just now, this kill is simply left
                    // out.
                    copy?.playerDamage?.TotalDamage(150f);
                });
            }
            Step();
            if (f % (60 * 60) == 0 && f > 0) Console.WriteLine($"  {f / 3600} min recorded, {new FileInfo(path).Length / 1048576.0:0.00} MB so far ({sw.Elapsed.TotalSeconds:0} s)");
        }
        // Recording stops while its world still exists, and before the file's final length is
        // read.
        Do(worlds[0], () => NetworkService.Of(worlds[0]).StopRecording());
        foreach (var w in worlds) w.Dispose();
        long bytes = new FileInfo(path).Length;
        // The rate divides by the requested match length, not by the time the machine took:
        // 6,144,000 bytes over 10 minutes are 10.0 KiB/s.
        Console.WriteLine($"demo: {path}: {bytes / 1048576.0:0.00} MB for {minutes} min with {players} players ({bytes / (minutes * 60) / 1024:0.0} KiB/s); recorded in {sw.Elapsed.TotalSeconds:0} s");
    }

    private static void Seek(string path, int seeks)
    {
        // The viewer gets no transport and no virtual clock, since it plays from a file and its
        // seeks are measured in real time.
        var viewer = Client(null, 7, null);
        DemoSettings.Install(viewer, new DemoSettings { Folder = Path.GetDirectoryName(path)!, GameVersion = NetworkService.Of(viewer).Settings.AppVersion });
        var player = Do(viewer, () => (DemoPlayer)SceneObject.Create(viewer, "DemoPlayer").Add(new DemoPlayer { path = path, gameVersion = NetworkService.Of(viewer).Settings.AppVersion, showBar = false }));
        const float frame = 1f / 60f;
        var open = Stopwatch.StartNew();
        // Playback is only used once a join has been counted and loading is over. A failure
        // reported by the player ends the wait at once instead of running into the timeout.
        while (player.Joins == 0 || player.Loading)
        {
            viewer.Step(frame);
            if (player.Failure is { } why) throw new InvalidOperationException(why);
            if (open.Elapsed.TotalSeconds > 60) throw new TimeoutException("the demo did not start");
        }
        var playback = player.Playback!;
        Console.WriteLine($"opened and joined in {open.Elapsed.TotalMilliseconds:0} ms: {playback.Reader.Blocks.Count} blocks, {playback.Reader.Blocks.Count(b => b.Kind == DemoBlockKind.Keyframe)} keyframes, {DemoReader.FormatTime(playback.Reader.DurationMs)}");
        var rng = new Random(11);
        var times = new List<double>();
        for (int i = 0; i < seeks; i++)
        {
            // Positions count from StartMs, not from zero. With a start of 2000, a duration of
            // 600,000 and a draw of 0.5 the target is 302,000, printed as an offset of 300,000 ms.
            double target = playback.StartMs + rng.NextDouble() * playback.Reader.DurationMs;
            var sw = Stopwatch.StartNew();
            Do(viewer, () => player.SeekTo(target));
            int frames = 0;
            // At least one frame has to run before the test: after a backward seek the old
            // position may already lie past the target, which would end the wait too early.
            do { viewer.Step(frame); frames++; } while (player.Loading || playback.PositionMs < target);
            // The frame that shows the target has run when the loop ends.
            times.Add(sw.Elapsed.TotalMilliseconds);
            int shown = Do(viewer, () => SceneObject.FindComponents<PlayerNetworkController>().Count);
            Console.WriteLine($"  seek to {DemoReader.FormatTime(target - playback.StartMs)}: {sw.Elapsed.TotalMilliseconds:0} ms, {frames} frames, {shown} characters shown");
        }
        times.Sort();
        // The figures are picked by index from the sorted list, so at least one seek is needed.
        // With 20 seeks the median is entry 10 and the 90th percentile entry 18.
        Console.WriteLine($"seek: median {times[times.Count / 2]:0} ms, 90th {times[(int)(times.Count * 0.9)]:0} ms, max {times[^1]:0} ms over {times.Count} seeks");
        viewer.Dispose();
    }

    /// <summary>
    /// Builds the recording clients and the viewer alike, so both have the same templates, scenes
    /// and settings apart from transport, seed and clock.
    /// </summary>
    private static World Client(IClientTransportFactory? transports, int seed, Func<double>? clock)
    {
        var world = new World(new Morrowcrate.Platform.WorldOptions { Seed = seed, Preferences = PreferenceStore.InMemory(), Logger = new Logger(LogLevel.Error, new ConsoleLogSink()) });
        var input = new InputSystem();
        input.AddSource(new ScriptedInput());
        world.AddService(input);
        NetworkService.Install(world, new NetworkSettings { Transports = transports, ServerAddress = "main", ClockMs = clock });
        PlayerConfigSettings.ActivateMe();
        GameTemplates.Register(world);
        // An empty scene gives the world somewhere to put the starting objects before any match
        // scene is loaded.
        world.Scenes.Register("Boot", _ => { });
        MatchScene.RegisterAll(world.Scenes);
        world.Scenes.LoadNow("Boot");
        return world;
    }

    /// <summary>
    /// Static lookups such as RoomMultiplayerMenu.instance depend on the current world, so without
    /// the switch a call could read another client's state.
    /// </summary>
    private static T Do<T>(World w, Func<T> f) { w.MakeCurrent(); return f(); }
    private static void Do(World w, Action f) { w.MakeCurrent(); f(); }

    /// <summary>
    /// Keeps routine server messages out of the results while errors still reach the error stream.
    /// </summary>
    private sealed class NullLog : IServerLog
    {
        public void Info(string message) { }
        public void Warn(string message) { }
        public void Error(string message) => Console.Error.WriteLine("server: " + message);
    }

    /// <summary>
    /// Supplies the animation state a character sends, without an animated body. The load loop
    /// rewrites the type and the sync helper; hands and weapon keep their initial values.
    /// </summary>
    private sealed class LoadAnimation : IAnimationSyncSource
    {
        public string animationSyncHelper { get; set; } = "";
        public string animationForHands { get; set; } = "Null";
        public string activeWeapon { get; set; } = "AK-47";
        public string animationType { get; set; } = "";
    }
}
