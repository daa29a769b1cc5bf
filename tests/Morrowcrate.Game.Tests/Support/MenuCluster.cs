using Morrowcrate.Platform.Ui;
using Morrowcrate.Game.Content;
using Morrowcrate.Game.Frontend;
using Morrowcrate.Game.Lobby;
using Morrowcrate.Game.Profile;
using Morrowcrate.Net.Server;
using Morrowcrate.Net.Transport;
using Morrowcrate.Platform;
using Morrowcrate.Platform.Diagnostics;
using Morrowcrate.Platform.Input;
using Morrowcrate.Platform.Networking;
using Morrowcrate.Platform.Objects;
using Morrowcrate.Platform.Storage;

namespace Morrowcrate.Game.Tests.Support;

/// <summary>Marks a map scene that was loaded in a test world.</summary>
public sealed class LoadedMap : Component
{
    public string Map = "";
}

/// <summary>One game client with its own profile, input and log, starting in the online menu scene.</summary>
public sealed class MenuClient : IDisposable
{
    /// <param name="clockMs">The session's clock (a cluster's virtual clock); the machine's time when null.</param>
    public MenuClient(IClientTransportFactory? transports, int seed, bool realMatches = false, string serverAddress = "main", Func<double>? clockMs = null)
    {
        Lines = new RecordingSink();
        World = new World(new WorldOptions { Seed = seed, Preferences = PreferenceStore.InMemory(), Logger = new Logger(LogLevel.Debug, Lines) });
        Input = new ScriptedInput();
        var input = new InputSystem();
        input.AddSource(Input);
        World.AddService(input);
        World.AddService(new Platform.Hosting.AppLifetime());
        NetworkService.Install(World, new NetworkSettings { Transports = transports, ServerAddress = serverAddress, ClockMs = clockMs });
        World.MakeCurrent();
        MainMenuScene.Register(World.Scenes);
        OfflineMenuScene.Register(World.Scenes);
        World.Scenes.Register(BlankScene, _ => { });
        if (realMatches)
        {
            PlayerConfigSettings.ActivateMe();
            GameTemplates.Register(World);
            MatchScene.RegisterAll(World.Scenes, autoJoin: 1);
        }
        else
        {
            foreach (var m in MapCatalogue.Maps)
            {
                string name = m.SceneName;
                World.Scenes.Register(name, w => SceneObject.Create(w, "Map " + name).Add<LoadedMap>().Map = name);
            }
        }
    }

    /// <summary>A scene with nothing in it: a client that only talks to the service.</summary>
    public const string BlankScene = "Blank";

    public World World { get; }
    public ScriptedInput Input { get; }
    public RecordingSink Lines { get; }
    public NetworkService Net => NetworkService.Of(World);

    public T Do<T>(Func<T> f) { World.MakeCurrent(); return f(); }
    public void Do(Action f) { World.MakeCurrent(); f(); }

    public MenuUIHandler Menu => World.FindComponent<MenuUIHandler>() ?? throw new InvalidOperationException("no menu in this world");
    public ConnectMenu Lobby => World.FindComponent<ConnectMenu>() ?? throw new InvalidOperationException("no lobby in this world");
    public string? LoadedMapName => World.FindComponent<LoadedMap>()?.Map;
    public string Scene => World.Scenes.ActiveName;
    public string PopupText => World.FindByName("FailedPopup") is { } p && p.ActiveInHierarchy ? p.GetInChildren<UiText>()?.Text ?? "" : "";

    public void Start(string scene = MainMenuScene.Name)
    {
        World.MakeCurrent();
        World.Scenes.LoadNow(scene);
        World.Step(1f / 60f);
    }

    public List<RoomListItem> Rows()
    {
        var l = new List<RoomListItem>();
        World.FindComponents(l);
        return l;
    }

    public void Dispose() => World.Dispose();
}

/// <summary>
/// A real room server on a memory network and menu clients stepped together frame by frame, all on one
/// <see cref="VirtualClock"/> that each frame moves on by a sixtieth of a second: link delays, the
/// server's clock, keep-alive silences and the lobby's update interval count frames, not the machine's time.
/// </summary>
public sealed class MenuCluster : IDisposable
{
    public const float FrameSeconds = 1f / 60f;
    public readonly VirtualClock Clock = new();
    public readonly MemoryNetwork Network;
    public readonly RoomServer Server;
    public readonly List<MenuClient> Clients = new();

    public MenuCluster(int capacity = 0)
    {
        Network = new MemoryNetwork(LinkConditions.Perfect, clockMs: Clock.Reader);
        Server = new RoomServer(Network.Listen("main"), new ServerOptions { StatsLogIntervalMs = 0, FlushIntervalMs = 1, LobbyUpdateIntervalMs = 20, Capacity = capacity }, new SilentServerLog(), Clock.Reader);
        Server.Start();
    }

    /// <summary>A client on this cluster's network and clock that is not yet started (the test adds it to <see cref="Clients"/>).</summary>
    public MenuClient NewClient(int seed, bool realMatches = false) => new(Network, seed, realMatches, clockMs: Clock.Reader);

    public MenuClient Add(string scene = MainMenuScene.Name, bool realMatches = false)
    {
        var c = NewClient(100 + Clients.Count, realMatches);
        Clients.Add(c);
        c.Start(scene);
        return c;
    }

    /// <summary>False stops the server's ticks: to its clients it falls silent, as a killed process would.</summary>
    public bool ServerRunning = true;

    public void Frame()
    {
        Clock.Advance(FrameSeconds);
        if (ServerRunning) Server.Tick();
        foreach (var c in Clients) c.World.Step(FrameSeconds);
        if (ServerRunning) Server.Tick();
    }

    /// <summary>Steps until <paramref name="done"/>; gives up after <paramref name="maxSeconds"/> of the cluster's time, however loaded the machine.</summary>
    public void RunUntil(Func<bool> done, int maxSeconds = 60)
    {
        int frames = (int)Math.Ceiling(maxSeconds / FrameSeconds);
        for (int i = 0; !done(); i++)
        {
            if (i >= frames) throw new TimeoutException($"condition not reached in {maxSeconds} s of the cluster's time");
            Frame();
        }
    }

    public void RunFrames(int frames)
    {
        for (int i = 0; i < frames; i++) Frame();
    }

    /// <summary>Connects the client through its region chooser and waits for its lobby.</summary>
    public void Connect(MenuClient c, string region = ServerChose.EU)
    {
        c.Do(() => ServerChose.Instance!.Connect(region));
        RunUntil(() => c.Net.InLobby);
    }

    public void Dispose()
    {
        foreach (var c in Clients) c.Dispose();
        Server.Dispose();
        PlayerConfigSettings.ResetToDefaults();
    }
}

public sealed class SilentServerLog : IServerLog
{
    public void Info(string message) { }
    public void Warn(string message) { }
    public void Error(string message) { }
}
