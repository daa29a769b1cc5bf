using Morrowcrate.Net.Wire;

namespace Morrowcrate.Net.Client;

/// <summary>A member of the room as this client sees it. Player handles in call arguments resolve to these.</summary>
public sealed class NetPlayer : IActorHandle
{
    internal readonly Dictionary<string, object?> Props = new(StringComparer.Ordinal);

    internal NetPlayer(int actor, string nickname, bool isLocal, NetRoom? room, bool isSpectator = false)
    {
        ActorNumber = actor;
        Nickname = nickname;
        IsLocal = isLocal;
        Room = room;
        IsSpectator = isSpectator;
    }

    public int ActorNumber { get; }
    public string Nickname { get; internal set; }
    public bool IsLocal { get; }
    /// <summary>
    /// In the room to watch: not a player (not counted against the player limit), never the master,
    /// with no properties, objects or streams of its own; it may call only the room's spectator calls.
    /// </summary>
    public bool IsSpectator { get; }
    /// <summary>The room this player belongs to; null for a handle of someone who already left.</summary>
    public NetRoom? Room { get; internal set; }
    public bool IsMaster => Room is not null && Room.MasterActor == ActorNumber;
    public IReadOnlyDictionary<string, object?> Properties => Props;

    public object? this[string key] => Props.GetValueOrDefault(key);

    public T Get<T>(string key, T fallback = default!) => PropertyValues.As(Props.GetValueOrDefault(key), fallback);

    public override string ToString() => $"{Nickname} (#{ActorNumber})";
}

/// <summary>The room this client is in.</summary>
public sealed class NetRoom
{
    internal readonly Dictionary<string, object?> Props = new(StringComparer.Ordinal);
    internal readonly SortedDictionary<int, NetPlayer> Members = new();

    internal NetRoom(string name) => Name = name;

    public string Name { get; }
    /// <summary>The player limit (0 = none); spectators do not count against it.</summary>
    public int MaxPlayers { get; internal set; }
    /// <summary>How many spectators the room takes at once (0 = none).</summary>
    public int MaxSpectators { get; internal set; }
    /// <summary>The remote calls a spectator may make in this room.</summary>
    public IReadOnlyList<string> SpectatorCalls { get; internal set; } = [];
    public bool IsOpen { get; internal set; }
    public bool IsVisible { get; internal set; }
    public bool IsLocked { get; internal set; }
    public bool CleanupOnLeave { get; internal set; }
    /// <summary>The master's actor; 0 while only spectators are in the room.</summary>
    public int MasterActor { get; internal set; }
    public IReadOnlyList<string> LobbyKeys { get; internal set; } = [];
    /// <summary>Room properties members other than the master may change, by compare-and-set only.</summary>
    public IReadOnlyList<string> MemberKeys { get; internal set; } = [];
    public IReadOnlyDictionary<string, object?> Properties => Props;
    /// <summary>Every member, spectators included (see <see cref="NetPlayer.IsSpectator"/>).</summary>
    public IReadOnlyDictionary<int, NetPlayer> Players => Members;
    /// <summary>Members who play: spectators are not counted.</summary>
    public int PlayerCount { get { int n = 0; foreach (var m in Members.Values) if (!m.IsSpectator) n++; return n; } }
    public int SpectatorCount => Members.Count - PlayerCount;
    /// <summary>Every member, players and spectators.</summary>
    public int MemberCount => Members.Count;
    public NetPlayer? Master => Members.GetValueOrDefault(MasterActor);

    public object? this[string key] => Props.GetValueOrDefault(key);
    public T Get<T>(string key, T fallback = default!) => PropertyValues.As(Props.GetValueOrDefault(key), fallback);
    public NetPlayer? Player(int actor) => Members.GetValueOrDefault(actor);
}

/// <summary>A row of the lobby's room list: players (spectators apart) and the spectators with their cap.</summary>
public sealed record RoomListing(string Name, int PlayerCount, int MaxPlayers, bool IsOpen, bool IsLocked, IReadOnlyDictionary<string, object?> Properties,
    int SpectatorCount = 0, int MaxSpectators = 0)
{
    /// <summary>Whether a spectator would be let in now (the server decides; this is what the row shows).</summary>
    public bool TakesSpectators => IsOpen && SpectatorCount < MaxSpectators;
}

/// <summary>What to create: the room's name, options and first properties.</summary>
public sealed record RoomSettings
{
    // Prints without the password (logs and test output never show it).
    private bool PrintMembers(System.Text.StringBuilder builder) => Morrowcrate.Net.Server.LogText.PrintMembers(this, builder);

    /// <summary>Unique per region; empty lets the server make one up.</summary>
    public string Name { get; init; } = "";
    /// <summary>0 = no limit.</summary>
    public byte MaxPlayers { get; init; }
    public bool IsVisible { get; init; } = true;
    public bool IsOpen { get; init; } = true;
    /// <summary>Remove a leaving member's objects and buffered calls.</summary>
    public bool CleanupOnLeave { get; init; } = true;
    /// <summary>Kept on the server only; members and the lobby see only that the room is locked.</summary>
    public string Password { get; init; } = "";
    public IReadOnlyDictionary<string, object?>? Properties { get; init; }
    /// <summary>Property keys shown in the lobby's room list.</summary>
    public IReadOnlyList<string>? LobbyKeys { get; init; }
    /// <summary>
    /// Room properties members other than the master may change, and then only by compare-and-set
    /// (shared counters such as scores); every other room property is the master's alone.
    /// </summary>
    public IReadOnlyList<string>? MemberKeys { get; init; }
    /// <summary>Spectators the room takes at once (0 = none); they never count against <see cref="MaxPlayers"/>.</summary>
    public byte MaxSpectators { get; init; }
    /// <summary>
    /// The remote calls (method names) a spectator may make; the server drops every other call of a
    /// spectator. A spectator never creates objects, streams, writes properties or holds the master role.
    /// </summary>
    public IReadOnlyList<string>? SpectatorCalls { get; init; }
}

/// <summary>Conversions of received property values to what the caller asks for.</summary>
public static class PropertyValues
{
    public static T As<T>(object? value, T fallback)
    {
        if (value is T t) return t;
        if (value is null) return fallback;
        try
        {
            var target = Nullable.GetUnderlyingType(typeof(T)) ?? typeof(T);
            if (value is IConvertible && (target.IsPrimitive || target == typeof(string)))
                return (T)Convert.ChangeType(value, target, System.Globalization.CultureInfo.InvariantCulture);
        }
        catch (Exception e) when (e is InvalidCastException or FormatException or OverflowException) { }
        return fallback;
    }
}
