using Morrowcrate.Net.Client;
using Morrowcrate.Net.Wire;
using Morrowcrate.Platform.Diagnostics;
using Morrowcrate.Platform.Objects;

namespace Morrowcrate.Platform.Networking;

/// <summary>
/// The network identity of a scene object: its view id, owner, stream and remote calls. Objects
/// made with <see cref="Multiplayer.Instantiate"/> get theirs from the server's id grant; objects placed
/// in a scene set <see cref="SceneViewId"/> (1 to 999, the same on every client) and belong to the room.
/// </summary>
public sealed class Replica : Component
{
    [NotCopied] private List<IStateStream>? _streams;
    [NotCopied] private StreamHistory? _streamOut, _streamIn;

    /// <summary>Scene data: the fixed id of a view placed in a scene; 0 for instantiated objects.</summary>
    public int SceneViewId;

    public int ViewId { get; internal set; }
    /// <summary>Actor number of the owner; 0 for a room object, which the master client steers.</summary>
    public int OwnerActor { get; internal set; }
    public int CreatorActor { get; internal set; }
    public string TemplateName { get; internal set; } = "";
    public byte Group { get; internal set; }
    public object?[] SpawnData { get; internal set; } = [];
    /// <summary>True for views created through the network (not placed in a scene).</summary>
    public bool IsInstantiated { get; internal set; }
    /// <summary>True for the first view of an instantiated object, the one the object is known by.</summary>
    public bool IsObjectRoot { get; internal set; }
    internal bool RemovedByNetwork;
    internal StreamHistory StreamOut => _streamOut ??= new();
    internal StreamHistory StreamIn => _streamIn ??= new();
    internal NetworkService? Service;

    public bool IsRoomObject => OwnerActor == Protocol.RoomActor;
    /// <summary>The owning member, or null for a room object.</summary>
    public NetPlayer? OwnerPlayer => Service?.Room?.Player(OwnerActor);
    /// <summary>The member that steers the object: its owner, or the master client for room objects.</summary>
    public NetPlayer? ControllingPlayer => IsRoomObject ? Service?.Room?.Master : OwnerPlayer;
    /// <summary>Whether this client owns (or, for a room object, as master steers) the object.</summary>
    public bool IsOwnedLocally
    {
        get
        {
            var s = Service;
            if (s is null || !s.InRoom) return false;
            return IsRoomObject ? s.IsMaster : OwnerActor == s.LocalActor;
        }
    }

    internal List<IStateStream> Streams
    {
        get
        {
            if (_streams is null)
            {
                _streams = new List<IStateStream>();
                Owner.GetAll(_streams);
            }
            return _streams;
        }
    }

    protected internal override void OnCreated()
    {
        if (ViewId == 0 && SceneViewId > 0)
        {
            if (SceneViewId >= Protocol.FirstDynamicViewId) { Log.Error($"Scene view id {SceneViewId} on '{Name}' must be below {Protocol.FirstDynamicViewId}."); return; }
            ViewId = SceneViewId;
            OwnerActor = Protocol.RoomActor;
            NetworkService.Of(World).Register(this);
        }
    }

    protected internal override void OnRemoved()
    {
        Service?.Unregister(this);
    }

    /// <summary>Invokes <paramref name="method"/> on this object's copies for <paramref name="target"/>.</summary>
    public void Call(string method, CallTarget target, params object?[] args)
    {
        if (target == CallTarget.Player) throw new ArgumentException("Use CallPlayer to reach one member.", nameof(target));
        NetworkService.Of(World).SendCall(this, method, target, 0, args);
    }

    /// <summary>Invokes <paramref name="method"/> on this object's copy on <paramref name="player"/>'s client.</summary>
    public void CallPlayer(NetPlayer player, string method, params object?[] args)
    {
        ArgumentNullException.ThrowIfNull(player);
        NetworkService.Of(World).SendCall(this, method, CallTarget.Player, player.ActorNumber, args);
    }

    public override string ToString() => $"view {ViewId} on '{Owner?.Name}'";
}
