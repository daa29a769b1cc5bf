/*
 * Drives match clients and compares what their scoreboards, join buttons and HUD show. Board, Hud
 * and Lines come from FlowProbe, and work on a client's objects goes through that client's Do.
 * Changes take frames to show, so each test acts, advances with Frames or RunUntil, and only then
 * asserts. The first three tests use an Arena with players already on sides, and the last two
 * enter a single client into a room without bots.
 */
using System.Numerics;
using Morrowcrate.Game.Match;
using Morrowcrate.Game.Profile;
using Morrowcrate.Game.Tests.Damage;
using Morrowcrate.Game.Tests.Support;
using Morrowcrate.Platform.Networking;
using Morrowcrate.Platform.Objects;
using static Morrowcrate.Game.Tests.Flow.FlowProbe;

namespace Morrowcrate.Game.Tests.Flow;

public sealed class ScoreboardFlowTests
{
    private static readonly Vector3 Spot0 = new(10, 30, 10), Spot1 = new(10, 30, 20), Spot2 = new(20, 30, 20);

    /// <summary>
    /// P0 and P2 share list 1 with no kills each, and P0 has the only death. P2 is expected first
    /// although P0 comes first in the arena, so plain joining order would fail here.
    /// </summary>
    [Fact]
    public void Every_client_and_a_late_joiner_show_the_same_rows_in_the_same_order()
    {
        using var arena = new Arena(GameModes.TDM, [1, 2, 1]);
        var (victim, killer, mate) = (arena[0], arena[1], arena[2]);
        arena.Place((victim, Spot0), (killer, Spot1), (mate, Spot2));
        arena.EndSpawnProtection();
        // The hit is dealt on the killer's own client. One call is enough, as 150 exceeds the 100
        // health a new character shows in the HUD test below.
        killer.Do(() => Arena.Health(killer, victim).TotalDamage(150f));
        arena.RunUntil(() => arena.Clients.All(c => Board(c).Any(r => r.Name == "P1 [0]" && r.Kills == "Kills [1]")), "the kill on every board");
        // The wait above looks only at the killer's row, so these frames give the victim's death
        // time to reach the boards too.
        arena.Frames(10);

        var expected = new List<(int, string, string, string)>
        {
            (1, "P2 [0]", "Kills [0]", "Deaths [0]"),
            (1, "P0 [0]", "Kills [0]", "Deaths [1]"),
            (2, "P1 [0]", "Kills [1]", "Deaths [0]"),
        };
        Assert.All(arena.Clients, c => Assert.Equal(expected, Board(c)));
        // The rows sit in that order in their containers too (what the layout shows).
        var hud = Hud(victim);
        var shown = victim.Do(() => Enumerable.Range(0, hud.Team1Content!.Placement.ChildCount)
            .Select(i => hud.Team1Content.Placement.Child(i).Owner.Get<TeamsListItem>()!.playerName).ToList());
        Assert.Equal(["P2 [0]", "P0 [0]"], shown);

        // The newcomer enters after the kill, so its board must be built from what the room tells
        // a late joiner. It has taken neither side and is expected in list 3, after the others.
        var late = arena.Enter("P3 [0]");
        arena.Frames(20);
        Assert.Equal(expected.Append((3, "P3 [0]", "Kills [0]", "Deaths [0]")), Board(late));
        Assert.All(arena.Clients, c => Assert.Equal(Board(late), Board(c)));
    }

    [Fact]
    public void A_player_who_switches_team_has_exactly_one_row_in_the_new_list_everywhere()
    {
        using var arena = new Arena(GameModes.TDM, [1, 2, 1]);
        var switcher = arena[2];
        arena.Frames(10);
        switcher.Do(() => switcher.Rmm!.JoinTeam2());
        // The count is tested first because Single throws while the name has no row or two, as may
        // happen in the middle of the move.
        arena.RunUntil(() => arena.Clients.All(c => Board(c).Count(r => r.Name == "P2 [0]") == 1 && Board(c).Single(r => r.Name == "P2 [0]").List == 2), "the row moved");
        // Joining after the switch checks that a newcomer gets the new row alone, without the one
        // from the old list.
        var late = arena.Enter("P3 [0]");
        arena.Frames(30);
        foreach (var c in arena.Cluster.Clients)
        {
            var rows = Board(c).Where(r => r.Name == "P2 [0]").ToList();
            Assert.Single(rows);
            Assert.Equal(2, rows[0].List);
        }
        Assert.Equal(Board(arena[0]), Board(late));
    }

    [Fact]
    public void Rows_are_announced_and_removed_only_by_their_own_player()
    {
        using var arena = new Arena(GameModes.TDM, [1, 2]);
        var (a, b) = (arena[0], arena[1]);
        arena.Frames(10);
        // P1's client sends both calls in the name of P0: one announces a row in list 3 with
        // changed numbers, the other removes the row. P0's row must stay in list 1 with its zeros
        // on every board, and P0's client must log who sent the announcement.
        b.Do(() => Hud(b).Get<Replica>()!.Call(RemoteCalls.RPCSwitch, Morrowcrate.Net.Wire.CallTarget.AllBuffered, 3, "P0 [0]", 0, 99, 0));
        b.Do(() => Hud(b).Get<Replica>()!.Call(RemoteCalls.RemovePlayer, Morrowcrate.Net.Wire.CallTarget.All, "P0 [0]"));
        arena.Frames(10);
        Assert.All(arena.Clients, c => Assert.Contains((1, "P0 [0]", "Kills [0]", "Deaths [0]"), Board(c)));
        Assert.Contains(a.Lines.All, l => l.Text.Contains("RPCSwitch for 'P0 [0]' sent by P1 [0]", StringComparison.Ordinal));

        // A player who leaves loses its row everywhere.
        b.Do(() => Hud(b).Disconnect());
        arena.RunUntil(() => Board(a).All(r => r.Name != "P1 [0]"), "the leaver's row gone");
        // The master client announces the departure.
        arena.RunUntil(() => Lines(a).Contains("<color=#FFFFFF>P1 [0] </color><color=white>left</color><color=#FFFFFF></color>"), "the left line");
    }

    /// <summary>
    /// The columns are the two team sizes, then whether each join button can be pressed. A side is
    /// closed while it has more players than the other: 3 against 2 closes the first, 1 against 2
    /// the second, and equal sizes leave both open.
    /// </summary>
    public static TheoryData<int, int, bool, bool> Balances => new()
    {
        { 3, 2, false, true },
        { 2, 2, true, true },
        { 1, 2, true, false },
        { 0, 0, true, true },
    };

    [Theory]
    [MemberData(nameof(Balances))]
    public void Join_buttons_keep_the_teams_balanced(int team1, int team2, bool button1, bool button2)
    {
        using var cluster = new MatchCluster();
        var c = cluster.Add("Solo [0]");
        cluster.Enter(c, new MatchRoomOptions { MapName = Morrowcrate.Game.Content.ArenaMap.SceneName, GameMode = GameModes.TDM, KillLimit = 5, RoomName = "bal", MaxBots = 0 });
        var hud = Hud(c);
        c.Do(() =>
        {
            // Rows are put straight into this client's lists, so no further clients are needed.
            // The prefixes and the index keep the names distinct.
            for (int i = 0; i < team1; i++) hud.CreateNewItemInTeamsList(1, "a" + i, 0, 0, 0);
            for (int i = 0; i < team2; i++) hud.CreateNewItemInTeamsList(2, "b" + i, 0, 0, 0);
        });
        // The team counts and buttons are read only after these frames, as the HUD needs time to
        // take in the new rows.
        cluster.Frames(2);
        Assert.Equal((team1, team2), (c.Rmm!.teamnumb1, c.Rmm.teamnumb2));
        Assert.Equal((button1, button2), (hud.JoinTeam1Btn!.Interactable, hud.JoinTeam2Btn!.Interactable));
        Assert.Equal($"SWAT [ {team1} ]", hud.Team1Text!.Text);
    }

    [Fact]
    public void The_hud_shows_health_money_ammunition_and_the_mode_heading_and_stores_its_defaults()
    {
        using var cluster = new MatchCluster();
        var c = cluster.Add("Solo [0]");
        var rmm = cluster.Enter(c, new MatchRoomOptions { MapName = Morrowcrate.Game.Content.ArenaMap.SceneName, GameMode = GameModes.GunGame, KillLimit = 5, RoomName = "hud", MaxBots = 0 });
        var hud = Hud(c);
        cluster.Frames(2);
        Assert.Equal("Gun Game", hud.DMScoreboardLabel!.Text);
        // The profile is read as well as the slider, which shows that the default of 50 was stored
        // and not merely displayed.
        Assert.Equal(50f, c.Do(() => ProfileKeys.Audio.GetFloat()));
        Assert.Equal(50f, hud.AudioSlider!.Value);
        Assert.True(c.Do(() => ProfileKeys.Sens.Has()));
        Assert.True(hud.Parent!.ActiveSelf); // the panel is open until a side is chosen

        // Key 1 presses the first character button: the panel closes and the HUD follows the character.
        c.Input.Tap(Morrowcrate.Platform.Input.Key.Digit1);
        cluster.RunUntil(() => rmm.Player.Exists(), what: "spawned by key 1");
        cluster.Frames(5);
        Assert.False(hud.Parent.ActiveSelf);
        Assert.False(hud.FFAJoinAsSwatBtn!.Interactable); // cannot be pressed twice while the character lives
        Assert.Equal("100", hud.PlayerHealthUI!.Text);
        Assert.Equal("$" + PlayerConfigSettings.Currency, hud.CurrencyText!.Text);
        Assert.NotEqual("", hud.WeaponName!.Text);
        // Accepts a number, two numbers such as "12 | 30", the infinity sign or nothing, so the
        // test does not depend on which weapon is in hand.
        Assert.Matches(@"^\d+( \| \d+)?$|^∞$|^$", hud.ammoText!.Text);

        // Holding Tab shows the scoreboard without pausing.
        c.Input.Hold(Morrowcrate.Platform.Input.Key.Tab);
        cluster.Frames(2);
        Assert.True(hud.Parent.ActiveSelf);
        Assert.False(rmm.isPaused);
        c.Input.ReleaseAll();
        cluster.Frames(2);
        Assert.False(hud.Parent.ActiveSelf);

        // The quality selector wraps around.
        int n = rmm._Qualities.Count;
        // With a single quality, a step either way would land on the same entry and the wrap would
        // prove nothing.
        Assert.True(n > 1);
        // As many steps as there are entries must pass the end of the list once, wherever the
        // selection began.
        c.Do(() => { for (int i = 0; i < n; i++) hud.QualityRight(); });
        Assert.Equal(rmm._Qualities[rmm._SelectedQuality].QualityName, hud.QualityText!.Text);
        int at = rmm._SelectedQuality;
        c.Do(() => hud.QualityLeft());
        // Adding n keeps the remainder from going negative: with 3 entries, going left from 0
        // gives (0 - 1 + 3) % 3 = 2, the last one.
        Assert.Equal((at - 1 + n) % n, rmm._SelectedQuality);
    }
}
