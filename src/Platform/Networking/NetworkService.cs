using System.Diagnostics;
using System.Numerics;
using Morrowcrate.Net.Client;
using Morrowcrate.Net.Server;
using Morrowcrate.Net.Transport;
using Morrowcrate.Net.Wire;
using Morrowcrate.Platform.Diagnostics;
using Morrowcrate.Platform.Objects;

namespace Morrowcrate.Platform.Networking;

/// <summary>
/// The world's network client: the session with the room server (or the local offline room), the
/// registry of networked views, remote-call dispatch, state streams and the notifications to
/// components. Received traffic is dispatched at the start of each frame unless the incoming queue
/// is paused; state streams are written and everything queued is sent after the frame's late hooks.
/// </summary>
public sealed partial class NetworkService : IEngineSystem, ISessionListener, IDisposable
{
    private readonly World _world;
    private readonly Dictionary<int, Replica> _views = new();
    private readonly List<Replica> _viewScratch = new();
    private readonly List<IMultiplayerEvents> _listeners = new();
    private readonly StateWriter _stateWriter = new();
    private readonly StateReader _stateReader = new();
    private readonly Stopwatch _realClock = Stopwatch.StartNew();
    private NetClient _client;
    private string _nickname = "";
    private double _nextStreamAtMs;
    private bool _offline;
    private RoomServer? _offlineServer;
    private MemoryNetwork? _offlineNetwork;
    private bool _disposed;

    internal NetworkService(World world, NetworkSettings? settings = null)
    {
        _world = world;
        Settings = settings ?? new NetworkSettings();
        _client = NewClient();
    }

    /// <summary>The network service of <paramref name="world"/>, made on first use.</summary>
    public static NetworkService Of(World world)
    {
        var s = world.Service<NetworkService>();
        if (s is null)
        {
            s = new NetworkService(world);
            world.AddService(s);
        }
        return s;
    }

    /// <summary>Installs a service with these settings (before anything connects).</summary>
    public static NetworkService Install(World world, NetworkSettings settings)
    {
        var existing = world.Service<NetworkService>();
        if (existing is not null) { existing.Settings = settings; return existing; }
        var s = new NetworkService(world, settings);
        world.AddService(s);
        return s;
    }

    public int Order => -1000;
    public NetworkSettings Settings { get; set; }
    /// <summary>The session underneath, for tools and tests.</summary>
    public NetClient Session => _client;

    // ---- state -------------------------------------------------------------------------

    public ClientState State => _client.State;
    public bool IsConnected => _client.IsConnected;
    public bool InRoom => _client.InRoom;
    /// <summary>
    /// True while the room's replay log is being dispatched to this client as it joins: objects
    /// created now existed before it arrived, and their state so far reached it only through buffered calls.
    /// </summary>
    public bool Replaying => _client.Replaying;
    public bool InLobby => _client.InLobby;
    public NetRoom? Room => _client.Room;
    public NetPlayer? LocalMember => _client.LocalMember;
    public int LocalActor => _client.LocalMember?.ActorNumber ?? -1;
    public bool IsMaster => _client.LocalMember?.IsMaster ?? false;
    /// <summary>True while this client watches its room as a spectator: it creates, streams and writes nothing.</summary>
    public bool IsSpectator => _client.IsSpectator;
    public bool Offline
    {
        get => _offline;
        set { if (value != _offline) { if (value) StartOffline(); else StopOffline(); } }
    }
    /// <summary>While true nothing received is dispatched; it waits, in order, until the queue runs again.</summary>
    public bool IncomingPaused { get; set; }
    public string Nickname
    {
        get => _nickname;
        set
        {
            // A name the server would refuse is refused here, and the previous one stays.
            try { _client.SetNickname(value ?? ""); }
            catch (ArgumentException e) { Log.Error($"Network: nickname not changed: {e.Message}"); return; }
            _nickname = value ?? "";
        }
    }
    public double ServerTimeMs => _client.ServerTimeMs;
    /// <summary>
    /// How far the clock of the stamps (<see cref="ServerTimeMs"/>) moved this frame, in seconds: the
    /// real frame time in play; in a demo, the real frame time times the speed (0 while paused).
    /// </summary>
    public float StreamFrameSeconds { get; private set; }
    public double ServerTime => _client.ServerTimeMs / 1000.0;
    public int RoundTripMs => _client.RoundTripMs;
    /// <summary>Milliseconds between two state updates of one view (<see cref="NetworkSettings.StreamRate"/>).</summary>
    public double StreamIntervalMs => 1000.0 / Math.Clamp(Settings.StreamRate, 1, 120);
    public int ViewCount => _views.Count;

    private NetClient NewClient() => new(new ClientOptions { AppVersion = Settings.AppVersion, Nickname = _nickname }, Settings.ClockMs);

    /// <summary>The local milliseconds clock the session and the stream timing run on.</summary>
    private double LocalMs => Settings.ClockMs?.Invoke() ?? _realClock.Elapsed.TotalMilliseconds;

    // ---- connection ------------------------------------------------------------------

    public void Connect(string region)
    {
        ArgumentException.ThrowIfNullOrEmpty(region);
        if (Playback is not null) StopPlayback();
        if (_offline) StopOffline();
        var factory = Settings.Transports ?? UdpTransports.Factory;
        ReplaceClient();
        AttachRecorder();
        _client.Connect(factory, Settings.AddressFor(region), region);
    }

    /// <summary>Leaves the server (or the offline room); left-room and disconnected notifications follow between frames.</summary>
    public void Disconnect() => _client.Disconnect();

    /// <summary>Connects with another application version than the settings name.</summary>
    public void Connect(string region, string appVersion)
    {
        Settings = Settings with { AppVersion = appVersion };
        Connect(region);
    }

    private void ReplaceClient()
    {
        if (_client.State != ClientState.Disconnected || _client.PendingCount > 0)
        {
            _client.Dispose();
            DropInstantiated();
        }
        _client = NewClient();
    }

    private void StartOffline()
    {
        if (Playback is not null) StopPlayback();
        _client.Dispose();
        DropInstantiated();
        _offline = true;
        _offlineNetwork = new MemoryNetwork(LinkConditions.Perfect, clockMs: Settings.ClockMs);
        var options = new ServerOptions { Regions = ["offline"], AppVersions = [Settings.AppVersion], FlushIntervalMs = 0, StatsLogIntervalMs = 0, HelloTimeoutMs = double.MaxValue, KeepAliveTimeoutMs = 0 };
        _offlineServer = new RoomServer(_offlineNetwork.Listen("offline"), options, new EngineServerLog(_world.Log), Settings.ClockMs);
        _offlineServer.Start();
        _client = NewClient();
        AttachRecorder();
        _client.Connect(_offlineNetwork.CreateClient("offline"), "offline");
        // The local room answers at once: offline mode is connected when this returns.
        PumpOffline();
        _client.Dispatch(this);
    }

    private void StopOffline()
    {
        if (!_offline) return;
        _offline = false;
        _client.Dispose();
        DropInstantiated();
        _offlineServer?.Dispose();
        _offlineServer = null;
        _offlineNetwork = null;
        _client = NewClient();
    }

    private void PumpOffline()
    {
        if (_offlineServer is null) return;
        for (int i = 0; i < 3; i++)
        {
            _client.Flush();
            _offlineServer.Tick();
            _client.Poll();
        }
    }

    // ---- lobby and rooms -------------------------------------------------------------

    public void EnterLobby() => Guard(() => _client.EnterLobby());
    public IReadOnlyList<RoomListing> RoomList => _client.RoomList;
    public int PlayersOnline => _client.PlayersOnline;
    public int RoomsInRegion => _client.RoomsInRegion;
    public void HostRoom(RoomSettings settings) => Guard(() => _client.HostRoom(settings));
    public void EnterRoom(string name, string password = "") => Guard(() => _client.EnterRoom(name, password));
    /// <summary>Joins room <paramref name="name"/> to watch it, as a spectator (see <see cref="NetPlayer.IsSpectator"/>).</summary>
    public void WatchRoom(string name, string password = "") => Guard(() => _client.EnterRoom(name, password, asSpectator: true));
    public void EnterRandomRoom(IReadOnlyDictionary<string, object?>? expected = null, byte maxPlayers = 0) => Guard(() => _client.EnterRandomRoom(expected, maxPlayers));
    /// <summary>Leaves the room; a demo's viewer leaves the demo (see <see cref="StopPlayback"/>).</summary>
    public void ExitRoom()
    {
        if (Playback is not null) { StopPlayback(); return; }
        _client.ExitRoom();
    }
    public void HandOverMaster(NetPlayer player) => Guard(() => _client.HandOverMaster(player));
    /// <summary>Master client only: opens or closes the room, shows or hides it, resizes it, or sets its password ("" unlocks it).</summary>
    public void SetRoomOptions(bool? open = null, bool? visible = null, byte? maxPlayers = null, string? password = null, byte? maxSpectators = null) => Guard(() => _client.SetRoomOptions(open, visible, maxPlayers, password, maxSpectators));

    public uint SetRoomProperties(IReadOnlyDictionary<string, object?> values, IReadOnlyDictionary<string, object?>? expected = null) =>
        GuardValue(() => _client.SetRoomProperties(values, expected));
    public uint SetOwnProperties(IReadOnlyDictionary<string, object?> values, IReadOnlyDictionary<string, object?>? expected = null) =>
        GuardValue(() => _client.SetPlayerProperties(values, expected));
    /// <summary>
    /// Sets properties of the local player in the server's order. Unlike a plain write the change
    /// does not show locally ahead of the server: the cached value changes when the server's
    /// broadcast arrives, at the same place in the room's one order as on every other member.
    /// </summary>
    public uint SetOwnPropertiesInOrder(IReadOnlyDictionary<string, object?> values) => SetOwnProperties(values, NoExpectations);

    // An empty expectation always holds; it only makes the write wait for the server's order.
    private static readonly IReadOnlyDictionary<string, object?> NoExpectations = new Dictionary<string, object?>();

    public void AddToRoomProperty(string key, int delta) => Guard(() => _client.AddToRoomProperty(key, delta));
    public void AddToOwnProperty(string key, int delta) => Guard(() => _client.AddToPlayerProperty(key, delta));

    /// <summary>Runs a session request; a request the session cannot make now is logged, not thrown into game code.</summary>
    private void Guard(Action request)
    {
        if (RefusedInPlayback("a request to the room")) return;
        try { request(); }
        catch (Exception e) when (e is InvalidOperationException or ArgumentException) { Log.Warn($"Network: {e.Message}"); }
    }

    private uint GuardValue(Func<uint> request)
    {
        if (RefusedInPlayback("a property change")) return 0;
        try { return request(); }
        catch (Exception e) when (e is InvalidOperationException or ArgumentException) { Log.Warn($"Network: {e.Message}"); return 0; }
    }

    // ---- views -----------------------------------------------------------------------

    public Replica? FindReplica(int viewId) => _views.GetValueOrDefault(viewId);

    internal void Register(Replica view)
    {
        view.Service = this;
        if (_views.TryGetValue(view.ViewId, out var old) && old != view && old.Exists())
        {
            // Two scene objects given one fixed id would swallow each other's calls: a content fault.
            if (view.SceneViewId > 0 && old.SceneViewId == view.SceneViewId)
                Log.Error($"Scene view id {view.ViewId} is used by both '{old.Owner.Name}' and '{view.Owner.Name}'; calls now reach only '{view.Owner.Name}'.");
            else
                Log.Warn($"View id {view.ViewId} moves from '{old.Owner.Name}' to '{view.Owner.Name}'.");
        }
        _views[view.ViewId] = view;
    }

    internal void Unregister(Replica view)
    {
        if (_views.TryGetValue(view.ViewId, out var cur) && cur == view) _views.Remove(view.ViewId);
        // An owned object removed locally (scene change, plain destroy) is removed for the others too.
        // Not a room object whose master is shutting down: it belongs to the room and passes to the next master.
        if (view.IsInstantiated && view.IsObjectRoot && !view.RemovedByNetwork && InRoom && view.IsOwnedLocally
            && !(view.IsRoomObject && _world.IsTearingDown))
            _client.SendDestroy(view.ViewId);
    }

    /// <summary>Creates a registered template on every client of the room, owned by this client.</summary>
    public SceneObject? Spawn(string template, Vector3 position, Quaternion rotation, byte group = 0, object?[]? data = null) =>
        InstantiateCore(template, position, rotation, group, data, roomObject: false);

    /// <summary>Creates a room-owned object (master client only); it outlives its creator and passes to the next master.</summary>
    public SceneObject? SpawnShared(string template, Vector3 position, Quaternion rotation, byte group = 0, object?[]? data = null) =>
        InstantiateCore(template, position, rotation, group, data, roomObject: true);

    private SceneObject? InstantiateCore(string template, Vector3 position, Quaternion rotation, byte group, object?[]? data, bool roomObject)
    {
        if (RefusedInPlayback($"creating '{template}'")) return null;
        if (!InRoom) { Log.Error($"Cannot create '{template}' over the network: not in a room."); return null; }
        if (IsSpectator) { Log.Error($"A spectator creates nothing over the network ('{template}')."); return null; }
        if (roomObject && !IsMaster) { Log.Error($"Only the master client creates room objects ('{template}')."); return null; }
        var tpl = _world.Assets.LoadTemplate(template);
        if (tpl is null) { Log.Error($"No template '{template}' is registered for network creation."); return null; }
        int count = tpl.GetAllInChildren<Replica>(includeInactive: true).Count;
        if (count == 0) { Log.Error($"Template '{template}' has no networked view; only templates made for the network (with a Replica) are created over it."); return null; }
        if (count > Protocol.MaxViewsPerObject) { Log.Error($"Template '{template}' has {count} views; at most {Protocol.MaxViewsPerObject} are allowed."); return null; }
        if (!_client.TryTakeViewIds(count, out int first)) { Log.Error($"No view ids left to create '{template}'; more are on their way."); return null; }
        data ??= [];
        try
        {
            var probe = new WireWriter(64);
            ValueCodec.WriteAll(probe, data);
        }
        catch (ArgumentException e) { Log.Error($"Instantiation data of '{template}' cannot be sent: {e.Message}"); return null; }
        // The creation goes out before the local copy is built: its creation and activation hooks may
        // already call, stream or destroy through the new views, and the server must know the object
        // by then. Everything they send is queued behind this frame, in order.
        try { _client.SendInstantiate(first, count, roomObject, template, position, rotation, group, data); }
        catch (ArgumentException e) { Log.Error($"'{template}' cannot be created over the network: {e.Message}"); return null; }
        return Spawn(tpl, first, count, roomObject ? Protocol.RoomActor : LocalActor, LocalActor, template, position, rotation, group, data);
    }

    private SceneObject Spawn(SceneObject tpl, int first, int count, int owner, int creator, string template, Vector3 position, Quaternion rotation, byte group, object?[] data)
    {
        return SceneObject.SpawnPrepared(tpl, _world, position, rotation, root =>
        {
            // Only templates with views get here (see IsNetworkTemplate).
            var views = root.GetAllInChildren<Replica>(includeInactive: true);
            for (int i = 0; i < views.Count && i < count; i++)
            {
                var v = views[i];
                v.ViewId = first + i;
                v.OwnerActor = owner;
                v.CreatorActor = creator;
                v.TemplateName = template;
                v.Group = group;
                v.SpawnData = data;
                v.IsInstantiated = true;
                v.IsObjectRoot = i == 0;
                Register(v);
            }
        });
    }

    /// <summary>
    /// Whether a template is made for network creation: it carries a networked view. Shots, effects
    /// and local creatures carry none; a copy of one made on every client would act there as local
    /// (a blast that hurts on every client, a creature each client runs), so none is ever created
    /// over the network, on the sending side or on the receiving one.
    /// </summary>
    internal static bool IsNetworkTemplate(SceneObject template) => template.GetAllInChildren<Replica>(includeInactive: true).Count > 0;

    /// <summary>Removes a networked object on every client (its owner, or the master client, may).</summary>
    public void Despawn(SceneObject? obj)
    {
        if (!obj.Exists()) return;
        var view = obj.Get<Replica>();
        if (RefusedInPlayback($"removing '{obj.Name}'")) return;
        if (view is null || !view.IsInstantiated)
        {
            Log.Warn($"'{obj.Name}' was not created over the network; destroying it here only.");
            SceneObject.Destroy(obj);
            return;
        }
        if (InRoom && !view.IsOwnedLocally && !IsMaster) { Log.Error($"Cannot destroy '{obj.Name}': it belongs to another player."); return; }
        if (InRoom) _client.SendDestroy(view.ViewId);
        view.RemovedByNetwork = true;
        SceneObject.Destroy(obj);
    }

    private void DropInstantiated()
    {
        _viewScratch.Clear();
        _viewScratch.AddRange(_views.Values);
        foreach (var v in _viewScratch)
        {
            if (!v.IsInstantiated) continue;
            v.RemovedByNetwork = true;
            _views.Remove(v.ViewId);
            if (v.IsObjectRoot && v.Owner.Exists()) SceneObject.Destroy(v.Owner);
        }
        _viewScratch.Clear();
    }

    // ---- remote calls ------------------------------------------------------------------

    internal void SendCall(Replica view, string method, CallTarget target, int targetActor, object?[] args)
    {
        ArgumentException.ThrowIfNullOrEmpty(method);
        args ??= [null];
        if (RefusedInPlayback($"the call '{method}'")) return;
        if (view.ViewId == 0) { Log.Error($"Remote call '{method}' on '{view.Owner.Name}', which has no view id."); return; }
        if (!InRoom) { Log.Warn($"Remote call '{method}' dropped: not in a room."); return; }
        try { _client.SendCall(view.ViewId, target, targetActor, method, args); }
        catch (ArgumentException e) { Log.Error($"Remote call '{method}' cannot be sent: {e.Message}"); return; }
        catch (InvalidOperationException e) { Log.Warn($"Remote call '{method}' not sent: {e.Message}"); return; }
        if (target.RunsLocallyAtOnce()) Deliver(view, method, args, new CallInfo(LocalMember, ServerTime, view));
    }

    private void Deliver(Replica view, string method, object?[] args, CallInfo info)
    {
        var obj = view.Owner;
        if (!obj.Exists()) return;
        bool found = false;
        var comps = obj.Components;
        for (int i = 0, n = comps.Count; i < n && i < comps.Count; i++)
        {
            var c = comps[i];
            if (c.IsDestroyed) continue;
            var entry = RemoteCallTable.Find(c.GetType(), method);
            if (entry is null) continue;
            found = true;
            if (args.Length != entry.ArgumentCount)
            {
                Log.Error($"Remote call '{method}' on '{obj.Name}' came with {args.Length} arguments; {c.GetType().Name}.{method} takes {entry.ArgumentCount}.");
                continue;
            }
            try
            {
                if (entry.IsSequence) { if (entry.Start!(c, args, info) is { } routine) c.StartSequence(routine); }
                else entry.Invoke(c, args, info);
            }
            catch (Exception e) { Log.Error($"Remote call {c.GetType().Name}.{method} on '{obj.Name}' failed: {e}"); }
        }
        if (!found) Log.Warn($"Remote call '{method}' has no receiver on '{obj.Name}' (mark the method [RemoteCall]).");
    }

    // ---- the frame -----------------------------------------------------------------------

    void IEngineSystem.OnFrameBegin(World world)
    {
        // The demo's clock runs on real time (times the chosen speed), whatever the game's time scale.
        if (Playback is { } demo)
        {
            double before = demo.PositionMs;
            demo.Advance(world.Clock.RealDelta);
            StreamFrameSeconds = (float)Math.Max(0, (demo.PositionMs - before) / 1000.0);
        }
        else StreamFrameSeconds = world.Clock.RealDelta;
        NotifyPlaybackExit();
        _client.Poll();
        // One at a time: a handler may pause the queue (a room joined, a scene to load) and the rest must wait.
        while (!IncomingPaused && _client.Dispatch(this, 1) > 0) { }
    }

    void IEngineSystem.OnFrameLate(World world)
    {
        WriteStreams();
        _client.Flush();
        if (_offline) PumpOffline();
    }

    private void WriteStreams()
    {
        if (!InRoom) return;
        double now = LocalMs;
        if (now < _nextStreamAtMs) return;
        // The first update after joining has no moment of its own; later ones are due at their slot.
        _stateWriter.LateBySeconds = _nextStreamAtMs <= 0 ? 0f : (float)Math.Clamp((now - _nextStreamAtMs) / 1000.0, 0.0, _world.Clock.RealDelta);
        double interval = StreamIntervalMs;
        // The next update goes in the room's slot just before a server tick (never sooner than half an interval).
        double until = _client.MsUntilNextSendSlot(interval);
        _nextStreamAtMs = now + (until < interval / 2 ? until + interval : until);
        // Anyone else in the room, a spectator too, watches what this client owns.
        if (Room!.MemberCount < 2) return;
        _viewScratch.Clear();
        _viewScratch.AddRange(_views.Values);
        foreach (var v in _viewScratch)
        {
            if (!v.Exists() || !v.Owner.ActiveInHierarchy || !v.IsOwnedLocally) continue;
            var streams = v.Streams;
            if (streams.Count == 0) continue;
            _stateWriter.Begin(v.StreamOut);
            bool ok = true;
            foreach (var s in streams)
            {
                try { s.WriteState(_stateWriter); }
                catch (Exception e) { ok = false; Log.Error($"Writing the state of '{v.Owner.Name}' failed: {e}"); }
            }
            if (!ok || _stateWriter.Length == 0) continue; // a half-written update is not sent nor remembered
            _stateWriter.End();
            try { _client.SendStream(v.ViewId, _stateWriter.Wire.Span); }
            catch (ArgumentException e) { Log.Error($"State of '{v.Owner.Name}' not sent: {e.Message}"); }
        }
        _viewScratch.Clear();
    }

    void IEngineSystem.OnWorldDisposed(World world) => Dispose();

    public void Dispose()
    {
        if (_disposed) return;
        _disposed = true;
        StopRecording();
        _client.Dispose();
        Playback?.Dispose();
        _offlineServer?.Dispose();
        _offlineServer = null;
    }
}

/// <summary>Routes the offline room server's log into the engine's log.</summary>
internal sealed class EngineServerLog(Logger log) : IServerLog
{
    public void Info(string message) => log.Write(LogLevel.Debug, "offline room: " + LogText.Line(message));
    public void Warn(string message) => log.Write(LogLevel.Warning, "offline room: " + LogText.Line(message));
    public void Error(string message) => log.Write(LogLevel.Error, "offline room: " + LogText.Line(message));
}
