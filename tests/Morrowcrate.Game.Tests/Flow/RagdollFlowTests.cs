/*
 * Follows a death from the ragdoll to the respawn and the cleanup, on the victim's client and on
 * the killer's. Each test builds a two-team arena, lifts the spawn protection, kills the victim
 * from the killer's client and then counts frames, at 60 to the second. The first test lets the
 * countdown run out; the second switches the round-end flag by hand to see what it does to the
 * label.
 */
using System.Numerics;
using Morrowcrate.Game.Match;
using Morrowcrate.Game.Profile;
using Morrowcrate.Game.Tests.Damage;
using Morrowcrate.Platform.Objects;
using Morrowcrate.Platform.Physics;
using static Morrowcrate.Game.Tests.Flow.FlowProbe;

namespace Morrowcrate.Game.Tests.Flow;

public sealed class RagdollFlowTests
{
    private static readonly Vector3 Spot0 = new(10, 30, 10), Spot1 = new(10, 30, 20);

    [Fact]
    public void A_death_leaves_a_ragdoll_that_counts_down_from_five_and_respawns_the_player_at_a_spawn_point_of_its_team()
    {
        using var arena = new Arena(GameModes.TDM, [1, 2]);
        var (victim, killer) = (arena[0], arena[1]);
        arena.Place((victim, Spot0), (killer, Spot1));
        arena.EndSpawnProtection();
        // Kept so that the respawned character can be told from the old one by reference.
        var before = victim.Rmm!.Player;

        // The hit is dealt on the killer's copy of the victim, so the death has to travel to the
        // victim's client before both ragdolls exist.
        killer.Do(() => Arena.Health(killer, victim).TotalDamage(150f));
        arena.RunUntil(() => Ragdolls(victim).Count == 1 && Ragdolls(killer).Count == 1, "the ragdoll on both clients");
        var mine = Ragdolls(victim)[0];
        var theirs = Ragdolls(killer)[0];
        arena.Frames(2);
        Assert.True(mine.gui);
        Assert.True(mine.cam.Exists());
        Assert.False(theirs.cam.Exists()); // the copy on another client has no camera
        Assert.Equal("Respawn in: 5", mine.CountdownLabel);
        // The death goes into the victim's profile only, although both clients have a ragdoll.
        Assert.Equal(1, victim.Do(() => ProfileKeys.Deaths.GetInt()));
        Assert.Equal(0, killer.Do(() => ProfileKeys.Deaths.GetInt()));
        Assert.Equal(6, mine.Get<RagdollFigure>()!.Figure!.Bodies.Count);

        // One step a second: 4 after a second.
        arena.Frames(61);
        Assert.Equal("Respawn in: 4", mine.CountdownLabel);

        // Counts the 2 and 61 frames already run since the ragdolls appeared.
        int frames = 63;
        // The old character may still exist for a while, so existence alone would end the loop too
        // early.
        while (!(victim.Rmm!.Player.Exists() && !ReferenceEquals(victim.Rmm.Player, before)))
        {
            arena.Frame();
            Assert.True(++frames < 400, "no respawn");
        }
        // Five seconds (300 frames) after the death, give or take the creation frames.
        Assert.InRange(frames, 295, 306);
        var spawn = victim.Rmm!.Player!.Placement.Position;
        // The victim was put in team 1, so only that team's points are acceptable.
        var teamPoints = victim.Rmm.team_1.spawnPoints.Select(p => p.Placement.Position).ToList();
        Assert.True(teamPoints.Any(p => Vector3.Distance(p, spawn) < 0.3f), $"{spawn} is at none of {string.Join(", ", teamPoints)}");
        Assert.Equal(TeamNames.SWAT, victim.Rmm.LocalString(PlayerProperties.TeamName));

        // The body froze after the countdown time on every copy, and is cleaned up a little later.
        arena.Frames(2);
        foreach (var c in arena.Clients)
            Assert.All(c.Do(() => SceneObject.FindComponents<RagdollFigure>()).SelectMany(f => f.Figure!.Bodies), b => Assert.True(b.IsKinematic));
        arena.Frames(200);
        Assert.All(arena.Clients, c => Assert.Empty(c.Do(() => SceneObject.FindComponents<RagdollFigure>())));
        // Looks for loose body parts by name as well, since the figure component could be gone
        // while its physics bodies stay behind.
        Assert.All(arena.Clients, c => Assert.DoesNotContain(c.Do(() => SceneObject.FindComponents<PhysicsBody>()), b => b.Owner.Name is "Torso" or "Head" or "LegL"));
    }

    [Fact]
    public void The_countdown_label_hides_while_the_round_end_message_shows_but_the_countdown_goes_on()
    {
        using var arena = new Arena(GameModes.TDM, [1, 2]);
        var (victim, killer) = (arena[0], arena[1]);
        arena.Place((victim, Spot0), (killer, Spot1));
        arena.EndSpawnProtection();
        killer.Do(() => Arena.Health(killer, victim).TotalDamage(150f));
        arena.RunUntil(() => Ragdolls(victim).Count == 1, "ragdoll");
        var mine = Ragdolls(victim)[0];
        // Set by hand on the victim's client alone, so no real round end or restart interferes
        // with the countdown.
        victim.Do(() => victim.Rmm!.roundEnded = true);
        Assert.True(mine.LabelShown is false);
        // Seventy frames are just over a second, enough for the number to fall from 5 to 4 while
        // the label is hidden.
        arena.Frames(70);
        Assert.Equal("Respawn in: 4", victim.Do(() => mine.CountdownLabel));
        Assert.False(victim.Do(() => mine.LabelShown));
        // Clearing the flag must bring the label back, which shows it was only hidden.
        victim.Do(() => victim.Rmm!.roundEnded = false);
        Assert.True(victim.Do(() => mine.LabelShown));
    }
}
