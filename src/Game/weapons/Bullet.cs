using System.Numerics;
using Morrowcrate.Game.Match;
using Morrowcrate.Net.Client;
using Morrowcrate.Platform.Diagnostics;
using Morrowcrate.Platform.Mathematics;
using Morrowcrate.Platform.Networking;
using Morrowcrate.Platform.Objects;
using Morrowcrate.Platform.Physics;

namespace Morrowcrate.Game.Weapons;

/// <summary>
/// A machine-gun round, shotgun pellet or knife strike. It flies along its forward direction,
/// tests the segment covering its last two steps each frame, and on a hit pushes bodies, leaves
/// impact effects and deals damage.
/// </summary>
/// <remarks>
/// Every client spawns its own copy of every shot (the shooter's with <see cref="doDamage"/> set,
/// replays without), so each hit is seen once per client. Exactly one copy sends damage for it: the
/// shooter's own copy for a player's shot, the master client's copy for a bot's bullet.
/// </remarks>
public sealed class Bullet : Component, IWeaponShot
{
    bool IWeaponShot.doDamage { get => doDamage; set => doDamage = value; }
    SceneObject? IWeaponShot.shooter { get => shooter; set => shooter = value; }
    bool IWeaponShot.firedByAi { get => firedByAi; set => firedByAi = value; }

    /// <summary>Layer bot bullets fly on.</summary>
    public const int AiBulletLayer = 10;
    public const string HeadBoneName = "Bone.003";
    public const string HatJointName = "Hat_jnt";

    /// <summary>Root object of the player or bot that fired.</summary>
    public SceneObject? shooter;
    public bool firedByAi;
    public float AIDamageMin = 10f;
    public float HeadShotDamageMin = 20f;
    public float BulletDamageMin = 7f;
    public int speed = 500;
    public float life = 3f;
    public int damage = 20;
    public int impactForce = 10;
    public bool impactHoles = true;
    public bool doDamage;
    /// <summary>Impact effect templates, each named after the surface it belongs to.</summary>
    public List<SceneObject> impactObjects = new();
    public Vector3 velocity;
    public Vector3 newPos;
    public Vector3 oldPos;
    public bool hasHit;

    /// <summary>The object the bullet struck (null for a block or before any hit).</summary>
    public SceneObject? struck { get; private set; }

    protected override void OnFirstFrame()
    {
        newPos = oldPos = Placement.Position;
        velocity = Placement.Forward * speed;
        SceneObject.Destroy(Owner, life);
        if (firedByAi) Owner.Layer = AiBulletLayer;
    }

    protected override void OnFrame()
    {
        if (hasHit) return;
        newPos += velocity * World.Clock.Delta;
        var segment = newPos - oldPos;
        float length = segment.Length();
        if (length > 0f && PhysicsSpace.For(World).CastRay(oldPos, segment / length, out var hit, length))
            HandleHit(ShotHit.From(hit, World));
        oldPos = Placement.Position;
        Placement.Position = newPos;
    }

    /// <summary>What happens where the bullet strikes, in order: push, effects, shield, damage.</summary>
    public void HandleHit(in ShotHit hit)
    {
        newPos = hit.Point;
        hasHit = true;
        struck = hit.Object;
        var effectRotation = ShotHit.UpOnto(hit.Normal);
        hit.Body?.AddForce(Placement.Forward * impactForce, ForceKind.Impulse);
        if (impactHoles)
            foreach (var effect in impactObjects)
                if (effect is not null && effect.Name == hit.Tag) SceneObject.Spawn(effect, hit.Point, effectRotation);
        if (hit.Tag == SurfaceTags.Shield)
        {
            var metal = impactObjects.Find(static e => e is not null && e.Name == SurfaceTags.Metal);
            if (metal is not null) SceneObject.Spawn(metal, hit.Point, effectRotation);
            return;
        }
        SceneObject.Destroy(Owner);

        var root = struck?.Placement.Root.Owner;
        var player = struck?.GetInParents<PlayerNetworkController>();
        if (player is not null)
        {
            // A bot's bullet hurts a player wherever it strikes: the local character's capsule on the
            // master client, or a hit box of another player's copy there.
            if (firedByAi)
            {
                if (ShotCredit.IsMaster(World)) StrikePlayerBody(player);
                return;
            }
            var rmm = RoomMultiplayerMenu.instance;
            if (rmm is not null && rmm.Playerfind.Exists() && ReferenceEquals(root, rmm.Playerfind) && !firedByAi && ReferenceEquals(shooter, rmm.Playerfind))
                return;
        }

        var bot = root?.Get<IShotBot>();
        if (bot is not null && root!.Tag != SceneTags.Player && ShotCredit.IsMaster(World) && !bot.objectToAttack.Exists())
        {
            bot.objectToAttack = shooter;
            bot.state = 1;
        }
        if (bot is not null)
        {
            if (doDamage)
            {
                DamageBot(bot, struck!);
                WeaponLinks.Of(World).ReportShotLanded(shooter, root!);
            }
        }
        else if (player is not null && doDamage && struck!.Get<HitBox>() is { } box)
        {
            box.ApplyDamage(BulletDamageMin, ShooterPlayer());
            WeaponLinks.Of(World).ReportShotLanded(shooter, root!);
        }
        else if (doDamage && struck is not null && struck.Tag == SurfaceTags.Blood && root?.Get<IShotCreature>() is { } creature)
        {
            // A local creature's body: the blood surface takes no upward message, so the hit goes to it here.
            creature.ApplyDamage(damage);
            WeaponLinks.Of(World).ReportShotLanded(shooter, root);
        }
        struck?.Get<SpawnProtection>()?.GetHit();
        if (struck is not null && doDamage && struck.Tag != SceneTags.Player && struck.Tag != SurfaceTags.Blood)
            struck.NotifyUp(LocalMessages.ApplyDamage, damage);
    }

    /// <summary>A bot's bullet in a player's body capsule, sent by the master client's copy only.</summary>
    private void StrikePlayerBody(PlayerNetworkController player)
    {
        var health = player.playerDamage ?? player.Get<PlayerDamage>();
        if (health is null) return;
        if (GameModes.Is(ShotCredit.ModeOf(World), GameModes.YouVsBots) && health.currentHp - AIDamageMin < 0f)
            RoomMultiplayerMenu.instance?.AddTeamScore(RoomProperties.Team2Score);
        health.ICEDoDamage(AIDamageMin);
        Log.Info("Damage Player");
    }

    /// <summary>
    /// Damage to a bot: a head hit that would finish it (by the health this client knows) deals the
    /// head-shot damage, any other hit the body damage. The kill itself is credited by the bot's death,
    /// in the server's order, never from this guess.
    /// </summary>
    private void DamageBot(IShotBot bot, SceneObject struck)
    {
        float health = bot.health;
        if (health <= 0f) return;
        var me = World.Service<NetworkService>()?.LocalMember;
        bool head = struck.Name is HeadBoneName or HatJointName;
        bot.DamageAI(head && health - HeadShotDamageMin <= 0f ? HeadShotDamageMin : AIDamageMin, me);
    }

    /// <summary>The owner of the shooter's networked view: the player a hit is credited to.</summary>
    private NetPlayer? ShooterPlayer() => shooter.Exists() ? shooter.Get<Replica>()?.OwnerPlayer : null;
}
