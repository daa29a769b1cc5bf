/*
 * Drives menu clients through the lobby by setting menu fields and pressing buttons, then checks
 * the room state, the texts shown and the map loaded. An action runs through Do on one client, and
 * RunUntil then runs frames until the answer is visible, because a request is not finished when
 * the call returns. Where nothing should happen there is nothing to wait for, so those tests run a
 * fixed number of frames. Host creates a room through the menu, and WaitForRow waits until another
 * client lists it.
 */
using Morrowcrate.Platform.Ui;
using Morrowcrate.Game.Content;
using Morrowcrate.Game.Lobby;
using Morrowcrate.Game.Match;
using Morrowcrate.Game.Tests.Support;
using Morrowcrate.Net.Client;
using Online = Morrowcrate.Platform.Networking.Multiplayer;

namespace Morrowcrate.Game.Tests.Lobby;

/// <summary>Menu clients against a real room server: hosting, the room list, joining with passwords, quick play and map loading.</summary>
public sealed class LobbyFlowTests
{
    /// <summary>
    /// Fills in the host panel and returns once the client is in the room and its map has loaded.
    /// The client must be connected and have a player name, or CreateRoomContinue does nothing and
    /// the wait cannot succeed. A null playersIndex keeps the menu's own choice.
    /// </summary>
    private static void Host(MenuCluster cl, MenuClient c, string room, string password = "", int? playersIndex = null)
    {
        c.Do(() =>
        {
            var ui = c.Menu;
            ui.RoomNameInput!.Text = room;
            ui.RoomPasswordInput!.Text = password;
            if (playersIndex is { } p) ui.Players = p;
            ui.CreateRoomContinue();
        });
        cl.RunUntil(() => c.Net.InRoom && c.LoadedMapName is not null);
    }

    /// <summary>
    /// A room reaches the other clients with a later lobby update, so this runs frames until a row
    /// carries its name. Rows without a room are passed over.
    /// </summary>
    private static RoomListItem WaitForRow(MenuCluster cl, MenuClient c, string room)
    {
        RoomListItem? row = null;
        cl.RunUntil(() => (row = c.Rows().FirstOrDefault(r => r.myRoom?.Name == room)) is not null);
        return row!;
    }

    [Fact]
    public void A_hosted_room_is_listed_with_its_map_mode_and_count_and_its_host_plays_the_chosen_map()
    {
        using var cl = new MenuCluster();
        var host = cl.Add();
        var guest = cl.Add();
        cl.Connect(host);
        cl.Connect(guest);
        host.Do(() => host.Menu.PlayerNameInput!.Text = "Sam");
        Host(cl, host, "Sam's room");

        Assert.Equal(MapCatalogue.Default.SceneName, host.LoadedMapName);
        // The nickname is the typed name with the rank added: "Sam" becomes "Sam [0]".
        Assert.Equal("Sam [0]", host.Net.Nickname);
        // The queue stays paused until the match scene switches it on again.
        Assert.True(host.Net.IncomingPaused);
        var room = host.Net.Room!;
        Assert.Equal(GameModes.TDM, room["GameMode"]);
        // The duration is in seconds: 20 minutes are stored as 1200.
        Assert.Equal(20 * 60, room["RoundDuration"]);
        Assert.Equal(8, room.MaxPlayers);
        // Room properties can be seen by other clients, so even an open room must carry no
        // password entry.
        Assert.False(room.Properties.ContainsKey("Password"));

        var row = WaitForRow(cl, guest, "Sam's room");
        Assert.Equal("Sam's room", row.RoomName!.Text);
        Assert.Equal(RoomListItem.FreeText, row.RoomPassword!.Text);
        Assert.Equal("Map: " + MapCatalogue.Default.SceneName, row.Map!.Text);
        Assert.Equal("Players: 1/8", row.Players!.Text);
        Assert.Equal("Mode: TDM", row.GameMode!.Text);
        // The lobby's counts reach the statistics panel.
        cl.RunUntil(() => guest.Menu.RoomsText!.Text == "Rooms (1)" && guest.Menu.PlayersText!.Text == "Players (2)");

        guest.Do(() => guest.Menu.PlayerNameInput!.Text = "Kim");
        guest.Do(() => row.JoinBtn!.Press());
        cl.RunUntil(() => guest.LoadedMapName is not null);
        Assert.Equal(MapCatalogue.Default.SceneName, guest.LoadedMapName);
        Assert.Equal(2, guest.Net.Room!.PlayerCount);
        // A joiner is known by its name and rank like a host (the stand-in map scene leaves the queue paused).
        host.Do(() => Online.ResumeIncoming());
        // The host learns of the newcomer only through its incoming queue, so this wait depends on
        // the queue having been resumed.
        cl.RunUntil(() => host.Net.Room!.Players.Values.Any(p => p.Nickname == "Kim [0]"));
    }

    [Fact]
    public void Back_in_the_menu_after_a_match_a_connected_player_sees_the_lobby_again()
    {
        using var cl = new MenuCluster();
        var c = cl.Add();
        cl.Connect(c);
        Host(cl, c, "Once");
        Assert.Equal(MapCatalogue.Default.SceneName, c.Scene);
        // What the match controller does when the player leaves.
        c.Do(() => { Online.ResumeIncoming(); Online.ExitRoom(); });
        // Leaving needs an answer from the server, so the menu is loaded only once the client is
        // out of the room.
        cl.RunUntil(() => !c.Net.InRoom);
        c.Do(() => c.World.Scenes.LoadNow("Main"));
        cl.RunUntil(() => c.Net.InLobby && c.Menu.MenuParent!.ActiveInHierarchy);
        // The connection outlived the match, so the player is not asked to choose a server again.
        Assert.False(c.Menu.ChangeServer!.ActiveInHierarchy);
        Assert.True(c.Net.IsConnected);
    }

    [Fact]
    public void A_locked_room_shows_the_lock_and_the_server_refuses_a_wrong_password_and_admits_the_exact_one()
    {
        using var cl = new MenuCluster();
        var host = cl.Add();
        var guest = cl.Add();
        cl.Connect(host);
        cl.Connect(guest);
        Host(cl, host, "Locked", password: "Open Sesame");

        var row = WaitForRow(cl, guest, "Locked");
        Assert.Equal(RoomListItem.LockText, row.RoomPassword!.Text);
        // Nothing of the password reaches the lobby.
        Assert.DoesNotContain(guest.Net.RoomList.Single().Properties.Values, v => v is string s && s.Contains("Sesame"));

        // Nothing typed: no attempt at all.
        guest.Do(() => row.JoinBtn!.Press());
        // No attempt gives no popup to wait for, so ten frames pass before checking that nothing
        // happened.
        cl.RunFrames(10);
        Assert.False(guest.Net.InRoom);
        Assert.Equal("", guest.PopupText);

        // The first guess differs only in case and the second only by a trailing space, so
        // trimming or ignoring case would let one of them in.
        foreach (var wrong in new[] { "open sesame", "Open Sesame ", "x" })
        {
            guest.Do(() => guest.Menu.PasswordInput!.Text = wrong);
            guest.Do(() => row.JoinBtn!.Press());
            cl.RunUntil(() => guest.PopupText.Length > 0);
            Assert.False(guest.Net.InRoom);
            Assert.Equal("Wrong password.", guest.PopupText);
            Assert.True(guest.Menu.MenuParent!.ActiveSelf);
            Assert.False(guest.Menu.Loading!.ActiveSelf);
            // Hides the popup so that the next round waits for a new answer and does not stop at
            // the old text.
            guest.Do(() => guest.World.FindByName("FailedPopup")!.SetActive(false));
        }

        guest.Do(() => guest.Menu.PasswordInput!.Text = "Open Sesame");
        guest.Do(() => row.JoinBtn!.Press());
        cl.RunUntil(() => guest.LoadedMapName is not null);
        Assert.Equal("Locked", guest.Net.Room!.Name);
    }

    [Fact]
    public void Guessing_passwords_is_slowed_down_and_the_menu_shows_how_long_to_wait()
    {
        using var cl = new MenuCluster();
        var host = cl.Add();
        var guest = cl.Add();
        cl.Connect(host);
        cl.Connect(guest);
        Host(cl, host, "Vault", password: "right");
        var row = WaitForRow(cl, guest, "Vault");
        var shown = new List<string>();
        for (int i = 0; i < 7; i++)
        {
            // Rounds 0 to 5 send wrong guesses and round 6 the right password. The first five are
            // answered as wrong; the sixth guess and the right password both get the waiting
            // message.
            guest.Do(() => guest.Menu.PasswordInput!.Text = i < 6 ? "guess" + i : "right");
            guest.Do(() => row.JoinBtn!.Press());
            cl.RunUntil(() => guest.PopupText.Length > 0);
            shown.Add(guest.PopupText);
            guest.Do(() => guest.World.FindByName("FailedPopup")!.SetActive(false));
        }
        Assert.All(shown.Take(5), t => Assert.Equal("Wrong password.", t));
        // Past the allowance even the right password waits: the popup names the wait.
        Assert.All(shown.Skip(5), t => Assert.Matches(@"^Too many failed attempts to join a room\. Try again in \d+ s\.$", t));
        Assert.False(guest.Net.InRoom);
    }

    /// <summary>
    /// What the other client has hosted before quick play is pressed.
    /// </summary>
    public enum Others { None, OnlyLocked, OnlyFull, OneOpen }

    [Theory]
    [InlineData(Others.None, false)]
    [InlineData(Others.OnlyLocked, false)]
    [InlineData(Others.OnlyFull, false)]
    [InlineData(Others.OneOpen, true)]
    public void Quick_play_joins_only_an_open_free_room_and_otherwise_hosts_one(Others others, bool joinsExisting)
    {
        using var cl = new MenuCluster();
        var other = cl.Add();
        var player = cl.Add();
        cl.Connect(other);
        cl.Connect(player);
        switch (others)
        {
            case Others.OnlyLocked: Host(cl, other, "Existing", password: "secret"); break;
            case Others.OnlyFull:
                // Makes a room that its own host already fills, by calling the lobby directly
                // instead of going through the menu.
                other.Do(() => other.Lobby.CreateRoom("Existing", "", 10, 1, GameModes.DM, MapCatalogue.Default.SceneName, "Other", 0, 0, "", 0));
                cl.RunUntil(() => other.LoadedMapName is not null);
                break;
            case Others.OneOpen: Host(cl, other, "Existing"); break;
        }
        // The player's room list must be up to date first. Otherwise quick play could host a new
        // room merely because it had not yet heard of the existing one.
        cl.RunUntil(() => player.Net.RoomList.Count == (others == Others.None ? 0 : 1));

        player.Do(() => QuickPlayButton.Instance!.QuickPlay());
        cl.RunUntil(() => player.LoadedMapName is not null);
        var room = player.Net.Room!;
        if (joinsExisting)
        {
            Assert.Equal("Existing", room.Name);
            Assert.Equal(2, room.PlayerCount);
        }
        else
        {
            // A new room has to be the player's own: one player in it, the TDM mode and no lock.
            Assert.NotEqual("Existing", room.Name);
            Assert.Equal(1, room.PlayerCount);
            Assert.Equal(GameModes.TDM, room["GameMode"]);
            Assert.False(room.IsLocked);
        }
    }

    [Fact]
    public void Pressing_quick_play_twice_plays_once_without_a_failure()
    {
        using var cl = new MenuCluster();
        var player = cl.Add();
        cl.Connect(player);
        player.Do(() => { QuickPlayButton.Instance!.QuickPlay(); QuickPlayButton.Instance!.QuickPlay(); });
        cl.RunUntil(() => player.LoadedMapName is not null);
        // Twenty more frames give a failure caused by the second press time to show.
        cl.RunFrames(20);
        Assert.Equal("", player.PopupText);
        Assert.Equal(1, player.Net.Room!.PlayerCount);
    }

    [Fact]
    public void Quick_play_while_disconnected_connects_to_eu_and_plays_as_soon_as_the_lobby_is_reached()
    {
        using var cl = new MenuCluster();
        var player = cl.Add();
        player.Do(() => QuickPlayButton.Instance!.QuickPlay());
        // With no lobby to search yet, the press is remembered in this flag; it is cleared again
        // by the time the map has loaded.
        Assert.True(player.Do(() => QuickPlayButton.quickPlay));
        cl.RunUntil(() => player.LoadedMapName is not null);
        Assert.Equal(ServerChose.EU, player.Do(() => Online.Region));
        Assert.False(player.Do(() => QuickPlayButton.quickPlay));
    }

    /// <summary>
    /// Covers a menu scene name, a path and an empty name. The guest joins, finds that the map is
    /// not one of the game's, leaves the room and shows why.
    /// </summary>
    [Theory]
    [InlineData("Main")]
    [InlineData("MainSP")]
    [InlineData("../../etc/passwd")]
    [InlineData("")]
    public void A_room_naming_a_map_the_game_does_not_have_is_left_with_the_join_failure_shown(string map)
    {
        using var cl = new MenuCluster();
        // A client of its own making: no menu of ours that would refuse the map.
        var rogue = cl.Add(MenuClient.BlankScene);
        var guest = cl.Add();
        rogue.Do(() => Online.Connect(ServerChose.EU));
        cl.RunUntil(() => rogue.Net.IsConnected);
        cl.Connect(guest);
        // Hosting through the network layer puts the map name into the room as it is. LobbyKeys
        // publishes it to the lobby along with the mode.
        rogue.Do(() => Online.HostRoom(new RoomSettings
        {
            Name = "Rogue",
            MaxPlayers = 4,
            Properties = new Dictionary<string, object?> { ["MapName"] = map, ["GameMode"] = "DM" },
            LobbyKeys = ["MapName", "GameMode"],
        }));
        cl.RunUntil(() => rogue.Net.InRoom);
        var row = WaitForRow(cl, guest, "Rogue");
        guest.Do(() => row.JoinBtn!.Press());
        cl.RunUntil(() => guest.PopupText.Length > 0);
        // The popup can appear before the guest has left, so the test also waits for its return to
        // the lobby.
        cl.RunUntil(() => !guest.Net.InRoom && guest.Net.InLobby);
        Assert.Equal(ConnectMenu.UnknownMapText(map), guest.PopupText);
        Assert.Equal("Main", guest.Scene);
        Assert.Null(guest.LoadedMapName);
        // Joining a room for a match pauses the queue; had it stayed paused here, the guest would
        // miss later messages.
        Assert.False(guest.Net.IncomingPaused);
        Assert.True(guest.Menu.MenuParent!.ActiveSelf);
        Assert.Equal(1, rogue.Net.Room!.PlayerCount);
    }

    [Fact]
    public void A_room_name_already_taken_returns_to_the_host_panel_with_the_service_message()
    {
        using var cl = new MenuCluster();
        var first = cl.Add();
        var second = cl.Add();
        cl.Connect(first);
        cl.Connect(second);
        Host(cl, first, "Same");
        second.Do(() => second.Menu.SetHostPanel());
        second.Do(() => { second.Menu.RoomNameInput!.Text = "Same"; second.Menu.CreateRoomContinue(); });
        // The loading screen shows as soon as the request is made; the refusal has to take it down
        // again.
        Assert.True(second.Menu.Loading!.ActiveSelf);
        cl.RunUntil(() => second.PopupText.Length > 0);
        Assert.Contains("Same", second.PopupText);
        Assert.True(second.Menu.HostPanel!.ActiveSelf);
        Assert.False(second.Menu.Loading!.ActiveSelf);
        Assert.False(second.Net.InRoom);

        // Not connecting any more: a second try with another name goes through.
        second.Do(() => { second.Menu.RoomNameInput!.Text = "Other"; second.Menu.CreateRoomContinue(); });
        // Succeeds only if the refused attempt left no state behind that blocks a new one.
        cl.RunUntil(() => second.LoadedMapName is not null);
    }

    [Fact]
    public void Creating_a_room_without_a_room_name_or_player_name_or_connection_does_nothing()
    {
        using var cl = new MenuCluster();
        var c = cl.Add();
        // Not connected yet, so the call must return without showing the loading screen.
        c.Do(() => c.Menu.CreateRoomContinue());
        Assert.False(c.Menu.Loading!.ActiveSelf);
        cl.Connect(c);
        // Each case leaves one of the two names empty, so each check is tested alone.
        foreach (var (room, player) in new[] { ("", "Sam"), ("Room", "") })
        {
            c.Do(() => { c.Menu.RoomNameInput!.Text = room; c.Menu.PlayerNameInput!.Text = player; c.Menu.CreateRoomContinue(); });
            cl.RunFrames(10);
            Assert.False(c.Net.InRoom);
            Assert.False(c.Menu.Loading!.ActiveSelf);
        }
    }

    [Fact]
    public void A_full_server_refuses_a_newcomer_with_a_message_the_menu_shows()
    {
        // With room for one client, the first connection fills the server and the second is the
        // one refused.
        using var cl = new MenuCluster(capacity: 1);
        var first = cl.Add();
        var second = cl.Add();
        cl.Connect(first);
        second.Do(() => ServerChose.Instance!.Connect(ServerChose.EU));
        cl.RunUntil(() => second.PopupText.Length > 0);
        Assert.Contains("The server is full", second.PopupText);
        Assert.False(second.Net.IsConnected);
        // Turning the newcomer away must not disturb the client already in the lobby.
        Assert.True(first.Net.InLobby);
    }
}
