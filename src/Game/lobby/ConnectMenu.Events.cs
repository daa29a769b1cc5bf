using Morrowcrate.Platform.Ui;
using System.Collections;
using Morrowcrate.Game.Frontend;
using Morrowcrate.Game.Match;
using Morrowcrate.Net.Wire;
using Morrowcrate.Platform.Diagnostics;
using Morrowcrate.Platform.Networking;
using Morrowcrate.Platform.Objects;

namespace Morrowcrate.Game.Lobby;

public sealed partial class ConnectMenu
{
    /// <summary>Shown when a room names a map this client does not have.</summary>
    public static string UnknownMapText(string map) => $"This room plays the map \"{map}\", which this game does not have.";
    public static string MapLoadFailedText(string map) => $"The map \"{map}\" could not be loaded.";

    void IMultiplayerEvents.OnServerConnected()
    {
        if (Multiplayer.InRoom) Multiplayer.ExitRoom();
        connectingToRoom = false;
        if (!Multiplayer.OfflineMode) Multiplayer.EnterLobby();
    }

    void IMultiplayerEvents.OnLobbyEntered()
    {
        handler?.MenuOn(true);
        if (QuickPlayButton.quickPlay)
        {
            QuickPlayButton.quickPlay = false;
            QuickPlayButton.Instance?.JoinRoom();
        }
    }

    void IMultiplayerEvents.OnRoomExited()
    {
        connectingToRoom = false;
        if (Multiplayer.IsConnected && !Multiplayer.OfflineMode) Multiplayer.EnterLobby();
    }

    void IMultiplayerEvents.OnRoomEntered()
    {
        connectingToRoom = false;
        // The match scene replaces this menu: the watch outlives it and tells the next menu if the server is lost.
        ConnectionWatch.For(World);
        string map = Multiplayer.Room is { } room ? RoomValues.GetString(room.Properties, RoomProperties.MapName) : "";
        if (!KnownMaps.IsKnown(World, map))
        {
            Log.Warn($"Room '{Multiplayer.Room?.Name}' names the map '{map}', which is not a known map; leaving it.");
            Multiplayer.ExitRoom();
            ShowFailure(UnknownMapText(map), showHostPanel: false);
            return;
        }
        StartSequence(LoadMapSequence(map));
    }

    void IMultiplayerEvents.OnRoomEnterFailed(RoomErrorCode code, string message)
    {
        connectingToRoom = false;
        ShowFailure(message, showHostPanel: false);
    }

    void IMultiplayerEvents.OnRoomHostFailed(RoomErrorCode code, string message)
    {
        connectingToRoom = false;
        ShowFailure(message, showHostPanel: true);
    }

    void IMultiplayerEvents.OnRandomRoomEnterFailed(RoomErrorCode code, string message) => QuickPlayButton.Instance?.OnRandomJoinFailed();

    void IMultiplayerEvents.OnServerDisconnected(RefusalCode code, string reason)
    {
        connectingToRoom = false;
        QuickPlayButton.quickPlay = false;
        // Lost while in the menu: the popup tells why at once.
        if (code != RefusalCode.None) ShowFailure(ConnectionWatch.TextFor(code, reason), showHostPanel: false);
    }

    /// <summary>The server refused the connection (full, draining, wrong version): its reason goes in the popup.</summary>
    void IMultiplayerEvents.OnServerConnectFailed(RefusalCode code, string message)
    {
        connectingToRoom = false;
        QuickPlayButton.quickPlay = false;
        if (!Multiplayer.OfflineMode) ShowFailure(message, showHostPanel: false);
    }

    /// <summary>Back to the menu (or the host panel) with the reason in the failure popup.</summary>
    public void ShowFailure(string message, bool showHostPanel)
    {
        if (handler.Exists())
        {
            if (handler.Loading.Exists()) handler.Loading.SetActive(false);
            var back = showHostPanel ? handler.HostPanel : handler.MenuParent;
            if (back.Exists()) back.SetActive(true);
        }
        if (!failedPopup.Exists()) return;
        var text = failedPopup.GetInChildren<UiText>(includeInactive: true);
        if (text is not null) text.Text = message;
        failedPopup.SetActive(true);
    }

    /// <summary>Holds the room's traffic while the map scene loads; the match scene lets it run again.</summary>
    private IEnumerator LoadMapSequence(string map)
    {
        Multiplayer.PauseIncoming();
        fadeDir = 1;
        yield return Wait.Seconds(MapLoadDelay);
        var load = World.Scenes.LoadInBackground(map);
        if (load.Succeeded) yield break;
        Multiplayer.ResumeIncoming();
        Multiplayer.ExitRoom();
        ShowFailure(MapLoadFailedText(map), showHostPanel: false);
    }
}
