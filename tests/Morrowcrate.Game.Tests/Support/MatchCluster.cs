using Morrowcrate.Game.Content;
using Morrowcrate.Game.Lobby;
using Morrowcrate.Game.Match;
using Morrowcrate.Game.Profile;
using Morrowcrate.Net.Client;
using Morrowcrate.Net.Server;
using Morrowcrate.Net.Transport;
using Morrowcrate.Platform;
using Morrowcrate.Platform.Diagnostics;
using Morrowcrate.Platform.Input;
using Morrowcrate.Platform.Networking;
using Morrowcrate.Platform.Objects;
using Morrowcrate.Platform.Storage;

namespace Morrowcrate.Game.Tests.Support;

/// <summary>One headless game client: its own world, profile store, input and network service, with the game's scenes and templates.</summary>
public sealed class MatchClient : IDisposable
{
    public const string BootScene = "Boot";

    public MatchClient(IClientTransportFactory? transports, string nickname, int seed, Func<double>? clockMs = null)
    {
        Nickname = nickname;
        Lines = new RecordingSink();
        World = new World(new WorldOptions { Seed = seed, Preferences = PreferenceStore.InMemory(), Logger = new Logger(LogLevel.Info, Lines) });
        Input = new ScriptedInput();
        var input = new InputSystem();
        input.AddSource(Input);
        input.AddSource(Pad);
        World.AddService(input);
        NetworkService.Install(World, new NetworkSettings { Transports = transports, ServerAddress = "main", ClockMs = clockMs });
        PlayerConfigSettings.ActivateMe();
        GameTemplates.Register(World);
        World.Scenes.Register(BootScene, _ => { });
        MatchScene.RegisterAll(World.Scenes);
        World.Scenes.LoadNow(BootScene);
    }

    public string Nickname { get; }
    public World World { get; }
    public ScriptedInput Input { get; }
    /// <summary>A game pad, unplugged until a test connects it.</summary>
    public ScriptedGamepad Pad { get; } = new() { Connected = false };
    public RecordingSink Lines { get; }
    public NetworkService Net => NetworkService.Of(World);
    public RoomMultiplayerMenu? Rmm => Do(() => RoomMultiplayerMenu.instance);
    public NetRoom? Room => Net.Room;

    public QuickStart Start(MatchRoomOptions options, bool offline = false, string? join = null, bool spectate = false)
    {
        World.MakeCurrent();
        var q = new QuickStart { room = options, offline = offline, nickname = Nickname, joinRoomName = join, spectate = spectate };
        SceneObject.Create(World, "QuickStart").Add(q);
        return q;
    }

    public T Do<T>(Func<T> f) { World.MakeCurrent(); return f(); }
    public void Do(Action f) { World.MakeCurrent(); f(); }

    public void Dispose() => World.Dispose();
}

/// <summary>
/// A real room server on an in-memory network and game clients stepped together frame by frame, all
/// on one <see cref="VirtualClock"/> that each frame moves on by <see cref="FrameSeconds"/>: link
/// delays, the server's clock and the stream rate count frames, not the machine's time.
/// </summary>
public sealed class MatchCluster : IDisposable
{
    private sealed class QuietLog : IServerLog
    {
        public readonly List<string> Errors = new();
        public readonly List<string> Warnings = new();
        public void Info(string message) { }
        public void Warn(string message) { lock (Warnings) Warnings.Add(message); }
        public void Error(string message) { lock (Errors) Errors.Add(message); }
    }

    private readonly QuietLog _serverLog = new();
    public readonly MemoryNetwork Network;
    public readonly RoomServer Server;
    public readonly List<MatchClient> Clients = new();
    public readonly VirtualClock Clock = new();
    public float FrameSeconds = 1f / 60f;

    public MatchCluster() : this(LinkConditions.Perfect) { }

    /// <summary>A cluster whose links all have <paramref name="conditions"/> (latency, jitter, loss).</summary>
    /// <param name="server">The server's settings (the rules it plays by); the statistics line and tick grid are always off.</param>
    public MatchCluster(LinkConditions conditions, ServerOptions? server = null)
    {
        Network = new MemoryNetwork(conditions, clockMs: Clock.Reader);
        PlayerConfigSettings.ResetToDefaults();
        Server = new RoomServer(Network.Listen("main"), (server ?? new ServerOptions()) with { StatsLogIntervalMs = 0, FlushIntervalMs = 0 }, _serverLog, Clock.Reader);
        Server.Start();
    }

    public MatchClient Add(string nickname)
    {
        var c = new MatchClient(Network, nickname, seed: 100 + Clients.Count, Clock.Reader);
        Clients.Add(c);
        return c;
    }

    /// <summary>A client playing alone in offline mode (no server involved).</summary>
    public MatchClient AddOffline(string nickname)
    {
        var c = new MatchClient(null, nickname, seed: 100 + Clients.Count, Clock.Reader);
        Clients.Add(c);
        return c;
    }

    public void Frame()
    {
        Clock.Advance(FrameSeconds);
        Server.Tick();
        foreach (var c in Clients) c.World.Step(FrameSeconds);
        Server.Tick();
    }

    public void Frames(int n)
    {
        for (int i = 0; i < n; i++) Frame();
    }

    /// <summary>Steps frames for <paramref name="seconds"/> of the cluster's time; <paramref name="eachFrame"/> gets the seconds since the start before each frame.</summary>
    public void RunFor(double seconds, Action<double>? eachFrame = null)
    {
        double start = Clock.Seconds;
        while (Clock.Seconds - start < seconds - 1e-9)
        {
            eachFrame?.Invoke(Clock.Seconds - start);
            Frame();
        }
    }

    /// <summary>Steps until <paramref name="done"/> holds; fails the test after <paramref name="maxFrames"/> frames.</summary>
    public void RunUntil(Func<bool> done, int maxFrames = 600, string? what = null)
    {
        for (int i = 0; !done(); i++)
        {
            if (i >= maxFrames)
            {
                var log = string.Join("\n", Clients.SelectMany(c => c.Lines.All.Where(l => l.Level >= LogLevel.Warning).Select(l => $"{c.Nickname}: {l.Text}")).Take(20));
                throw new TimeoutException($"{what ?? "condition"} not reached in {maxFrames} frames ({maxFrames * FrameSeconds:0.0} s of cluster time)\n{log}");
            }
            Frame();
        }
    }

    /// <summary>Starts a client's match and steps until its match controller runs.</summary>
    public RoomMultiplayerMenu Enter(MatchClient c, MatchRoomOptions options, bool offline = false, string? join = null, bool spectate = false)
    {
        var q = c.Start(options, offline, join, spectate);
        RunUntil(() => c.Rmm is not null || q.failure is not null, what: $"{c.Nickname} entering the match");
        Assert.Null(q.failure);
        Frames(2);
        return c.Rmm!;
    }

    public IReadOnlyList<string> ServerErrors => _serverLog.Errors;
    /// <summary>The server's warnings: refused requests, rule breaks.</summary>
    public IReadOnlyList<string> ServerWarnings => _serverLog.Warnings;

    /// <summary>Every warning and error the clients logged, prefixed with the client's nickname.</summary>
    public IEnumerable<string> Problems(LogLevel atLeast = LogLevel.Warning) =>
        Clients.SelectMany(c => c.Lines.All.Where(l => l.Level >= atLeast).Select(l => $"{c.Nickname}: {l.Level}: {l.Text}"));

    /// <summary>Set by a test that provokes errors on purpose; otherwise any logged error fails the test.</summary>
    public bool ExpectErrors;

    public void Dispose()
    {
        var errors = Problems(LogLevel.Error).Concat(ServerErrors.Select(e => "server: " + e)).ToList();
        foreach (var c in Clients) c.Dispose();
        Server.Dispose();
        PlayerConfigSettings.ResetToDefaults();
        if (!ExpectErrors && errors.Count > 0) throw new Xunit.Sdk.XunitException("Unexpected errors were logged:\n" + string.Join("\n", errors));
    }
}
