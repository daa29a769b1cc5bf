using System.Numerics;
using Morrowcrate.Net.Client;
using Morrowcrate.Platform.Objects;

namespace Morrowcrate.Platform.Networking;

/// <summary>
/// Static entry to the current world's <see cref="NetworkService"/>: connection, lobby, rooms,
/// properties, master client, clock, networked objects and the incoming queue. Game components
/// call these; notifications arrive through <see cref="INetworkListener"/>.
/// </summary>
public static class Network
{
    public static NetworkService Service => NetworkService.Of(World.Current);
    private static NetworkService S => Service;

    // ---- connection ------------------------------------------------------------------

    public static NetworkSettings Settings { get => S.Settings; set => S.Settings = value; }
    public static ClientState State => S.State;
    public static bool IsConnected => S.IsConnected;
    /// <summary>Connected and able to create or join rooms (online or offline).</summary>
    public static bool IsReady => S.IsConnected;
    public static bool InLobby => S.InLobby;
    public static bool InRoom => S.InRoom;
    public static string Region => S.Session.Region;
    public static IReadOnlyList<string> Regions => S.Session.Regions;
    /// <summary>A local room with no socket that behaves like an online one; switching it on leaves any online session.</summary>
    public static bool OfflineMode { get => S.Offline; set => S.Offline = value; }
    /// <summary>The display name of the local player in rooms.</summary>
    public static string Nickname { get => S.Nickname; set => S.Nickname = value; }

    public static void ConnectToRegion(string region) => S.ConnectToRegion(region);
    public static void Disconnect() => S.Disconnect();

    // ---- lobby ---------------------------------------------------------------------------

    public static void JoinLobby() => S.JoinLobby();
    public static IReadOnlyList<RoomListing> RoomList => S.RoomList;
    public static int PlayersOnline => S.PlayersOnline;
    public static int RoomCount => S.RoomsInRegion;

    // ---- rooms ---------------------------------------------------------------------------

    public static void CreateRoom(RoomSettings settings) => S.CreateRoom(settings);
    public static void JoinRoom(string name, string password = "") => S.JoinRoom(name, password);
    /// <summary>Joins any open, unlocked, not full room whose properties equal <paramref name="expected"/>.</summary>
    public static void JoinRandomRoom(IReadOnlyDictionary<string, object?>? expected = null, byte maxPlayers = 0) => S.JoinRandomRoom(expected, maxPlayers);
    public static void LeaveRoom() => S.LeaveRoom();

    public static NetRoom? Room => S.Room;
    public static NetPlayer? LocalPlayer => S.LocalPlayer;
    /// <summary>Room members ordered by actor number (join order); empty outside a room.</summary>
    public static IReadOnlyList<NetPlayer> Players => S.Room is { } r ? r.Players.Values.ToArray() : [];
    public static IReadOnlyList<NetPlayer> OtherPlayers => S.Room is { } r ? r.Players.Values.Where(p => !p.IsLocal).ToArray() : [];
    public static bool IsMasterClient => S.IsMaster;
    public static NetPlayer? MasterClient => S.Room?.Master;
    public static void HandOverMaster(NetPlayer player) => S.HandOverMaster(player);
    /// <summary>Master client: open or close the room, show or hide it in the lobby, change its size.</summary>
    public static void SetRoomOptions(bool? open = null, bool? visible = null, byte? maxPlayers = null) => S.SetRoomOptions(open, visible, maxPlayers);

    // ---- properties ----------------------------------------------------------------------

    /// <summary>Room properties (null removes a key); with <paramref name="expected"/> applied only if those still hold.</summary>
    public static uint SetRoomProperties(IReadOnlyDictionary<string, object?> values, IReadOnlyDictionary<string, object?>? expected = null) => S.SetRoomProperties(values, expected);
    public static uint SetRoomProperty(string key, object? value) => S.SetRoomProperties(new Dictionary<string, object?> { [key] = value });
    public static uint SetLocalPlayerProperties(IReadOnlyDictionary<string, object?> values, IReadOnlyDictionary<string, object?>? expected = null) => S.SetLocalPlayerProperties(values, expected);
    public static uint SetLocalPlayerProperty(string key, object? value) => S.SetLocalPlayerProperties(new Dictionary<string, object?> { [key] = value });
    /// <summary>Adds to an integer room property so that simultaneous additions from several clients all count.</summary>
    public static void AddToRoomProperty(string key, int delta) => S.AddToRoomProperty(key, delta);
    public static void AddToLocalPlayerProperty(string key, int delta) => S.AddToLocalPlayerProperty(key, delta);

    // ---- clock ---------------------------------------------------------------------------

    /// <summary>The server's clock in seconds, the same on every client within a few milliseconds.</summary>
    public static double ServerTime => S.ServerTime;
    public static double ServerTimeMs => S.ServerTimeMs;
    /// <summary>Round-trip time to the server in milliseconds.</summary>
    public static int RoundTripMs => S.RoundTripMs;

    // ---- objects ---------------------------------------------------------------------------

    /// <summary>Creates the registered template <paramref name="template"/> on every client, owned by this one.</summary>
    public static SceneObject? Instantiate(string template, Vector3 position, Quaternion rotation, byte group = 0, object?[]? data = null) =>
        S.Instantiate(template, position, rotation, group, data);

    /// <summary>Creates a room object (master client only): it stays when its creator leaves.</summary>
    public static SceneObject? InstantiateRoomObject(string template, Vector3 position, Quaternion rotation, byte group = 0, object?[]? data = null) =>
        S.InstantiateRoomObject(template, position, rotation, group, data);

    public static void Destroy(SceneObject? obj) => S.Destroy(obj);
    public static NetworkView? FindView(int viewId) => S.FindView(viewId);

    // ---- incoming queue ------------------------------------------------------------------

    /// <summary>While paused nothing received is dispatched, and nothing is lost.</summary>
    public static bool IncomingPaused { get => S.IncomingPaused; set => S.IncomingPaused = value; }
    public static void PauseIncoming() => S.IncomingPaused = true;
    public static void ResumeIncoming() => S.IncomingPaused = false;
    /// <summary>State updates per second for each owned view (default 20).</summary>
    public static int StreamRate { get => S.Settings.StreamRate; set => S.Settings = S.Settings with { StreamRate = value }; }
}
