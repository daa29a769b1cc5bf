/*
 * Tests the rules for damage between players, from bots and from falls, and what a death changes:
 * counts, scores, messages, respawn and gun game steps. Each test builds its own Arena, where
 * client 0 hosts the room and the teams array follows the order of the clients. A hit is made by
 * calling PlayerDamage on the attacker's copy of the victim inside Do; frames are then stepped so
 * that it can travel through the server, and the views of the clients are compared. Tests that
 * need damage to land first call EndSpawnProtection, since hits are dropped until then, and wait
 * with RunUntil where the moment of arrival is not fixed.
 */
using System.Numerics;
using Morrowcrate.Game.Match;
using Morrowcrate.Game.Profile;
using Morrowcrate.Game.Weapons;
using Morrowcrate.Net.Wire;
using Morrowcrate.Platform.Mathematics;
using Morrowcrate.Platform.Networking;
using Morrowcrate.Platform.Objects;

namespace Morrowcrate.Game.Tests.Damage;

public sealed class DamageRuleTests
{
    /// <summary>
    /// At least 10 units apart. Place switches the characters' motors off, so they stay at these
    /// points in the air.
    /// </summary>
    private static readonly Vector3 Spot0 = new(10, 30, 10), Spot1 = new(10, 30, 20), Spot2 = new(20, 30, 20);

    /// <summary>
    /// The pair 1, 1 appears with both outcomes: it blocks damage in TDM but not in DM. In the
    /// free-for-all modes and wave survival Arena ignores these numbers and joins everyone with
    /// Join(0).
    /// </summary>
    public static TheoryData<string, string, int, int, bool> TeamDamageCases => new()
    {
        // mode, because, shooter team, victim team, damage lands
        { GameModes.TDM, "enemies hurt each other", 2, 1, true },
        { GameModes.TDM, "friendly fire is off", 1, 1, false },
        { GameModes.ZOMBIES, "zombie hurts human", 2, 1, true },
        { GameModes.DM, "everyone is an enemy", 1, 1, true },
        { GameModes.GunGame, "everyone is an enemy", 1, 1, true },
        { GameModes.WaveSurvival, "players never hurt each other", 1, 1, false },
    };

    [Theory]
    [MemberData(nameof(TeamDamageCases))]
    public void Weapon_damage_between_players_follows_the_mode(string mode, string because, int shooterTeam, int victimTeam, bool lands)
    {
        // The victim is client 0, so its team goes first here although the parameters name the
        // shooter first.
        using var arena = new Arena(mode, [victimTeam, shooterTeam]);
        var (victim, shooter) = (arena[0], arena[1]);
        arena.Place((victim, Spot0), (shooter, Spot1));
        arena.EndSpawnProtection();
        // The team-mate rule on a remote copy follows the streamed team name. Without this wait a
        // hit could be judged before that name has arrived.
        arena.SettleTeams();
        arena.Frames(2);

        shooter.Do(() => Arena.Health(shooter, victim).TotalDamage(30f));
        arena.Frames(10);
        // Health starts at 100, so a hit of 30 leaves 70. Whole numbers of this size are exact in
        // a float, which lets the check use ==.
        float expected = lands ? 70f : 100f;
        Assert.True(arena.HealthEverywhere(victim).All(h => h == expected), $"{mode}: {because}; saw {string.Join(", ", arena.HealthEverywhere(victim))}");
        // The shooter's copy of the victim shows the rule's verdict too: disableDamage is set
        // exactly where the hit must not land.
        Assert.Equal(!lands, Arena.Health(shooter, victim).disableDamage);
    }

    [Fact]
    public void A_hit_box_adds_its_bonus_and_every_client_subtracts_the_same_damage_once()
    {
        using var arena = new Arena(GameModes.TDM, [1, 2, 2]);
        arena.Place((arena[0], Spot0), (arena[1], Spot1), (arena[2], Spot2));
        arena.EndSpawnProtection();
        // This is the hit box on the shooter's copy, and the bonus is set on that copy alone. The
        // other clients still arrive at the same health, so they take the total from the shooter
        // instead of adding a bonus of their own.
        var box = arena[1].Do(() => Arena.Copy(arena[1], arena[0]).Owner.GetInChildren<HitBox>()!);
        box.maxDamage = 25f;
        arena[1].Do(() => box.ApplyDamage(20f, Arena.Me(arena[1])));
        arena.Frames(10);
        // 20 from the weapon plus 25 from the box is 45, and 100 - 45 = 55. Subtracting it twice
        // would leave 10.
        Assert.Equal([55f, 55f, 55f], arena.HealthEverywhere(arena[0]));
        Assert.Equal(55f, Arena.Copy(arena[2], arena[0]).playerDamage!.HealthSlider!.Value);

        // A bonus that outweighs the weapon's damage hurts nothing and heals nothing.
        box.maxDamage = -30f;
        // The sum is now 20 - 30 = -10; subtracting that would raise the health to 65.
        arena[1].Do(() => box.ApplyDamage(20f, Arena.Me(arena[1])));
        arena.Frames(10);
        Assert.Equal([55f, 55f, 55f], arena.HealthEverywhere(arena[0]));
    }

    [Fact]
    public void Damage_during_spawn_protection_is_dropped_on_every_client()
    {
        using var arena = new Arena(GameModes.TDM, [1, 2]);
        arena.Frames(5);
        // Makes sure the shooter's client already sees the protection, so that the unchanged
        // health below is due to it.
        Assert.True(Arena.Copy(arena[1], arena[0]).IsSpawnProtected);
        arena[1].Do(() => Arena.Health(arena[1], arena[0]).TotalDamage(40f));
        arena.Frames(10);
        Assert.Equal([100f, 100f], arena.HealthEverywhere(arena[0]));

        // Protection lasts five seconds of the owner's time, then damage lands.
        arena.RunUntil(() => !Arena.Copy(arena[1], arena[0]).IsSpawnProtected, "protection ends");
        // 100 - 40 = 60. If the earlier hit had been kept back rather than dropped, both would
        // show 20.
        arena[1].Do(() => Arena.Health(arena[1], arena[0]).TotalDamage(40f));
        arena.Frames(10);
        Assert.Equal([60f, 60f], arena.HealthEverywhere(arena[0]));
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Hits_at_the_moment_spawn_protection_ends_land_on_every_client_or_on_none(bool byBot)
    {
        using var arena = new Arena(GameModes.TDM, [1, 2, 1]);
        var (master, victim, shooter) = (arena[0], arena[1], arena[2]);
        Assert.True(master.Net.IsMaster);
        // Takes the two routes damage can come by: a bot's strike is sent by the master, a
        // player's shot by the shooter, who is on the other team from the victim.
        void Hit(float damage)
        {
            if (byBot) master.Do(() => Arena.Health(master, victim).ICEDoDamage(damage));
            else shooter.Do(() => Arena.Health(shooter, victim).TotalDamage(damage));
        }

        // Inside the first five seconds nothing lands anywhere.
        Hit(30f);
        arena.Frames(10);
        Assert.Equal([100f, 100f, 100f], arena.HealthEverywhere(victim));

        // The owner's protection runs out while hits are on their way: every client agrees on which landed.
        victim.Do(() => Arena.Copy(victim, victim).SpawnProtectionTimer = 0.001f);
        // One hit of 5 per frame, 30 in all, so the final health lies between 70 and 100.
        for (int i = 0; i < 6; i++) { Hit(5f); arena.Frame(); }
        arena.Frames(20);
        var seen = arena.HealthEverywhere(victim);
        // How many hits land depends on timing, so the views are compared with each other and not
        // with a fixed number.
        Assert.All(seen, h => Assert.Equal(seen[0], h));
        // Rules out the empty agreement in which every hit was dropped and all clients still show
        // 100.
        Assert.True(seen[0] < 100f, "hits after the end land");
    }

    [Fact]
    public void A_late_joiner_sees_the_health_everyone_sees_and_its_kill_of_a_hurt_player_counts()
    {
        using var arena = new Arena(GameModes.TDM, [1, 2]);
        var (shooter, victim) = (arena[0], arena[1]);
        arena.Place((shooter, Spot0), (victim, Spot1));
        arena.EndSpawnProtection();
        shooter.Do(() => Arena.Health(shooter, victim).TotalDamage(70f));
        arena.RunUntil(() => arena.HealthEverywhere(victim).All(h => h == 30f), "the victim at 30 everywhere");

        // A newcomer arrives while hits are still coming in: it sees what everyone sees.
        var late = arena.Enter("P2 [0]");
        // Sent before the test has waited for the newcomer's copy of the victim, so this hit may
        // reach it while that copy is still being set up. The health goes from 30 to 25 either
        // way.
        shooter.Do(() => Arena.Health(shooter, victim).TotalDamage(5f));
        arena.RunUntil(() => Arena.CopyOrNull(late, victim) is not null, "the newcomer's copy of the victim");
        arena.RunUntil(() => Arena.Health(late, victim).currentHp == 25f && arena.HealthEverywhere(victim).All(h => h == 25f), "25 everywhere, the newcomer too");
        late.Do(() => late.Rmm!.JoinTeam1());
        arena.RunUntil(() => Arena.CopyOrNull(late, late) is not null, "the newcomer's character");

        // Its finishing shot kills everywhere and is credited to it and its team.
        late.Do(() => Arena.Health(late, victim).TotalDamage(40f));
        arena.RunUntil(() => arena.Deaths(victim) == 1 && RoomValues.GetInt(Arena.Me(late).Properties, PlayerProperties.Kills) == 1, "the death and the newcomer's kill");
        arena.RunUntil(() => RoomValues.GetInt(victim.Room!.Properties, RoomProperties.Team1Score) == 1, "the newcomer's team scoring");
        // The first shooter dealt 75 of the damage, yet only the last hit earns the kill.
        Assert.Equal(0, arena.Kills(shooter));
        Assert.Equal(1, late.Do(() => ProfileKeys.Kills.GetInt()));
    }

    [Fact]
    public void A_kill_hides_the_victim_everywhere_counts_one_death_and_credits_the_killer_and_its_team()
    {
        using var arena = new Arena(GameModes.TDM, [1, 2, 1]);
        var (victim, killer, mate) = (arena[0], arena[1], arena[2]);
        arena.Place((victim, Spot0), (killer, Spot1), (mate, Spot2));
        arena.EndSpawnProtection();
        // The recorder must be in place before the shot, as it hears only messages sent after it
        // was added.
        var feed = FeedRecorder.On(killer);
        killer.Do(() => Arena.Health(killer, victim).TotalDamage(150f));
        arena.RunUntil(() => arena.Deaths(victim) == 1 && arena.Kills(killer) == 1, "death and kill counted");
        // The extra frames give a second, wrong count time to show up before the exact checks.
        arena.Frames(30);

        // Passes in either state the other clients may be in by now: the copy is already gone, or
        // it is still there with its first child switched off.
        Assert.All(arena.Clients.Where(c => c != victim), c => Assert.False(Arena.CopyOrNull(c, victim) is { } copy && copy.Owner.Placement.Child(0).Owner.ActiveSelf));
        Assert.Equal((1, 0, 0), (arena.Deaths(victim), arena.Kills(victim), arena.Kills(mate)));
        Assert.Equal(1, RoomValues.GetInt(victim.Room!.Properties, RoomProperties.Team2Score));
        Assert.Equal(0, RoomValues.GetInt(victim.Room!.Properties, RoomProperties.Team1Score));
        Assert.Equal(["killed P0 [0]"], feed.Lines);
        // The owner removes the dead character for everyone, and the player is back a few seconds later.
        arena.RunUntil(() => arena.Clients.All(c => Arena.CopyOrNull(c, victim) is null), "character removed");
        // Waiting for the removal first makes sure that the copy found here is the new character
        // and not the old one.
        arena.RunUntil(() => arena.Clients.All(c => Arena.CopyOrNull(c, victim) is { } back && back.playerDamage!.currentHp == 100f), "the player respawned");
        Assert.Equal("SWAT", victim.Net.LocalMember!.Properties[PlayerProperties.TeamName]);
    }

    [Fact]
    public void Two_shooters_who_kill_the_same_character_at_once_credit_exactly_one_kill()
    {
        using var arena = new Arena(GameModes.TDM, [1, 2, 2]);
        var (victim, b, c) = (arena[0], arena[1], arena[2]);
        arena.Place((victim, Spot0), (b, Spot1), (c, Spot2));
        arena.EndSpawnProtection();
        // Both deadly hits leave in the same frame; damage goes through the server, so every client
        // applies them in one order and only the first finds the victim alive.
        b.Do(() => Arena.Health(b, victim).TotalDamage(120f));
        c.Do(() => Arena.Health(c, victim).TotalDamage(120f));
        // The test does not care which shooter wins, only that the two counts add up to one.
        arena.RunUntil(() => arena.Deaths(victim) == 1 && arena.Kills(b) + arena.Kills(c) == 1, "one death and one kill");
        arena.Frames(30);
        Assert.Equal(1, arena.Kills(b) + arena.Kills(c));
        Assert.Equal(1, arena.Deaths(victim));
        // The score is a room property, apart from the players' kill counts, so it gets its own
        // wait. The check is repeated 30 frames later to catch a second increment.
        arena.RunUntil(() => RoomValues.GetInt(victim.Room!.Properties, RoomProperties.Team2Score) == 1, "one score increment");
        arena.Frames(30);
        Assert.Equal(1, RoomValues.GetInt(victim.Room!.Properties, RoomProperties.Team2Score));
    }

    [Fact]
    public void A_deadly_fall_counts_a_death_announces_it_and_credits_nobody()
    {
        using var arena = new Arena(GameModes.TDM, [1, 2]);
        var (faller, other) = (arena[0], arena[1]);
        arena.EndSpawnProtection();
        var feed = FeedRecorder.On(faller);
        var otherFeed = FeedRecorder.On(other);
        // A fall is reported by the faller's own client on its own character. This first one is
        // survivable and shows that the damage reaches the other client as well: 100 - 30 = 70.
        faller.Do(() => Arena.Health(faller, faller).ApplyFallDamage(30f));
        arena.Frames(5);
        Assert.Equal([70f, 70f], arena.HealthEverywhere(faller));
        faller.Do(() => Arena.Health(faller, faller).ApplyFallDamage(500f));
        arena.RunUntil(() => arena.Deaths(faller) == 1, "death counted");
        arena.Frames(10);
        Assert.Equal(["fell P0 [0]"], feed.Lines);
        // The announcement is a local message on the faller's client; the other client's feed
        // stays empty.
        Assert.Empty(otherFeed.Lines);
        Assert.Equal((0, 0), (arena.Kills(faller), arena.Kills(other)));
        Assert.Equal(0, RoomValues.GetInt(faller.Room!.Properties, RoomProperties.Team1Score));
    }

    [Fact]
    public void Damage_crediting_someone_other_than_its_sender_is_dropped_with_a_log_line()
    {
        using var arena = new Arena(GameModes.TDM, [1, 2, 2]);
        var (victim, framed, forger) = (arena[0], arena[1], arena[2]);
        arena.EndSpawnProtection();
        // Each client has its own player objects, so the framed player is looked up in the
        // forger's room by actor number.
        var framedAsSeenByForger = forger.Room!.Player(Arena.Me(framed).ActorNumber)!;
        // Calls the remote method directly, past PlayerDamage, so the refusal has to come from the
        // clients that receive it.
        forger.Do(() => Arena.Copy(forger, victim).Get<Replica>()!.Call(RemoteCalls.DoDamage, CallTarget.All, 500f, framedAsSeenByForger));
        // Negative damage (healing) and bot damage from a client that runs no bots are refused too.
        forger.Do(() => Arena.Copy(forger, victim).Get<Replica>()!.Call(RemoteCalls.DoDamage, CallTarget.All, -50f, Arena.Me(forger)));
        forger.Do(() => Arena.Copy(forger, victim).Get<Replica>()!.Call(RemoteCalls.AiDoDamage, CallTarget.All, 500f));
        arena.Frames(20);

        Assert.Equal([100f, 100f, 100f], arena.HealthEverywhere(victim));
        Assert.Equal((0, 0), (arena.Deaths(victim), arena.Kills(framed)));
        // The log is read on the victim's client. These checks match parts of the message text, so
        // rewording the log line breaks them.
        Assert.Contains(victim.Lines.All, l => l.Text.Contains("DoDamage on 'P0 [0]' crediting P1 [0]", StringComparison.Ordinal) && l.Text.Contains("was dropped", StringComparison.Ordinal));
        Assert.Contains(victim.Lines.All, l => l.Text.Contains("AiDoDamage on 'P0 [0]' sent by P2 [0]", StringComparison.Ordinal) && l.Text.Contains("runs no bots", StringComparison.Ordinal));
    }

    [Fact]
    public void Bots_damage_through_the_master_client_in_every_mode_and_credit_nobody()
    {
        // In this mode players cannot hurt each other, so the damage below lands only because bot
        // strikes are not held to that rule.
        using var arena = new Arena(GameModes.WaveSurvival, [1, 1]);
        var (master, victim) = (arena[0], arena[1]);
        Assert.True(master.Net.IsMaster);
        arena.EndSpawnProtection();
        var feed = FeedRecorder.On(victim);
        master.Do(() => Arena.Health(master, victim).ICEDoDamage(60f));
        arena.Frames(10);
        Assert.Equal([40f, 40f], arena.HealthEverywhere(victim));
        // The second strike takes more than the 40 left, so it kills.
        master.Do(() => Arena.Health(master, victim).ICEDoDamage(60f));
        arena.RunUntil(() => arena.Deaths(victim) == 1, "death by a bot");
        Assert.Equal(["bot killed P1 [0]"], feed.Lines);
        Assert.Equal(0, arena.Kills(master));
        // A bot kill does not set the player-kill flag.
        Assert.False(Arena.Health(master, victim).weKilled);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Hits_on_a_character_a_bot_has_just_killed_leave_the_owners_health_display_at_zero(bool playerHitsAfter)
    {
        using var arena = new Arena(GameModes.TDM, [1, 2]);
        var (master, victim) = (arena[0], arena[1]);
        arena.EndSpawnProtection();
        var hud = Morrowcrate.Game.Tests.Flow.FlowProbe.Hud(victim);
        // A bot's killing strike and, in the same moment, more strikes (or a player's shot) on the body.
        master.Do(() =>
        {
            var health = Arena.Health(master, victim);
            health.ICEDoDamage(150f);
            if (playerHitsAfter) health.TotalDamage(56f);
            else health.ICEDoDamage(56f);
        });
        // Keeps the object itself, because Copy would throw once the character is gone, or find
        // the respawned one.
        var body = Arena.Copy(victim, victim).Owner;
        arena.RunUntil(() => !body.Exists(), "the dead character removed");
        arena.Frames(5);
        // Plain subtraction would give 100 - 150 - 56 = -106; the display has to stop at 0.
        Assert.Equal("0", hud.PlayerHealthUI!.Text);
        Assert.Equal(1, arena.Deaths(victim));
    }

    [Theory]
    [InlineData(3, 2)]
    [InlineData(1, 0)]
    [InlineData(0, 0)]
    public void A_gun_game_death_moves_the_victim_one_weapon_back(int step, int after)
    {
        using var arena = new Arena(GameModes.GunGame, [1, 1]);
        var (victim, killer) = (arena[0], arena[1]);
        arena.EndSpawnProtection();
        // Six weapons, numbered 0 to 5, so that every number in the list below exists in the
        // holder.
        var holder = Holders.Give(victim, Arena.Copy(victim, victim).Owner, 6);
        victim.Do(() =>
        {
            // The list turns a step into a weapon number: step 2 is weapon 3, and in general step
            // n is weapon 5 - n.
            victim.Rmm!.gunGameWeapons = [5, 4, 3, 2, 1];
            victim.Rmm!.currentGun = step;
        });
        killer.Do(() => Arena.Health(killer, victim).TotalDamage(150f));
        arena.RunUntil(() => arena.Deaths(victim) == 1, "death counted");
        // A death takes one step off, 3 to 2 or 1 to 0, and step 0 stays at 0 instead of going
        // negative.
        Assert.Equal(after, victim.Rmm!.currentGun);
        // The step is also kept as a player property, which must agree with the controller's own
        // field.
        Assert.Equal(after, RoomValues.GetInt(victim.Net.LocalMember!.Properties, PlayerProperties.CurrentGun));
        if (step > 0) Assert.Equal([5 - after], Holders.Allowed(holder));
    }

    [Fact]
    public void A_team_change_while_alive_replaces_the_character_without_a_death_and_only_its_owner_may_order_it()
    {
        using var arena = new Arena(GameModes.TDM, [1, 2]);
        var (player, other) = (arena[0], arena[1]);
        // Another client's order is dropped.
        other.Do(() => Arena.Copy(other, player).Get<Replica>()!.CallPlayer(other.Room!.Player(Arena.Me(player).ActorNumber)!, RemoteCalls.DoSwapTeams, "P0 [0]", "Mercenary"));
        // Gives the refused order time to arrive, so that the character still standing afterwards
        // means something.
        arena.Frames(20);
        Assert.NotNull(Arena.CopyOrNull(player, player));
        Assert.Contains(player.Lines.All, l => l.Text.Contains("DoSwapTeams on 'P0 [0]' sent by P1 [0]", StringComparison.Ordinal) && l.Text.Contains("does not own it", StringComparison.Ordinal));

        // Held so that the wait below follows this very character; its replacement belongs to the
        // same player.
        var old = Arena.Copy(player, player).Owner;
        player.Do(() => player.Rmm!.JoinTeam2());
        arena.RunUntil(() => !old.Exists(), "old character removed");
        arena.RunUntil(() => Arena.CopyOrNull(other, player) is { } copy && copy.Get<Replica>()!.TemplateName == "Mercenary", "the new side's character");
        Assert.Equal(0, arena.Deaths(player));
        Assert.Equal("Mercenary", player.Net.LocalMember!.Properties[PlayerProperties.TeamName]);
    }

    [Fact]
    public void The_owner_feels_a_hit_as_a_short_camera_shake_and_a_fading_red_screen()
    {
        using var arena = new Arena(GameModes.TDM, [1, 2]);
        var (victim, shooter) = (arena[0], arena[1]);
        arena.EndSpawnProtection();
        var mine = Arena.Health(victim, victim);
        shooter.Do(() => Arena.Health(shooter, victim).TotalDamage(10f));
        arena.RunUntil(() => mine.currentHp == 90f, "the hit on the owner");
        Assert.NotNull(mine.camRot);
        // The red screen starts strong on the hit, above 1.5, and must have faded below 0.1 by the
        // end of the test.
        Assert.True(mine.fadeValueB > 1.5f);
        var shake = mine.camRot!.Value;
        Assert.InRange(MathX.Angle(shake, mine.camDefaultRotation), 0f, 20f);
        arena.Frames(12);   // the shake holds for a tenth of a second, then eases back
        // Exact equality: the shake has to end on the default rotation itself, not merely close to
        // it.
        Assert.Equal(mine.camDefaultRotation, mine.camRot);
        arena.Frames(120);
        Assert.True(mine.fadeValueB < 0.1f);
        // The shooter's copy of the victim shows no red screen: that is the owner's alone.
        Assert.Null(Arena.Health(shooter, victim).camRot);
    }
}
