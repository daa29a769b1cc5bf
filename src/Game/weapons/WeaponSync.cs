using Morrowcrate.Platform.Audio;
using System.Collections;
using System.Numerics;
using Morrowcrate.Platform.Mathematics;
using Morrowcrate.Platform.Objects;

namespace Morrowcrate.Game.Weapons;

/// <summary>
/// Sits on a third-person weapon model (remote player copies, bots) and replays shots there:
/// bullets and grenades that deal no damage, the shot sound and the muzzle flash. Remote copies
/// receive the by-name messages of the shot announcement; bots call <see cref="Fire"/>.
/// </summary>
public sealed class WeaponSync : Component
{
    /// <summary>Pellet spread of a replayed burst, whatever the weapon's own spread.</summary>
    public const float RemotePelletSpread = 3f;
    /// <summary>Widest machine-gun spread a replay accepts, in degrees.</summary>
    public const float MaxReplaySpread = 45f;

    public WeaponScript? firstPersonWeapon;
    public IWeaponSkins? firstPersonWeaponCostume;
    public Placement? firePoint;
    public SceneObject? bullet;
    public SceneObject? muzzleFlash;
    public SceneObject? projectile;
    public AudioClip? fireAudio;

    /// <summary>Shots and strokes replayed since creation.</summary>
    public int ShotsReplayed { get; private set; }

    private WeaponLinks Links => WeaponLinks.Of(World);
    private Placement FirePoint => firePoint ?? Placement;

    /// <summary>The owner announced a suppressor on this weapon: the replay plays its muffled report and shows no flash.</summary>
    public bool Supressed => firstPersonWeapon is { } w && firstPersonWeaponCostume is { } skins && skins.IsSupressed(w.WeaponID);

    /// <summary>The replay's shot sound: the weapon's suppressed report when it carries a suppressor.</summary>
    private AudioClip? ShotAudio
    {
        get
        {
            if (!Supressed || firstPersonWeapon is not { } w) return fireAudio;
            var muffled = w.GunType switch
            {
                gunType.MACHINE_GUN => w.machineGun.supressedSound,
                gunType.SHOTGUN => w.ShotGun.supressedSound,
                gunType.GRENADE_LAUNCHER => w.grenadeLauncher.supressedSound,
                _ => null,
            };
            return muffled ?? fireAudio;
        }
    }

    protected override void OnFirstFrame()
    {
        muzzleFlash?.SetActive(false);
        var w = firstPersonWeapon;
        if (w is null) return;
        switch (w.GunType)
        {
            case gunType.MACHINE_GUN:
                bullet = w.machineGun.bullet;
                fireAudio = w.machineGun.fireSound;
                break;
            case gunType.SHOTGUN:
                bullet = w.ShotGun.bullet;
                fireAudio = w.ShotGun.fireSound;
                break;
            case gunType.GRENADE_LAUNCHER:
                projectile = w.grenadeLauncher.projectile;
                fireAudio = w.grenadeLauncher.fireSound;
                break;
            case gunType.KNIFE:
                fireAudio = w.knife.fireSound;
                break;
        }
    }

    // ---- receivers of the shot announcement -----------------------------------------------

    public void syncMachineGun(float errorAngle)
    {
        if (!Owner.ActiveInHierarchy) return; // the copy was hidden (a death, a weapon change) as the shot came in
        StopAllSequences();
        StartSequence(machineGunShot(errorAngle, false));
    }

    public void syncShotGun(float fractions)
    {
        if (!Owner.ActiveInHierarchy) return;
        StopAllSequences();
        StartSequence(shotGunShot(fractions, false));
    }

    public void syncGrenadeLauncher(float initialSpeed)
    {
        if (firstPersonWeapon is { weaponName: "Grenade" }) return;
        grenadeLauncherShot(initialSpeed);
    }

    public void syncKnife(float temp) => knifeOneHit();

    /// <summary>A bot fires this weapon on every client; <paramref name="firedByAi"/> marks the bullets as a bot's.</summary>
    public void Fire(bool firedByAi)
    {
        var w = firstPersonWeapon;
        if (w is null || !Owner.ActiveInHierarchy) return;
        switch (w.GunType)
        {
            case gunType.MACHINE_GUN:
                StopAllSequences();
                StartSequence(machineGunShot(w.machineGun.AimErrorAngle, firedByAi));
                break;
            case gunType.GRENADE_LAUNCHER:
                syncGrenadeLauncher(w.grenadeLauncher.initialSpeed);
                break;
            case gunType.SHOTGUN:
                StopAllSequences();
                StartSequence(shotGunShot(w.ShotGun.fractions, firedByAi));
                break;
            case gunType.KNIFE:
                knifeOneHit();
                break;
        }
    }

    // ---- replays ------------------------------------------------------------------------------

    public IEnumerator machineGunShot(float errorAngle, bool firedByAi)
    {
        // The angle comes from another client: a value that is not a sane angle replays straight.
        float spread = float.IsFinite(errorAngle) ? Math.Clamp(errorAngle, 0f, MaxReplaySpread) : 0f;
        ShotsReplayed++;
        SpawnReplayBullet(spread, firedByAi);
        if (ShotAudio is { } clip) Links.PlaySound(Owner, clip);
        return Flash();
    }

    public IEnumerator shotGunShot(float fractions, bool firedByAi)
    {
        int pellets = PelletCount(fractions);
        ShotsReplayed++;
        for (int i = 0; i < pellets; i++) SpawnReplayBullet(RemotePelletSpread, firedByAi);
        if (ShotAudio is { } clip) Links.PlaySound(Owner, clip);
        return Flash();
    }

    /// <summary>
    /// Pellets of a replayed burst: the announced count as a whole number, never more than the
    /// weapon's own burst (a peer cannot make this client spawn thousands of objects).
    /// </summary>
    public int PelletCount(float fractions)
    {
        if (!float.IsFinite(fractions) || fractions <= 0f) return 0;
        int cap = firstPersonWeapon is { } w ? Math.Max(0, w.ShotGun.fractions) : new WeaponScript.shotGun().fractions;
        return (int)Math.Min(fractions, cap);
    }

    public void grenadeLauncherShot(float initialSpeed)
    {
        if (projectile is not { IsDestroyed: false } template) return;
        float speed = float.IsFinite(initialSpeed) ? Math.Max(0f, initialSpeed) : 0f;
        if (firstPersonWeapon is { } w) speed = Math.Min(speed, Math.Max(0, w.grenadeLauncher.initialSpeed));
        ShotsReplayed++;
        var fp = FirePoint;
        var grenade = SceneObject.Spawn(template, fp.Position, fp.Rotation);
        // The body starts with the launch speed (the same as one physics step of forward x speed x 50 on a mass of 1).
        Links.SetUpProjectile(grenade, true, Placement.Root.Owner, fp.Forward * speed);
        if (ShotAudio is { } clip) Links.PlaySound(Owner, clip);
    }

    public void knifeOneHit()
    {
        ShotsReplayed++;
        if (fireAudio is not null) Links.PlaySound(Owner, fireAudio);
    }

    private void SpawnReplayBullet(float spreadDegrees, bool firedByAi)
    {
        if (bullet is not { IsDestroyed: false } template) return;
        var fp = FirePoint;
        var rest = fp.Rotation;
        fp.Rotation = rest * MathX.Euler(World.Random.InsideUnitSphere * spreadDegrees);
        var shot = SceneObject.Spawn(template, fp.Position, fp.Rotation);
        fp.Rotation = rest;
        Links.SetUpBullet(shot, false, Placement.Root.Owner, firedByAi);
    }

    private IEnumerator Flash()
    {
        if (muzzleFlash is null || Supressed) yield break;
        muzzleFlash.SetActive(true);
        yield return Wait.Seconds(0.04f);
        muzzleFlash.SetActive(false);
    }
}
