/*
 * Runs a real room server and several headless game worlds in one process over a memory network,
 * for tests of the engine's networking layer. EngineCluster owns the server and the clients, and
 * Frame moves them all forward; RunUntil and RunFor repeat Frame against the real clock. Tests act
 * on a client through GameClient.Do, which first makes that client's world current, and then read
 * the results from Avatar.Heard, NetEvents.Log or the captured log lines.
 */
using System.Diagnostics;
using System.Numerics;
using Morrowcrate.Net.Server;
using Morrowcrate.Net.Transport;
using Morrowcrate.Platform;
using Morrowcrate.Platform.Diagnostics;
using Morrowcrate.Platform.Networking;
using Morrowcrate.Platform.Objects;

namespace Morrowcrate.Net.Tests;

/// <summary>Test avatar: streams its position and records the remote calls it receives.</summary>
public sealed class Avatar : Component, IStateStream
{
    public readonly List<string> Heard = new();
    public Vector3 Received;
    public bool CreatedAsMine;

    /// <summary>
    /// Records ownership as it stood at creation; a later change of owner does not alter it. The
    /// object must also carry a Replica, as both templates in GameClient do.
    /// </summary>
    protected internal override void OnCreated() => CreatedAsMine = Get<Replica>()!.IsOwnedLocally;

    public void WriteState(StateWriter writer) { writer.Write(Placement.Position); writer.Write(Owner.Name); }
    /// <summary>
    /// Fields are read in the order WriteState wrote them. The name is read and dropped, so the
    /// reader ends where the writer did.
    /// </summary>
    public void ReadState(StateReader reader) { Received = reader.ReadVector3(); reader.ReadString(); }

    [RemoteCall] public void SetHealth(float h, CallInfo info) => Heard.Add($"SetHealth({h}) from {info.Sender?.ActorNumber}");
    [RemoteCall] public void Hit(float damage, Net.Client.NetPlayer by) => Heard.Add($"Hit({damage}) by {by.ActorNumber}");
    [RemoteCall] public void Spawned() => Heard.Add("Spawned");
    /// <summary>
    /// Carries no RemoteCall attribute, so an entry from it in Heard after a remote call shows that
    /// an unmarked method was reached.
    /// </summary>
    public void NotRemote() => Heard.Add("NotRemote");
}

/// <summary>Records the engine notifications of one world.</summary>
public sealed class NetEvents : Component, IMultiplayerEvents
{
    /// <summary>
    /// One line per notification in order of arrival. Failures keep the code but not the message,
    /// so tests do not depend on its wording.
    /// </summary>
    public readonly List<string> Log = new();
    public void OnServerConnected() => Log.Add("connected");
    public void OnRoomEntered() => Log.Add("joined");
    public void OnRoomHosted() => Log.Add("created");
    public void OnRoomExited() => Log.Add("left");
    public void OnLobbyEntered() => Log.Add("lobby");
    public void OnRoomListChanged() => Log.Add("room list");
    public void OnServerDisconnected(Net.Wire.RefusalCode code, string reason) => Log.Add("disconnected");
    public void OnRoomEnterFailed(Net.Wire.RoomErrorCode code, string message) => Log.Add($"join failed {code}");
    public void OnRoomHostFailed(Net.Wire.RoomErrorCode code, string message) => Log.Add($"create failed {code}");
    public void OnRandomRoomEnterFailed(Net.Wire.RoomErrorCode code, string message) => Log.Add($"random failed {code}");
    public void OnMemberArrived(Net.Client.NetPlayer player) => Log.Add($"player joined {player.ActorNumber}");
    public void OnMemberDeparted(Net.Client.NetPlayer player) => Log.Add($"player left {player.ActorNumber}");
    public void OnMasterSwitched(Net.Client.NetPlayer newMaster) => Log.Add($"master {newMaster.ActorNumber}");
    public void OnRoomPropertiesChanged(IReadOnlyDictionary<string, object?> changed) => Log.Add("room props " + string.Join(",", changed.Keys));
}

/// <summary>One headless game client: a world with the network service and a listener object.</summary>
public sealed class GameClient : IDisposable
{
    public readonly World World;
    public readonly NetEvents Events;

    public GameClient(IClientTransportFactory? transports)
    {
        // Sink is declared further down, yet it is already set here, because field initializers
        // run before the constructor body.
        World = new World(new WorldOptions { Seed = 1, Logger = new Logger(LogLevel.Warning, Sink) });
        NetworkService.Install(World, new NetworkSettings { Transports = transports, ServerAddress = "main" });
        var template = SceneObject.NewTemplate("Player");
        template.Add(new Replica());
        template.Add(new Avatar());
        World.Assets.Register("Player", template);
        var bot = SceneObject.NewTemplate("Bot");
        bot.Add(new Replica());
        bot.Add(new Avatar());
        // Registered under a path that differs from the template's own name, so spawning has to
        // use "SoldierAI/Bot".
        World.Assets.Register("SoldierAI/Bot", bot);
        Events = SceneObject.Create(World, "events").Add<NetEvents>();
        World.Step(0.016f);
    }

    public NetworkService Net => NetworkService.Of(World);
    public readonly CapturingSink Sink = new();

    /// <summary>Runs the facade call with this world current.</summary>
    public T Do<T>(Func<T> f) { World.MakeCurrent(); return f(); }
    /// <summary>
    /// Several worlds share the process, so the right one is selected before each call. It stays
    /// current afterwards.
    /// </summary>
    public void Do(Action f) { World.MakeCurrent(); f(); }

    /// <summary>
    /// Fills a new list on each call, so a result held across frames does not follow later spawns
    /// or removals.
    /// </summary>
    public List<Avatar> Avatars()
    {
        var list = new List<Avatar>();
        World.FindComponents(list);
        return list;
    }

    public void Dispose() => World.Dispose();
}

public sealed class CapturingSink : ILogSink
{
    public readonly List<string> Lines = new();
    /// <summary>
    /// The lock keeps writes from different threads from corrupting the list.
    /// </summary>
    public void Write(LogLevel level, string message) { lock (Lines) Lines.Add($"{level}: {message}"); }
}

/// <summary>A real server on a memory network (real clock) and headless game clients, stepped together.</summary>
public sealed class EngineCluster : IDisposable
{
    public readonly MemoryNetwork Network;
    public readonly RoomServer Server;
    public readonly RecordingLog ServerLog = new();
    public readonly List<GameClient> Clients = new();

    public EngineCluster(LinkConditions? conditions = null)
    {
        Network = new MemoryNetwork(conditions);
        // Listens on "main", the same address GameClient puts in its settings; the two must stay
        // equal.
        Server = new RoomServer(Network.Listen("main"), new ServerOptions { StatsLogIntervalMs = 0, FlushIntervalMs = 1 }, ServerLog);
        Server.Start();
    }

    /// <summary>
    /// Being in Clients is what gets a world stepped by Frame and disposed with the cluster.
    /// Connecting is left to the test.
    /// </summary>
    public GameClient Add()
    {
        var c = new GameClient(Network);
        Clients.Add(c);
        return c;
    }

    /// <summary>
    /// The first tick handles what clients sent in the previous frame, so replies can reach them in
    /// this step; the second takes in what this step has just sent.
    /// </summary>
    public void Frame()
    {
        Server.Tick();
        foreach (var c in Clients) c.World.Step(0.016f);
        Server.Tick();
    }

    public void RunUntil(Func<bool> done, int maxMs = 5000)
    {
        var sw = Stopwatch.StartNew();
        // The condition is tested before the first frame and ahead of the time limit, so one that
        // already holds runs nothing, and one met by a late last frame still passes.
        while (!done())
        {
            if (sw.ElapsedMilliseconds > maxMs) throw new TimeoutException("condition not reached in time");
            Frame();
            Thread.Sleep(1);
        }
    }

    /// <summary>
    /// The time is real, while each frame advances the worlds by a fixed 0.016, so the number of
    /// frames varies with the machine.
    /// </summary>
    public void RunFor(int ms)
    {
        var sw = Stopwatch.StartNew();
        while (sw.ElapsedMilliseconds < ms) { Frame(); Thread.Sleep(1); }
    }

    public void Dispose()
    {
        foreach (var c in Clients) c.Dispose();
        Server.Dispose();
    }
}
