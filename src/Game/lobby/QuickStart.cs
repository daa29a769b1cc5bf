using Morrowcrate.Game.Match;
using Morrowcrate.Net.Wire;
using Morrowcrate.Platform.Diagnostics;
using Morrowcrate.Platform.Networking;
using Morrowcrate.Platform.Objects;

namespace Morrowcrate.Game.Lobby;

/// <summary>
/// Straight into a match without the menu: connects to a region (or switches to offline mode),
/// creates a room for the map and mode, and when the room is joined pauses the incoming network
/// queue and loads the map's scene, whose match controller resumes it.
/// </summary>
public sealed class QuickStart : Component, IMultiplayerEvents
{
    public MatchRoomOptions room = new();
    public bool offline;
    public string region = "eu";
    public string nickname = "Player";
    /// <summary>When set, joins this room by name instead of creating one.</summary>
    public string? joinRoomName;
    /// <summary>With <see cref="joinRoomName"/>: a room that does not exist yet is created under that name (several clients meeting in one room).</summary>
    public bool createIfMissing;
    /// <summary>With <see cref="joinRoomName"/>: join the room to watch it, as a spectator.</summary>
    public bool spectate;
    private int _attempts;
    /// <summary>Set once the map scene has been asked for.</summary>
    public bool loading;
    /// <summary>Why the start failed, or null.</summary>
    public string? failure;

    private NetworkService Net => NetworkService.Of(World);

    protected override void OnFirstFrame()
    {
        var net = Net;
        net.Nickname = nickname;
        if (offline)
        {
            net.Offline = true;
            net.HostRoom(room.Offline());
        }
        else net.Connect(region);
    }

    public void OnServerConnected()
    {
        if (offline) return;
        if (joinRoomName is { Length: > 0 } name)
        {
            if (spectate) Net.WatchRoom(name, room.Password);
            else Net.EnterRoom(name, room.Password);
        }
        else Net.HostRoom(room.Online());
    }

    public void OnRoomEntered()
    {
        string map = RoomValues.GetString(Net.Room?.Properties, RoomProperties.MapName);
        // The room's map name is another client's word: only a shipped map is loaded, never a menu or start scene.
        if (!KnownMaps.IsKnown(World, map))
        {
            Fail($"The room's map '{Morrowcrate.Net.Server.LogText.Of(map)}' is not a map of this game.");
            Net.ExitRoom();
            return;
        }
        Log.Info($"Joined room '{Net.Room!.Name}' ({RoomValues.GetString(Net.Room.Properties, RoomProperties.GameMode)} on {map}) as '{Net.LocalMember?.Nickname}'{(Net.IsSpectator ? ", watching" : "")}.");
        ConnectionWatch.For(World);
        Net.IncomingPaused = true;
        loading = true;
        World.Scenes.LoadInBackground(map);
    }

    public void OnServerConnectFailed(RefusalCode code, string message) => Fail($"Cannot reach the room server: {message} ({code}).");
    public void OnRoomHostFailed(RoomErrorCode code, string message)
    {
        if (createIfMissing && code == RoomErrorCode.RoomNameTaken && joinRoomName is { Length: > 0 } name && ++_attempts <= 4)
        {
            Net.EnterRoom(name, room.Password);
            return;
        }
        Fail($"Cannot create the room: {message} ({code}).");
    }
    public void OnRoomEnterFailed(RoomErrorCode code, string message)
    {
        // Two clients may both miss the room and both create it: the loser joins the winner's.
        if (createIfMissing && code == RoomErrorCode.RoomNotFound && joinRoomName is { Length: > 0 } name && ++_attempts <= 4)
        {
            Net.HostRoom((room with { RoomName = name }).Online());
            return;
        }
        Fail($"Cannot join the room: {message} ({code}).");
    }

    private void Fail(string why)
    {
        failure = why;
        Log.Error(why);
    }
}
