/*
 * Builds the bots as template object trees and registers them with the world's assets. Register
 * makes each networked soldier or zombie once, by way of Body for the boxes and pivots, Finish for
 * agent, behaviour and death handling, and Arm for a soldier's gun, then files it under one or
 * more folder keys. Creature reuses Body, AddMover and Arm for the local kinds but leaves out the
 * networked view and the death components. The order inside a build matters: Body adds the clip
 * player and arm pivots that the later steps look up. Clips come from BotClips and voices from
 * BotSounds.
 */
using System.Numerics;
using Morrowcrate.Game.Content;
using Morrowcrate.Game.Content.Weapons;
using Morrowcrate.Game.Match;
using Morrowcrate.Game.Scene;
using Morrowcrate.Game.Weapons;
using Morrowcrate.Platform;
using Morrowcrate.Platform.Animation;
using Morrowcrate.Platform.Audio;
using Morrowcrate.Platform.Navigation;
using Morrowcrate.Platform.Networking;
using Morrowcrate.Platform.Objects;
using Morrowcrate.Platform.Physics;
using Morrowcrate.Platform.Rendering;
using static Morrowcrate.Platform.Animation.BoxCharacterClips;

namespace Morrowcrate.Game.Bots;

/// <summary>
/// The networked bot templates: soldiers (a carbine or a shotgun of their own) and zombies
/// (walker, runner, brute), each a box model with its own clips, voices and nav agent. They are
/// registered under the folders the spawners read: "SoldierAI" and "ZombiesAI" for the match
/// controller, the offline missions' default folder, and "WaveAI/" + a wave folder for the wave
/// survival manager ("NORMAL", "FAST", "BRUTE").
/// </summary>
public static class BotTemplates
{
    /// <summary>
    /// These names serve twice, as the template's own name and as the last part of its asset key,
    /// so a change here moves the key too.
    /// </summary>
    public const string Rifleman = "Rifleman", Shotgunner = "Shotgunner";
    public const string Walker = "Walker", Runner = "Runner", Brute = "Brute";
    /// <summary>
    /// These are joined straight onto SceneTags.WaveAI with no separator between, so that tag has
    /// to bring its own trailing slash.
    /// </summary>
    public const string WaveNormal = "NORMAL", WaveFast = "FAST", WaveBrute = "BRUTE";
    public const string WeaponDataName = "WeaponData";
    public const string GunName = "Gun";

    /// <summary>Name of the head box: bullets that strike it count as head shots.</summary>
    public const string HeadBoxName = Bullet.HeadBoneName;

    private static readonly Rgba SoldierSkin = new(214, 170, 130), SoldierShirt = new(70, 84, 56), SoldierLegs = new(52, 58, 44), Helmet = new(60, 70, 50);
    private static readonly Rgba ZombieSkin = new(112, 150, 96), ZombieShirt = new(92, 64, 58), ZombieLegs = new(58, 52, 66), Wound = new(140, 24, 24);
    /// <summary>
    /// There is no leg colour for the brute because Zombie passes ZombieLegs to Body for every
    /// zombie kind.
    /// </summary>
    private static readonly Rgba BruteSkin = new(96, 128, 84), BruteShirt = new(60, 44, 40);

    public static void Register(World world)
    {
        var assets = world.Assets;
        var rifleman = Soldier(Rifleman, Carbine());
        var shotgunner = Soldier(Shotgunner, ScatterGun());
        // The three zombies share one builder and the same scale of 1. The runner has the faster
        // speeds, less health and weaker hits; the brute has the walker's speeds with more health,
        // harder hits and its own colours.
        var walker = Zombie(Walker, running: false, scale: 1f, health: 100f, damage: (6f, 12f), ZombieSkin, ZombieShirt);
        var runner = Zombie(Runner, running: true, scale: 1f, health: 70f, damage: (4f, 9f), ZombieSkin, ZombieShirt);
        var brute = Zombie(Brute, running: false, scale: 1f, health: 260f, damage: (14f, 24f), BruteSkin, BruteShirt);

        // The same object is registered under several keys rather than rebuilt for each, so a
        // change to the walker template reaches the zombie, offline and normal wave folders
        // together.
        assets.Register(SceneTags.SoldierAI + "/" + Rifleman, rifleman);
        assets.Register(SceneTags.SoldierAI + "/" + Shotgunner, shotgunner);
        assets.Register(SceneTags.ZombiesAI + "/" + Walker, walker);
        assets.Register(SceneTags.ZombiesAI + "/" + Runner, runner);
        assets.Register(GameTemplates.OfflineFolder + "/" + Rifleman, rifleman);
        assets.Register(GameTemplates.OfflineFolder + "/" + Walker, walker);
        assets.Register(SceneTags.WaveAI + WaveNormal + "/" + Walker, walker);
        assets.Register(SceneTags.WaveAI + WaveNormal + "/" + Runner, runner);
        assets.Register(SceneTags.WaveAI + WaveFast + "/" + Runner, runner);
        assets.Register(SceneTags.WaveAI + WaveBrute + "/" + Brute, brute);
        RegisterCreatures(world);
    }

    // ---- weapons --------------------------------------------------------------------------

    /// <summary>The soldiers' carbine: the rifle's frame in olive, a lower report, bot-sized damage.</summary>
    public static WeaponDefinition Carbine()
    {
        var ak = WeaponSet.All[WeaponSet.NumberOf("AK")];
        // The with expression copies the record, and Shot and Sound are copied the same way, so
        // the player's weapon keeps its own values. Members not named here are carried over as
        // they are. Model becomes a new list in which only the part named "Stock" changes colour.
        return ak with
        {
            Name = "BotCarbine", WeaponId = -1, AimSpread = 2f,
            Shot = ak.Shot with { BotDamage = 8f },
            Sound = ak.Sound with { BodyHz = 620f, BodyEndHz = 120f },
            Model = [.. ak.Model.Select(p => p with { Color = p.Name == "Stock" ? new Rgba(70, 80, 50) : p.Color })],
        };
    }

    /// <summary>The soldiers' shotgun: short reach, a heavy hit.</summary>
    public static WeaponDefinition ScatterGun()
    {
        var sg = WeaponSet.All[WeaponSet.NumberOf("Shotgun")];
        // Type carries over from the base weapon, and Soldier reads it to choose the burst length
        // and stopping distance.
        return sg with
        {
            Name = "BotShotgun", WeaponId = -1, Pellets = 6,
            Shot = sg.Shot with { BotDamage = 14f, Life = 0.5f },
            Sound = sg.Sound with { BodyHz = 380f },
        };
    }

    // ---- soldiers and zombies -------------------------------------------------------------

    private static SceneObject Soldier(string name, WeaponDefinition weapon)
    {
        // Body has to come first: Finish fetches the clip player it adds, and Arm hangs the gun on
        // its right arm pivot.
        var t = Body(name, 1f, SoldierSkin, SoldierShirt, SoldierLegs, helmet: true);
        var walk = new WalkClip { name = "Walk", animationClip = BotClips.SoldierWalk(), walkSpeed = 2.2f };
        // March plays the same walk cycle faster to suit its quicker pace: 2.6 / 2.2 is about
        // 1.18, close to the playback speed of 1.2, so the feet keep roughly in step with the
        // ground.
        var march = new WalkClip { name = "March", animationClip = BotClips.SoldierWalk(), walkSpeed = 2.6f, speed = 1.2f };
        // The clip names are lookup keys as well as labels, so renaming "Run" or "React" here
        // means changing whatever asks for them. A shotgun soldier fires one shot per spree and
        // others fire three.
        var ai = new MultiplayerAi
        {
            patrols = true, usesGuns = true, health = 100f, run = true, runSpeed = 4.5f, distanceToWalk = 14f,
            distanceToNextPatrolPoint = 22, soundVolume = 0.45f, aggroSoundDistance = 30f,
            clips = [new Clip { name = "Run", animationClip = BotClips.SoldierRun() }, new Clip { name = "React", animationClip = BotClips.React() }],
            walkClips = [walk, march],
            attackClips = [new AttackClip { name = "Attack", animationClip = BotClips.SoldierFire(), secondsToDoAttack = 0.35f }],
            dieClips = [new DieClip { name = "Die", animationClip = Die() }, new DieClip { name = "FallBack", animationClip = BotClips.FallBack() }],
            hitReactSound = BotSounds.SoldierReact, attackSounds = BotSounds.SoldierAttack, aggroSounds = BotSounds.SoldierAggro,
            bulletsPerSpree = weapon.Type == gunType.SHOTGUN ? 1 : 3,
        };
        // Soldiers stop where they can shoot; a shotgun has to come closer.
        Finish(t, ai, speed: 2.2f, stoppingDistance: weapon.Type == gunType.SHOTGUN ? 6f : 10f);
        // The gun goes on last, since it is attached to a pivot made by Body.
        Arm(t, weapon);
        return t;
    }

    /// <summary>
    /// The running flag picks the run setting, the run speed (5.5 against 3) and both walk speeds;
    /// clips, voices and attack timings are the same for all zombies.
    /// </summary>
    private static SceneObject Zombie(string name, bool running, float scale, float health, (float Min, float Max) damage, Rgba skin, Rgba shirt)
    {
        var t = Body(name, scale, skin, shirt, ZombieLegs, helmet: false);
        // Skins finds its boxes by name, so it can only run once Body has made them.
        Skins(t);
        var ai = new MultiplayerAi
        {
            patrols = false, usesGuns = false, health = health, MinDamage = damage.Min, MaxDamage = damage.Max,
            run = running, runSpeed = running ? 5.5f : 3f, distanceToWalk = 6f, distanceToNextPatrolPoint = 10,
            soundVolume = 0.5f, aggroSoundDistance = 18f,
            clips = [new Clip { name = "Run", animationClip = BotClips.ZombieRun() }, new Clip { name = "React", animationClip = BotClips.React() }],
            walkClips =
            [
                new WalkClip { name = "Walk", animationClip = BotClips.ZombieWalk(), walkSpeed = running ? 2.4f : 1.8f },
                new WalkClip { name = "Shamble", animationClip = BotClips.ZombieShamble(), walkSpeed = running ? 2f : 1.4f },
            ],
            attackClips =
            [
                new AttackClip { name = "Swipe", animationClip = BotClips.ZombieSwipe(), secondsToDoAttack = 0.5f },
                new AttackClip { name = "Maul", animationClip = BotClips.ZombieSwipe("zombie_maul", 1.1f), secondsToDoAttack = 0.65f },
            ],
            dieClips = [new DieClip { name = "Die", animationClip = Die() }, new DieClip { name = "FallBack", animationClip = BotClips.FallBack() }],
            hitReactSound = BotSounds.ZombieReact, attackSounds = BotSounds.ZombieAttack, aggroSounds = BotSounds.ZombieAggro,
        };
        // Zombies stop at 1.4 times their scale, close enough to strike, where soldiers stop at 6
        // or 10 to shoot.
        Finish(t, ai, speed: 1.8f, stoppingDistance: 1.4f * scale);
        return t;
    }

    /// <summary>Zombie skins: grime patterns over the body colours, one picked per zombie and the same on every client.</summary>
    private static void Skins(SceneObject t)
    {
        // The search goes deep because the boxes sit under pivots and not directly under the root.
        // A box name that no longer matches gives null here instead of an exception, so rename
        // boxes in Body and here together.
        Renderer? R(string box) => t.Placement.FindDeep(box)?.Owner.Get<BoxRenderer>();
        // Only the head, chest, hands and thighs are handed over; sleeves, belt and wound keep
        // their plain material colour.
        t.Add(new randomTexture
        {
            headMesh = R(HeadBoxName), bodyMesh = R("Chest"), hand01Mesh = R("HandL"), hand02Mesh = R("HandR"), leg01Mesh = R("ThighL"), leg02Mesh = R("ThighR"),
            possibleTextures = ZombieSkinSet.Value,
        });
    }

    /// <summary>
    /// Built on the first zombie and then shared, so all zombie templates refer to the same twelve
    /// small textures, four parts for each of three looks.
    /// </summary>
    private static readonly Lazy<TextureGroup[]> ZombieSkinSet = new(() =>
    [
        Skin("clean", new Rgba(255, 255, 255), 0),
        Skin("grimy", new Rgba(190, 200, 170), 1),
        Skin("bloody", new Rgba(230, 170, 160), 2),
    ]);

    private static TextureGroup Skin(string name, Rgba tint, int seed)
    {
        // Each part passes its own salt, so head, body, hands and legs of one skin get different
        // patterns under the same tint.
        Texture Pattern(string part, int salt)
        {
            var px = new Rgba[8 * 8];
            // The start value depends only on seed and salt, so every client computes identical
            // pixels. For "clean" and the head it is 0 + 104729 + 17 = 104746; the largest, seed 2
            // with salt 4, is 434771, well inside an int before the cast.
            uint h = (uint)(seed * 7919 + salt * 104729 + 17);
            for (int i = 0; i < px.Length; i++)
            {
                // A linear congruential step; the uint product is meant to wrap around, so it must
                // stay in unchecked arithmetic.
                h = h * 1664525u + 1013904223u;
                // The top byte is used because the low bits of such a generator repeat after short
                // cycles. It runs from 0 to 255, which maps to a shade from 0.78 to about 1.
                float shade = 0.78f + ((h >> 24) & 0xFF) / 255f * 0.22f;
                // One shade scales all three channels, so the hue holds and only the brightness
                // varies. The cast drops the fraction: a red of 190 at shade 0.78 is 148.2 and
                // becomes 148.
                px[i] = new Rgba((byte)(tint.R * shade), (byte)(tint.G * shade), (byte)(tint.B * shade));
            }
            return new Texture("zombie_" + name + "_" + part, 8, 8, px);
        }
        return new TextureGroup { head = Pattern("head", 1), body = Pattern("body", 2), hands = Pattern("hands", 3), legs = Pattern("legs", 4) };
    }

    /// <summary>Adds a bot's walk agent and sets its clip player to idle by default; both bots' templates move this way.</summary>
    private static (NavAgent Agent, ClipPlayer Player) AddMover(SceneObject t, float speed, float stoppingDistance)
    {
        // The agent is returned so that the caller can give it to its own behaviour, which differs
        // between networked bots and local creatures.
        var agent = new NavAgent { Speed = speed, AngularSpeed = 360f, Acceleration = 12f, StoppingDistance = stoppingDistance, Radius = 0.35f };
        t.Add(agent);
        // Relies on Body having added the player to the root; on a tree without one the next line
        // would throw.
        var player = t.Get<ClipPlayer>()!;
        player.AddClip(Idle(), "Idle");
        // Must equal the name the idle clip was added under just above.
        player.DefaultClip = "Idle";
        return (agent, player);
    }

    /// <summary>The networked view, the agent, the behaviour, the idle clip and the death hand-over.</summary>
    private static void Finish(SceneObject t, MultiplayerAi ai, float speed, float stoppingDistance)
    {
        // The mover comes first because the behaviour needs both the agent and the player set on
        // it before it joins the template.
        var (agent, player) = AddMover(t, speed, stoppingDistance);
        ai.navMeshAgent = agent;
        ai.animation = player;
        t.Add(ai);
        // Disabled before it is added, so a living bot never starts with it on. The death
        // component below holds both lists: at death the agent goes off and the corpse comes on.
        var corpse = new BotCorpse { Enabled = false };
        t.Add(corpse);
        t.Add(new EnableAndDestroyComponents { componentsToDisableOnDeath = [agent], componentsToEnableOnDeath = [corpse] });
    }

    /// <summary>
    /// The root at the feet facing −z, one pivot per animated part at the stock pivots (so the
    /// stock clips fit), a box under each pivot; every box but the helmet is a hit box.
    /// </summary>
    private static SceneObject Body(string name, float scale, Rgba skin, Rgba shirt, Rgba legs, bool helmet, bool networked = true)
    {
        var root = SceneObject.NewTemplate(name);
        // Local creatures pass networked: false and so carry no Replica.
        if (networked) root.Add(new Replica());
        var model = root;
        // The pivot position comes in already scaled by the caller, while offset and size are
        // scaled inside. Scaling those at the call as well would apply the factor twice.
        void Part(string pivot, Vector3 at, string box, Vector3 offset, Vector3 size, Rgba colour, bool hit = true)
        {
            // A pivot that already exists is reused, so Chest and Belt share the torso pivot and
            // move as one. The position is written again on each call, so all calls for a pivot
            // must pass the same one.
            var p = model.Placement.Find(pivot)?.Owner ?? model.AddChild(pivot);
            p.Placement.LocalPosition = at;
            var b = p.AddChild(box);
            b.Placement.LocalPosition = offset * scale;
            // One scaled size feeds the body box, the collision shape and the renderer, which
            // keeps what is seen and what is hit the same.
            var s = size * scale;
            b.Add(new BodyBox { size = s, color = colour, isHitBox = hit });
            // Boxes built with hit: false (belt, helmet and wound) are drawn but get no collision
            // shape and no blood tag, so a shot at them meets the box behind.
            if (hit)
            {
                b.Add(new BoxShape { Size = s });
                b.Tag = SurfaceTags.Blood;
            }
            b.Add(new BoxRenderer { Size = s, Material = new Material(name + "." + box, colour) });
        }
        Part(Torso, TorsoPivot * scale, "Chest", new(0, 0.33f, 0), new(0.56f, 0.62f, 0.3f), shirt);
        Part(Torso, TorsoPivot * scale, "Belt", new(0, 0.04f, 0), new(0.52f, 0.1f, 0.28f), legs, hit: false);
        Part(Head, HeadPivot * scale, HeadBoxName, new(0, 0.18f, 0), new(0.36f, 0.36f, 0.36f), skin);
        // The helmet spans 0.27 to 0.39 above the pivot while the head ends at 0.36, and it is
        // 0.04 wider, so it sits over the top like a cap. The wound is centred at z −0.185 and the
        // face lies at −0.18, so it stands 0.015 proud of the skin and does not flicker against
        // it.
        if (helmet) Part(Head, HeadPivot * scale, "Helmet", new(0, 0.33f, 0), new(0.4f, 0.12f, 0.4f), Helmet, hit: false);
        else Part(Head, HeadPivot * scale, "Wound", new(0.1f, 0.22f, -0.185f), new(0.1f, 0.12f, 0.02f), Wound, hit: false);
        // Left and right parts mirror each other in x, so an edit to one side needs the opposite
        // sign on the other.
        Part(ArmL, ArmLPivot * scale, "SleeveL", new(-0.04f, -0.27f, 0), new(0.18f, 0.55f, 0.18f), shirt);
        Part(ArmR, ArmRPivot * scale, "SleeveR", new(0.04f, -0.27f, 0), new(0.18f, 0.55f, 0.18f), shirt);
        // The sleeve ends 0.545 below the pivot and the hand begins at 0.53, so they overlap by
        // 0.015 and show no gap.
        Part(ArmL, ArmLPivot * scale, "HandL", new(-0.04f, -0.6f, 0), new(0.14f, 0.14f, 0.14f), skin);
        Part(ArmR, ArmRPivot * scale, "HandR", new(0.04f, -0.6f, 0), new(0.14f, 0.14f, 0.14f), skin);
        // Centred 0.4 below the pivot with a height of 0.8, the box hangs exactly from the hip
        // pivot down and swings from its top end.
        Part(LegL, LegLPivot * scale, "ThighL", new(0, -0.4f, 0), new(0.22f, 0.8f, 0.24f), legs);
        Part(LegR, LegRPivot * scale, "ThighR", new(0, -0.4f, 0), new(0.22f, 0.8f, 0.24f), legs);
        root.Add(new BlobShadow { Radius = 0.45f * scale });
        // A name label over the bot, moved onto the screen's label canvas when the bot starts.
        var label = root.AddChild("Label");
        label.Add<Platform.Ui.UiRect>().Size = new Vector2(120, 24);
        var text = label.Add<Platform.Ui.UiText>();
        text.FontSize = 16;
        text.WordWrap = false;
        text.RichText = false;
        text.Alignment = Platform.Gui.TextAlign.Center;
        // The label is anchored to the root and not to the head, so head movement in a clip does
        // not shake it; 2.1 is its height above the feet at scale 1.
        label.Add(new FloatingImage { anchorGo = root, offset = new Vector3(0, 2.1f * scale, 0), botName = text });
        root.Add(new ClipPlayer());
        var voice = root.AddChild("Voice");
        voice.Placement.LocalPosition = new Vector3(0, 1.6f * scale, 0);
        voice.Add(new AudioSource { SpatialBlend = 1f, MaxDistance = 50f });
        return root;
    }

    /// <summary>
    /// The soldier's gun in its right hand, pointing along the arm, with the shot replay on it and
    /// the weapon's data (bullet, sound, spread) on an inactive child the replay reads.
    /// </summary>
    private static void Arm(SceneObject t, WeaponDefinition d)
    {
        var data = t.AddChild(WeaponDataName);
        // Switched off before the weapon script is built on it, so the script joins an object that
        // is already inactive and serves as data only.
        data.SetActive(false);
        var script = WeaponBuilder.FirstPerson(data, d);
        // The gun is parented to the arm pivot, so it follows whatever the clips do with that arm.
        // The lookup throws if Body made no such pivot.
        var arm = t.Placement.Find(ArmR)!.Owner;
        var gun = arm.AddChild(GunName);
        gun.Placement.LocalPosition = new Vector3(0.04f, -0.62f, -0.02f);
        // A turn of −90° about x takes the model's forward direction −z to −y, which is down the
        // length of a hanging arm; when a clip raises the arm, the gun points forward.
        gun.Placement.LocalRotation = Platform.Mathematics.MathX.Euler(-90f, 0f, 0f);
        WeaponBuilder.AddModel(gun, d, 0);
        var fire = gun.AddChild(WeaponBuilder.FirePointName);
        // A little ahead of the muzzle, so the shots start clear of the bot's own body.
        fire.Placement.LocalPosition = WeaponBuilder.MuzzleOf(d) + new Vector3(0f, 0f, -0.15f);
        // The flash sits 0.04 ahead of the muzzle and the fire point 0.15, both along the gun's
        // own −z.
        var flash = gun.AddChild(WeaponBuilder.FlashName);
        flash.Placement.LocalPosition = WeaponBuilder.MuzzleOf(d) + new Vector3(0f, 0f, -0.04f);
        flash.Add(new BodyBox { size = new Vector3(0.1f), color = new Rgba(255, 220, 120), isHitBox = false });
        flash.Add(new BoxRenderer { Size = new Vector3(0.1f), Material = new Material("BotMuzzleFlash", new Rgba(255, 220, 120)) });
        // Hidden in the template; WeaponSync below holds the reference.
        flash.SetActive(false);
        // A gunshot carries farther than the voice source in Body, 80 against 50.
        gun.Add(new AudioSource { SpatialBlend = 1f, MaxDistance = 80f });
        gun.Add(new WeaponSync { firstPersonWeapon = script, firePoint = fire.Placement, muzzleFlash = flash });
    }

    // ---- local creatures ------------------------------------------------------------------

    public const string CreatureZombie = "ZombieCreature", CreatureSoldier = "SoldierCreature";
    /// <summary>Folder of the local creature templates (scenes nobody else shares).</summary>
    public const string CreatureFolder = "Creatures";

    /// <summary>
    /// A local creature (no networked view): the bots' body and clips driven by <see cref="AI"/> on
    /// this client alone, a zombie that strikes or a soldier with the carbine.
    /// </summary>
    public static SceneObject Creature(bool soldier)
    {
        // Each call builds a new tree, so the result can be registered or spawned from directly,
        // as LocalCreatures does when a template fails to load.
        string name = soldier ? CreatureSoldier : CreatureZombie;
        var t = soldier ? Body(name, 1f, SoldierSkin, SoldierShirt, SoldierLegs, helmet: true, networked: false)
                        : Body(name, 1f, ZombieSkin, ZombieShirt, ZombieLegs, helmet: false, networked: false);
        var ai = soldier
            ? new AI
            {
                usesGuns = true, run = true, patrol = true, health = 100, AggroRadius = 30, distanceToNextPatrolPoint = 14, distanceToWalk = 14f, soundVolume = 0.45f,
                clips = [new Clip { name = "React", animationClip = BotClips.React() }, new Clip { name = "Reload", animationClip = Reload() }],
                walkClips = [new WalkClip { name = "Walk", animationClip = BotClips.SoldierWalk(), walkSpeed = 2.2f }],
                runClips = [new WalkClip { name = "Run", animationClip = BotClips.SoldierRun(), walkSpeed = 4.5f }],
                attackClips = [new AttackClip { name = "Attack", animationClip = BotClips.SoldierFire(), secondsToDoAttack = 0.35f }],
                hitReactSound = BotSounds.SoldierReact, attackSounds = BotSounds.SoldierAttack, aggroSounds = BotSounds.SoldierAggro,
            }
            : new AI
            {
                usesGuns = false, run = false, patrol = true, health = 100, AggroRadius = 18, distanceToNextPatrolPoint = 10, distanceToWalk = 6f, soundVolume = 0.5f,
                clips = [new Clip { name = "React", animationClip = BotClips.React() }],
                walkClips =
                [
                    new WalkClip { name = "Walk", animationClip = BotClips.ZombieWalk(), walkSpeed = 1.8f },
                    new WalkClip { name = "Shamble", animationClip = BotClips.ZombieShamble(), walkSpeed = 1.4f },
                ],
                runClips = [new WalkClip { name = "Run", animationClip = BotClips.ZombieRun(), walkSpeed = 3f }],
                attackClips =
                [
                    new AttackClip { name = "Swipe", animationClip = BotClips.ZombieSwipe(), secondsToDoAttack = 0.5f },
                    new AttackClip { name = "Maul", animationClip = BotClips.ZombieSwipe("zombie_maul", 1.1f), secondsToDoAttack = 0.65f },
                ],
                hitReactSound = BotSounds.ZombieReact, attackSounds = BotSounds.ZombieAttack, aggroSounds = BotSounds.ZombieAggro,
            };
        // The stopping distances repeat those of the networked rifleman and zombies. AddMover is
        // called here instead of Finish, because Finish takes a MultiplayerAi and adds the corpse
        // components.
        var (agent, player) = AddMover(t, 2f, soldier ? 10f : 1.4f);
        ai.navMeshAgent = agent;
        ai.animation = player;
        t.Add(ai);
        if (soldier) Arm(t, Carbine());
        return t;
    }

    /// <summary>Registers the two creature templates under <see cref="CreatureFolder"/>.</summary>
    public static void RegisterCreatures(World world)
    {
        // LocalCreatures loads by these same two keys, so folder and names must stay in step with
        // it.
        world.Assets.Register(CreatureFolder + "/" + CreatureZombie, Creature(soldier: false));
        world.Assets.Register(CreatureFolder + "/" + CreatureSoldier, Creature(soldier: true));
    }
}
