/*
 * Exercises the AI creature that lives in one client's world, whose attacks are seen and heard but
 * cost the player no health. The combat tests share the Alone fixture, which enters an offline
 * match, joins a team and freezes the player, so that distances change only through the creature.
 * They spawn a creature at an offset from the player and step the cluster until its state or one
 * of its counters shows the behaviour. The remaining tests build their own world or cluster,
 * because they vary what the creature finds there: no match controller, a shared room or the
 * practice run.
 */
using System.Numerics;
using Morrowcrate.Game.Bots;
using Morrowcrate.Game.Content;
using Morrowcrate.Game.Match;
using Morrowcrate.Game.Tests.Support;
using Morrowcrate.Game.Weapons;
using Morrowcrate.Platform.Mathematics;
using Morrowcrate.Platform.Objects;
using Morrowcrate.Platform.Voxels;

namespace Morrowcrate.Game.Tests.Bots;

/// <summary>The local creature: alone with the player in an offline match, in a scene without a match, and in a shared room.</summary>
public sealed class LocalCreatureTests
{
    /// <summary>
    /// An offline match with a single client and no room bots (MaxBots is 0), so the spawned
    /// creature has nobody but this player to notice. The caller disposes it, which disposes the
    /// cluster.
    /// </summary>
    private sealed class Alone : IDisposable
    {
        public readonly MatchCluster Cluster = new();
        public readonly MatchClient Client;
        public readonly SceneObject Player;

        /// <summary>
        /// The order matters: the room must be entered before a team can be joined, and the ten
        /// frames give the character time to appear before Player is read.
        /// </summary>
        public Alone()
        {
            Client = Cluster.AddOffline("Solo [0]");
            var rmm = Cluster.Enter(Client, new MatchRoomOptions { MapName = ArenaMap.SceneName, MaxBots = 0, KillLimit = 50 }, offline: true);
            Client.Do(() => rmm.JoinTeam1());
            Cluster.Frames(10);
            Player = Client.Do(() => rmm.Player)!;
            // The player stands still where it spawned.
            Client.Do(() => Player.Get<Morrowcrate.Game.Character.FPScontroller>()!.Enabled = false);
        }

        /// <summary>
        /// Loads the soldier or zombie template from the client's assets and places it relative to
        /// the player's current position. The template must be registered in that world, otherwise
        /// the lookup has nothing to spawn.
        /// </summary>
        public AI Spawn(bool soldier, Vector3 offset)
        {
            var at = Player.Placement.Position + offset;
            return Client.Do(() =>
            {
                var template = Client.World.Assets.LoadTemplate(BotTemplates.CreatureFolder + "/" + (soldier ? BotTemplates.CreatureSoldier : BotTemplates.CreatureZombie))!;
                return SceneObject.Spawn(template, at, Quaternion.Identity).Get<AI>()!;
            });
        }

        public void Dispose() => Cluster.Dispose();
    }

    /// <summary>The direction from the player's spawn towards open floor (the Arena's middle).</summary>
    private static Vector3 TowardsMiddle(Alone a, float metres)
    {
        var p = a.Player.Placement.Position;
        // The height difference is left at zero, so the offset is horizontal and its length is
        // exactly the metres asked for. A player standing right at the middle would give a zero
        // vector, which cannot be normalized.
        var to = new Vector3(ArenaMap.SizeX / 2f - p.X, 0f, ArenaMap.SizeZ / 2f - p.Z);
        return Vector3.Normalize(to) * metres;
    }

    [Fact]
    public void A_zombie_notices_the_player_chases_and_strikes_with_a_sound_that_hurts_nobody()
    {
        using var a = new Alone();
        var zombie = a.Spawn(soldier: false, TowardsMiddle(a, 8f));
        a.Cluster.RunUntil(() => zombie.state == AI.States.Attack, maxFrames: 300, what: "the zombie noticing the player");
        Assert.Same(a.Player, zombie.objectToAttack);
        a.Cluster.RunUntil(() => zombie.Strikes >= 1, maxFrames: 900, what: "the zombie's strike");
        // The creature started 8 metres away, so being within 2.5 metres at the strike proves that
        // it walked up to the player first.
        Assert.True(Vector3.Distance(zombie.Placement.Position, a.Player.Placement.Position) < 2.5f);
        Assert.True(a.Client.Do(() => SceneObject.FindComponents<Platform.Audio.AudioSource>())
            .Any(s => ReferenceEquals(s.Clip, zombie.attackSound)), "no strike sound");
        // Health is read after at least one counted strike, so the full 100 means that the strike
        // landed without doing damage, not that none happened.
        Assert.Equal(100f, a.Player.Get<PlayerDamage>()!.currentHp);
    }

    [Fact]
    public void A_soldier_in_reach_turns_on_the_player_and_fires_harmless_bursts()
    {
        using var a = new Alone();
        var soldier = a.Spawn(soldier: true, TowardsMiddle(a, 8f));
        a.Cluster.RunUntil(() => soldier.Shots >= 3, maxFrames: 1200, what: "a burst");
        Assert.Equal(100f, a.Player.Get<PlayerDamage>()!.currentHp);
    }

    [Fact]
    public void Every_hit_makes_it_flinch_again_and_none_kills_it_and_a_real_bullet_reaches_it()
    {
        using var a = new Alone();
        var zombie = a.Spawn(soldier: false, TowardsMiddle(a, 30f));
        a.Cluster.Frames(5);
        // Twelve hits of 40 add up to 480, far more than the 100 health checked below, so a
        // creature that lost health would be dead by the third hit. The three frames between hits
        // are fewer than a flinch needs to end, so later hits arrive while it is still flinching
        // and must count as well.
        for (int i = 0; i < 12; i++)
        {
            a.Client.Do(() => zombie.ApplyDamage(40));
            Assert.Equal(AI.States.nul, zombie.state);
            a.Cluster.Frames(3);
        }
        Assert.Equal(12, zombie.Flinches);
        Assert.Equal(100, zombie.health);
        Assert.True(zombie.Exists());
        // A hit turns it on the local player.
        Assert.Same(a.Player, zombie.objectToAttack);
        a.Cluster.RunUntil(() => zombie.state != AI.States.nul, maxFrames: 120, what: "the end of the flinch");

        // The player's own bullet in its body.
        var chest = zombie.Placement.Position + new Vector3(0f, 1.1f, 0f);
        // The bullet starts 3 metres from the chest along z and is turned towards it, so its own
        // flight has to find the body. The flinch count then goes from 12 to 13 without a direct
        // call to ApplyDamage.
        a.Client.Do(() =>
        {
            var o = SceneObject.Create(a.Client.World, "bullet");
            var from = chest + new Vector3(0f, 0f, 3f);
            o.Placement.SetPose(from, MathX.LookRotation(chest - from));
            o.Add(new Bullet { doDamage = true, shooter = a.Player });
        });
        a.Cluster.RunUntil(() => zombie.Flinches == 13, maxFrames: 60, what: "the bullet's flinch");
    }

    [Fact]
    public void Without_a_match_controller_it_patrols_and_never_notices_anyone()
    {
        using var t = new TestWorld();
        // A bare yard with a stone floor one block thick at height 0, which is why the player and
        // the zombie are placed at height 1. No controller is created in this world.
        var c = new MapCanvas("Yard", 40, 8, 40, new MapAtmosphere());
        c.Box(0, 0, 0, 39, 0, 39, MapBlocks.Stone);
        t.World.UseMap(c.Map);
        BotTemplates.RegisterCreatures(t.World);
        var player = SceneObject.Create(t.World, "Player");
        player.Tag = SceneTags.Player;
        // Three metres from the zombie, much closer than the 8 metres at which the zombie in the
        // match notices its player, so distance cannot explain why this one stays idle.
        player.Placement.Position = new Vector3(20.5f, 1f, 23.5f);
        var zombie = SceneObject.Spawn(t.World.Assets.LoadTemplate(BotTemplates.CreatureFolder + "/" + BotTemplates.CreatureZombie)!, new Vector3(20.5f, 1f, 20.5f), Quaternion.Identity).Get<AI>()!;
        var start = zombie.Placement.Position;
        float furthest = 0f;
        for (int i = 0; i < 600; i++)
        {
            t.Frames(1);
            Assert.Equal(AI.States.Idle, zombie.state);
            // The greatest distance over all 600 frames is kept, because a patrol may have brought
            // the zombie back near its start by the last frame.
            furthest = MathF.Max(furthest, Vector3.Distance(start, zombie.Placement.Position));
        }
        Assert.Null(zombie.objectToAttack);
        Assert.True(furthest > 3f, $"the zombie did not patrol ({furthest:F1} m)");
    }

    [Theory]
    [InlineData(false, true)]
    [InlineData(true, false)]
    public void In_a_room_shared_with_others_the_creature_removes_itself_offline_it_stays(bool online, bool stays)
    {
        using var cluster = new MatchCluster();
        var c = online ? cluster.Add("Online [0]") : cluster.AddOffline("Solo [0]");
        // The offline flag must match the kind of client added above, and it is the only
        // difference between the two cases: map, limits and creature are the same.
        cluster.Enter(c, new MatchRoomOptions { MapName = ArenaMap.SceneName, MaxBots = 0, KillLimit = 50 }, offline: !online);
        var ai = c.Do(() => SceneObject.Spawn(c.World.Assets.LoadTemplate(BotTemplates.CreatureFolder + "/" + BotTemplates.CreatureZombie)!, new Vector3(20, 2, 20), Quaternion.Identity).Get<AI>()!);
        cluster.Frames(2);
        Assert.Equal(stays, ai.Exists());
    }

    [Fact]
    public void The_practice_run_has_its_creatures_roaming()
    {
        using var cluster = new MatchCluster();
        var solo = cluster.AddOffline("Solo [0]");
        solo.Do(() =>
        {
            var run = new Morrowcrate.Game.Lobby.CreateRoomOffline { isLocked = false, mapName = ArenaMap.SceneName, sceneToLoad = Morrowcrate.Game.Frontend.PracticeScene.Name, kills = 9999, maxAi = 0 };
            SceneObject.Create(solo.World, "PracticeButton").Add(run);
            run.CreateRoom();
        });
        cluster.RunUntil(() => solo.Rmm?.Player is { } p && p.Exists(), what: "the practice run");
        var creatures = solo.Do(() => SceneObject.FindComponents<AI>());
        // The run asks for maxAi 0, and the search is for AI components, so the four found are the
        // scene's own local creatures and not room bots. One carries a gun and three do not.
        Assert.Equal(4, creatures.Count);
        Assert.Equal(1, creatures.Count(c => c.usesGuns));
    }
}
