/*
 * Exercises each client's match controller, Rmm, through entering a room, joining and changing
 * sides, scoring, pausing and refreshing the scoreboard. Each test builds its own MatchCluster;
 * where a room has guests, the first client enters without a join name and hosts, and the others
 * join by that room's name. Results are read at once on the acting client, but on other clients
 * after frames have run, since characters and properties have to travel through the server. A
 * RecordingHud put in place of the controller's Hud captures what would have been displayed.
 */
using Morrowcrate.Game.Bots;
using Morrowcrate.Game.Content;
using Morrowcrate.Game.Match;
using Morrowcrate.Game.Tests.Support;
using Morrowcrate.Net.Client;
using Morrowcrate.Platform.Input;
using Morrowcrate.Platform.Networking;
using Morrowcrate.Platform.Objects;

namespace Morrowcrate.Game.Tests.Match;

public sealed class MatchControllerTests
{
    /// <summary>
    /// The default room name "r1" is the one guests pass as join. Soldier and zombie bots are off,
    /// so maxBots alone sets how many bots a room asks for.
    /// </summary>
    private static MatchRoomOptions Tdm(string room = "r1", int maxBots = 0, int killLimit = 10) => new()
    {
        MapName = ArenaMap.SceneName, GameMode = GameModes.TDM, KillLimit = killLimit, RoomName = room, MaxBots = maxBots, MaxBotsSoldier = 0, MaxBotsZombies = 0,
    };

    /// <summary>
    /// The fallback of -1 keeps a missing counter from passing for a real 0.
    /// </summary>
    private static int Prop(NetPlayer p, string key) => RoomValues.GetInt(p.Properties, key, -1);

    /// <summary>
    /// The host writes the start values and the reference time. The guest then has to take that
    /// time from the room, not write its own.
    /// </summary>
    [Fact]
    public void Entering_a_room_reads_its_properties_resets_the_player_and_stamps_the_round_on_the_master()
    {
        using var cl = new MatchCluster();
        var a = cl.Add("Ann [0]");
        var b = cl.Add("Bob [0]");
        var host = cl.Enter(a, Tdm(maxBots: 3));

        Assert.Equal(ArenaMap.SceneName, a.World.Scenes.ActiveName);
        Assert.Equal("TDM", host.gameMode);
        Assert.Equal(3, host.maxAi);
        // The kill limit of 10 is carried in the room as a duration of 600, which is 10 times 60,
        // and maxKills on the next line is that figure turned back.
        Assert.Equal(600, host.roundDuration);
        Assert.Equal(10, host.maxKills);
        // A player who has entered but not yet joined a side is paused and listed as a spectator.
        Assert.True(host.isPaused);
        Assert.Equal(("SWAT", "Mercenary"), (host.team_1.teamName, host.team_2.teamName));
        Assert.NotEmpty(host.team_1.spawnPoints);
        Assert.Equal(host.team_1.spawnPoints.Count + host.team_2.spawnPoints.Count, host.allSpawnPoints.Count);
        var me = a.Net.LocalMember!;
        Assert.Equal("Spectators", me.Properties[PlayerProperties.TeamName]);
        Assert.Equal((0, 0), (Prop(me, "Kills"), Prop(me, "Deaths")));
        Assert.Equal(0, RoomValues.GetInt(a.Room!.Properties, "Team1Score", -1));
        Assert.Equal(0, RoomValues.GetInt(a.Room!.Properties, "Team2Score", -1));
        float refTime = RoomValues.GetFloat(a.Room!.Properties, "RefTime", -1f);
        Assert.Equal(host.referenceTime, refTime);
        // The profile is read inside Ann's Do, so the one game counted is hers.
        Assert.True(a.Do(() => ProfileGamePlays()) == 1);

        var guest = cl.Enter(b, Tdm(), join: "r1");
        Assert.False(b.Net.IsMaster);
        Assert.Equal(refTime, guest.referenceTime);
        Assert.Equal(refTime, RoomValues.GetFloat(b.Room!.Properties, "RefTime", -1f));   // the guest did not stamp it again
        cl.RunUntil(() => a.Room!.Players.Values.All(p => p.Properties.ContainsKey(PlayerProperties.Ping)), what: "ping of every player");
    }

    /// <summary>
    /// Has to be called inside a client's Do, as the key carries no client of its own.
    /// </summary>
    private static int ProfileGamePlays() => Game.Profile.ProfileKeys.GamePlays.GetInt();

    /// <summary>
    /// The numbers are the expected maxAi and maxKills. Kills are whole minutes of RoundDuration:
    /// 599 / 60 gives 9, 599940 / 60 gives 9999, and an absent duration gives 0. A missing MaxBots
    /// leaves 2, and a value of the wrong type counts as missing, so the text "7" is not parsed.
    /// </summary>
    public static TheoryData<string, Dictionary<string, object?>, int, int, string> RoomCases => new()
    {
        { "all keys", new() { ["MaxBots"] = 5, ["RoundDuration"] = 600, ["GameMode"] = "DM" }, 5, 10, "DM" },
        { "no MaxBots keeps 2", new() { ["RoundDuration"] = 600, ["GameMode"] = "TDM" }, 2, 10, "TDM" },
        { "599 gives 9", new() { ["RoundDuration"] = 599, ["GameMode"] = "TDM" }, 2, 9, "TDM" },
        { "gun game", new() { ["RoundDuration"] = 599940, ["GameMode"] = "GunGame" }, 2, 9999, "GunGame" },
        { "nothing at all", new(), 2, 0, "" },
        { "wrong types read as absent", new() { ["MaxBots"] = "7", ["RoundDuration"] = 1.5f, ["GameMode"] = 3 }, 2, 0, "" },
    };

    [Theory]
    [MemberData(nameof(RoomCases))]
    public void Room_properties_are_read_with_their_defaults(string because, Dictionary<string, object?> props, int maxAi, int maxKills, string mode)
    {
        // Hosts the room by hand instead of through Enter, which would fill in a full set of
        // properties and leave no gaps to test.
        using var cl = new MatchCluster();
        var a = cl.Add("Ann");
        a.Do(() => a.Net.Connect("eu"));
        cl.RunUntil(() => a.Net.IsConnected);
        props["MapName"] = ArenaMap.SceneName;
        a.Do(() => a.Net.HostRoom(new RoomSettings { Name = "x", MaxPlayers = 4, Properties = props }));
        cl.RunUntil(() => a.Net.InRoom);
        // The map is loaded once the client is in the room, so the controller starts with the
        // properties already there to read.
        a.Do(() => a.World.Scenes.LoadNow(ArenaMap.SceneName));
        var rmm = a.Rmm!;
        Assert.True((maxAi, maxKills, mode) == (rmm.maxAi, rmm.maxKills, rmm.gameMode), because);
    }

    /// <summary>
    /// In ZOMBIES the template and the team name part ways: team 1 spawns the Mercenary template
    /// while its TeamName stays SWAT. Team 2 is Zombie in both.
    /// </summary>
    [Theory]
    [InlineData("TDM", 1, "SWAT", 1)]
    [InlineData("TDM", 2, "Mercenary", 2)]
    [InlineData("ZOMBIES", 1, "Mercenary", 1)]
    [InlineData("ZOMBIES", 2, "Zombie", 2)]
    public void Joining_a_team_spawns_its_character_at_one_of_its_spawn_points_on_every_client(string mode, int team, string template, int list)
    {
        using var cl = new MatchCluster();
        var a = cl.Add("Ann [0]");
        var b = cl.Add("Bob [0]");
        var options = Tdm() with { GameMode = mode };
        var host = cl.Enter(a, options);
        cl.Enter(b, options, join: "r1");
        var hud = new RecordingHud();
        host.Hud = hud;
        cl.Frames(3); // the zombie round renames the second team on its first refresh

        a.Do(() => { if (team == 1) host.JoinTeam1(); else host.JoinTeam2(); });
        var player = host.Player!;
        Assert.NotNull(player);
        Assert.Equal("Ann [0]", player.Name);
        Assert.Equal(template, player.Get<Replica>()!.TemplateName);
        var points = team == 1 ? host.team_1.spawnPoints : host.team_2.spawnPoints;
        // Exact equality works because no frame runs between the join and this check, so the
        // character has not yet moved from its spawn point.
        Assert.Contains(points, p => p.Placement.Position == player.Placement.Position);
        Assert.False(host.isPaused);
        Assert.Equal(team == 1 ? "SWAT" : mode == "ZOMBIES" ? "Zombie" : "Mercenary", a.Net.LocalMember!.Properties["TeamName"]);
        // Single also fails if the join reported the switch more than once.
        Assert.Equal((list, "Ann [0]"), (hud.Switches.Single().List, hud.Switches.Single().Name));

        cl.RunUntil(() => b.Do(() => SceneObject.FindComponents<Replica>()).Any(v => v.TemplateName == template), what: "the copy on the other client");
    }

    [Fact]
    public void In_a_you_vs_bots_room_every_player_spawns_on_the_first_team_and_is_seen_by_the_others()
    {
        using var cl = new MatchCluster();
        var a = cl.Add("Ann [0]");
        var b = cl.Add("Bob [0]");
        var options = Tdm(maxBots: 1) with { GameMode = GameModes.YouVsBots, MaxBotsSoldier = 1 };
        var host = cl.Enter(a, options);
        var guest = cl.Enter(b, options, join: "r1");
        var hud = new RecordingHud();
        host.Hud = hud;

        // The side panel's character keys, as a player presses them: 2 picks the Mercenary model.
        a.Input.Tap(Key.Digit2);
        cl.Frame();
        var player = host.Player;
        Assert.True(player.Exists(), "no character was spawned");
        Assert.Equal("Ann [0]", player!.Name);
        // Template, team and HUD list are all those of the first team, although the key pressed
        // was 2.
        Assert.Equal("SWAT", player.Get<Replica>()!.TemplateName);
        Assert.Contains(host.team_1.spawnPoints, p => p.Placement.Position == player.Placement.Position);
        Assert.Equal("SWAT", a.Net.LocalMember!.Properties[PlayerProperties.TeamName]);
        Assert.Equal((1, "Ann [0]"), hud.Switches.Single());
        Assert.False(host.isPaused);

        b.Do(() => guest.Join(0));
        Assert.Equal("SWAT", guest.Player?.Get<Replica>()?.TemplateName);
        Assert.Contains(guest.team_1.spawnPoints, p => p.Placement.Position == guest.Player!.Placement.Position);
        // Checks both directions. The viewer's own character uses the same SWAT template, so the
        // search must rule out locally owned replicas and match the owner's name.
        foreach (var (viewer, other) in new[] { (b, "Ann [0]"), (a, "Bob [0]") })
            cl.RunUntil(() => viewer.Do(() => SceneObject.FindComponents<Replica>())
                .Any(v => v.TemplateName == "SWAT" && !v.IsOwnedLocally && v.Owner.Name == other), what: $"{other} on {viewer.Nickname}'s client");
    }

    [Fact]
    public void Changing_sides_while_alive_replaces_the_character_on_every_client()
    {
        using var cl = new MatchCluster();
        var a = cl.Add("Ann");
        var b = cl.Add("Bob");
        var host = cl.Enter(a, Tdm());
        cl.Enter(b, Tdm(), join: "r1");
        a.Do(() => host.JoinTeam1());
        var first = host.Player!;
        // Bob must have seen the old character first; otherwise its absence at the end could just
        // mean that it never arrived.
        cl.RunUntil(() => b.Do(() => SceneObject.FindComponents<Replica>()).Any(v => v.TemplateName == "SWAT"), what: "SWAT on Bob's client");

        a.Do(() => host.JoinTeam2());
        // The character's health component takes the change through its owner's own remote call.
        cl.RunUntil(() => host.Player.Exists() && !ReferenceEquals(first, host.Player), what: "the new character");
        Assert.NotSame(first, host.Player);
        Assert.Equal("Mercenary", host.Player!.Get<Replica>()!.TemplateName);
        Assert.Equal("Mercenary", a.Net.LocalMember!.Properties["TeamName"]);
        // Both halves must hold at the same moment: the new character is there and no replica of
        // the old template remains.
        cl.RunUntil(() =>
        {
            var views = b.Do(() => SceneObject.FindComponents<Replica>());
            return views.Any(v => v.TemplateName == "Mercenary") && views.All(v => v.TemplateName != "SWAT");
        }, what: "Bob seeing only the new character");
        Assert.False(first.Exists());
    }

    [Fact]
    public void Spawn_points_are_drawn_over_the_whole_team_list()
    {
        using var cl = new MatchCluster();
        var a = cl.Add("Ann");
        var host = cl.Enter(a, Tdm());
        var seen = new HashSet<SceneObject>();
        // The draw is random, so 200 tries make a missed point very unlikely. With ten evenly
        // drawn points, the chance of missing any is about 10 x 0.9^200, or 7 in a billion.
        a.Do(() => { for (int i = 0; i < 200; i++) seen.Add(host.PickSpawnPoint(host.team_1.spawnPoints)!); });
        Assert.Equal(host.team_1.spawnPoints.ToHashSet(), seen);
        // An empty list yields null instead of throwing, so callers have to allow for no spawn
        // point.
        Assert.Null(a.Do(() => host.PickSpawnPoint(new List<SceneObject>())));
    }

    /// <summary>
    /// Three clients adding once in each of four rounds make 12 team points, and 4 kills for each
    /// player. If each client wrote back its own reading plus one, adds made in the same frame
    /// would overwrite each other and points would be lost.
    /// </summary>
    [Fact]
    public void Score_increments_from_several_clients_in_the_same_frame_all_count()
    {
        using var cl = new MatchCluster();
        var clients = new[] { cl.Add("A"), cl.Add("B"), cl.Add("C") };
        // A limit of 20 stays above the 12 points scored, so the score can't reach it during the
        // test.
        cl.Enter(clients[0], Tdm(killLimit: 20));
        cl.Enter(clients[1], Tdm(killLimit: 20), join: "r1");
        cl.Enter(clients[2], Tdm(killLimit: 20), join: "r1");
        for (int round = 0; round < 4; round++)
        {
            foreach (var c in clients) c.Do(() => c.Rmm!.AddTeamScore(RoomProperties.Team1Score));
            foreach (var c in clients) c.Do(() => c.Rmm!.AddLocalCounter(PlayerProperties.Kills));
            cl.Frame();
        }
        cl.RunUntil(() => clients.All(c => RoomValues.GetInt(c.Room!.Properties, "Team1Score") == 12), what: "12 points on every client");
        // The wait above stops as soon as 12 is reached; these extra frames would expose an
        // increment that was applied twice.
        cl.Frames(10);
        foreach (var c in clients)
        {
            Assert.Equal(12, RoomValues.GetInt(c.Room!.Properties, "Team1Score"));
            Assert.Equal(12, c.Rmm!.team1Score);
            Assert.All(c.Room!.Players.Values, p => Assert.Equal(4, Prop(p, "Kills")));
        }
    }

    [Fact]
    public void Escape_toggles_the_panel_and_the_control_gate_and_cursor_follow_on_the_same_frame()
    {
        using var cl = new MatchCluster();
        var a = cl.Add("Ann");
        var host = cl.Enter(a, Tdm());
        // The gate is inactive while the panel is open, so the search by tag may return null; the
        // controller's own reference then stands in.
        var gate = a.Do(() => SceneObject.FindTagged(SceneTags.EnableHelper)) ?? host.enableHelper!;
        var input = a.World.Service<InputSystem>()!;
        Assert.True(host.isPaused);
        Assert.False(gate.ActiveSelf);
        Assert.False(input.CursorLocked);

        a.Input.Tap(Key.Escape);
        // One frame has to be enough for the pause state, the gate and the cursor to change
        // together.
        cl.Frame();
        Assert.False(host.isPaused);
        Assert.True(gate.ActiveSelf);
        Assert.True(input.CursorLocked);

        cl.Frame(); // the key is released for a frame before the next press
        a.Input.Tap(Key.Escape);
        cl.Frame();
        Assert.True(host.isPaused);
        Assert.False(gate.ActiveSelf);
    }

    [Fact]
    public void The_scoreboard_refresh_lists_every_player_by_team_and_mode()
    {
        using var cl = new MatchCluster();
        var a = cl.Add("Ann");
        var b = cl.Add("Bob");
        var host = cl.Enter(a, Tdm());
        cl.Enter(b, Tdm(), join: "r1");
        var hud = new RecordingHud();
        host.Hud = hud;
        b.Do(() => b.Rmm!.JoinTeam2());
        cl.RunUntil(() => a.Room!.Players.Values.Any(p => Equals(p.Properties.GetValueOrDefault("TeamName"), "Mercenary")));
        // Clearing the rows once Bob's team is known on Ann's client drops those from earlier
        // refreshes, which could list him elsewhere.
        hud.Rows.Clear();
        cl.Frames(3);
        // Ann has not joined a side and so appears in list 3, while Bob appears in list 2, the
        // number of his team.
        Assert.Contains(("Ann", 3), hud.Rows.Select(r => (r.Name, r.List)));
        Assert.Contains(("Bob", 2), hud.Rows.Select(r => (r.Name, r.List)));
        Assert.True(hud.Scores > 0);
    }

    /// <summary>
    /// Keeps the list number and name of each call in order and ignores ping, kills and deaths.
    /// Nothing is cleared between refreshes, so a test that wants fresh rows must empty Rows
    /// itself.
    /// </summary>
    private sealed class RecordingHud : IMatchHud
    {
        public readonly List<(int List, string Name)> Switches = new();
        public readonly List<(int List, string Name)> Rows = new();
        /// <summary>
        /// Counts the calls to SetTeamScore, not the points passed to it.
        /// </summary>
        public int Scores;
        public string? Leader;
        public void Switch(int TeamID, string name, int ping, int kills, int deaths) => Switches.Add((TeamID, name));
        public void CreateNewItemInTeamsList(int TeamID, string name, int ping, int kills, int deaths) => Rows.Add((TeamID, name));
        public void SetTeamScore(int team1Score, int team2Score) => Scores++;
        public void SetLeadingPlayer(string playerName) => Leader = playerName;
    }
}
