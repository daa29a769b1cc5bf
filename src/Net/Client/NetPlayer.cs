using Morrowcrate.Net.Wire;

namespace Morrowcrate.Net.Client;

/// <summary>A member of the room as this client sees it. Player handles in call arguments resolve to these.</summary>
public sealed class NetPlayer : IActorHandle
{
    internal readonly Dictionary<string, object?> Props = new(StringComparer.Ordinal);

    internal NetPlayer(int actor, string nickname, bool isLocal, NetRoom? room)
    {
        ActorNumber = actor;
        Nickname = nickname;
        IsLocal = isLocal;
        Room = room;
    }

    public int ActorNumber { get; }
    public string Nickname { get; internal set; }
    public bool IsLocal { get; }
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
    public int MaxPlayers { get; internal set; }
    public bool IsOpen { get; internal set; }
    public bool IsVisible { get; internal set; }
    public bool IsLocked { get; internal set; }
    public bool CleanupOnLeave { get; internal set; }
    public int MasterActor { get; internal set; }
    public IReadOnlyList<string> LobbyKeys { get; internal set; } = [];
    /// <summary>Room properties members other than the master may change, by compare-and-set only.</summary>
    public IReadOnlyList<string> MemberKeys { get; internal set; } = [];
    public IReadOnlyDictionary<string, object?> Properties => Props;
    public IReadOnlyDictionary<int, NetPlayer> Players => Members;
    public int PlayerCount => Members.Count;
    public NetPlayer? Master => Members.GetValueOrDefault(MasterActor);

    public object? this[string key] => Props.GetValueOrDefault(key);
    public T Get<T>(string key, T fallback = default!) => PropertyValues.As(Props.GetValueOrDefault(key), fallback);
    public NetPlayer? Player(int actor) => Members.GetValueOrDefault(actor);
}

/// <summary>A row of the lobby's room list.</summary>
public sealed record RoomListing(string Name, int PlayerCount, int MaxPlayers, bool IsOpen, bool IsLocked, IReadOnlyDictionary<string, object?> Properties);

/// <summary>What to create: the room's name, options and first properties.</summary>
public sealed record RoomSettings
{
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
