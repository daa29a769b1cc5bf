/*
 * Each template is built on first use and then shared, so changing one through its property
 * changes it for every later user. Bullet, pellet and knife strike all come from MakeBullet and
 * differ only in numbers. Building one of them first builds the impact effects, and building the
 * grenade first builds the explosion. Register reads all five shot properties, so it forces
 * everything to be built.
 */
using System.Numerics;
using Morrowcrate.Platform;
using Morrowcrate.Platform.Objects;
using Morrowcrate.Platform.Physics;
using Morrowcrate.Platform.Rendering;
using Morrowcrate.Platform.Rendering.Effects;

namespace Morrowcrate.Game.Weapons;

/// <summary>
/// The game's shot templates: rifle bullet, shotgun pellet, knife strike, launched grenade and its
/// explosion, and the impact effects by surface that bullets choose from. Weapons spawn copies;
/// <see cref="Register"/> also lists them in a world's asset registry under "Shots/".
/// </summary>
public static class ShotTemplates
{
    public const string Folder = "Shots/";
    /// <summary>
    /// Each name serves as both the template's object name and its registry key after the folder,
    /// as in "Shots/Bullet".
    /// </summary>
    public const string BulletName = "Bullet", PelletName = "Pellet", KnifeStrikeName = "KnifeStrike", GrenadeName = "Grenade", ExplosionName = "Explosion";

    /// <summary>A knife reaches this far in front of the hand.</summary>
    public const float KnifeReach = 2f;
    /// <summary>The explosion a grenade leaves: radius, damage at the centre, and the grenade's time in the air before it goes off.</summary>
    public const float ExplosionRadius = 5f, ExplosionDamageAtCentre = 100f, GrenadeFuse = 3f;

    /// <summary>
    /// The factories run on first read, not in field order, so one template may use another. Their
    /// dependencies must stay free of cycles, since a Lazy that reads itself while building throws.
    /// </summary>
    private static readonly Lazy<IReadOnlyList<SceneObject>> Impacts = new(BuildImpacts);
    /// <summary>
    /// Against a bot with 15 health a head hit deals 20, because that finishes it; with 50 health
    /// the same hit deals 10.
    /// </summary>
    private static readonly Lazy<SceneObject> BulletTemplate = new(() => MakeBullet(BulletName, playerDamage: 20f, botDamage: 10f, headShot: 20f, speed: 500, life: 3f));
    private static readonly Lazy<SceneObject> PelletTemplate = new(() => MakeBullet(PelletName, playerDamage: 12f, botDamage: 6f, headShot: 12f, speed: 400, life: 1f));
    private static readonly Lazy<SceneObject> KnifeTemplate = new(() => MakeKnife());
    private static readonly Lazy<SceneObject> ExplosionTemplate = new(MakeExplosion);
    private static readonly Lazy<SceneObject> GrenadeTemplate = new(MakeGrenade);

    public static SceneObject Bullet => BulletTemplate.Value;
    public static SceneObject Pellet => PelletTemplate.Value;
    public static SceneObject KnifeStrike => KnifeTemplate.Value;
    public static SceneObject Grenade => GrenadeTemplate.Value;
    public static SceneObject Explosion => ExplosionTemplate.Value;
    /// <summary>One effect per surface, each named after the surface tag it belongs to.</summary>
    public static IReadOnlyList<SceneObject> ImpactEffects => Impacts.Value;

    public static void Register(World world)
    {
        var assets = world.Assets;
        assets.Register(Folder + BulletName, Bullet);
        assets.Register(Folder + PelletName, Pellet);
        assets.Register(Folder + KnifeStrikeName, KnifeStrike);
        assets.Register(Folder + GrenadeName, Grenade);
        assets.Register(Folder + ExplosionName, Explosion);
    }

    private static SceneObject MakeBullet(string name, float playerDamage, float botDamage, float headShot, int speed, float life)
    {
        var t = SceneObject.NewTemplate(name);
        // The bot figure works both ways: bots lose it to a hit, and players lose it to a bot's
        // bullet. The player figure applies to hit boxes. The damage field keeps its default of 20
        // for all three shots, which is what creatures and other struck objects receive.
        t.Add(new Bullet
        {
            BulletDamageMin = playerDamage, AIDamageMin = botDamage, HeadShotDamageMin = headShot,
            speed = speed, life = life, impactObjects = [.. ImpactEffects],
        });
        return t;
    }

    private static SceneObject MakeKnife()
    {
        const int speed = 60;
        // Lifetime sets the reach: 2 / 60 is about 0.033 seconds of flight at speed 60. Raising
        // the speed shortens the life and leaves the nominal reach unchanged.
        var t = MakeBullet(KnifeStrikeName, playerDamage: 50f, botDamage: 50f, headShot: 100f, speed: speed, life: KnifeReach / speed);
        var b = t.Get<Bullet>()!;
        b.impactForce = 2;
        return t;
    }

    private static SceneObject MakeExplosion()
    {
        var t = SceneObject.NewTemplate(ExplosionName);
        t.Add(new ExplosionDamage { explosionRadius = ExplosionRadius, explosionPower = 600f, explosionDamage = ExplosionDamageAtCentre, explosionTimeout = 2f });
        // The effect must sit on the same object as the ExplosionDamage, which looks for it there,
        // starts it and stops it after half a second.
        t.Add(new ShotParticles { effect = ParticleEffect.Explosion, scale = 1.5f, interval = 0.12f });
        return t;
    }

    private static SceneObject MakeGrenade()
    {
        var t = SceneObject.NewTemplate(GrenadeName);
        // The shape before the body: a body gathers the shapes present when it starts.
        t.Add(new SphereShape { Radius = 0.08f });
        t.Add<PhysicsBody>().Mass = 0.4f;
        t.Add(new BoxRenderer { Size = new Vector3(0.12f, 0.12f, 0.2f), Material = new Material("grenade", new Rgba(60, 70, 50)) });
        // With destroyDelay at 0 the first contact sets the grenade off, and GrenadeFuse only
        // limits its time in the air. A delay above 0 would make it bounce until the delay ends.
        t.Add(new Projectile { explosion = Explosion, destroyDelay = 0f, timeOut = GrenadeFuse });
        var trail = t.AddChild("Trail");
        // Nothing else starts the trail, so it plays on its own first frame; Projectile.Kill stops
        // it through the child search.
        trail.Add(new ShotParticles { effect = ParticleEffect.Smoke, scale = 0.4f, interval = 0.04f, playOnStart = true });
        return t;
    }

    private static IReadOnlyList<SceneObject> BuildImpacts()
    {
        // The surface becomes the object's name, which a bullet compares with the struck tag, so a
        // tag without an entry here shows no effect. Shields are the exception and borrow the
        // metal entry. Omitting the colour, as concrete does, gives the dark grey mark.
        SceneObject Impact(string surface, ParticleEffect effect, bool mark, Rgba colour = default)
        {
            var t = SceneObject.NewTemplate(surface);
            t.Add(new ImpactEffect { effect = effect, leavesMark = mark, markColour = colour == default ? new Rgba(30, 30, 30, 220) : colour });
            return t;
        }
        return
        [
            Impact(SurfaceTags.Metal, ParticleEffect.Sparks, true, new Rgba(50, 50, 55, 220)),
            Impact(SurfaceTags.Concrete, ParticleEffect.Dust, true),
            Impact(SurfaceTags.Wood, ParticleEffect.Dust, true, new Rgba(50, 35, 20, 220)),
            Impact(SurfaceTags.Dirt, ParticleEffect.Dust, true, new Rgba(45, 35, 25, 200)),
            Impact(SurfaceTags.Glass, ParticleEffect.Sparks, true, new Rgba(200, 220, 230, 160)),
            Impact(SurfaceTags.Foliage, ParticleEffect.Dust, false),
            Impact(SurfaceTags.Water, ParticleEffect.Smoke, false),
            Impact(SurfaceTags.Blood, ParticleEffect.Blood, false),
        ];
    }
}
