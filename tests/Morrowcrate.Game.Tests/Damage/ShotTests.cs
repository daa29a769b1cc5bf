/*
 * Runs bullets, explosions and grenades through an arena of one to three clients and checks who is
 * hurt, how often and by how much. A typical test places characters, ends spawn protection, fires
 * on one or more clients and advances frames until a hit is reported. It then runs some extra
 * frames, so that late or repeated damage would show in the health seen by each client. Objects
 * put into a client's world are created inside that client's Do call. Frame counts assume 60
 * frames to the second.
 */
using System.Numerics;
using Morrowcrate.Game.Content;
using Morrowcrate.Game.Match;
using Morrowcrate.Game.Tests.Support;
using Morrowcrate.Game.Weapons;
using Morrowcrate.Platform.Networking;
using Morrowcrate.Platform.Objects;
using Morrowcrate.Platform.Mathematics;
using Morrowcrate.Platform.Physics;
using Morrowcrate.Platform.Rendering;
using Morrowcrate.Platform.Rendering.Effects;

namespace Morrowcrate.Game.Tests.Damage;

public sealed class ShotTests
{
    // Characters float above the arena map (24 blocks high) so that nothing else is in the way.
    private static readonly Vector3 Target = new(24, 30, 24), Shooter = new(24, 30, 34), Third = new(34, 30, 34);

    /// <summary>A point of a body part of the character standing at <paramref name="feet"/>, shot at from +Z.</summary>
    private static Vector3 Muzzle(Vector3 feet, float x, float y) => feet + new Vector3(x, y, 3f);

    /// <summary>
    /// Each name is used three ways: as a key into the character's part list, as the object
    /// searched for in the victim's copy, and as the expected name of the struck object. A name has
    /// to exist in all three places.
    /// </summary>
    public static TheoryData<string> BodyParts => new() { "Head", "Torso", "ArmR", "LegL" };

    /// <summary>Where a part of the character's body sits relative to its feet, and its damage bonus.</summary>
    private static (Vector3 Offset, float Bonus) PartOf(string name)
    {
        // ToDictionary throws on a repeated key, so part names must be unique within the
        // character.
        var parts = CharacterBuilder.Parts(CharacterNames.SWAT).ToDictionary(p => p.Name);
        var offset = Vector3.Zero;
        // Climbs from the part to the root and sums the offsets, the root's own included, because
        // each is relative to its parent. Rotations are ignored, so the result holds for the
        // unposed body only.
        for (var p = parts[name]; ; p = parts[p.Parent!])
        {
            offset += p.Offset;
            if (p.Parent is null) break;
        }
        return (offset, parts[name].HitBonus);
    }

    [Theory]
    [MemberData(nameof(BodyParts))]
    public void A_bullet_in_each_hit_box_deals_its_damage_plus_the_box_bonus_once(string part)
    {
        var (_, bonus) = PartOf(part);
        // 20 is the bullet's base damage; a box with a bonus of 5, say, would leave the victim at
        // 75.
        float damage = 20f + bonus;
        using var arena = new Arena(GameModes.TDM, [1, 2]);
        var (victim, shooter) = (arena[0], arena[1]);
        arena.Place((victim, Target), (shooter, Shooter));
        arena.EndSpawnProtection();
        // Aimed at the part where the shooter sees it: the copy's clips move the limbs (a held gun raises the arm).
        var at = shooter.Do(() => Arena.Copy(shooter, victim).Placement.FindDeep(part)!.Position) - Target;
        float x = at.X, height = at.Y;
        // Only x and height come from the posed limb. Muzzle puts the start 3 units out on +Z, so
        // the bullet flies straight at the part.
        var bullet = Arena.Fire(shooter, shooter, Muzzle(Target, x, height), doDamage: true);
        arena.RunUntil(() => bullet.hasHit, $"{part} hit");
        Assert.Equal(part, bullet.struck?.Name);
        // The hit flag alone does not prove that the damage has reached both clients or that it
        // came once; these frames give a second deduction time to appear.
        arena.Frames(10);
        Assert.Equal([100f - damage, 100f - damage], arena.HealthEverywhere(victim));
    }

    [Fact]
    public void One_hit_seen_by_three_clients_is_damage_counted_once()
    {
        // The victim is on team 1 and the other two on team 2, so in this team mode the shot comes
        // from an enemy.
        using var arena = new Arena(GameModes.TDM, [1, 2, 2]);
        var (victim, shooter, watcher) = (arena[0], arena[1], arena[2]);
        arena.Place((victim, Target), (shooter, Shooter), (watcher, Third));
        arena.EndSpawnProtection();
        // The expected 80 is 100 - 20, which holds only while the torso's bonus is zero; aiming at
        // another part would change the sum.
        var from = Muzzle(Target, 0f, PartOf("Torso").Offset.Y);
        // The shooter's own copy deals the damage; every other client replays the same shot without.
        var shots = new[]
        {
            Arena.Fire(shooter, shooter, from, doDamage: true),
            Arena.Fire(watcher, shooter, from, doDamage: false),
            Arena.Fire(victim, shooter, from, doDamage: false),
        };
        // The victim's own replay is not waited for, since the condition covers just the two
        // clients that see the victim as a remote copy.
        arena.RunUntil(() => shots[0].hasHit && shots[1].hasHit, "the hit on both remote copies");
        arena.Frames(20);
        // If all three copies of the shot dealt damage, the health would be 40 instead of 80.
        Assert.Equal([80f, 80f, 80f], arena.HealthEverywhere(victim));
    }

    [Fact]
    public void A_bots_bullet_in_a_players_body_is_sent_by_the_master_clients_copy_only()
    {
        using var arena = new Arena(GameModes.DM, [1, 1, 1]);
        MakeYouVsBots(arena);
        var (master, victim, watcher) = (arena[0], arena[1], arena[2]);
        arena.Place((victim, Target));
        arena.EndSpawnProtection();
        var shots = new List<Bullet>();
        foreach (var c in arena.Clients)
        {
            var body = c.Do(() =>
            {
                // The capsule is added to the victim's copy on each client, so that every copy of
                // the bullet has a body to strike. Centred at 0.9 with height 1.8, it reaches from
                // the feet to 1.8 above them.
                var capsule = Arena.Copy(c, victim).Owner.AddChild("Body");
                capsule.Tag = SurfaceTags.Capsule;
                capsule.Placement.LocalPosition = new Vector3(0, 0.9f, 0);
                return capsule.Add(new CapsuleShape { Radius = 0.4f, Height = 1.8f });
            });
            // doDamage is false on all clients, the master included, so the loss of health
            // asserted below has to come from the firedByAi path.
            shots.Add(Arena.Fire(c, victim, Target + new Vector3(0, 0.9f, 3f), doDamage: false, firedByAi: true));
        }
        arena.RunUntil(() => shots.All(s => s.hasHit), "the bot's bullet on every client");
        arena.Frames(20);
        // One deduction of 10 leaves 90; if each of the three clients sent its own, 70 would
        // remain.
        Assert.Equal([90f, 90f, 90f], arena.HealthEverywhere(victim));
        Assert.True(master.Net.IsMaster);
        Assert.Equal(1, master.Lines.Count("Damage Player"));
        Assert.Equal(0, watcher.Lines.Count("Damage Player"));
        // The player is still alive at 90, so the bots' side must not have a point yet. This also
        // gives the last step a known start of 0.
        Assert.Equal(0, RoomValues.GetInt(master.Room!.Properties, RoomProperties.Team2Score));

        // In "YouVsBots" the bullet that takes a player below zero scores for the bots' side.
        Arena.Health(master, victim).currentHp = 5f;
        // One bullet on the master is enough here: its 10 takes the health from 5 to -5.
        var last = Arena.Fire(master, victim, Target + new Vector3(0, 0.9f, 3f), doDamage: false, firedByAi: true);
        arena.RunUntil(() => last.hasHit && RoomValues.GetInt(master.Room!.Properties, RoomProperties.Team2Score) == 1, "the bots' point");
    }

    [Fact]
    public void Bullets_at_a_bot_deal_body_damage_and_a_finishing_head_hit_the_head_shot_damage()
    {
        using var arena = new Arena(GameModes.DM, [1]);
        MakeYouVsBots(arena);
        var me = arena[0];
        TargetBot bot = null!;
        SceneObject head = null!;
        // The body box covers heights 0.5 to 1.5 and the head box 1.65 to 1.95. The gap between
        // them lets shots at 1 and 1.8 strike one box each.
        me.Do(() =>
        {
            var root = SceneObject.Create(me.World, "Bot");
            root.Placement.Position = Target;
            bot = root.Add<TargetBot>();
            var body = root.AddChild("Body");
            body.Placement.LocalPosition = new Vector3(0, 1f, 0);
            body.Add(new BoxShape { Size = new Vector3(0.6f, 1f, 0.4f) });
            // The head must carry the name the bullet looks for; under another name the finishing
            // shot below would count as a body hit.
            head = root.AddChild(Bullet.HeadBoneName);
            head.Placement.LocalPosition = new Vector3(0, 1.8f, 0);
            head.Add(new BoxShape { Size = new Vector3(0.3f) });
        });
        void Shoot(float height)
        {
            // The shooter object is set explicitly because the end of the test expects the bot to
            // turn on exactly that object.
            var b = Arena.Fire(me, me, Muzzle(Target, 0, height), doDamage: true, setup: x => x.shooter = Arena.Copy(me, me).Owner);
            arena.RunUntil(() => b.hasHit, "hit on the bot");
            arena.Frames(3);
        }

        // With 15 health the first body shot of 10 leaves 5 and the second kills. Bot.Damage is
        // never cleared, so the later assertions see these entries too.
        bot.health = 15f;
        Shoot(1f);
        Assert.Equal(5f, bot.health);
        Shoot(1f);
        Assert.Equal([10f, 10f], bot.Damage);
        // A shot credits no kill by itself: the bot's death does (BotKillCreditTests).
        Assert.Equal(0, arena.Kills(me));

        // Health is put back to 15, which the head-shot damage of 20 covers, so the hit counts as
        // finishing.
        bot.health = 15f;
        Shoot(1.8f);
        Assert.Equal([10f, 10f, 20f], bot.Damage);   // a finishing head hit deals the head-shot damage

        // 20 would not finish a bot with 30 health, so the same head hit falls back to 10.
        bot.health = 30f;
        Shoot(1.8f);
        Assert.Equal(10f, bot.Damage[^1]);           // not lethal: body damage only
        Assert.Same(Arena.Copy(me, me).Owner, bot.objectToAttack);
        Assert.Equal(1, bot.state);
    }

    [Fact]
    public void A_bullet_striking_a_shield_leaves_the_metal_effect_and_deals_nothing()
    {
        using var arena = new Arena(GameModes.TDM, [1]);
        var me = arena[0];
        // The marker component lets the test count spawned effects without knowing what they look
        // like.
        var metal = SceneObject.NewTemplate(SurfaceTags.Metal);
        metal.Add<EffectMark>();
        me.Do(() =>
        {
            var shield = SceneObject.Create(me.World, "Shield");
            shield.Tag = SurfaceTags.Shield;
            shield.Placement.Position = Target + new Vector3(0, 1, 0);
            shield.Add(new BoxShape { Size = new Vector3(2, 2, 0.2f) });
            // The listener would record damage sent to the shield, so an empty list later shows
            // that none was sent.
            shield.Add<DamageListener>();
        });
        var bullet = Arena.Fire(me, me, Target + new Vector3(0, 1, 3), doDamage: true, setup: b => b.impactObjects = [metal]);
        arena.RunUntil(() => bullet.hasHit, "shield hit");
        arena.Frames(3);
        // Exactly one mark is required: none would mean no effect was chosen, two that it was
        // spawned twice.
        Assert.Single(me.Do(() => SceneObject.FindComponents<EffectMark>()));
        Assert.Empty(me.Do(() => SceneObject.FindComponent<DamageListener>())!.Heard);
        Assert.True(bullet.Exists(), "a bullet stopped by a shield stays until its life ends");
    }

    [Fact]
    public void A_bullet_that_hits_nothing_vanishes_after_its_life_without_effect()
    {
        using var arena = new Arena(GameModes.TDM, [1]);
        var me = arena[0];
        var bullet = Arena.Fire(me, me, new Vector3(24, 60, 24), doDamage: true);
        var start = new Vector3(24, 60, 24);
        // Stops at frame 175, just short of the 180 frames of a three-second life; the 10 frames
        // further down carry the bullet past it.
        arena.Frames(3 * 60 - 5);
        Assert.True(bullet.Exists());
        float flown = Vector3.Distance(start, bullet.Placement.Position);
        // 175 frames are about 2.92 seconds, so the range allows a speed of roughly 446 to 514
        // units per second.
        Assert.InRange(flown, 1300f, 1500f);
        arena.Frames(10);
        Assert.False(bullet.Exists());
        Assert.False(bullet.hasHit);
    }

    [Fact]
    public void Damage_to_other_objects_goes_upward_as_a_message()
    {
        using var arena = new Arena(GameModes.TDM, [1]);
        var me = arena[0];
        DamageListener listener = null!;
        me.Do(() =>
        {
            var crate = SceneObject.Create(me.World, "Crate");
            // The listener sits on the parent and the collider on the child, so the damage is
            // heard only if it travels up from the struck object.
            listener = crate.Add<DamageListener>();
            var side = crate.AddChild("Side");
            side.Placement.Position = Target + new Vector3(0, 1, 0);
            side.Add(new BoxShape { Size = new Vector3(1, 1, 1) });
        });
        var hit = Arena.Fire(me, me, Target + new Vector3(0, 1, 3), doDamage: true);
        // The second bullet takes the same path with doDamage off; if it dealt damage as well, the
        // list would hold two entries.
        var replay = Arena.Fire(me, me, Target + new Vector3(0, 1, 3), doDamage: false);
        arena.RunUntil(() => hit.hasHit && replay.hasHit, "crate hits");
        Assert.Equal([20], listener.Heard);
    }

    private sealed class EffectMark : Component;

    /// <summary>
    /// This type is private to the tests, so the game code cannot refer to it and has to reach
    /// ApplyDamage by name. Renaming the method or changing its int parameter would leave Heard
    /// empty.
    /// </summary>
    private sealed class DamageListener : Component
    {
        public readonly List<int> Heard = new();
        public void ApplyDamage(int damage) => Heard.Add(damage);
    }

    // ---- explosions ------------------------------------------------------------------------

    private static ExplosionDamage Blast(MatchClient c, Vector3 at, bool remote, SceneObject? shooter = null, float damage = 100f) => c.Do(() =>
    {
        // The blast exists on the given client only. Position and settings are in place before any
        // frame runs, and isRemote marks it as a replay that deals no damage.
        var o = SceneObject.Create(c.World, "Explosion");
        o.Placement.Position = at;
        return (ExplosionDamage)o.Add(new ExplosionDamage { isRemote = remote, shooter = shooter, explosionDamage = damage });
    });

    /// <summary>Plays the room on as "YouVsBots" (characters are spawned in a free-for-all first).</summary>
    private static void MakeYouVsBots(Arena arena)
    {
        // Call this only after the arena has been set up in another mode. It returns once each
        // client reads the new mode, because a shot fired earlier could still be judged by the old
        // rules.
        var host = arena[0];
        host.Do(() => host.Net.SetRoomProperties(new Dictionary<string, object?> { [RoomProperties.GameMode] = GameModes.YouVsBots }));
        arena.RunUntil(() => arena.Clients.All(c => ShotCredit.ModeOf(c.World) == GameModes.YouVsBots), "the mode on every client");
    }

    /// <summary>
    /// The box is one unit wide, so its near face lies 0.5 closer than boxCentre. The default
    /// health of 200 lets the bot outlive a blast of 100.
    /// </summary>
    private static TargetBot BoxBot(MatchClient c, Vector3 boxCentre, float health = 200f) => c.Do(() =>
    {
        var root = SceneObject.Create(c.World, "Bot");
        root.Placement.Position = boxCentre;
        var bot = root.Add<TargetBot>();
        bot.health = health;
        root.Add(new BoxShape { Size = Vector3.One });
        return bot;
    });

    /// <summary>
    /// The values fall in a straight line to zero at 5 units: at 2.5 half of 100 is left, at 3.75 a
    /// quarter. The -1 stands for a bot out of range, which must receive no damage call at all, not
    /// one of zero.
    /// </summary>
    [Theory]
    [InlineData(0f, 100f)]
    [InlineData(2.5f, 50f)]
    [InlineData(3.75f, 25f)]
    [InlineData(5.5f, -1f)]
    public void Explosion_damage_falls_off_with_the_distance_to_a_colliders_bounds(float gap, float damage)
    {
        using var arena = new Arena(GameModes.DM, [1]);
        var me = arena[0];
        // The box's near face is `gap` from the centre.
        var bot = BoxBot(me, Target + new Vector3(gap + 0.5f, 0, 0));
        Blast(me, Target, remote: false);
        arena.Frames(3);
        // The bot is dealt whole numbers, so the expected value is cut to an int before the
        // comparison.
        Assert.Equal(damage < 0 ? [] : [(float)(int)damage], bot.Damage);
        if (damage >= 0) Assert.Equal(1, bot.state);
    }

    [Fact]
    public void Explosions_push_bodies_away_and_up_even_as_replays_that_deal_no_damage()
    {
        using var arena = new Arena(GameModes.DM, [1]);
        var me = arena[0];
        var bot = BoxBot(me, Target + new Vector3(2.5f, 0, 0));
        // The crate floats without gravity, so any upward speed must come from the blast. It
        // stands on the -X side, which makes a push away from the centre a negative X velocity.
        var crate = me.Do(() =>
        {
            var o = SceneObject.Create(me.World, "Crate");
            o.Placement.Position = Target + new Vector3(-2f, 0, 0);
            o.Add(new BoxShape { Size = Vector3.One });
            return (PhysicsBody)o.Add(new PhysicsBody { UseGravity = false });
        });
        // The bot's near face is 2 units away, well within reach, so its empty damage list is due
        // to the replay flag and not to distance.
        var blast = Blast(me, Target, remote: true);
        blast.explosionPower = 400f;
        arena.Frames(5);
        Assert.Empty(bot.Damage);
        Assert.True(crate.Velocity.X < -0.1f, $"pushed away: {crate.Velocity}");
        Assert.True(crate.Velocity.Y > 0f, $"and up: {crate.Velocity}");
        arena.Frames(2 * 60);
        Assert.False(blast.Exists(), "the explosion removes itself after its time-out");
    }

    /// <summary>
    /// Equal team numbers protect the victim in TDM only; in DM and GunGame the same pair 1, 1 is
    /// hurt.
    /// </summary>
    public static TheoryData<string, int, int, bool> GrenadeCases => new()
    {
        // mode, thrower team, victim team, hurt
        { GameModes.TDM, 1, 1, false },
        { GameModes.TDM, 2, 1, true },
        { GameModes.DM, 1, 1, true },
        { GameModes.GunGame, 1, 1, true },
    };

    [Theory]
    [MemberData(nameof(GrenadeCases))]
    public void A_grenade_hurts_enemies_in_range_never_mates_or_its_thrower(string mode, int throwerTeam, int victimTeam, bool hurt)
    {
        // The arena takes the victim's team first, while the test data lists the thrower's first;
        // swapping them here would mix up the two roles.
        using var arena = new Arena(mode, [victimTeam, throwerTeam]);
        var (victim, thrower) = (arena[0], arena[1]);
        // The blast goes off at x 0.75, midway between the two, so the thrower is as close as the
        // victim and is not spared by distance.
        arena.Place((victim, Target), (thrower, Target + new Vector3(1.5f, 0, 0)));
        arena.EndSpawnProtection();
        arena.SettleTeams();
        // Small enough that the victim survives it.
        Blast(thrower, Target + new Vector3(0.75f, 1f, 0), remote: false, shooter: Arena.Copy(thrower, thrower).Owner, damage: 5f);
        arena.Frames(20);
        Assert.Equal(hurt, arena.HealthEverywhere(victim).All(h => h < 100f));
        Assert.Equal([100f, 100f], arena.HealthEverywhere(thrower));
    }

    [Fact]
    public void An_explosion_hurts_each_target_once_by_the_distance_to_its_nearest_collider()
    {
        using var arena = new Arena(GameModes.DM, [1, 1]);
        var (victim, thrower) = (arena[0], arena[1]);
        // At 12 units the thrower is outside the radius of 5, so only the victim and the bot are
        // in play.
        arena.Place((victim, Target), (thrower, Target + new Vector3(12f, 0, 0)));
        arena.EndSpawnProtection();
        var centre = Target + new Vector3(0.75f, 1f, 0);
        const float radius = 5f, blast = 40f;

        // A bot of two boxes, the near one 1 m from the centre, the far one 3 m.
        var bot = thrower.Do(() =>
        {
            var root = SceneObject.Create(thrower.World, "Bot");
            root.Placement.Position = centre + new Vector3(0, 0, 1.5f);
            var b = root.Add<TargetBot>();
            b.health = 500f;
            root.AddChild("Near").Add(new BoxShape { Size = Vector3.One });
            var far = root.AddChild("Far");
            far.Placement.LocalPosition = new Vector3(0, 0, 2f);
            far.Add(new BoxShape { Size = Vector3.One });
            return b;
        });
        // The victim's copy on the thrower's client has several body boxes in reach; the nearest decides.
        var (inReach, nearest, bonus) = thrower.Do(() =>
        {
            var copy = Arena.Copy(thrower, victim).Owner;
            // Shape bounds are read directly below without a frame in between, so the poses are
            // synchronised first.
            PhysicsSpace.For(thrower.World).SyncPoses();
            var distances = copy.GetAllInChildren<PhysicsShape>().Select(sh => Vector3.Distance(centre, sh.Bounds.ClosestPoint(centre))).ToList();
            return (distances.Count(d => d < radius), distances.Min(), copy.GetInChildren<HitBox>()!.maxDamage);
        });
        // Guards the setup: with a single collider in reach, the test could not tell one deduction
        // from one per collider.
        Assert.True(inReach >= 2, $"{inReach} of the victim's colliders in reach");

        Blast(thrower, centre, remote: false, shooter: Arena.Copy(thrower, thrower).Owner, damage: blast);
        arena.RunUntil(() => arena.HealthEverywhere(victim).All(h => h < 100f), "the victim hurt everywhere");
        arena.Frames(20);
        // A player's loss is not cut to a whole number and includes the hit box bonus, unlike the
        // bot's below.
        float expected = 100f - (ExplosionDamage.DamageAt(nearest, radius, blast) + bonus);
        Assert.All(arena.HealthEverywhere(victim), h => Assert.Equal(expected, h, 0.01f));
        // On the falloff tested above, the near box gives 32 and the far one 16. One entry of 32
        // shows that the boxes are neither summed nor reported separately.
        Assert.Equal([(float)(int)ExplosionDamage.DamageAt(1f, radius, blast)], bot.Damage);
    }

    [Fact]
    public void A_grenade_without_a_fuse_explodes_on_contact_and_one_with_a_fuse_after_it()
    {
        using var arena = new Arena(GameModes.DM, [1]);
        var me = arena[0];
        // Zero damage is enough, as this test counts explosions and not their effect.
        var explosion = SceneObject.NewTemplate("Explosion");
        explosion.Add(new ExplosionDamage { explosionDamage = 0f });
        Projectile Throw(float fuse, Vector3 at) => me.Do(() =>
        {
            var o = SceneObject.Create(me.World, "Grenade");
            o.Placement.Position = at;
            o.Add(new SphereShape { Radius = 0.1f });
            o.Add(new PhysicsBody());
            return (Projectile)o.Add(new Projectile { destroyDelay = fuse, explosion = explosion });
        });
        // The floor's top is at 29.5, so grenades released at 31 fall about 1.4 before touching
        // it.
        me.Do(() =>
        {
            var floor = SceneObject.Create(me.World, "Floor");
            floor.Placement.Position = new Vector3(24, 29, 24);
            floor.Add(new BoxShape { Size = new Vector3(20, 1, 20) });
        });
        var impact = Throw(0f, new Vector3(24, 31, 24));
        var fused = Throw(2f, new Vector3(26, 31, 26));
        arena.RunUntil(() => impact.HasExploded, "contact explosion");
        // Both grenades fall the same distance, so the fused one is at the floor by about now and
        // must not react to the contact.
        Assert.False(fused.HasExploded);
        Assert.True(impact.rotation.HasValue);
        arena.Frames(2 * 60);
        Assert.True(fused.HasExploded);
        // Count before running more frames: explosions remove themselves after a time-out, and the
        // first one is already about 120 frames old.
        Assert.Equal(2, me.Do(() => SceneObject.FindComponents<ExplosionDamage>()).Count);

        // With no gravity and nothing near, neither contact nor a fuse sets this one off. The
        // time-out of 1 second falls between the checks at 50 and 65 frames.
        var airborne = me.Do(() =>
        {
            var o = SceneObject.Create(me.World, "Grenade");
            o.Placement.Position = new Vector3(24, 80, 24);
            o.Add(new SphereShape { Radius = 0.1f });
            o.Add(new PhysicsBody { UseGravity = false });
            return (Projectile)o.Add(new Projectile { explosion = explosion, timeOut = 1f });
        });
        arena.Frames(50);
        Assert.False(airborne.HasExploded);
        arena.Frames(15);
        Assert.True(airborne.HasExploded);
    }

    [Fact]
    public void The_shipped_shots_mark_the_maps_blocks_and_a_grenade_bursts_on_the_ground()
    {
        using var arena = new Arena(GameModes.DM, [1]);
        var me = arena[0];
        var grid = me.Do(() => PhysicsSpace.For(me.World).Terrain)!;
        // Straight down onto the arena floor from above the middle of the map.
        var above = new Vector3(grid.SizeX / 2f + 0.5f, grid.SizeY + 2f, grid.SizeZ / 2f + 0.5f);
        // Uses the shipped template instead of Arena.Fire, so its own impact effects are tested.
        // Damage is switched on before the first frame.
        var bullet = me.Do(() =>
        {
            var b = SceneObject.Spawn(ShotTemplates.Bullet, above, MathX.LookRotation(-Vector3.UnitY));
            b.Get<Bullet>()!.doDamage = true;
            return b.Get<Bullet>()!;
        });
        arena.RunUntil(() => bullet.hasHit, "the bullet strikes the floor");
        arena.Frames(2);
        Assert.True(bullet.newPos.Y < grid.SizeY && bullet.newPos.Y > 0f);
        Assert.True(me.Do(() => DecalPool.Of(me.World).Count) >= 1, "a mark where it struck");
        Assert.True(me.Do(() => ParticleSystem.Of(me.World).Count) >= 1, "and a puff of dust");

        // Placed from the real impact point: the near face is 1.5 to the side and the underside
        // 0.1 above the floor, clear of the ground.
        var bot = BoxBot(me, bullet.newPos + new Vector3(2f, 0.6f, 0f));
        var grenade = me.Do(() => SceneObject.Spawn(ShotTemplates.Grenade, bullet.newPos + new Vector3(0, 3f, 0), Quaternion.Identity).Get<Projectile>()!);
        arena.RunUntil(() => grenade.HasExploded, "the grenade bursts on the floor");
        arena.Frames(3);
        Assert.NotEmpty(bot.Damage);
        // A range is used because the exact spot where the grenade bursts decides the distance and
        // so the damage.
        Assert.InRange(bot.Damage[0], 40f, 100f);
    }
}
