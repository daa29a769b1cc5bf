/*
 * Plays rounds to the deciding kill on several simulated clients and compares what each of them
 * concludes. Kills are dealt from the killer's client and reach the others over the simulated
 * network, so each test waits with RunUntil for a state to hold everywhere, then often runs some
 * extra frames so that a wrong late change has time to show. Results are read from the round text,
 * the room's scores, the players' counters, the saved profiles and the recorded rounds.
 */
using System.Numerics;
using Morrowcrate.Game.Content.Weapons;
using Morrowcrate.Game.Match;
using Morrowcrate.Game.Profile;
using Morrowcrate.Game.Tests.Damage;
using Morrowcrate.Game.Tests.Support;
using Morrowcrate.Net.Transport;
using static Morrowcrate.Game.Tests.Flow.FlowProbe;

namespace Morrowcrate.Game.Tests.Flow;

/// <summary>How rounds are decided: the gun game's whole ladder, one winner for simultaneous final kills, and nothing counting after the decision.</summary>
public sealed class RoundDecisionTests
{
    /// <summary>
    /// Four corners of a square ten units wide, one for each player of the largest arena used here.
    /// </summary>
    private static readonly Vector3[] Spots = [new(10, 30, 10), new(10, 30, 20), new(20, 30, 20), new(20, 30, 10)];

    /// <summary>
    /// Reads the client's own profile, so the wins and losses of a round can be added up over the
    /// clients.
    /// </summary>
    private static (int Win, int Lose) Record(MatchClient c) => c.Do(() => (ProfileKeys.Win.GetInt(), ProfileKeys.Lose.GetInt()));

    /// <summary>
    /// Reads the score from the room as this client sees it, which lets a test compare clients.
    /// </summary>
    private static int Score(MatchClient c, string key) => RoomValues.GetInt(c.Room!.Properties, key);

    /// <summary>
    /// Deals the damage on the killer's copy of the victim and returns at once; callers have to
    /// wait for the effect on the other clients.
    /// </summary>
    private static void Kill(MatchClient killer, MatchClient victim) => killer.Do(() => Arena.Health(killer, victim).TotalDamage(150f));

    /// <summary>Sets a player's gun-game step and waits until every client has it.</summary>
    private static void SetStep(Arena arena, MatchClient player, int step)
    {
        // The step is set on the player's own client and reaches the others as a player property;
        // a kill dealt before it arrived could be judged by the old step.
        player.Do(() => player.Rmm!.currentGun = step);
        arena.RunUntil(() => arena.Clients.All(c => Arena.PropertySeenBy(c, player, PlayerProperties.CurrentGun) == step), $"{player.Nickname} on step {step} everywhere");
    }

    [Fact]
    public void A_gun_game_round_runs_through_the_whole_ladder_of_the_scene()
    {
        using var arena = new Arena(GameModes.GunGame, [1, 1]);
        var (victim, killer) = (arena[0], arena[1]);
        arena.Place((victim, Spots[0]), (killer, Spots[1]));
        arena.EndSpawnProtection();
        Assert.All(arena.Clients, c => Assert.Equal(WeaponSet.GunGameLadder, c.Rmm!.gunGameWeapons));

        // The first kill moves the killer one step along; the round goes on.
        Kill(killer, victim);
        arena.RunUntil(() => arena.Clients.All(c => Arena.PropertySeenBy(c, killer, PlayerProperties.CurrentGun) == 1), "the first step everywhere");
        // Extra frames, so that a round ended wrongly by the first kill would show.
        arena.Frames(10);
        Assert.All(arena.Clients, c => Assert.False(c.Rmm!.roundEnded));
        int steps = WeaponSet.GunGameLadder.Count;
        // The step counts from zero and the label from one, so step 1 reads as 2.
        Assert.All(arena.Clients, c => Assert.Equal($"Leader: P1 [0] : 2/{steps}", Hud(c).RoundTimerTime!.Text));

        // A kill with the last weapon of the ladder wins.
        arena.RunUntil(() => Arena.CopyOrNull(killer, victim) is { playerDamage.currentHp: > 0f } && Arena.CopyOrNull(victim, victim) is not null, "the victim back", maxSeconds: 20);
        // The victim has respawned elsewhere with new protection, so it is placed again and the
        // protection lifted before the next kill.
        arena.Place((victim, Spots[0]));
        arena.EndSpawnProtection();
        // Steps count from zero, so steps - 1 is the last weapon. Jumping there skips the kills in
        // between.
        SetStep(arena, killer, steps - 1);
        // Holding the last weapon is not a win yet; the kill made with it is.
        Assert.All(arena.Clients, c => Assert.False(c.Rmm!.roundEnded));
        Kill(killer, victim);
        arena.RunUntil(() => arena.Clients.All(c => c.Rmm!.roundEnded), "the round over everywhere");
        arena.Frames(5);
        Assert.All(arena.Clients, c => Assert.Equal("P1 [0] is Winner... Restarting", c.Rmm!.finalText));
        Assert.Equal((1, 0), Record(killer));
    }

    [Fact]
    public void Two_final_gun_game_kills_in_one_frame_crown_one_winner_the_same_on_every_client()
    {
        int steps = WeaponSet.GunGameLadder.Count;
        // The jitter varies which kill arrives first, so one pass could miss an order; six passes
        // also take each sending order three times.
        for (int attempt = 0; attempt < 6; attempt++)
        {
            // Uneven links, so that either final kill may reach the server first.
            using var arena = new Arena(GameModes.GunGame, [1, 1, 1, 1], new LinkConditions { LatencyMs = 2, JitterMs = 6 });
            var (a, b, c, d) = (arena[0], arena[1], arena[2], arena[3]);
            arena.Place((a, Spots[0]), (b, Spots[1]), (c, Spots[2]), (d, Spots[3]));
            arena.EndSpawnProtection();
            SetStep(arena, a, steps - 1);
            SetStep(arena, b, steps - 1);

            // Both last kills leave in the same frame (in turns, either one first).
            if (attempt % 2 == 0) { Kill(a, c); Kill(b, d); }
            else { Kill(b, d); Kill(a, c); }
            arena.RunUntil(() => arena.Clients.All(x => x.Rmm!.roundEnded), "the round over everywhere");
            // Gives the losing final kill time to arrive and, if handled wrongly, to change the
            // winner.
            arena.Frames(10);

            var texts = arena.Clients.Select(x => x.Rmm!.finalText).Distinct().ToList();
            Assert.Single(texts);
            var wins = arena.Clients.Select(Record).ToList();
            Assert.Equal(1, wins.Sum(w => w.Win));
            // Four players and one win leave three losses, so the other finalist is counted as a
            // loser too.
            Assert.Equal(3, wins.Sum(w => w.Lose));
            var winner = arena.Clients.Single(x => Record(x).Win == 1);
            // The other two only died, so the winner must be one of the two finalists, whichever
            // kill came first.
            Assert.Contains(winner, new[] { a, b });
            Assert.Equal(winner.Nickname + " is Winner... Restarting", texts[0]);
            Assert.All(arena.Clients, x => Assert.Equal(winner.Nickname, x.Rmm!.leadingPlayer));
        }
    }

    [Fact]
    public void Kills_after_a_team_round_is_decided_count_for_nothing_and_the_record_keeps_the_deciding_score()
    {
        using var arena = new Arena(GameModes.TDM, [1, 1, 2, 2], killLimit: 1);
        var (a, b, v1, v2) = (arena[0], arena[1], arena[2], arena[3]);
        arena.Place((a, Spots[0]), (b, Spots[1]), (v1, Spots[2]), (v2, Spots[3]));
        arena.EndSpawnProtection();

        Kill(a, v1);
        // The second kill must wait until each client knows the decision; otherwise this would
        // test a race and not a late kill.
        arena.RunUntil(() => arena.Clients.All(x => x.Rmm!.roundEnded), "the round decided everywhere");
        // A kill during the end message: the victim dies, nobody scores, nobody counts a death.
        Kill(b, v2);
        // Shows that the late kill really took place, so the unchanged counts below are not due to
        // a missed hit.
        arena.RunUntil(() => arena.Clients.All(x => Arena.Health(x, v2).currentHp <= 0f), "the late victim down everywhere");
        arena.Frames(20);
        Assert.All(arena.Clients, x => Assert.Equal((1, 0), (Score(x, RoomProperties.Team1Score), Score(x, RoomProperties.Team2Score))));
        Assert.Equal((0, 0), (arena.Kills(b), arena.Deaths(v2)));
        // The saved profiles are checked besides the match counters, as they are kept separately.
        Assert.Equal((0, 0), (b.Do(() => ProfileKeys.Kills.GetInt()), v2.Do(() => ProfileKeys.Deaths.GetInt())));
        // The deciding death still counts; only the one after it is dropped.
        Assert.Equal(1, v1.Do(() => ProfileKeys.Deaths.GetInt()));

        arena.RunUntil(() => arena.Clients.All(x => x.Rmm!.roundResults.Count == 1), "the round recorded everywhere", maxSeconds: 20);
        Assert.All(arena.Clients, x =>
        {
            var r = x.Rmm!.roundResults[0];
            Assert.Equal(("SWAT Won... Restarting", 1, 0), (r.FinalText, r.Team1Score, r.Team2Score));
            // Summed over all the players, so the late kill or death would show whoever it was
            // credited to.
            Assert.Equal(1, r.Players.Sum(p => p.Kills));
            Assert.Equal(1, r.Players.Sum(p => p.Deaths));
        });
    }

    [Theory]
    [InlineData(GameModes.TDM)]
    [InlineData(GameModes.DM)]
    public void Two_kills_in_one_frame_at_the_limit_count_as_one_on_the_server(string mode)
    {
        // TDM: two team mates score at once, and the server refuses the score that lands after the
        // deciding one. DM: one player kills two, and its own kills stop at the limit.
        bool teams = mode == GameModes.TDM;
        using var arena = new Arena(mode, [1, 1, 2, 2], killLimit: 1);
        var (a, b, v1, v2) = (arena[0], arena[1], arena[2], arena[3]);
        arena.Place((a, Spots[0]), (b, Spots[1]), (v1, Spots[2]), (v2, Spots[3]));
        arena.EndSpawnProtection();

        Kill(a, v1);
        // In TDM the two kills come from different clients, so neither killer knows of the
        // other's; in DM both come from one client.
        Kill(teams ? b : a, v2);
        arena.RunUntil(() => arena.Clients.All(x => x.Rmm!.roundEnded), "the round decided everywhere");
        arena.Frames(30);
        // The excess would appear in the room's team score in TDM and in the killer's own counter
        // in DM, so each mode checks its own.
        if (teams) Assert.All(arena.Clients, x => Assert.Equal(1, Score(x, RoomProperties.Team1Score)));
        else Assert.Equal(1, arena.Kills(a));
        var texts = arena.Clients.Select(x => x.Rmm!.finalText).Distinct().ToList();
        Assert.Single(texts);
        arena.RunUntil(() => arena.Clients.All(x => x.Rmm!.roundResults.Count == 1), "the round recorded everywhere", maxSeconds: 20);
        Assert.All(arena.Clients, x => Assert.Equal(1, teams ? x.Rmm!.roundResults[0].Team1Score : x.Rmm!.roundResults[0].Players.Max(p => p.Kills)));
    }
}
