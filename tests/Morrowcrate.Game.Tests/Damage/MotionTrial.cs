using System.Numerics;
using Morrowcrate.Game.Character;
using Morrowcrate.Game.Content;
using Morrowcrate.Game.Lobby;
using Morrowcrate.Game.Match;
using Morrowcrate.Game.Profile;
using Morrowcrate.Net.Server;
using Morrowcrate.Net.Wire;
using Morrowcrate.Net.Transport;
using Morrowcrate.Platform;
using Morrowcrate.Platform.Diagnostics;
using Morrowcrate.Platform.Input;
using Morrowcrate.Platform.Mathematics;
using Morrowcrate.Platform.Networking;
using Morrowcrate.Platform.Objects;
using Morrowcrate.Platform.Storage;

namespace Morrowcrate.Game.Tests.Damage;

/// <summary>
/// How well a remote copy follows its owner over a given link: a real room server and two real
/// game clients on the memory network, all on one virtual clock. The first client's character
/// walks a fixed route (a circle, sharp zig-zags, a stop, a jump, a teleport by placement and one
/// by the teleport call); the second client's copy is measured every frame. Used by the bad-network
/// tests and, for longer runs, by the bench's "netsim" command.
/// </summary>
public static class MotionTrial
{
    public const float FrameSeconds = 1f / 60f;
    /// <summary>The fastest a character moves over the ground (its running speed), metres per second.</summary>
    public static readonly float TopSpeed = new FPScontroller.FPScontrollerMovement().RunSpeed;
    /// <summary>The fastest it falls.</summary>
    public static readonly float TopFallSpeed = new FPScontroller.FPScontrollerMovement().maxFallSpeed;
    private const int ServerPassesPerFrame = 4;
    /// <summary>One position step of the stream (1 cm), allowed on top of any bound.</summary>
    private const float Quantum = 0.012f;

    /// <summary>Figures of one run. Distances in metres, times in milliseconds.</summary>
    public sealed record Report(
        string Link, int Frames, double MeanDelayMs, double MaxDelayMs,
        double MeanPathError, double P95PathError, double MaxPathError,
        double MeanLag, double MaxLag,
        double MaxFrameSpeed, double MaxSpeedRatio, int Jumps, int Teleports, int SnapFrames,
        double ExtrapolatedShare, IReadOnlyList<string> Errors)
    {
        public static string Header =>
            "| link (round trip / jitter / loss) | delay mean / max (ms) | path error mean / p95 / max (m) | behind owner mean / max (m) | fastest drawn frame (m/s) | drawn / true speed, max | jumps | extrapolated |";

        public string Row =>
            $"| {Link} | {MeanDelayMs:0} / {MaxDelayMs:0} | {MeanPathError:0.000} / {P95PathError:0.000} / {MaxPathError:0.000} | {MeanLag:0.00} / {MaxLag:0.00} | {MaxFrameSpeed:0.0} | {MaxSpeedRatio:0.00} | {Jumps} | {ExtrapolatedShare * 100:0.0} % |";
    }

    /// <summary>Runs the route <paramref name="laps"/> times over a link of <paramref name="roundTripMs"/>, <paramref name="jitterMs"/> and <paramref name="lossPercent"/>.</summary>
    public static Report Run(double roundTripMs, double jitterMs, double lossPercent, int laps = 1, int seed = 7)
    {
        var link = LinkConditions.FromRoundTrip(roundTripMs, jitterMs, lossPercent);
        double now = 0;
        Func<double> clock = () => now;
        var network = new MemoryNetwork(link, seed, clock);
        var serverLog = new ErrorLog();
        PlayerConfigSettings.ResetToDefaults();
        var server = new RoomServer(network.Listen("main"), new ServerOptions { StatsLogIntervalMs = 0, FlushIntervalMs = 0 }, serverLog, clock);
        server.Start();
        var owner = new Client(network, "Walker [0]", 300, clock);
        var viewer = new Client(network, "Watcher [0]", 301, clock);
        var clients = new[] { owner, viewer };
        void Frame()
        {
            // The server runs its passes between the frames too, as its own thread would, so it
            // stamps what arrives within a few milliseconds rather than at the next frame.
            for (int i = 0; i < ServerPassesPerFrame; i++)
            {
                now += FrameSeconds * 1000.0 / ServerPassesPerFrame;
                server.Tick();
            }
            foreach (var c in clients) c.World.Step(FrameSeconds);
            server.Tick();
        }
        void Until(Func<bool> done, string what)
        {
            for (int i = 0; !done(); i++)
            {
                if (i > 1200) throw new TimeoutException($"{what} not reached in 20 s over {link}");
                Frame();
            }
        }
        try
        {
            owner.Start(host: true);
            Until(() => owner.Rmm is not null, "the walker in the match");
            viewer.Start(host: false);
            Until(() => viewer.Rmm is not null, "the watcher in the match");
            foreach (var c in clients) c.Do(() => c.Rmm!.Join(0));
            Until(() => owner.Character is not null && viewer.CopyOf(owner) is not null, "the walker's character and its copy");
            var body = owner.Character!;
            owner.Do(() => body.Get<FPScontroller>()!.Enabled = false);
            var copy = viewer.CopyOf(owner)!;
            var view = owner.Do(() => body.Get<Replica>()!);

            // The owner's true positions by the owner's estimate of server time, the moment a copy shows.
            var truth = new List<(double Time, Vector3 Position)>();
            var delays = new List<double>();
            var pathErrors = new List<double>();
            var lags = new List<double>();
            double maxFrameSpeed = 0, maxRatio = 0;
            int frames = 0, jumps = 0, snapFrames = 0, extrapolated = 0, teleports = 0;
            Vector3? lastDrawn = null;
            double lastTeleportAt = double.NegativeInfinity;
            // The walker waits at the route's start until its copy shows it there.
            var (first, firstYaw, _) = Route.At(0, FrameSeconds);
            owner.Do(() => body.Placement.SetPose(first, MathX.Euler(0f, firstYaw, 0f)));
            for (int i = 0; i < 90 || viewer.Do(() => Vector3.Distance(copy.Placement.Position, first)) > 0.01f; i++)
            {
                if (i > 600) throw new TimeoutException($"the copy never reached the route's start over {link}");
                Frame();
                truth.Add((owner.Do(() => owner.Net.ServerTimeMs), first));
            }
            double start = now;
            double total = Route.Length * laps;
            while ((now - start) / 1000.0 < total)
            {
                double t = (now - start) / 1000.0 % Route.Length;
                var (pos, yaw, teleport) = Route.At(t, FrameSeconds);
                // Each lap after the first starts with the walker put at the route's start.
                if (t < FrameSeconds * 0.999 && now > start) teleport = Route.Teleport.ByPlacement;
                owner.Do(() =>
                {
                    if (teleport == Route.Teleport.ByCall)
                        view.Call(RemoteCalls.TeleportPosition, CallTarget.All, pos);
                    body.Placement.SetPose(pos, MathX.Euler(0f, yaw, 0f));
                });
                if (teleport != Route.Teleport.None) { teleports++; lastTeleportAt = now; }
                Frame();
                double ownerTime = owner.Do(() => owner.Net.ServerTimeMs);
                truth.Add((ownerTime, owner.Do(() => body.Placement.Position)));
                var drawn = viewer.Do(() => copy.Placement.Position);
                var motion = copy.Motion;
                if (motion is null || !motion.HasPose) { lastDrawn = drawn; continue; }
                frames++;
                delays.Add(motion.DelayMs);
                if (motion.Extrapolating) extrapolated++;
                double render = motion.RenderTimeMs;
                pathErrors.Add(DistanceToPath(truth, drawn, render - 1500, render + 1500));
                lags.Add(Vector3.Distance(drawn, truth[^1].Position));
                if (lastDrawn is { } before)
                {
                    var step = drawn - before;
                    float across = new Vector2(step.X, step.Z).Length(), up = MathF.Abs(step.Y);
                    bool jump = across > TopSpeed * FrameSeconds + Quantum || up > TopFallSpeed * FrameSeconds + Quantum;
                    // A teleport shows as one step far beyond any run, within the delay after it was made.
                    bool snap = jump && step.Length() > 3f && now - lastTeleportAt < 1000;
                    if (snap) snapFrames++;
                    else
                    {
                        if (jump) jumps++;
                        maxFrameSpeed = Math.Max(maxFrameSpeed, across / FrameSeconds);
                        double trueSpeed = TrueSpeedAround(truth, render);
                        if (trueSpeed > 1) maxRatio = Math.Max(maxRatio, across / FrameSeconds / trueSpeed);
                    }
                }
                lastDrawn = drawn;
            }
            var errors = clients.SelectMany(c => c.Errors).Concat(serverLog.Errors).ToList();
            pathErrors.Sort();
            return new Report(
                $"{roundTripMs:0} ms / {jitterMs:0} ms / {lossPercent:0.#} %", frames, delays.Average(), delays.Max(),
                pathErrors.Average(), pathErrors[(int)(pathErrors.Count * 0.95)], pathErrors[^1],
                lags.Average(), lags.Max(), maxFrameSpeed, maxRatio, jumps, teleports, snapFrames,
                frames == 0 ? 0 : (double)extrapolated / frames, errors);
        }
        finally
        {
            foreach (var c in clients) c.Dispose();
            server.Dispose();
            PlayerConfigSettings.ResetToDefaults();
        }
    }

    /// <summary>Distance from <paramref name="p"/> to the owner's path between two times (teleport jumps are not path).</summary>
    private static double DistanceToPath(List<(double Time, Vector3 Position)> path, Vector3 p, double from, double to)
    {
        double best = double.MaxValue;
        for (int i = path.Count - 1; i > 0; i--)
        {
            var (t1, b) = path[i];
            var (t0, a) = path[i - 1];
            if (t1 < from) break;
            if (t0 > to) continue;
            var ab = b - a;
            if (ab.Length() > 3f) continue;
            float len2 = ab.LengthSquared();
            float f = len2 < 1e-10f ? 0f : Math.Clamp(Vector3.Dot(p - a, ab) / len2, 0f, 1f);
            best = Math.Min(best, Vector3.Distance(p, a + ab * f));
        }
        return best == double.MaxValue ? 0 : best;
    }

    /// <summary>The owner's fastest ground speed over the 200 ms around <paramref name="time"/> (teleports left out).</summary>
    private static double TrueSpeedAround(List<(double Time, Vector3 Position)> path, double time)
    {
        double best = 0;
        for (int i = path.Count - 1; i > 0; i--)
        {
            var (t1, b) = path[i];
            var (t0, a) = path[i - 1];
            if (t1 < time - 100) break;
            if (t0 > time + 100 || t1 <= t0) continue;
            var d = b - a;
            float across = new Vector2(d.X, d.Z).Length();
            if (across > 3f) continue;
            best = Math.Max(best, across / ((t1 - t0) / 1000.0));
        }
        return best;
    }

    /// <summary>
    /// The walker's route, 16 s long, high above the arena floor (its motor is off, so nothing stops
    /// it): a stand, a circle at walking pace, zig-zags at running pace turning every half second, a
    /// stop, a jump, a teleport by placement and one by the teleport call, each followed by a walk.
    /// </summary>
    public static class Route
    {
        public enum Teleport { None, ByPlacement, ByCall }

        public const double Length = 16.0;
        private static readonly Vector3 Centre = new(24f, 30f, 24f);

        /// <summary>Where the walker is at <paramref name="t"/> seconds into the route, its yaw in degrees, and whether it teleports this frame.</summary>
        public static (Vector3 Position, float Yaw, Teleport Teleport) At(double t, float frame)
        {
            var (p, yaw) = Pose(t);
            var kind = Teleport.None;
            if (t >= 11.0 && t - frame < 11.0) kind = Teleport.ByPlacement;
            else if (t >= 13.5 && t - frame < 13.5) kind = Teleport.ByCall;
            return (p, yaw, kind);
        }

        private static (Vector3, float) Pose(double t)
        {
            const float walk = 5f, run = 8f, radius = 6f;
            if (t < 1.0) return (Centre + new Vector3(radius, 0, 0), 0f);
            if (t < 5.0)
            {
                float a = (float)(t - 1.0) * walk / radius;
                return (Centre + new Vector3(MathF.Cos(a), 0, MathF.Sin(a)) * radius, -a * MathX.Rad2Deg);
            }
            var circleEnd = Centre + new Vector3(MathF.Cos(4f * walk / radius), 0, MathF.Sin(4f * walk / radius)) * radius;
            if (t < 8.0)
            {
                // Zig-zag: forward along -Z at running pace, swinging 45 degrees left and right every half second.
                double s = t - 5.0;
                int legs = (int)(s / 0.5);
                var p = circleEnd;
                for (int i = 0; i <= legs; i++)
                {
                    double d = Math.Min(0.5, s - i * 0.5);
                    var dir = Vector3.Normalize(new Vector3(i % 2 == 0 ? 1 : -1, 0, -1));
                    p += dir * (float)(d * run);
                }
                return (p, legs % 2 == 0 ? -45f : 45f);
            }
            var zigEnd = Pose(7.9999).Item1;
            if (t < 9.0) return (zigEnd, 0f);
            if (t < 10.0)
            {
                // A jump on the spot: up 1.2 m and down again in a second.
                float u = (float)(t - 9.0);
                return (zigEnd + new Vector3(0, 4.8f * u * (1 - u), 0), 0f);
            }
            if (t < 11.0) return (zigEnd + new Vector3(0, 0, (float)(t - 10.0) * walk), 180f);
            var beforeJump = zigEnd + new Vector3(0, 0, walk);
            var afar = Centre + new Vector3(-10f, 0, -10f);
            if (t < 13.5) return (afar + new Vector3((float)(t - 11.0) * walk, 0, 0), -90f);
            var back = Centre + new Vector3(8f, 0, 8f);
            return (back + new Vector3(0, 0, -(float)(t - 13.5) * walk), 0f);
        }
    }

    private sealed class ErrorLog : IServerLog
    {
        public readonly List<string> Errors = new();
        public void Info(string message) { }
        public void Warn(string message) { }
        public void Error(string message) => Errors.Add("server: " + message);
    }

    private sealed class ErrorSink : ILogSink
    {
        public readonly List<string> Lines = new();
        public void Write(LogLevel level, string message) { if (level >= LogLevel.Error) Lines.Add(message); }
    }

    /// <summary>One headless game client: its own world, profile, scripted input and network service with the game's scenes and templates.</summary>
    private sealed class Client : IDisposable
    {
        private readonly ErrorSink _sink = new();
        private readonly string _nickname;

        public Client(MemoryNetwork network, string nickname, int seed, Func<double> clock)
        {
            _nickname = nickname;
            World = new World(new WorldOptions { Seed = seed, Preferences = PreferenceStore.InMemory(), Logger = new Logger(LogLevel.Warning, _sink) });
            var input = new InputSystem();
            input.AddSource(new ScriptedInput());
            World.AddService(input);
            NetworkService.Install(World, new NetworkSettings { Transports = network, ServerAddress = "main", ClockMs = clock });
            PlayerConfigSettings.ActivateMe();
            GameTemplates.Register(World);
            World.Scenes.Register("Boot", _ => { });
            MatchScene.RegisterAll(World.Scenes);
            World.Scenes.LoadNow("Boot");
        }

        public World World { get; }
        public NetworkService Net => NetworkService.Of(World);
        public IEnumerable<string> Errors => _sink.Lines.Select(l => _nickname + ": " + l);
        public RoomMultiplayerMenu? Rmm => Do(() => RoomMultiplayerMenu.instance);
        public SceneObject? Character => Do(() => Rmm?.Player);

        public void Start(bool host)
        {
            var options = new MatchRoomOptions
            {
                MapName = ArenaMap.SceneName, GameMode = GameModes.DM, KillLimit = 100, RoomName = "trial", MaxBots = 0, MaxBotsSoldier = 0, MaxBotsZombies = 0,
            };
            Do(() => SceneObject.Create(World, "QuickStart").Add(new QuickStart { room = options, nickname = _nickname, joinRoomName = host ? null : "trial" }));
        }

        /// <summary>This client's copy of <paramref name="owner"/>'s character.</summary>
        public PlayerNetworkController? CopyOf(Client owner)
        {
            int actor = owner.Net.LocalMember?.ActorNumber ?? -1;
            return Do(() => SceneObject.FindComponents<PlayerNetworkController>())
                .FirstOrDefault(p => p.Get<Replica>() is { } v && v.OwnerActor == actor && !v.IsOwnedLocally);
        }

        public T Do<T>(Func<T> f) { World.MakeCurrent(); return f(); }
        public void Do(Action f) { World.MakeCurrent(); f(); }
        public void Dispose() => World.Dispose();
    }
}
