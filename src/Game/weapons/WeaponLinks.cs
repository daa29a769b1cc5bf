using Morrowcrate.Platform.Audio;
using System.Numerics;
using Morrowcrate.Game.Profile;
using Morrowcrate.Platform;
using Morrowcrate.Platform.Objects;

namespace Morrowcrate.Game.Weapons;

/// <summary>
/// How the weapons reach the rest of the game in one world: the aim ray, the shot objects, the
/// weapon's sound, the camera's field of view and the match rules (mode, gun-game ladder,
/// loadout, look sensitivity). Each link has a working default; the match scene and tests point
/// them at the real systems.
/// </summary>
public sealed class WeaponLinks
{
    public delegate bool RayCaster(Vector3 origin, Vector3 direction, float maxDistance, out AimHit hit);

    /// <summary>The links of <paramref name="world"/>, created with defaults on first use.</summary>
    public static WeaponLinks Of(World world)
    {
        var links = world.Service<WeaponLinks>();
        if (links is null)
        {
            links = new WeaponLinks();
            world.AddService(links);
        }
        return links;
    }

    /// <summary>Nearest hit of a ray; the default world has nothing to hit.</summary>
    public RayCaster CastRay { get; set; } = static (Vector3 _, Vector3 _, float _, out AimHit hit) => { hit = default; return false; };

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

    /// <summary>Gives a loose object (a dropped weapon) a push.</summary>
    public Action<SceneObject, Vector3> Push { get; set; } = static (_, _) => { };

    /// <summary>Plays a weapon sound on the weapon's own audio source, replacing what it played.</summary>
    public Action<SceneObject, AudioClip> PlaySound { get; set; } = static (weapon, clip) =>
    {
        var source = weapon.Get<AudioSource>();
        if (source is null) return;
        source.Clip = clip;
        source.Play();
    };

    /// <summary>Reads the camera's field of view, or null when the camera has no lens.</summary>
    public Func<SceneObject, float?> ReadFieldOfView { get; set; } = static _ => null;
    public Action<SceneObject, float> WriteFieldOfView { get; set; } = static (_, _) => { };

    /// <summary>The room's "GameMode".</summary>
    public Func<string> GameMode { get; set; } = static () => "";
    /// <summary>The match controller's position on the gun-game ladder.</summary>
    public Func<int> CurrentGun { get; set; } = static () => 0;
    /// <summary>The gun-game ladder: weapon numbers in <c>WeaponManager.allWeapons</c>.</summary>
    public Func<IReadOnlyList<int>> GunGameWeapons { get; set; } = static () => [1];
    /// <summary>The equipped weapon numbers (the loadout).</summary>
    public Func<IReadOnlyList<int>> Loadout { get; set; } = static () => [PlayerConfigSettings.DefaultWeapon1, PlayerConfigSettings.DefaultWeapon2];
    /// <summary>Writes the look sensitivity the look components read.</summary>
    public Action<float> SetLookSensitivity { get; set; } = static _ => { };
}
