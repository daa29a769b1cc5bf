/*
 * Checks the server's rules for creating, joining, matching and listing rooms, as clients see them
 * through a delayed link. Tests set up rooms with one or more hosts, let a separate client make
 * the request, and run the cluster until an outcome shows in its Net state or its Heard records.
 * Theories take their rows from the static tables beside them, where the scenario text or values
 * select the setup. Changes another client depends on are given time to reach the server before
 * that client asks.
 */
using Morrowcrate.Net.Client;
using Morrowcrate.Net.Transport;
using Morrowcrate.Net.Wire;

namespace Morrowcrate.Net.Tests;

public sealed class RoomRulesTests
{
    private static readonly LinkConditions Lag = new() { LatencyMs = 15, JitterMs = 10 };

    /// <summary>
    /// The first column is only a label that the switch in the test acts on. A new row needs a
    /// matching case there, or no request is sent and the wait for a failure cannot succeed.
    /// </summary>
    public static TheoryData<string, RoomOperation, RoomErrorCode> Failures => new()
    {
        { "join missing", RoomOperation.Join, RoomErrorCode.RoomNotFound },
        { "join full", RoomOperation.Join, RoomErrorCode.RoomFull },
        { "join closed", RoomOperation.Join, RoomErrorCode.RoomClosed },
        { "join wrong password", RoomOperation.Join, RoomErrorCode.WrongPassword },
        { "create taken", RoomOperation.Create, RoomErrorCode.RoomNameTaken },
        { "create while in room", RoomOperation.Create, RoomErrorCode.AlreadyInRoom },
        { "random none", RoomOperation.JoinRandom, RoomErrorCode.NoMatchingRoom },
    };

    [Theory]
    [MemberData(nameof(Failures))]
    public void Failed_joins_and_creates_carry_a_code_and_a_message(string scenario, RoomOperation op, RoomErrorCode code)
    {
        using var cl = new Cluster(Lag);
        // Two places let one extra member fill the room. The password is set for its own scenario
        // alone, since a locked room would give the other joins a second reason to fail.
        var host = cl.InRoom("r", "host", new RoomSettings { MaxPlayers = 2, Password = scenario == "join wrong password" ? "secret" : "" });
        // Creating while in a room needs a client that is already inside one, so here the host
        // plays the guest and its own failures are read below.
        var guest = scenario == "create while in room" ? host : cl.Connected("guest");
        switch (scenario)
        {
            case "join missing": guest.Net.EnterRoom("nowhere"); break;
            case "join full":
                // Host and second take both places, which makes the guest the third.
                cl.InRoom("r", "second");
                guest.Net.EnterRoom("r");
                break;
            case "join closed":
                host.Net.SetRoomOptions(open: false);
                // The close and the join come from different clients, so nothing orders them on
                // the link. Running 100 ms, well over the 15 ms latency plus jitter, gets the
                // close to the server first.
                cl.Run(100);
                guest.Net.EnterRoom("r");
                break;
            case "join wrong password": guest.Net.EnterRoom("r", "guess"); break;
            case "create taken": guest.Net.HostRoom(new RoomSettings { Name = "r" }); break;
            case "create while in room": host.Net.HostRoom(new RoomSettings { Name = "other" }); break;
            case "random none": guest.Net.EnterRandomRoom(new Dictionary<string, object?> { ["GameMode"] = "TDM" }); break;
        }
        cl.RunUntil(() => guest.Heard.Failures.Count == 1);
        var f = guest.Heard.Failures[0];
        Assert.Equal((op, code), (f.Op, f.Code));
        Assert.False(string.IsNullOrWhiteSpace(f.Message));
        // The host is still in its first room after the refused create, so this check holds only
        // for a separate guest.
        if (guest != host) Assert.False(guest.Net.InRoom);
    }

    /// <summary>
    /// A room must match each expected pair: DM with Other fails on the map although the mode fits,
    /// while a null map leaves the map out of the request.
    /// </summary>
    public static TheoryData<string, string?, bool> RandomCases => new()
    {
        // expected GameMode, expected MapName, whether the DM room on "Royale" matches
        { "DM", null, true },
        { "DM", "Royale", true },
        { "DM", "Other", false },
        { "TDM", null, false },
    };

    [Theory]
    [MemberData(nameof(RandomCases))]
    public void Join_random_matches_expected_properties_and_skips_full_closed_and_locked_rooms(string mode, string? map, bool matches)
    {
        using var cl = new Cluster(Lag);
        // The four rooms share these properties, so only being full, locked or closed can rule a
        // room out. If the filter missed one of those states, the client could land in a room
        // other than "open".
        var props = new Dictionary<string, object?> { ["GameMode"] = "DM", ["MapName"] = "Royale" };
        cl.InRoom("open", "a", new RoomSettings { MaxPlayers = 8, Properties = props });
        cl.InRoom("full", "b", new RoomSettings { MaxPlayers = 1, Properties = props });
        cl.InRoom("locked", "c", new RoomSettings { MaxPlayers = 8, Properties = props, Password = "x" });
        var closer = cl.InRoom("closed", "d", new RoomSettings { MaxPlayers = 8, Properties = props });
        closer.Net.SetRoomOptions(open: false);
        cl.Run(100);

        var q = cl.Connected("quick");
        var expected = new Dictionary<string, object?> { ["GameMode"] = mode };
        if (map is not null) expected["MapName"] = map;
        q.Net.EnterRandomRoom(expected);
        // Waiting for either outcome ends the run early when the result is the wrong one, and
        // leaves the verdict to the assertions.
        cl.RunUntil(() => q.Net.InRoom || q.Heard.Failures.Count > 0);
        if (matches) Assert.Equal("open", q.Room.Name);
        else Assert.Equal(RoomErrorCode.NoMatchingRoom, q.Heard.Failures.Single().Code);
    }

    [Fact]
    public void Quick_play_with_an_empty_password_expectation_never_enters_a_locked_room()
    {
        using var cl = new Cluster(Lag);
        // The password arrives here as an ordinary property instead of through
        // RoomSettings.Password, and must still lock the room.
        cl.InRoom("locked", "a", new RoomSettings { Properties = new Dictionary<string, object?> { ["Password"] = "pw" } });
        var q = cl.Connected("quick");
        q.Net.EnterRandomRoom(new Dictionary<string, object?> { ["Password"] = "" });
        cl.RunUntil(() => q.Heard.Failures.Count > 0);
        Assert.Equal(RoomErrorCode.NoMatchingRoom, q.Heard.Failures[0].Code);
        // The second room is created only after the first request has failed, so that failure can
        // only be about the locked room. An empty password leaves this one open, and the same
        // expectation now finds it.
        cl.InRoom("free", "b", new RoomSettings { Properties = new Dictionary<string, object?> { ["Password"] = "" } });
        q.Net.EnterRandomRoom(new Dictionary<string, object?> { ["Password"] = "" });
        // The earlier failure is still in Heard.Failures, so this wait looks at InRoom alone.
        cl.RunUntil(() => q.Net.InRoom);
        Assert.Equal("free", q.Room.Name);
    }

    /// <summary>
    /// The comparison is case-sensitive, as "Secret" does not open "secret". A room with an empty
    /// password is unlocked and admits a guest whatever was typed.
    /// </summary>
    public static TheoryData<string, string, bool> Passwords => new()
    {
        { "secret", "secret", true },
        { "secret", "Secret", false },
        { "secret", "", false },
        { "", "", true },
        { "", "anything", true },
    };

    [Theory]
    [MemberData(nameof(Passwords))]
    public void The_password_is_checked_on_the_server_and_never_shown(string password, string typed, bool joins)
    {
        using var cl = new Cluster(Lag);
        // The game puts the password among the lobby-visible properties; the server must take it out.
        var host = cl.InRoom("r", "host", new RoomSettings
        {
            Properties = new Dictionary<string, object?> { ["Password"] = password, ["MapName"] = "Royale" },
            LobbyKeys = ["MapName", "Password"],
        });
        var lobby = cl.Connected("browser");
        lobby.Net.EnterLobby();
        cl.RunUntil(() => lobby.Net.RoomList.Count == 1);
        var row = lobby.Net.RoomList[0];
        Assert.Equal(password.Length > 0, row.IsLocked);
        // The key must be absent even though LobbyKeys asks for it; MapName in the next check
        // shows that the other listed key still gets through.
        Assert.False(row.Properties.ContainsKey("Password"));
        Assert.Equal("Royale", row.Properties["MapName"]);

        var guest = cl.Connected("guest");
        guest.Net.EnterRoom("r", typed);
        cl.RunUntil(() => guest.Net.InRoom || guest.Heard.Failures.Count > 0);
        Assert.Equal(joins, guest.Net.InRoom);
        if (joins) Assert.False(guest.Room.Properties.ContainsKey("Password"));
        else Assert.Equal(RoomErrorCode.WrongPassword, guest.Heard.Failures[0].Code);
        // The host supplied the password itself, yet its own view of the room must not hold it
        // either.
        Assert.False(host.Room.Properties.ContainsKey("Password"));
    }

    [Fact]
    public void Room_names_are_generated_when_empty_and_unique_per_region()
    {
        using var cl = new Cluster(Lag);
        var a = cl.Connected("a");
        a.Net.HostRoom(new RoomSettings());
        cl.RunUntil(() => a.Net.InRoom);
        Assert.False(string.IsNullOrEmpty(a.Room.Name));

        var us = cl.Connect("b", region: "us");
        cl.RunUntil(() => us.Net.IsConnected);
        // Reusing the generated name while the first room still exists works because this client
        // is in another region. The count of 2 then shows that a second room was made and the
        // first was not joined.
        us.Net.HostRoom(new RoomSettings { Name = a.Room.Name });
        cl.RunUntil(() => us.Net.InRoom);
        Assert.Equal(2, cl.Server.RoomCount);

        // This connection is meant to be refused, so the test waits for LastError instead of for
        // IsConnected.
        var bad = cl.Connect("c", region: "mars");
        cl.RunUntil(() => bad.Net.LastError.Code != RefusalCode.None);
        Assert.Equal(RefusalCode.UnknownRegion, bad.Net.LastError.Code);
    }

    [Fact]
    public void The_lobby_list_is_pushed_on_change_at_most_once_per_interval()
    {
        using var cl = new Cluster(options: new Server.ServerOptions { LobbyUpdateIntervalMs = 500 });
        var watcher = cl.Connected("w");
        watcher.Net.EnterLobby();
        cl.RunUntil(() => watcher.Heard.Events.Contains("room list"));
        // Lists received up to here, including the one for entering the lobby, are subtracted
        // below so that only pushes caused by the new rooms count.
        int before = watcher.Heard.Events.Count(e => e == "room list");
        for (int i = 0; i < 10; i++) { cl.InRoom("room" + i, "p" + i); cl.Run(20); }
        // Running 600 ms, longer than the 500 ms interval, lets a push that was held back go out,
        // so the final list holds all ten rooms.
        cl.Run(600);
        int pushes = watcher.Heard.Events.Count(e => e == "room list") - before;
        Assert.Equal(10, watcher.Net.RoomList.Count);
        // One push per room would give 10. The bound of 3 leaves room for the time the joins take
        // while still proving that changes are grouped.
        Assert.InRange(pushes, 1, 3);
        Assert.Equal(10, watcher.Net.RoomsInRegion);
        // Ten hosts plus the watcher, which is online without being in a room.
        Assert.Equal(11, watcher.Net.PlayersOnline);
        Assert.All(watcher.Net.RoomList, r => Assert.Equal(1, r.PlayerCount));
    }
}
