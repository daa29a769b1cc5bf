using Morrowcrate.Platform.Ui;
using Morrowcrate.Game.Frontend;
using Morrowcrate.Net.Client;
using Morrowcrate.Net.Wire;
using Morrowcrate.Platform.Diagnostics;
using Morrowcrate.Platform.Networking;
using Morrowcrate.Platform.Objects;

namespace Morrowcrate.Game.Lobby;

/// <summary>
/// One row of the lobby's room list: name, lock state, map, player count and mode, the join
/// button and the watch button (join as a spectator, shown with the spectators there and the
/// room's cap, usable while the room takes one more). The room's password never reaches the lobby:
/// the row knows only whether the room is locked, sends the typed password with the join, and the
/// server decides.
/// </summary>
public sealed class RoomListItem : Component, IMultiplayerEvents
{
    public const string FreeText = "Free";
    public const string LockText = "<Color=red>Lock</Color>";
    public const string WatchText = "Watch";
    /// <summary>Canvas height of one row.</summary>
    public const float RowHeight = 44f;

    public UiText? RoomName, RoomPassword, Players, Map, GameMode;
    public RoomListing? myRoom;
    public bool _HasPassword;
    public UiButton? JoinBtn;
    /// <summary>Joins the room to watch it, as a spectator.</summary>
    public UiButton? WatchBtn;

    private bool _joining;

    // Bound at creation, so a row is usable from the frame the list is rebuilt.
    protected override void OnCreated()
    {
        if (JoinBtn is not null) JoinBtn.Clicked += () => InputPassword(MenuUIHandler.instance?.PasswordInput?.Text ?? "");
        if (WatchBtn is not null) WatchBtn.Clicked += () => InputPassword(MenuUIHandler.instance?.PasswordInput?.Text ?? "", spectate: true);
    }

    /// <summary>Fills the row from the lobby's listing: <paramref name="locked"/> is the server's lock flag.</summary>
    public void SetupRoom(string name, bool locked, RoomListing? r, string map, string mode)
    {
        if (RoomName is not null) RoomName.Text = PlainText.Of(name);
        _HasPassword = locked;
        if (RoomPassword is not null) RoomPassword.Text = locked ? LockText : FreeText;
        if (Map is not null) Map.Text = "Map: " + PlainText.Of(map);
        myRoom = r;
        if (Players is not null) Players.Text = "Players: " + (r is null ? "0/0" : MenuUIHandler.Text(r.PlayerCount) + "/" + MenuUIHandler.Text(r.MaxPlayers));
        if (GameMode is not null) GameMode.Text = "Mode: " + PlainText.Of(mode);
        if (WatchBtn is not null)
        {
            WatchBtn.Interactable = r is { TakesSpectators: true };
            if (WatchBtn.Owner.GetInChildren<UiText>() is { } caption) caption.Text = WatchCaption(r);
        }
    }

    /// <summary>"Watch" with the spectators there and the room's cap ("Watch 1/4"); plain "Watch" when the room takes none.</summary>
    public static string WatchCaption(RoomListing? r) =>
        r is null || r.MaxSpectators == 0 ? WatchText : WatchText + " " + MenuUIHandler.Text(r.SpectatorCount) + "/" + MenuUIHandler.Text(r.MaxSpectators);

    public static bool HasPassword(string password) => !string.IsNullOrEmpty(password);

    /// <summary>
    /// Joins the room: a free room at once; a locked room with the typed password, which the server
    /// checks (a wrong one comes back as a join failure). A locked room with nothing typed does nothing.
    /// </summary>
    public void InputPassword(string password) => InputPassword(password, spectate: false);

    /// <summary>The join of <see cref="InputPassword(string)"/>; with <paramref name="spectate"/> the room is joined to watch.</summary>
    public void InputPassword(string password, bool spectate)
    {
        if (myRoom is null) return;
        password ??= "";
        if (_HasPassword && !HasPassword(password)) return;
        var menu = MenuUIHandler.instance;
        menu?.SetLoading();
        menu?.SetupName();
        _joining = true;
        if (spectate) Multiplayer.WatchRoom(myRoom.Name, _HasPassword ? password : "");
        else Multiplayer.EnterRoom(myRoom.Name, _HasPassword ? password : "");
    }

    void IMultiplayerEvents.OnRoomEnterFailed(RoomErrorCode code, string message)
    {
        if (!_joining) return;
        _joining = false;
        Log.Info($"Joining '{myRoom?.Name}' failed: {code}");
    }

    void IMultiplayerEvents.OnRoomEntered() => _joining = false;
}
