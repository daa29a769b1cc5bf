/*
 * Follows whole rounds on several simulated clients: the deciding kill, the end message, the win
 * or loss in each profile, the restart, and the list of finished rounds. Most tests deal one kill
 * with a limit of 1 and wait until each client has reached the same state. The others cover a kill
 * counter that is missing, which must not end a round, and the saved mission flags, which need
 * only a bare world and no match.
 */
using System.Numerics;
using Morrowcrate.Game.Match;
using Morrowcrate.Game.Profile;
using Morrowcrate.Game.Tests.Damage;
using Morrowcrate.Game.Tests.Support;
using Morrowcrate.Platform.Objects;
using static Morrowcrate.Game.Tests.Flow.FlowProbe;

namespace Morrowcrate.Game.Tests.Flow;

public sealed class RoundFlowTests
{
    private static readonly Vector3 Spot0 = new(10, 30, 10), Spot1 = new(10, 30, 20), Spot2 = new(20, 30, 20);

    /// <summary>
    /// Each client has its own profile, so the record is read inside that client's context.
    /// </summary>
    private static (int Win, int Lose) Record(MatchClient c) => c.Do(() => (ProfileKeys.Win.GetInt(), ProfileKeys.Lose.GetInt()));

    /// <summary>
    /// Counts only characters owned by this client, leaving out its copies of other players. A
    /// result of 2 would mean that it was spawned twice.
    /// </summary>
    private static int OwnCharacters(MatchClient c) => c.Do(() =>
        SceneObject.FindComponents<PlayerNetworkController>().Count(p => p.Get<Morrowcrate.Platform.Networking.Replica>()!.IsOwnedLocally));

    [Fact]
    public void A_team_round_ends_at_the_kill_limit_everywhere_records_win_and_loss_and_restarts_together()
    {
        using var arena = new Arena(GameModes.TDM, [1, 2, 2], killLimit: 1);
        var (victim, killer, mate) = (arena[0], arena[1], arena[2]);
        // The spectator belongs to the cluster but not to arena.Clients, so checks that include it
        // go through arena.Cluster.Clients.
        var spectator = arena.Enter("P3 [0]");
        arena.Place((victim, Spot0), (killer, Spot1), (mate, Spot2));
        arena.EndSpawnProtection();
        Assert.All(arena.Cluster.Clients, c => Assert.False(c.Rmm!.roundEnded));
        Assert.Equal("Leading Team : SWAT : 0/1", Hud(victim).RoundTimerTime!.Text);

        // The victim is alone in team 1 and the killer is in team 2, so with a limit of 1 this
        // kill gives Mercenary the round.
        killer.Do(() => Arena.Health(killer, victim).TotalDamage(150f));
        arena.RunUntil(() => arena.Cluster.Clients.All(c => c.Rmm!.roundEnded), "the round over everywhere");
        arena.Frames(5);
        Assert.All(arena.Cluster.Clients, c => Assert.Equal("Mercenary Won... Restarting", c.Rmm!.finalText));
        Assert.All(arena.Cluster.Clients, c => Assert.Equal("Mercenary Won... Restarting", Hud(c).GameEndingText!.Text));
        // The parent object is what gets shown and hidden, so the text alone does not prove that
        // the message is visible.
        Assert.All(arena.Cluster.Clients, c => Assert.True(Hud(c).GameEndingText!.Owner.Parent!.ActiveSelf));
        Assert.Equal((0, 1), Record(victim));
        Assert.Equal((1, 0), Record(killer));
        // The mate made no kill but wins with its team.
        Assert.Equal((1, 0), Record(mate));
        Assert.Equal((0, 0), Record(spectator)); // on no side: neither a win nor a loss

        // The restart: every client resets together after the master's new reference time.
        arena.RunUntil(() => arena.Cluster.Clients.All(c => c.Rmm!.roundsRestarted == 1), "the restart everywhere");
        // Leaves time for the new characters and the reset counters to reach the other clients.
        arena.Frames(20);
        Assert.All(arena.Cluster.Clients, c =>
        {
            Assert.False(c.Rmm!.roundEnded);
            Assert.Equal("", c.Rmm.finalText);
            Assert.Equal((0, 0), (c.Rmm.team1Score, c.Rmm.team2Score));
            // All clients must hold the same reference time as the victim's, or their round clocks
            // would drift apart.
            Assert.Equal(victim.Rmm!.referenceTime, c.Rmm.referenceTime);
            Assert.False(Hud(c).GameEndingText!.Owner.Parent!.ActiveSelf);
        });
        foreach (var c in arena.Clients)
        {
            Assert.Equal((0, 0), (arena.Kills(c), arena.Deaths(c)));
            Assert.Equal(1, OwnCharacters(c));
        }
        Assert.Null(spectator.Rmm!.Player); // a spectator is not brought in by the restart
        Assert.Equal(TeamNames.Spectators, spectator.Rmm.LocalString(PlayerProperties.TeamName));

        // The victim's ragdoll countdown ends after the restart brought it back: still one character.
        arena.Frames(120);
        // Both the restart and the death countdown can bring a player back; the one that comes
        // second must not add another character.
        Assert.Equal(1, OwnCharacters(victim));

        // Every client recorded the same finished round.
        var results = arena.Cluster.Clients.Select(c => c.Rmm!.roundResults.Single()).ToList();
        Assert.All(results, r => Assert.Equal(("Mercenary Won... Restarting", 0, 1), (r.FinalText, r.Team1Score, r.Team2Score)));
        // Compares the player lists entry by entry, so order and counts have to agree between
        // clients too.
        Assert.All(results, r => Assert.Equal(results[0].Players, r.Players));
        // Own kills and deaths differ by client, which is why they are checked apart from the
        // shared fields.
        Assert.Equal((1, 0), (killer.Rmm!.roundResults[0].OwnKills, killer.Rmm.roundResults[0].OwnDeaths));
        Assert.Equal((0, 1), (victim.Rmm!.roundResults[0].OwnKills, victim.Rmm.roundResults[0].OwnDeaths));
    }

    /// <summary>
    /// A room plays round after round for hours: each client keeps the newest results only (the
    /// autoplay report and the memory soak read them), numbered on from the first round.
    /// </summary>
    [Fact]
    public void Round_after_round_each_client_keeps_only_the_newest_results()
    {
        using var arena = new Arena(GameModes.DM, [1, 1], killLimit: 1);
        var (victim, killer) = (arena[0], arena[1]);
        // Rounds are a kill, five seconds of end message and a restart: coarser frames keep this quick.
        arena.Cluster.FrameSeconds = 1f / 20f;
        // Three rounds more than are kept, so the oldest three must have been dropped by the end.
        int rounds = RoomMultiplayerMenu.RoundResultsKept + 3;
        for (int round = 1; round <= rounds; round++)
        {
            // The victim must be back on its own client and on the killer's, because the hit is
            // dealt on the killer's copy.
            arena.RunUntil(() => Arena.CopyOrNull(killer, victim) is not null && Arena.CopyOrNull(victim, victim) is not null, $"the victim back for round {round}");
            arena.EndSpawnProtection();
            killer.Do(() => Arena.Health(killer, victim).TotalDamage(150f));
            // Waits for the restart and not just for the end, so that the next kill falls in a new
            // round and counts.
            arena.RunUntil(() => arena.Clients.All(c => c.Rmm!.roundsRestarted == round), $"the restart after round {round}", maxSeconds: 20);
        }
        foreach (var c in arena.Clients)
        {
            var results = c.Rmm!.roundResults;
            // The counter covers all rounds played, while the list holds only the newest.
            Assert.Equal(rounds, c.Rmm.roundsRecorded);
            // The first three rounds are gone, so the numbers start at 4 and run up to the last
            // round, oldest first.
            Assert.Equal(Enumerable.Range(rounds - RoomMultiplayerMenu.RoundResultsKept + 1, RoomMultiplayerMenu.RoundResultsKept), results.Select(r => r.Round));
            // One kill in each kept round shows that the counters went back to zero between
            // rounds.
            Assert.All(results, r => Assert.Equal(1, r.Players.Single(p => p.Name == Arena.Me(killer).Nickname).Kills));
        }
    }

    [Fact]
    public void A_deathmatch_round_names_one_winner_on_every_client()
    {
        using var arena = new Arena(GameModes.DM, [1, 1, 1], killLimit: 1);
        var (victim, killer, other) = (arena[0], arena[1], arena[2]);
        arena.Place((victim, Spot0), (killer, Spot1), (other, Spot2));
        arena.EndSpawnProtection();
        killer.Do(() => Arena.Health(killer, victim).TotalDamage(150f));
        arena.RunUntil(() => arena.Clients.All(c => c.Rmm!.roundEnded), "the round over everywhere");
        Assert.All(arena.Clients, c => Assert.Equal("P1 [0] is Winner... Restarting", c.Rmm!.finalText));
        Assert.All(arena.Clients, c => Assert.Equal("P1 [0]", c.Rmm!.leadingPlayer));
        Assert.Equal((1, 0), Record(killer));
        Assert.Equal((0, 1), Record(victim));
        // In a deathmatch anyone but the winner loses, even a player who neither killed nor died.
        Assert.Equal((0, 1), Record(other));
        arena.RunUntil(() => arena.Clients.All(c => c.Rmm!.roundsRestarted == 1), "the restart everywhere");
        arena.Frames(10);
        // With all the counters back at zero the first player is named as leader, so the old
        // winner must not linger in the label.
        Assert.All(arena.Clients, c => Assert.Equal("Leader: P0 [0] : 0/1", Hud(c).RoundTimerTime!.Text));
    }

    [Fact]
    public void A_player_whose_kills_have_not_arrived_never_ends_the_round()
    {
        using var arena = new Arena(GameModes.DM, [1, 1], killLimit: 1);
        var (a, b) = (arena[0], arena[1]);
        // The first player's counter is gone as if it were still loading: it sorts first among equals.
        a.Do(() => a.Net.SetOwnProperties(new Dictionary<string, object?> { [PlayerProperties.Kills] = null }));
        // The missing key has to be seen by each client before the check means anything, since
        // each one judges the round from its own view of the room.
        arena.RunUntil(() => arena.Clients.All(c => !RoomValues.TryGetInt(c.Room!.Player(Arena.Me(a).ActorNumber)!.Properties, PlayerProperties.Kills, out _)), "the key gone everywhere");
        arena.Frames(30);
        // With a limit of 1, a missing counter taken for a reached target would end the round
        // within these frames.
        Assert.All(arena.Clients, c => Assert.False(c.Rmm!.roundEnded));
        Assert.Equal((0, 0), (Record(a).Lose, Record(b).Lose));
        // The missing counter reads as 0 in the label.
        Assert.All(arena.Clients, c => Assert.Equal("Leader: P0 [0] : 0/1", Hud(c).RoundTimerTime!.Text));
    }

    [Fact]
    public void Finishing_a_mission_again_keeps_the_next_missions_completion()
    {
        using var w = new TestWorld();
        // The static calls below take no world, so one has to be current first.
        w.World.MakeCurrent();
        RoomMultiplayerMenu.RecordMissionCompleted("m1", "m2");
        Assert.True(ProfileKeys.MissionFlag.GetBool("m1"));
        // The next mission's key now exists but is false: it has been recorded without being
        // completed.
        Assert.True(ProfileKeys.MissionFlag.Has("m2"));
        Assert.False(ProfileKeys.MissionFlag.GetBool("m2"));

        RoomMultiplayerMenu.RecordMissionCompleted("m2", "m3");
        // Finishing m1 again meets an m2 that is already true; writing false there as on the first
        // run would wipe its completion.
        RoomMultiplayerMenu.RecordMissionCompleted("m1", "m2");
        Assert.True(ProfileKeys.MissionFlag.GetBool("m2"));
        Assert.False(ProfileKeys.MissionFlag.GetBool("m3"));
    }
}
