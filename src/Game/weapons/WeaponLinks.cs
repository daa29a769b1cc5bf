using Morrowcrate.Platform.Audio;
using System.Numerics;
using Morrowcrate.Game.Match;
using Morrowcrate.Game.Profile;
using Morrowcrate.Platform;
using Morrowcrate.Platform.Objects;
using Morrowcrate.Platform.Physics;
using Morrowcrate.Platform.Rendering;

namespace Morrowcrate.Game.Weapons;

/// <summary>
/// How the weapons reach the rest of the game in one world: the aim ray, the shot objects, the
/// weapon's sound, the camera's field of view and the match rules (mode, gun-game ladder,
/// loadout, look sensitivity). Each link has a working default (the match rules come from the
/// match controller when there is one); tests point them at fixtures.
/// </summary>
public sealed class WeaponLinks
{
    /// <summary>Nearest hit of a ray, passing through everything under <paramref name="ignoreRoot"/> (the shooter's own body).</summary>
    public delegate bool RayCaster(Vector3 origin, Vector3 direction, float maxDistance, SceneObject? ignoreRoot, out AimHit hit);

    private const int MaxRayHits = 16;
    private readonly World _world;
    private readonly RayHit[] _hits = new RayHit[MaxRayHits];

    private WeaponLinks(World world)
    {
        _world = world;
        CastRay = CastThroughPhysics;
    }

    /// <summary>The links of <paramref name="world"/>, created with defaults on first use.</summary>
    public static WeaponLinks Of(World world)
    {
        var links = world.Service<WeaponLinks>();
        if (links is null)
        {
            links = new WeaponLinks(world);
            world.AddService(links);
        }
        return links;
    }

    /// <summary>Nearest hit of a ray on the world's physics (terrain and shapes); nothing without physics.</summary>
    public RayCaster CastRay { get; set; }

    private bool CastThroughPhysics(Vector3 origin, Vector3 direction, float maxDistance, SceneObject? ignoreRoot, out AimHit hit)
    {
        hit = default;
        var space = _world.Service<PhysicsSpace>();
        if (space is null || !IsFinite(origin) || !IsFinite(direction)) return false;
        int n = space.CastRayAll(origin, direction, _hits, maxDistance);
        for (int i = 0; i < n; i++)
        {
            var h = _hits[i];
            var o = h.Object;
            if (o is not null && ignoreRoot is not null && o.Placement.IsChildOf(ignoreRoot.Placement)) continue;
            hit = new AimHit(h.Point, o);
            return true;
        }
        return false;
    }

    private static bool IsFinite(Vector3 v) => float.IsFinite(v.X) && float.IsFinite(v.Y) && float.IsFinite(v.Z);

    /// <summary>Prepares a spawned bullet: does it damage, who fired it, is it a bot's.</summary>
    public Action<SceneObject, bool, SceneObject?, bool> SetUpBullet { get; set; } = static (shot, doDamage, shooter, byAi) =>
    {
        if (shot.GetInChildren<IWeaponShot>(includeInactive: true) is not { } s) return;
        s.doDamage = doDamage;
        s.shooter = shooter;
        s.firedByAi = byAi;
    };

    /// <summary>Prepares a launched grenade: remote copy or not, its thrower and its launch velocity.</summary>
    public Action<SceneObject, bool, SceneObject?, Vector3> SetUpProjectile { get; set; } = static (shot, isRemote, shooter, velocity) =>
    {
        if (shot.GetInChildren<IWeaponProjectile>(includeInactive: true) is not { } p) return;
        p.isRemote = isRemote;
        p.shooter = shooter;
        p.Launch(velocity);
        if (shooter is not null) p.IgnoreCollisionsWith(shooter);
    };

    /// <summary>
    /// Raised when a damaging shot strikes a player or a bot: the shooter's root and the struck
    /// character's root. The autoplay report counts hits with it.
    /// </summary>
    public event Action<SceneObject?, SceneObject>? ShotLanded;

    /// <summary>Reports a landed shot to the <see cref="ShotLanded"/> listeners.</summary>
    public void ReportShotLanded(SceneObject? shooter, SceneObject struck) => ShotLanded?.Invoke(shooter, struck);

    /// <summary>Gives a loose object (a dropped weapon) a push: a force over the next physics step.</summary>
    public Action<SceneObject, Vector3> Push { get; set; } = static (obj, force) =>
    {
        if (obj.Get<PhysicsBody>() is { } body) body.AddForce(force, ForceKind.Force);
    };

    /// <summary>Plays a weapon sound on the weapon's own audio source, replacing what it played.</summary>
    public Action<SceneObject, AudioClip> PlaySound { get; set; } = static (weapon, clip) =>
    {
        var source = weapon.Get<AudioSource>();
        if (source is null) return;
        source.Clip = clip;
        source.Play();
    };

    /// <summary>The field of view the camera rests at when not aiming (the player's setting), or null to take its current one.</summary>
    public Func<SceneObject, float?> ReadRestFieldOfView { get; set; } = static o => o.Get<Character.FirstPersonFieldOfView>()?.restFieldOfView;

    /// <summary>Reads the camera's field of view, or null when the camera has no lens.</summary>
    public Func<SceneObject, float?> ReadFieldOfView { get; set; } = static o => o.Get<Camera>()?.FieldOfView;
    public Action<SceneObject, float> WriteFieldOfView { get; set; } = static (o, fov) =>
    {
        if (o.Get<Camera>() is { } camera && float.IsFinite(fov)) camera.FieldOfView = Math.Clamp(fov, 1f, 179f);
    };

    /// <summary>
    /// Whether an object the screen's centre rests on (and whose tag the motor shoots at) is worth
    /// shooting: the match says no for team mates and the dead. Without a match every tagged object is.
    /// </summary>
    public Func<SceneObject, bool> CountsAsTarget { get; set; } = static _ => true;

    /// <summary>The room's "GameMode".</summary>
    public Func<string> GameMode { get; set; } = static () => RoomMultiplayerMenu.instance?.gameMode ?? "";
    /// <summary>The match controller's position on the gun-game ladder.</summary>
    public Func<int> CurrentGun { get; set; } = static () => RoomMultiplayerMenu.instance?.currentGun ?? 0;
    /// <summary>The gun-game ladder: weapon numbers in <c>WeaponManager.allWeapons</c>.</summary>
    public Func<IReadOnlyList<int>> GunGameWeapons { get; set; } = static () => RoomMultiplayerMenu.instance?.gunGameWeapons ?? [1];
    /// <summary>The equipped weapon numbers (the loadout).</summary>
    public Func<IReadOnlyList<int>> Loadout { get; set; } = static () => [PlayerConfigSettings.DefaultWeapon1, PlayerConfigSettings.DefaultWeapon2];
    /// <summary>Writes the look sensitivity the look components read.</summary>
    public Action<float> SetLookSensitivity { get; set; } = static v =>
    {
        if (RoomMultiplayerMenu.instance is { } rmm) rmm.sens = v;
    };
}
