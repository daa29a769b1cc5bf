/*
 * Runs the room bots on a real server with several clients, to show which client decides and what
 * the others must end up with. The master steers a bot and orders its bursts, the other clients
 * follow its stream, and damage is worked out by each client on its own copy. A test finds the
 * copies of one bot by its view id, acts on one client through Do, steps frames so that messages
 * arrive, and compares the copies. TwoPlayers and SpawnBot prepare rooms with hand-placed bots,
 * while Tdm lets the controller spawn them.
 */
using System.Numerics;
using Morrowcrate.Game.Bots;
using Morrowcrate.Game.Content;
using Morrowcrate.Game.Match;
using Morrowcrate.Game.Profile;
using Morrowcrate.Game.Tests.Support;
using Morrowcrate.Net.Wire;
using Morrowcrate.Platform.Networking;
using Morrowcrate.Platform.Objects;

namespace Morrowcrate.Game.Tests.Bots;

public sealed class NetworkedBotTests
{
    /// <summary>
    /// The total is derived from the two kinds, so two soldiers and two zombies give MaxBots 4 and
    /// the limits cannot contradict each other.
    /// </summary>
    private static MatchRoomOptions Tdm(int soldiers, int zombies, string map = ArenaMap.SceneName) => new()
    {
        MapName = map, GameMode = GameModes.TDM, RoomName = "bots", KillLimit = 50,
        MaxBots = soldiers + zombies, MaxBotsSoldier = soldiers, MaxBotsZombies = zombies,
    };

    [Fact]
    public void A_soldier_patrols_on_the_master_and_every_copy_follows_its_stream()
    {
        using var room = new BotRoom(Tdm(soldiers: 1, zombies: 0));
        var a = room.Enter("Ann [0]");
        var b = room.Enter("Bob [0]");
        room.RunUntil(() => BotRoom.Bots(b).Count == 1, what: "the guest's copy of the bot");
        var master = BotRoom.Bots(a)[0];
        int view = BotRoom.ViewOf(master);
        var start = master.Placement.Position;
        room.RunUntil(() => Vector3.Distance(master.Placement.Position, start) > 2f, maxFrames: 60 * 10, what: "the bot patrolling");
        // State streams go out at their rate in real time; the frames here run faster than that.
        var copy = BotRoom.Bot(b, view)!;
        // The copy's realPosition holds the NothingReceived marker until a first state arrives, so
        // waiting for it to change separates a streamed position from an initial one. The clip
        // names must match too, because the checks below read them.
        room.RunUntil(() => copy.realPosition != MultiplayerAi.NothingReceived && copy.CurrentClipName == master.CurrentClipName, maxFrames: 20_000, what: "the first streamed state");
        Assert.True(copy.usesGuns);
        // A copy without a path shows that its movement comes from the stream and not from its own
        // navigation.
        Assert.False(copy.navMeshAgent!.HasPath);
        Assert.Contains(master.CurrentClipName, new[] { "Walk", "March", "Run" });
        Assert.Same(master.Owner, a.Rmm!.aiAlive.Single());
        Assert.Same(copy.Owner, b.Rmm!.aiAlive.Single());

        // Once the bot stands, the copy closes in on it.
        a.Do(() => { master.Enabled = false; master.navMeshAgent!.ResetPath(); });
        room.RunUntil(() => Vector3.Distance(copy.Placement.Position, master.Placement.Position) < 0.02f, maxFrames: 20_000, what: "the copy reaching the bot");
        // A quaternion and its negative describe the same rotation, so the sign of the dot product
        // is dropped. Above 0.9999 the two rotations differ by less than about 1.7 degrees.
        Assert.True(MathF.Abs(Quaternion.Dot(master.Placement.Rotation, copy.Placement.Rotation)) > 0.9999f);
    }

    /// <summary>A room whose bots the test spawns itself (the controller spawns none), with characters for every client.</summary>
    private static (BotRoom Room, MatchClient Host, MatchClient Guest) TwoPlayers(string mode = GameModes.TDM)
    {
        var room = new BotRoom(new MatchRoomOptions { MapName = ArenaMap.SceneName, GameMode = mode, RoomName = "bots", KillLimit = 50, MaxBots = 0, MaxBotsSoldier = 0, MaxBotsZombies = 0 });
        var host = room.Enter("Ann [0]", team: 1);
        var guest = room.Enter("Bob [0]", team: 2);
        // Past the characters' spawn protection, on every copy (it travels in the real-time state stream).
        room.Frames(60 * 6);
        // Both clients must see both characters with protection over. Checking only the owner's
        // copy would let a test begin while another client still treats the character as
        // protected, and damage could then come out differently on each side.
        room.RunUntil(() => room.Clients.All(c => c.Do(() => SceneObject.FindComponents<PlayerNetworkController>()).Count == 2
                && c.Do(() => SceneObject.FindComponents<PlayerNetworkController>()).All(p => !p.IsSpawnProtected)),
            maxFrames: 60_000, what: "spawn protection over on every copy");
        return (room, host, guest);
    }

    /// <summary>A room bot created by the master at <paramref name="at"/>; returns its view id once every client has it.</summary>
    private static int SpawnBot(BotRoom room, string template, Vector3 at, Quaternion? rotation = null)
    {
        // The spawn goes through whichever client is master at that moment, and the view id is
        // read from the object it returns. Waiting for all copies lets callers use BotRoom.Bot
        // without a null check.
        var master = room.Clients.First(c => c.Net.IsMaster);
        int view = master.Do(() => master.Net.SpawnShared(template, at, rotation ?? Quaternion.Identity)!.Get<Replica>()!.ViewId);
        room.RunUntil(() => room.Clients.All(c => BotRoom.Bot(c, view) is not null), what: "every copy of the bot");
        room.Frames(2);
        return view;
    }

    private static Vector3 Ground(MatchClient c) => c.Rmm!.team_1.spawnPoints[0].Placement.Position;

    [Fact]
    public void Damage_is_applied_by_every_client_and_a_kill_pays_every_profile_while_the_killers_team_scores_once()
    {
        var (room, host, guest) = TwoPlayers();
        using var _ = room;
        int view = SpawnBot(room, "ZombiesAI/" + BotTemplates.Walker, Ground(host) + new Vector3(0, 0, -30));
        var mine = BotRoom.Bot(guest, view)!;
        // The guest hits its own copy, although the host is master and steers the bot. Both copies
        // must go from 100 to 70 and remember Bob as the last hitter.
        guest.Do(() => mine.DamageAI(30f, guest.Net.LocalMember));
        room.Frames(3);
        Assert.All(room.Clients, c => Assert.Equal(70f, BotRoom.Bot(c, view)!.health));
        Assert.All(room.Clients, c => Assert.Equal("Bob [0]", BotRoom.Bot(c, view)!.LastHitter?.Nickname));

        // The score is read before the kill, so the test can ask for exactly one more point.
        int score2 = host.Do(() => RoomValues.GetInt(host.Net.Room!.Properties, RoomProperties.Team2Score));
        // 80 exceeds the 70 health left, so this hit kills.
        guest.Do(() => mine.DamageAI(80f, guest.Net.LocalMember));
        room.Frames(5);
        foreach (var c in room.Clients)
        {
            var bot = BotRoom.Bot(c, view)!;
            Assert.True(bot.IsDead);
            // Kill count and currency go up on every client, not only on the killer's, because
            // each one pays its own profile when its copy dies.
            Assert.Equal(1, BotRoom.Profile(c, ProfileKeys.BotKills));
            Assert.Equal(PlayerConfigSettings.BotValuePerKill, BotRoom.Profile(c, ProfileKeys.Currency));
            Assert.DoesNotContain(bot.Owner, c.Rmm!.aiAlive);
        }
        room.RunUntil(() => host.Do(() => RoomValues.GetInt(host.Net.Room!.Properties, RoomProperties.Team2Score)) == score2 + 1, what: "Bob's team scoring");
        // The extra frames give a second point time to arrive. Both clients process the death, so
        // a score added by each would end at two more instead of one.
        room.Frames(10);
        Assert.Equal(score2 + 1, guest.Do(() => RoomValues.GetInt(guest.Net.Room!.Properties, RoomProperties.Team2Score)));
        Assert.Equal(0, host.Do(() => RoomValues.GetInt(host.Net.Room!.Properties, RoomProperties.Team1Score)));

        // Later damage is ignored; the corpse goes after its time on every client.
        guest.Do(() => mine.DamageAI(10f, guest.Net.LocalMember));
        room.Frames(3);
        // The corpse is still there when the extra 10 damage arrives, so the unchanged count shows
        // that a dead bot does not pay again.
        Assert.Equal(1, BotRoom.Profile(guest, ProfileKeys.BotKills));
        room.RunUntil(() => room.Clients.All(c => BotRoom.Bot(c, view) is null), maxFrames: 60 * 10, what: "the corpse removed");
    }

    /// <summary>
    /// Each row holds a label for the failure message, the damage and whether the host is credited.
    /// The first row has an acceptable amount and only the credit is wrong. The others credit the
    /// caller itself, so only the amount can be the reason for refusal.
    /// </summary>
    public static TheoryData<string, float, bool> ForgedDamage => new()
    {
        { "credits someone else", 50f, true },
        { "heals", -50f, false },
        { "is not a number", float.NaN, false },
        { "is infinite", float.PositiveInfinity, false },
        { "is zero", 0f, false },
    };

    [Theory]
    [MemberData(nameof(ForgedDamage))]
    public void Damage_that_credits_another_player_or_is_not_a_positive_number_changes_nothing(string why, float damage, bool creditHost)
    {
        var (room, host, guest) = TwoPlayers();
        using var _ = room;
        room.Cluster.ExpectErrors = false;
        int view = SpawnBot(room, "ZombiesAI/" + BotTemplates.Walker, Ground(host) + new Vector3(0, 0, -30));
        guest.Do(() =>
        {
            var credited = creditHost ? guest.Net.Room!.Player(host.Net.LocalActor) : guest.Net.LocalMember;
            // The remote call is made directly on the replica instead of through DamageAI, so the
            // refusal has to come from the clients that receive it.
            BotRoom.Bot(guest, view)!.Get<Replica>()!.Call(RemoteCalls.ApplyDamage, CallTarget.AllBuffered, damage, credited);
        });
        room.Frames(5);
        Assert.All(room.Clients, c => Assert.Equal(100f, BotRoom.Bot(c, view)!.health));
        // Unchanged health alone would also fit a message that never arrived. The host's log line
        // shows that the call reached it and was turned down.
        Assert.True(host.Lines.Count("ApplyDamage on") > 0, why);
    }

    [Fact]
    public void A_late_joiner_replays_the_damage_to_the_same_health_and_death_without_taking_credit_for_it()
    {
        var (room, host, guest) = TwoPlayers();
        using var _ = room;
        var spot = Ground(host) + new Vector3(0, 0, -30);
        int hurt = SpawnBot(room, "ZombiesAI/" + BotTemplates.Walker, spot);
        int killed = SpawnBot(room, "ZombiesAI/" + BotTemplates.Runner, spot + new Vector3(4, 0, 0));
        guest.Do(() =>
        {
            // One bot keeps 100 - 45 = 55 health and the other dies from 500. Both happen before
            // the third client enters, so it can learn of them only by replay.
            BotRoom.Bot(guest, hurt)!.DamageAI(45f, guest.Net.LocalMember);
            BotRoom.Bot(guest, killed)!.DamageAI(500f, guest.Net.LocalMember);
        });
        room.Frames(3);

        var late = room.Enter("Cid [0]");
        room.RunUntil(() => BotRoom.Bot(late, killed) is not null && BotRoom.Bot(late, hurt) is not null, what: "the late joiner's copies");
        Assert.Equal(55f, BotRoom.Bot(late, hurt)!.health);
        Assert.True(BotRoom.Bot(late, killed)!.IsDead);
        Assert.False(BotRoom.Bot(late, hurt)!.IsDead);
        // Replayed deaths must bring the bot to the right state without paying, otherwise every
        // join would earn currency for kills made earlier.
        Assert.Equal(0, BotRoom.Profile(late, ProfileKeys.BotKills));
        Assert.Equal(0, BotRoom.Profile(late, ProfileKeys.Currency));
        Assert.Equal(1, BotRoom.Profile(guest, ProfileKeys.BotKills));

        // A kill it sees live pays it like everyone else.
        guest.Do(() => BotRoom.Bot(guest, hurt)!.DamageAI(100f, guest.Net.LocalMember));
        room.Frames(3);
        Assert.Equal(1, BotRoom.Profile(late, ProfileKeys.BotKills));
        // The host was present for both kills and has 2. The late joiner saw only the second one
        // live, where 100 damage met the remaining 55 health, and has 1.
        Assert.Equal(2, BotRoom.Profile(host, ProfileKeys.BotKills));
    }

    [Fact]
    public void A_burst_order_from_anyone_but_the_master_fires_nothing()
    {
        var (room, host, guest) = TwoPlayers();
        using var _ = room;
        int view = SpawnBot(room, "SoldierAI/" + BotTemplates.Rifleman, Ground(host) + new Vector3(0, 0, -40));
        // With the bot component disabled on every client the soldier takes no decisions of its
        // own, so each replayed shot must come from an order sent by the test.
        foreach (var c in room.Clients) c.Do(() => BotRoom.Bot(c, view)!.Enabled = false);
        int Shots(MatchClient c) => c.Do(() => BotRoom.Bot(c, view)!.GetInChildren<Morrowcrate.Game.Weapons.WeaponSync>(includeInactive: true)!.ShotsReplayed);

        guest.Do(() => BotRoom.Bot(guest, view)!.Get<Replica>()!.Call(RemoteCalls.GGO, CallTarget.All));
        room.Frames(60);
        Assert.All(room.Clients, c => Assert.Equal(0, Shots(c)));
        // The log entry on the host tells a refused order from one that was lost on the way, since
        // both leave the shot count at 0.
        Assert.Contains(host.Lines.All, l => l.Text.StartsWith("GGO on", StringComparison.Ordinal) && l.Text.Contains("not the master client", StringComparison.Ordinal));

        // The master's order fires the burst on every copy.
        host.Do(() => BotRoom.Bot(host, view)!.Get<Replica>()!.Call(RemoteCalls.GGO, CallTarget.All));
        room.Frames(60);
        // One accepted order is worth three shots. A count of 6 on a copy would mean that the
        // guest's earlier order had been carried out as well.
        Assert.All(room.Clients, c => Assert.Equal(3, Shots(c)));
    }

    [Fact]
    public void A_zombie_chases_the_nearest_player_and_its_strikes_hurt_it_on_every_client()
    {
        var (room, host, guest) = TwoPlayers();
        using var _ = room;
        var hostPlayer = host.Rmm!.Player!;
        var at = hostPlayer.Placement.Position + new Vector3(6, 0, 0);
        int view = SpawnBot(room, "ZombiesAI/" + BotTemplates.Walker, at);
        var zombie = BotRoom.Bot(host, view)!;
        room.RunUntil(() => zombie.state == AiStates.Attack, what: "the zombie noticing a player");
        var victim = zombie.objectToAttack!;
        // Ann stands six metres away, Bob across the map.
        Assert.Same(hostPlayer, victim);
        // The same character is looked up in the guest's world by its view id, because each client
        // holds its own object for it.
        var copyOnGuest = guest.Do(() => guest.Net.FindReplica(victim.Get<Replica>()!.ViewId)!.Owner.Get<PlayerDamage>()!);
        room.RunUntil(() => victim.Get<PlayerDamage>()!.currentHp < 100f, maxFrames: 60 * 10, what: "a strike landing");
        room.Frames(3);
        float hp = victim.Get<PlayerDamage>()!.currentHp;
        // The exact damage is drawn between the zombie's limits and more than one strike may land
        // before the reading, so the upper bound leaves room for three full strikes.
        Assert.InRange(100f - hp, zombie.MinDamage, zombie.MaxDamage * 3);
        Assert.Equal(hp, copyOnGuest.currentHp);
    }

    [Fact]
    public void A_zombie_whose_target_gets_away_during_the_wind_up_deals_no_damage()
    {
        var (room, host, guest) = TwoPlayers();
        using var _ = room;
        // Bob's character stands far away; only Ann is near.
        var hostPlayer = host.Rmm!.Player!;
        int view = SpawnBot(room, "ZombiesAI/" + BotTemplates.Walker, hostPlayer.Placement.Position + new Vector3(1f, 0, 0));
        var zombie = BotRoom.Bot(host, view)!;
        // Both clips get a wind-up of one second, since either may be drawn. That leaves time to
        // move the victim between the start of the strike and its landing.
        host.Do(() => { zombie.attackClips[0].secondsToDoAttack = zombie.attackClips[1].secondsToDoAttack = 1f; });
        room.RunUntil(() => zombie.isAttacking, what: "a strike starting");
        var victim = zombie.objectToAttack!;
        Assert.Same(hostPlayer, victim);
        // The victim steps well out of reach and stays there.
        host.Do(() => { victim.Placement.Position += new Vector3(0, 0, 12f); });
        // The victim is 12 metres off by now, and 70 frames outlast the one-second wind-up at 60
        // frames a second, so the strike has had its chance to land.
        room.Frames(70);
        Assert.Equal(100f, victim.Get<PlayerDamage>()!.currentHp);
    }

    /// <param name="masterOwnCharacter">True: the soldier aims at the master client's own character (its capsule);
    /// false: at the master's copy of the other player's character (its hit boxes).</param>
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_soldier_that_sees_a_player_fires_and_its_bullets_hurt_on_every_client(bool masterOwnCharacter)
    {
        var (room, host, guest) = TwoPlayers();
        using var _ = room;
        var (victimOwner, bystander) = masterOwnCharacter ? (host, guest) : (guest, host);
        int victimView = victimOwner.Do(() => victimOwner.Rmm!.Player!.Get<Replica>()!.ViewId);
        var victimOnMaster = host.Do(() => host.Net.FindReplica(victimView)!.Owner);
        // When the host's character is the victim, this is the guest's copy. When the guest's is,
        // it is the host's copy again, and the guest's side is covered by onOwner below.
        var victimOnOther = (masterOwnCharacter ? guest : host).Do(() => (masterOwnCharacter ? guest : host).Net.FindReplica(victimView)!.Owner);
        // The other player stands far away so that the victim is the nearest.
        bystander.Do(() => bystander.Rmm!.Player!.Placement.Position += new Vector3(0, 0, 60f));
        room.Frames(2);
        // Seven metres from the victim, facing it.
        var at = victimOnMaster.Placement.Position + new Vector3(0, 0, -7f);
        // The soldier stands 7 metres from the victim on the negative z side, so looking along
        // positive z faces it at once. Patrolling is switched off next, which keeps it from
        // wandering away from this line of sight.
        int view = SpawnBot(room, "SoldierAI/" + BotTemplates.Rifleman, at, Morrowcrate.Platform.Mathematics.MathX.LookRotation(Vector3.UnitZ));
        var soldier = BotRoom.Bot(host, view)!;
        host.Do(() => soldier.patrols = false);
        var onOwner = victimOwner.Rmm!.Player!.Get<PlayerDamage>()!;
        // The wait is on the owner's copy, and the other copies are compared only after three more
        // frames, so the same hit has time to count everywhere.
        room.RunUntil(() => onOwner.currentHp < 100f, maxFrames: 60 * 20, what: "a bullet landing");
        room.Frames(3);
        Assert.Equal(onOwner.currentHp, victimOnMaster.Get<PlayerDamage>()!.currentHp);
        Assert.Equal(onOwner.currentHp, victimOnOther.Get<PlayerDamage>()!.currentHp);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void When_the_master_leaves_the_new_master_steers_every_room_bot_within_a_second_and_spawns_none_twice(bool diesSilently)
    {
        using var room = new BotRoom(Tdm(soldiers: 2, zombies: 2));
        var a = room.Enter("Ann [0]");
        var b = room.Enter("Bob [0]");
        var c = room.Enter("Cid [0]");
        room.RunUntil(() => BotRoom.Bots(c).Count == 4 && BotRoom.Bots(b).Count == 4, maxFrames: 60 * 30, what: "four bots everywhere");
        room.Frames(30);
        // The sorted view ids are the bots' identity across the handover. Comparing them later
        // catches a bot that was lost, spawned again or doubled, which a count of four could miss.
        var before = BotRoom.Bots(c).Select(BotRoom.ViewOf).Order().ToList();

        // A master that leaves says so; one that dies (a killed process) just stops: the server's keep-alive rule notices.
        if (diesSilently) room.Cluster.Clients.Remove(a);
        else room.Leave(a);
        // In the silent case the removed client is no longer stepped and sends no farewell, so the
        // server has to notice by itself. That takes real time while frames run fast, hence the
        // much larger frame limit.
        room.RunUntil(() => b.Net.IsMaster && c.Room!.PlayerCount == 2, maxFrames: diesSilently ? 100_000 : 600, what: "Bob taking over");
        if (diesSilently) a.Dispose();
        var start = BotRoom.Bots(b).ToDictionary(BotRoom.ViewOf, x => x.Placement.Position);
        double t0 = b.World.Clock.Time;
        // A bot counts as steered when it has a path, has left the idle state or has moved more
        // than 0.1 metres from where the handover found it. Any one will do, because a bot that is
        // attacking may have no path.
        room.RunUntil(() => BotRoom.Bots(b).All(x => x.navMeshAgent!.HasPath || x.state != AiStates.Idle || Vector3.Distance(x.Placement.Position, start[BotRoom.ViewOf(x)]) > 0.1f),
            maxFrames: 120, what: "every bot steered by Bob");
        Assert.True(b.World.Clock.Time - t0 <= 1.0);
        // Five more seconds' worth of frames give the new master's controller the chance to spawn
        // bots of its own, which the id lists would then show.
        room.Frames(60 * 5);
        Assert.Equal(before, BotRoom.Bots(b).Select(BotRoom.ViewOf).Order().ToList());
        Assert.Equal(before, BotRoom.Bots(c).Select(BotRoom.ViewOf).Order().ToList());
        Assert.All(BotRoom.Bots(b), x => Assert.True(x.Get<Replica>()!.IsOwnedLocally));
        Assert.Equal(4, b.Rmm!.aiAlive.Count);
        // The four bots are listed as alive on Bob's controller although it spawned none of them,
        // so they were taken over and not replaced.
        Assert.Equal(0, b.Rmm!.aiSpawned);

        // Someone joining after the switch gets the bots' sounds from the new master.
        var d = room.Enter("Dee [0]");
        room.RunUntil(() => BotRoom.Bots(d).Count == 4, what: "Dee's copies");
        room.Frames(3);
        foreach (var bot in BotRoom.Bots(b))
        {
            var copy = BotRoom.Bot(d, BotRoom.ViewOf(bot))!;
            // Two missing sounds would also pass the sameness check below, so the copy's sound
            // must be shown to exist first.
            Assert.NotNull(copy.attackSound);
            Assert.Same(bot.attackSound, copy.attackSound);
            Assert.Same(bot.aggroSound, copy.aggroSound);
        }
    }
}
