/*
 * Runs several game clients in one process and checks the feed of kill, join and connect lines
 * they show one another. The tests act on one client through Do or SendLine, advance frames so
 * that messages can travel, then read the lines, profiles or room names on the others. Lines are
 * treated as text only: a sender may not speak under another player's name, and rewards and gun
 * game progress come from real kills. Because that sender rule depends on names, unique nicknames
 * are tested here too.
 */
using Morrowcrate.Game.Match;
using Morrowcrate.Game.Profile;
using Morrowcrate.Game.Tests.Damage;
using Morrowcrate.Game.Tests.Support;
using static Morrowcrate.Game.Tests.Flow.FlowProbe;

namespace Morrowcrate.Game.Tests.Flow;

public sealed class FeedFlowTests
{
    private static readonly System.Numerics.Vector3 Spot0 = new(10, 30, 10), Spot1 = new(10, 30, 20), Spot2 = new(20, 30, 20);

    [Fact]
    public void A_kill_shows_the_same_line_everywhere_and_pays_only_the_killers_profile()
    {
        using var arena = new Arena(GameModes.TDM, [1, 2, 1]);
        var (victim, killer, mate) = (arena[0], arena[1], arena[2]);
        arena.Place((victim, Spot0), (killer, Spot1), (mate, Spot2));
        arena.EndSpawnProtection();
        // The stored balance is loaded into the static settings before it is read from there. It
        // serves as a baseline, so the later check holds whatever money the profile starts with.
        int moneyBefore = killer.Do(() => { SaveLoad.LoadCurrency(); return PlayerConfigSettings.Currency; });

        // The damage is dealt from the killer's own client, on its view of the victim; the kill
        // then has to reach the other clients over the network.
        killer.Do(() => Arena.Health(killer, victim).TotalDamage(150f));
        string line = $"<color=#FF0000>P1 [0] </color><color=white>killed</color><color=#FFEB04> P0 [0]</color>";
        arena.RunUntil(() => arena.Clients.All(c => Lines(c).LastOrDefault() == line), "the kill line on every client");

        // The last lines (from the moment all three were in) read alike everywhere.
        var tails = arena.Clients.Select(c => Lines(c).TakeLast(3).ToList()).ToList();
        Assert.All(tails, t => Assert.Equal(tails[0], t));
        Assert.Contains("<color=#FFFFFF>P2 [0] </color><color=white>joined SWAT</color><color=#FFFFFF></color>", tails[0]);

        // One kill adds ValuePerKill to the killer's stored balance, while the kill counts of the
        // victim and the mate stay at 0.
        Assert.Equal((1, moneyBefore + PlayerConfigSettings.ValuePerKill), killer.Do(() => (ProfileKeys.Kills.GetInt(), ProfileKeys.Currency.GetInt())));
        Assert.Equal(0, victim.Do(() => ProfileKeys.Kills.GetInt()));
        Assert.Equal(0, mate.Do(() => ProfileKeys.Kills.GetInt()));
    }

    [Fact]
    public void Lines_that_speak_for_another_player_are_dropped_and_typed_markup_stays_text()
    {
        using var arena = new Arena(GameModes.DM, [1, 1]);
        arena.Cluster.ExpectErrors = false;
        var (a, b) = (arena[0], arena[1]);
        arena.Frames(10);
        // Taken after some frames, when the lines from entering have settled, so any growth in the
        // count must come from the forged lines.
        int before = Lines(a).Count;
        // b claims a kill in a's name, and a "left" line without being the master client.
        SendLine(b, "P0 [0]", "P1 [0]", "killed", "SWAT");
        SendLine(b, "P0 [0]", "", "left", "");
        arena.Frames(10);
        Assert.Equal(before, Lines(a).Count);
        // The log on a's side names P1 as the sender although the lines claimed to come from P0,
        // so the real sender is known apart from the text.
        Assert.Contains(a.Lines.All, l => l.Text.Contains("sent by P1 [0]", StringComparison.Ordinal) && l.Text.Contains("dropped", StringComparison.Ordinal));

        // A player whose typed name carries markup is shown with it as plain text.
        var evil = arena.Enter("<color=#00FF00>Admin</color> [9]");
        arena.RunUntil(() => Lines(a).Any(l => l.Contains("connected", StringComparison.Ordinal) && l.Contains("Admin", StringComparison.Ordinal)), "the newcomer's line");
        string shown = Lines(a).Last(l => l.Contains("Admin", StringComparison.Ordinal));
        // A space goes in after each typed "<", so "</color>" becomes "< /color>" and no longer
        // works as a tag, while the feed's own colour tags around the name stay intact.
        Assert.Equal("<color=#FFEB04>< color=#00FF00>Admin< /color> [9] </color><color=white>connected</color><color=#FFEB04></color>", shown);
        _ = evil;
    }

    /// <summary>
    /// The second case differs only in the case of one letter, so a name check that respects case
    /// would let it through.
    /// </summary>
    [Theory]
    [InlineData("P0 [0]")]
    [InlineData("p0 [0]")]
    public void A_player_renamed_to_another_players_name_still_cannot_speak_for_it(string taken)
    {
        using var arena = new Arena(GameModes.DM, [1, 1]);
        arena.Cluster.ExpectErrors = false;
        var (a, b) = (arena[0], arena[1]);
        arena.Frames(10);
        b.Do(() => b.Net.Nickname = taken);
        // The new name reaches a only after some frames, and what it will be is not known
        // beforehand, so the wait is for the old one to disappear.
        arena.RunUntil(() => a.Room!.Player(b.Net.LocalMember!.ActorNumber)!.Nickname != "P1 [0]", "the rename");
        // The room knows b by a name of its own, whatever it asked for; b knows it too.
        string given = a.Room!.Player(b.Net.LocalMember!.ActorNumber)!.Nickname;
        Assert.NotEqual("P0 [0]", given, StringComparer.OrdinalIgnoreCase);
        Assert.Equal(given, b.Net.LocalMember!.Nickname);
        int before = Lines(a).Count;
        SendLine(b, "P0 [0]", "P1 [0]", "killed", "SWAT");
        arena.Frames(10);
        Assert.Equal(before, Lines(a).Count);
    }

    [Fact]
    public void Players_entering_with_one_name_all_end_up_with_different_ones_announced_under_them()
    {
        using var cluster = new MatchCluster();
        var options = new MatchRoomOptions { MapName = Morrowcrate.Game.Content.ArenaMap.SceneName, GameMode = GameModes.DM, KillLimit = 5, RoomName = "names", MaxBots = 0 };
        var first = cluster.Add("Ann [1]");
        cluster.Enter(first, options);
        var others = new List<MatchClient>();
        // Clients join one after another with frames in between, so each newcomer meets a room
        // where the earlier names are already settled.
        for (int i = 0; i < 4; i++)
        {
            var c = cluster.Add("Ann [1]");
            cluster.Enter(c, options, join: "names");
            cluster.Frames(5);
            others.Add(c);
        }
        cluster.Frames(10);
        var names = cluster.Clients.Select(c => c.Net.LocalMember!.Nickname).ToList();
        Assert.Equal(names.Count, names.Distinct().Count());
        Assert.Equal("Ann [1]", names[0]);
        // Latecomers keep the name they asked for with one digit in brackets added, for example
        // "Ann [1](2)"; only the first client keeps the plain form.
        Assert.All(names.Skip(1), n => Assert.Matches(@"^Ann \[1\]\(\d\)$", n));
        // The last one's "connected" line is shown under its new name by everyone who was there.
        string last = names[^1];
        Assert.All(cluster.Clients, c => Assert.Contains(Lines(c), l => l.Contains(last + " </color><color=white>connected", StringComparison.Ordinal)));
        // Every client sees the same names in the room.
        Assert.All(cluster.Clients, c => Assert.Equal(names.OrderBy(n => n), c.Room!.Players.Values.Select(p => p.Nickname).OrderBy(n => n)));
    }

    [Fact]
    public void The_gun_game_moves_on_from_the_own_kill_credit_only_never_from_a_line_of_text()
    {
        using var arena = new Arena(GameModes.GunGame, [1, 1]);
        var (killer, victim) = (arena[0], arena[1]);
        arena.Place((victim, Spot0), (killer, Spot1));
        arena.EndSpawnProtection();
        // Every client gets the same short weapon list, and currentGun is an index into it, so one
        // kill moves it from 0 to 1.
        arena.Cluster.Clients.ForEach(c => c.Do(() => c.Rmm!.gunGameWeapons = [1, 2, 0]));

        // A "killed" line naming the killer, sent by the killer itself, is not a kill.
        SendLine(killer, "P0 [0]", "P1 [0]", "killed", "SWAT");
        arena.Frames(20);
        // The killer is P0 and sent the line under its own name, so the rule against speaking for
        // others does not stop it; the gun must stay at 0 all the same.
        Assert.Equal(0, killer.Rmm!.currentGun);

        killer.Do(() => Arena.Health(killer, victim).TotalDamage(150f));
        arena.RunUntil(() => arena.Kills(killer) == 1, "the kill");
        // Gives the changed player property time to reach the victim's client, where it is read
        // two lines below.
        arena.Frames(10);
        Assert.Equal(1, killer.Rmm!.currentGun);
        Assert.Equal(1, Arena.PropertySeenBy(victim, killer, PlayerProperties.CurrentGun));
        Assert.Equal(0, victim.Rmm!.currentGun);
    }
}
