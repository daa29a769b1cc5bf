/*
 * Drives menu clients through the real front end and on into loaded match scenes, then checks what
 * the menu's choices became there. Each test builds a MenuCluster, adds clients with realMatches
 * on, acts on a client inside Do, and lets RunUntil turn the cluster until a condition holds.
 * Arrival in a match is recognised by two things together: a RoomMultiplayerMenu exists in the
 * client's world, and IncomingPaused has gone back to false. The cases cover hosting and joining
 * with a password, watching under a spectator cap, losing the server, and starting an offline
 * mission.
 */
using Morrowcrate.Platform.Diagnostics;
using Morrowcrate.Platform.Ui;
using Morrowcrate.Game.Content;
using Morrowcrate.Game.Frontend;
using Morrowcrate.Game.Lobby;
using Morrowcrate.Game.Match;
using Morrowcrate.Game.Tests.Support;

namespace Morrowcrate.Game.Tests.Lobby;

/// <summary>From the menu into the real match scenes: the match controller takes over the paused queue.</summary>
public sealed class MenuToMatchTests
{
    /// <summary>
    /// Null until the match scene has put its controller into the world, so the tests poll it as
    /// the sign that the map has loaded.
    /// </summary>
    private static RoomMultiplayerMenu? Controller(MenuClient c) => c.World.FindComponent<RoomMultiplayerMenu>();

    [Fact]
    public void A_hosted_room_and_a_guest_from_the_room_list_meet_in_the_same_match()
    {
        using var cl = new MenuCluster();
        var host = cl.Add(realMatches: true);
        var guest = cl.Add(realMatches: true);
        cl.Connect(host);
        cl.Connect(guest);
        // The name and password have to be in their inputs before CreateRoomContinue runs, because
        // the room is made from them.
        host.Do(() => { host.Menu.RoomNameInput!.Text = "Yard"; host.Menu.RoomPasswordInput!.Text = "k3y"; host.Menu.CreateRoomContinue(); });
        cl.RunUntil(() => Controller(host) is not null);
        Assert.Equal(MapCatalogue.Default.SceneName, host.Scene);
        cl.RunUntil(() => !host.Net.IncomingPaused);

        // The polling condition assigns the row as it tests it, so the row found in the last poll
        // is still at hand for the join press.
        RoomListItem? row = null;
        cl.RunUntil(() => (row = guest.Rows().FirstOrDefault(r => r.myRoom?.Name == "Yard")) is not null);
        guest.Do(() => { guest.Menu.PasswordInput!.Text = "k3y"; row!.JoinBtn!.Press(); });
        cl.RunUntil(() => Controller(guest) is not null && !guest.Net.IncomingPaused);
        cl.RunUntil(() => host.Net.Room!.PlayerCount == 2);
        // The host chose neither mode nor kill limit, so the guest must see the room's defaults:
        // TDM and 20 kills.
        Assert.Equal(GameModes.TDM, Controller(guest)!.gameMode);
        Assert.Equal(20, Controller(guest)!.maxKills);

        // Both characters show their rank icon on the other client too (the buffered "SetRanks").
        List<Morrowcrate.Game.Profile.RankIcon> Icons(MenuClient c) { var l = new List<Morrowcrate.Game.Profile.RankIcon>(); c.World.FindComponents(l); return l; }
        cl.RunUntil(() => Icons(guest).Count(i => i.Rank == 0) == 2 && Icons(host).Count(i => i.Rank == 0) == 2);
    }

    [Fact]
    public void The_watch_button_of_a_room_row_enters_the_match_as_a_spectator_within_the_hosts_spectator_cap()
    {
        using var cl = new MenuCluster();
        var host = cl.Add(realMatches: true);
        var watcher = cl.Add(realMatches: true);
        var late = cl.Add(realMatches: true);
        foreach (var c in cl.Clients) cl.Connect(c);
        // The host lets one spectator in (the cycler's second choice).
        host.Do(() =>
        {
            host.Menu.RoomNameInput!.Text = "Stand";
            // Two steps of the cycler lead to a cap of 1; the check inside the same Do confirms it
            // before the room is created.
            host.Menu.ChangeSpectatorsLeft(); host.Menu.ChangeSpectatorsLeft();
            Assert.Equal("1", host.Menu.MaxSpectatorsText!.Text);
            host.Menu.CreateRoomContinue();
        });
        cl.RunUntil(() => Controller(host) is not null && !host.Net.IncomingPaused);

        RoomListItem? row = null;
        cl.RunUntil(() => (row = watcher.Rows().FirstOrDefault(r => r.myRoom?.Name == "Stand")) is not null);
        Assert.Equal("Watch 0/1", row!.WatchBtn!.Owner.GetInChildren<UiText>()!.Text);
        Assert.True(row.WatchBtn.Interactable);
        watcher.Do(() => row.WatchBtn.Press());
        cl.RunUntil(() => Controller(watcher) is not null && !watcher.Net.IncomingPaused);
        var rmm = Controller(watcher)!;
        Assert.True(rmm.IsSpectating);
        Assert.True(rmm.spectatorCamera!.Enabled);
        // Spectators are counted apart from players: the watcher raises SpectatorCount to 1 while
        // PlayerCount stays at the host alone, and no character is made for the watcher.
        cl.RunUntil(() => host.Net.Room!.SpectatorCount == 1);
        Assert.Equal(1, host.Net.Room!.PlayerCount);
        Assert.Null(rmm.Player);

        // With its one spectator in, the room's row offers no more watching.
        cl.RunUntil(() => late.Rows().FirstOrDefault(r => r.myRoom?.Name == "Stand") is { myRoom.SpectatorCount: 1 });
        // The row is looked up afresh, since the pattern in the wait above tests the count without
        // keeping the row.
        var full = late.Rows().First(r => r.myRoom?.Name == "Stand");
        Assert.Equal("Watch 1/1", full.WatchBtn!.Owner.GetInChildren<UiText>()!.Text);
        Assert.False(full.WatchBtn.Interactable);
    }

    [Fact]
    public void A_match_whose_server_falls_silent_returns_to_the_menu_and_says_the_connection_was_lost()
    {
        using var cl = new MenuCluster();
        var host = cl.Add(realMatches: true);
        cl.Connect(host);
        host.Do(() => { host.Menu.RoomNameInput!.Text = "Doomed"; host.Menu.CreateRoomContinue(); });
        cl.RunUntil(() => Controller(host) is not null && !host.Net.IncomingPaused);

        cl.ServerRunning = false; // the server process is killed: not a word from it again
        // Both conditions are needed: the scene change alone would not prove that the player is
        // told why the match ended.
        cl.RunUntil(() => host.Scene == MainMenuScene.Name && host.PopupText.Length > 0);
        Assert.Equal(Morrowcrate.Net.Client.NetClient.ConnectionLostMessage, host.PopupText);
        // Matching only the start lets the log line carry further detail after the message the
        // popup shows.
        Assert.Contains(host.Lines.All, l => l.Level == LogLevel.Error && l.Text.StartsWith(Morrowcrate.Net.Client.NetClient.ConnectionLostMessage, StringComparison.Ordinal));
        Assert.False(host.Net.IsConnected);
    }

    [Fact]
    public void An_offline_mission_from_the_mission_menu_runs_its_match_with_the_mission_bot_cap()
    {
        using var cl = new MenuCluster();
        // Starts straight in the offline menu, so no Connect call comes before the mission is
        // pressed.
        var c = cl.Add(OfflineMenuScene.Name, realMatches: true);
        var first = c.World.FindComponent<CreateRoomOffline>()!;
        c.Do(() => first.Owner.Get<UiButton>()!.Press());
        cl.RunUntil(() => Controller(c) is not null && !c.Net.IncomingPaused);
        // Mode, bot cap and kill limit are read from the match controller, not from the room,
        // which shows that the mission's values survive the scene change.
        var rmm = Controller(c)!;
        Assert.Equal(OfflineMenuScene.Missions[0].Map, c.Scene);
        Assert.Equal(GameModes.DM, rmm.gameMode);
        Assert.Equal(OfflineMenuScene.Missions[0].MaxAi, rmm.maxAi);
        Assert.Equal(OfflineMenuScene.Missions[0].Kills, rmm.maxKills);
        Assert.Equal("Mission_1", rmm.mapUID);
        Assert.Equal("Mission_2", rmm.nextMapUID);
    }
}
