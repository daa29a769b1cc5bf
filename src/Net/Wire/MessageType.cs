namespace Morrowcrate.Net.Wire;

/// <summary>Frame types a client sends. Layouts are in docs/PROTOCOL.md.</summary>
public enum ClientMessage : byte
{
    Hello = 1,
    Ping = 2,
    SetNickname = 3,
    EnterLobby = 4,
    ExitLobby = 5,
    CreateRoom = 6,
    JoinRoom = 7,
    EnterRandomRoom = 8,
    LeaveRoom = 9,
    SetRoomProperties = 10,
    SetPlayerProperties = 11,
    HandOverMaster = 12,
    Instantiate = 13,
    Destroy = 14,
    Call = 15,
    Stream = 16,
    RequestViewIds = 17,
    RequestStats = 18,
    SetRoomOptions = 19,
    /// <summary>Empty, reliable: keeps an otherwise quiet connection heard through loss.</summary>
    KeepAlive = 20,
    /// <summary>Sequenced: the newest state batch received whole and, bit by bit, the 32 before it.</summary>
    StreamAck = 21,
}

/// <summary>Frame types the server sends.</summary>
public enum ServerMessage : byte
{
    Welcome = 64,
    Refused = 65,
    Pong = 66,
    Time = 67,
    JoinedLobby = 68,
    RoomList = 69,
    Stats = 70,
    JoinedRoom = 71,
    OperationFailed = 72,
    LeftRoom = 73,
    PlayerJoined = 74,
    PlayerLeft = 75,
    MasterChanged = 76,
    RoomPropertiesChanged = 77,
    PlayerPropertiesChanged = 78,
    PropertiesRejected = 79,
    Instantiated = 80,
    Destroyed = 81,
    OwnerChanged = 82,
    Call = 83,
    Stream = 84,
    ViewIds = 85,
    InstantiateRejected = 86,
    NicknameChanged = 87,
    Kicked = 88,
    RoomOptionsChanged = 89,
    Redirect = 90,
    /// <summary>Ends the replay log that follows <see cref="JoinedRoom"/>: later calls are live.</summary>
    ReplayDone = 91,
    /// <summary>A call of the sender's was dropped for going over its rate: method and milliseconds until the next is accepted.</summary>
    CallThrottled = 92,
    /// <summary>More members of the room just joined, when they did not all fit the <see cref="JoinedRoom"/> frame.</summary>
    RoomMembers = 93,
    /// <summary>A remote call the server did not relay or store (over a budget); only its sender hears of it.</summary>
    CallRefused = 94,
    /// <summary>Sequenced: numbered state updates of many views, each against a baseline the receiver acknowledged.</summary>
    StreamBatch = 95,
    /// <summary>A string the room's relayed calls will refer to by number (the next number in order).</summary>
    Word = 96,
    /// <summary>A relayed call with numbers for its sender, view, method and repeated string arguments.</summary>
    PackedCall = 97,
    /// <summary>A relayed call that the room also stored in its replay log (same layout as <see cref="Call"/>).</summary>
    BufferedCall = 98,
    /// <summary>A relayed call the room stored, packed (same layout as <see cref="PackedCall"/>).</summary>
    PackedBufferedCall = 99,
}

/// <summary>Which operation an <see cref="ServerMessage.OperationFailed"/> answers.</summary>
public enum RoomOperation : byte
{
    Create = 1,
    Join = 2,
    JoinRandom = 3,
}

/// <summary>Why a room could not be created or joined.</summary>
public enum RoomErrorCode : short
{
    None = 0,
    RoomFull = 1,
    RoomClosed = 2,
    RoomNotFound = 3,
    RoomNameTaken = 4,
    WrongPassword = 5,
    NoMatchingRoom = 6,
    InvalidRequest = 7,
    AlreadyInRoom = 8,
    TooManyRooms = 9,
    /// <summary>Too many failed joins from this connection or address: the message says how long to wait.</summary>
    TooManyAttempts = 10,
    /// <summary>Join as a spectator: the room takes no spectators, or has its maximum of them.</summary>
    SpectatorsFull = 11,
}

/// <summary>Why the server refused or closed a connection.</summary>
public enum RefusalCode : short
{
    None = 0,
    VersionMismatch = 1,
    ProtocolMismatch = 2,
    UnknownRegion = 3,
    ServerFull = 4,
    ProtocolViolation = 5,
    RateLimited = 6,
    ServerShutdown = 7,
    Timeout = 8,
}

/// <summary>Why a property update was not applied.</summary>
public enum PropertyRejection : byte
{
    None = 0,
    ExpectedValueMismatch = 1,
    NotAllowed = 2,
    TooManyProperties = 3,
    PlayerNotFound = 4,
    /// <summary>The properties would be over their byte limit (docs/PROTOCOL.md, Limits).</summary>
    TooLarge = 5,
}

/// <summary>Why a remote call was refused.</summary>
public enum CallRefusal : byte
{
    None = 0,
    /// <summary>The sender's or the room's store of buffered calls is at its byte budget.</summary>
    BufferedBudget = 1,
    /// <summary>The room's rules found the call implausible (a hit the server cannot believe).</summary>
    Implausible = 2,
}

/// <summary>Receivers of a remote call.</summary>
public enum CallTarget : byte
{
    /// <summary>Every client; the sender runs it at once, the others through the server.</summary>
    All = 0,
    /// <summary>Every client but the sender.</summary>
    Others = 1,
    /// <summary>Like <see cref="All"/>, and stored for clients that join later while the object lives.</summary>
    AllBuffered = 2,
    OthersBuffered = 3,
    /// <summary>Every client, the sender included, in the one order the server relays them.</summary>
    AllViaServer = 4,
    AllViaServerBuffered = 5,
    /// <summary>One named member.</summary>
    Player = 6,
    /// <summary>The room's master client.</summary>
    Master = 7,
}

public static class CallTargets
{
    public static bool IsBuffered(this CallTarget t) => t is CallTarget.AllBuffered or CallTarget.OthersBuffered or CallTarget.AllViaServerBuffered;
    public static bool IsViaServer(this CallTarget t) => t is CallTarget.AllViaServer or CallTarget.AllViaServerBuffered;
    public static bool RunsLocallyAtOnce(this CallTarget t) => t is CallTarget.All or CallTarget.AllBuffered;
}

/// <summary>Wire constants shared by client and server.</summary>
public static class Protocol
{
    /// <summary>Bumped on any incompatible change of the frame layouts.</summary>
    public const ushort Version = 4;
    /// <summary>View ids below this number belong to objects placed in scenes (the same on every client).</summary>
    public const int FirstDynamicViewId = 1000;
    /// <summary>Actor number meaning "the room" as an owner, and "nobody" as the master (a room with only spectators).</summary>
    public const int RoomActor = 0;
    /// <summary>Longest nickname, room name, password, template name or method name, in UTF-8 bytes.</summary>
    public const int MaxNameBytes = 128;
    /// <summary>Longest application version a hello may carry.</summary>
    public const int MaxVersionBytes = 64;
    /// <summary>Longest region code a hello may carry.</summary>
    public const int MaxRegionBytes = 32;
    public const int MaxViewsPerObject = 16;
}
