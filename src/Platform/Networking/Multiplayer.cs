using System.Numerics;
using Morrowcrate.Net.Client;
using Morrowcrate.Platform.Objects;

namespace Morrowcrate.Platform.Networking;

/// <summary>
/// Static entry to the current world's <see cref="NetworkService"/>: connection, lobby, rooms,
/// properties, master client, clock, networked objects and the incoming queue. Game components
/// call these; notifications arrive through <see cref="IMultiplayerEvents"/>.
/// </summary>
public static class Multiplayer
{
    public static NetworkService Service => NetworkService.Of(World.Current);
    private static NetworkService S => Service;

    // ---- connection ------------------------------------------------------------------

    public static NetworkSettings Settings { get => S.Settings; set => S.Settings = value; }
    public static ClientState State => S.State;
    public static bool IsConnected => S.IsConnected;
    public static bool InLobby => S.InLobby;
    public static bool InRoom => S.InRoom;
    public static string Region => S.Session.Region;
    public static IReadOnlyList<string> Regions => S.Session.Regions;
    /// <summary>A local room with no socket that behaves like an online one; switching it on leaves any online session.</summary>
    public static bool OfflineMode { get => S.Offline; set => S.Offline = value; }
    /// <summary>The display name of the local player in rooms.</summary>
    public static string Nickname { get => S.Nickname; set => S.Nickname = value; }

    public static void Connect(string region) => S.Connect(region);
    /// <summary>Connects giving <paramref name="appVersion"/>; a server that does not accept it refuses with a clear message.</summary>
    public static void Connect(string region, string appVersion) => S.Connect(region, appVersion);
    public static void Disconnect() => S.Disconnect();

    // ---- lobby ---------------------------------------------------------------------------

    public static void EnterLobby() => S.EnterLobby();
    public static IReadOnlyList<RoomListing> RoomList => S.RoomList;
    public static int PlayersOnline => S.PlayersOnline;
    public static int RoomCount => S.RoomsInRegion;

    // ---- rooms ---------------------------------------------------------------------------

    public static void HostRoom(RoomSettings settings) => S.HostRoom(settings);
    public static void EnterRoom(string name, string password = "") => S.EnterRoom(name, password);
    /// <summary>Joins a room to watch it: not as a player, within the room's spectator cap.</summary>
    public static void WatchRoom(string name, string password = "") => S.WatchRoom(name, password);
    /// <summary>Joins any open, unlocked, not full room whose properties equal <paramref name="expected"/>.</summary>
    public static void EnterRandomRoom(IReadOnlyDictionary<string, object?>? expected = null, byte maxPlayers = 0) => S.EnterRandomRoom(expected, maxPlayers);
    public static void ExitRoom() => S.ExitRoom();

    public static NetRoom? Room => S.Room;
    public static NetPlayer? LocalMember => S.LocalMember;
    /// <summary>Room members ordered by actor number (join order); empty outside a room.</summary>
    public static IReadOnlyList<NetPlayer> Members => S.Room is { } r ? r.Players.Values.ToArray() : [];
    public static IReadOnlyList<NetPlayer> OtherMembers => S.Room is { } r ? r.Players.Values.Where(p => !p.IsLocal).ToArray() : [];
    public static bool IsMaster => S.IsMaster;
    /// <summary>True while this client is in its room as a spectator.</summary>
    public static bool IsSpectator => S.IsSpectator;
    public static NetPlayer? Master => S.Room?.Master;
    public static void HandOverMaster(NetPlayer player) => S.HandOverMaster(player);
    /// <summary>Master client: open or close the room, show or hide it in the lobby, change its size.</summary>
    public static void SetRoomOptions(bool? open = null, bool? visible = null, byte? maxPlayers = null, string? password = null, byte? maxSpectators = null) => S.SetRoomOptions(open, visible, maxPlayers, password, maxSpectators);

    // ---- properties ----------------------------------------------------------------------

    /// <summary>Room properties (null removes a key); with <paramref name="expected"/> applied only if those still hold.</summary>
    public static uint SetRoomProperties(IReadOnlyDictionary<string, object?> values, IReadOnlyDictionary<string, object?>? expected = null) => S.SetRoomProperties(values, expected);
    public static uint SetRoomProperty(string key, object? value) => S.SetRoomProperties(new Dictionary<string, object?> { [key] = value });
    public static uint SetOwnProperties(IReadOnlyDictionary<string, object?> values, IReadOnlyDictionary<string, object?>? expected = null) => S.SetOwnProperties(values, expected);
    public static uint SetOwnProperty(string key, object? value) => S.SetOwnProperties(new Dictionary<string, object?> { [key] = value });
    /// <summary>Adds to an integer room property so that simultaneous additions from several clients all count.</summary>
    public static void AddToRoomProperty(string key, int delta) => S.AddToRoomProperty(key, delta);
    public static void AddToOwnProperty(string key, int delta) => S.AddToOwnProperty(key, delta);

    // ---- clock ---------------------------------------------------------------------------

    /// <summary>The server's clock in seconds, the same on every client within a few milliseconds.</summary>
    public static double ServerTime => S.ServerTime;
    public static double ServerTimeMs => S.ServerTimeMs;
    /// <summary>Round-trip time to the server in milliseconds.</summary>
    public static int RoundTripMs => S.RoundTripMs;

    // ---- objects ---------------------------------------------------------------------------

    /// <summary>Creates the registered template <paramref name="template"/> on every client, owned by this one.</summary>
    public static SceneObject? Spawn(string template, Vector3 position, Quaternion rotation, byte group = 0, object?[]? data = null) =>
        S.Spawn(template, position, rotation, group, data);

    /// <summary>Creates a room object (master client only): it stays when its creator leaves.</summary>
    public static SceneObject? SpawnShared(string template, Vector3 position, Quaternion rotation, byte group = 0, object?[]? data = null) =>
        S.SpawnShared(template, position, rotation, group, data);

    public static void Despawn(SceneObject? obj) => S.Despawn(obj);
    public static Replica? FindReplica(int viewId) => S.FindReplica(viewId);

    // ---- incoming queue ------------------------------------------------------------------

    /// <summary>While paused nothing received is dispatched, and nothing is lost.</summary>
    public static bool IncomingPaused { get => S.IncomingPaused; set => S.IncomingPaused = value; }
    public static void PauseIncoming() => S.IncomingPaused = true;
    public static void ResumeIncoming() => S.IncomingPaused = false;
    /// <summary>State updates per second for each owned view (default 20).</summary>
    public static int StreamRate { get => S.Settings.StreamRate; set => S.Settings = S.Settings with { StreamRate = value }; }
}
