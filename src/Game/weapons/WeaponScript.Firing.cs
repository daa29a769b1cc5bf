/*
 * Turns a held trigger into timed shots and carries out what a shot sets off: spawned projectiles,
 * sound, animation, recoil and reloading. The machine gun, shotgun and launcher entry points pass
 * their period, ammo test and shot to Cadence, which starts one sequence per due shot; the knife
 * does its own timing in knifeOneShot. Shot sequences start further sequences for flash, smoke,
 * recoil and reload, so those waits run beside the shot. They meet in shared fields: lastShot,
 * isReload, noBullets, aimed, canAim, and camPos, the pose cameraRecoilDo eases the camera
 * towards.
 */
using Morrowcrate.Platform.Audio;
using System.Collections;
using System.Numerics;
using Morrowcrate.Platform.Mathematics;
using Morrowcrate.Platform.Objects;

namespace Morrowcrate.Game.Weapons;

public sealed partial class WeaponScript
{
    /// <summary>Shots, bursts, launches and knife swings since creation (for statistics and the autoplay report).</summary>
    public int ShotsFired { get; private set; }

    private double Now => World.Clock.Time;

    // ---- cadence ---------------------------------------------------------------------------

    public void machineGunFire() =>
        Cadence(machineGun.fireRate, static w => w.machineGun.bulletsLeft > 0, static w => w.StartSequence(w.machineGunOneShot()));

    public void shotGunFire() =>
        Cadence(ShotGun.fireRate, static w => w.ShotGun.bulletsLeft > 0, static w => w.StartSequence(w.shotGunOneShot()));

    /// <summary>
    /// The launcher has no separate fire rate, so its reloadTime is the period. Because canFire is
    /// part of the ammo test, time spent with it false counts as idle in Cadence.
    /// </summary>
    public void grenadeLauncherFIre() =>
        Cadence(grenadeLauncher.reloadTime, static w => w.grenadeLauncher.ammoCount > 0 && w.canFire, static w => w.StartSequence(w.grenadeLauncherOneShot()));

    /// <summary>
    /// Fires as many shots as are due: after an idle spell the first comes at once, and held fire
    /// keeps exactly one shot per <paramref name="period"/> of game time, several in a long frame.
    /// </summary>
    /// <remarks>
    /// Only a cadence that did not run in the previous frame counts as idle. While fire is held
    /// the next due time trails the clock by up to a frame, so with a period shorter than half a
    /// frame the plain "more than one period behind" test would restart the cadence every frame
    /// and fire a whole frame's worth of shots too many.
    /// </remarks>
    private void Cadence(float period, Func<WeaponScript, bool> hasAmmo, Action<WeaponScript> shoot)
    {
        // Returning before _cadenceFrame is stamped makes an empty weapon count as idle. Otherwise
        // a 2 s spell without ammo at a period of 0.1 would be paid back as about 20 shots at
        // once.
        if (!hasAmmo(this)) return;
        double now = Now;
        // Frame numbers are stored plus one, so the copied default 0 means "never fired".
        long frame = World.Clock.FrameCount + 1;
        // The same frame number is accepted too, so a second call within one frame continues the
        // cadence instead of restarting it.
        bool continuing = _cadenceFrame != 0 && (frame == _cadenceFrame + 1 || frame == _cadenceFrame);
        _cadenceFrame = frame;
        // The loop needs a due time strictly before now, hence one frame back: at now 10, delta
        // 0.02 and period 0.1 it becomes 9.98, one shot fires and the next is due at 10.08. A due
        // time still ahead is left alone, so releasing and pressing again quickly cannot beat the
        // period.
        if (!continuing && nextFireTime < now - period) nextFireTime = now - World.Clock.Delta;
        // A period of zero would never leave the loop; one shot per frame is the most it gets.
        double step = Math.Max(period, 1e-4);
        // Ammo is tested again before each further shot, so a catch-up burst can end when the
        // magazine runs out. With period 0.05, now 10 and 9.93 due, shots go out for 9.93 and
        // 9.98, leaving 10.03.
        while (nextFireTime < now && hasAmmo(this))
        {
            shoot(this);
            nextFireTime += step;
        }
    }

    public void machineGunStopFire() => SetCanRun();
    public void shotGunStopFire() => SetCanRun();

    // ---- shared pieces ----------------------------------------------------------------------

    private Placement FirePoint => firePoint ?? Placement;

    /// <summary>
    /// Returns null when the template is missing or destroyed. The firing sequences ignore the
    /// result, so ammo is still spent and the sound still plays.
    /// </summary>
    private SceneObject? SpawnShot(SceneObject? template, Vector3 position, Quaternion rotation)
    {
        if (template is null || template.IsDestroyed) return null;
        var shot = SceneObject.Spawn(template, position, rotation);
        Links.SetUpBullet(shot, true, player, false);
        return shot;
    }

    private bool Supressed => weaponCostume is not null && weaponCostume.IsSupressed(WeaponID);

    /// <summary>
    /// There is no fallback between the clips: a suppressed weapon without a suppressed clip fires
    /// silently.
    /// </summary>
    private void PlayShotSound(AudioClip? normal, AudioClip? supressed) => PlaySound(Supressed ? supressed : normal);

    private void PlaySound(AudioClip? sound)
    {
        if (sound is not null) Links.PlaySound(Owner, sound);
    }

    private void PlayFireAnimation()
    {
        if (aimed && !Aim.playAnimation) return;
        weaponAnimation?.Fire();
        sniperAnimation?.Fire();
    }

    /// <summary>
    /// Tops up the magazine from a reserve counted in rounds, keeping the sum of both unchanged.
    /// With perClip 40 and 10 left, a reserve of 50 gives 40 and 20; a reserve of 15 gives 25 and
    /// 0. bulletsLeft must not exceed perClip, or need turns negative and rounds flow back into the
    /// reserve.
    /// </summary>
    private void MoveAmmo(ref int bulletsLeft, ref int reserve, int perClip)
    {
        if (reserve <= 0) return;
        int need = perClip - bulletsLeft;
        if (need < reserve)
        {
            bulletsLeft += need;
            reserve -= need;
        }
        else
        {
            bulletsLeft += reserve;
            reserve = 0;
        }
    }

    // ---- machine gun -----------------------------------------------------------------------

    public IEnumerator machineGunOneShot()
    {
        var fp = FirePoint;
        var rest = fp.Rotation;
        // The fire point is turned to the aim point only while the bullet spawns, then put back to
        // its former rotation.
        fp.LookAt(GetCenterOfScreen());
        SpawnShot(machineGun.bullet, fp.Position, fp.Rotation);
        fp.Rotation = rest;
        lastShot = Now;
        machineGun.bulletsLeft--;
        ShotsFired++;
        PlayShotSound(machineGun.fireSound, machineGun.supressedSound);
        StartSequence(machineGunMuzzleFlash());
        PlayFireAnimation();
        if (Recoil)
        {
            mouseLook?.Recoil(CameraRecoil.recoilPower);
            StartSequence(machineGunCameraRecoil());
        }
        wsc?.Fire();
        // The last round starts a reload by itself after one second, but only if there is reserve.
        // isReload is checked after the wait because another reload may have begun meanwhile.
        if (machineGun.clips > 0 && machineGun.bulletsLeft <= 0)
        {
            noBullets = true;
            yield return Wait.Seconds(1f);
            if (!isReload) StartSequence(machineGunReload());
        }
    }

    public IEnumerator machineGunMuzzleFlash()
    {
        // A suppressor hides the flash and the light: only the muffled report is left.
        var flash = Supressed ? null : machineGun.muzzleFlash;
        if (flash is not null)
        {
            flash.Placement.LocalRotation = Quaternion.CreateFromAxisAngle(-Vector3.UnitX, World.Random.Range(0, 359) * MathX.Deg2Rad);
            flash.SetActive(true);
        }
        if (!Supressed) machineGun.pointLight?.SetActive(true);
        // Shorter than the default fireRate of 0.05, so at that rate the flash goes dark between
        // shots.
        yield return Wait.Seconds(0.04f);
        flash?.SetActive(false);
        machineGun.pointLight?.SetActive(false);
    }

    public IEnumerator machineGunCameraRecoil()
    {
        float shake = CameraRecoil.shakeAmount;
        // Only the target pose is set here. A shake of 6 gives a pitch from -6 to 0 and a yaw from
        // -6 to 6 degrees, held for 0.05 s before the target returns to rest.
        camPos = MathX.Euler(World.Random.Range(-shake, 0f), World.Random.Range(-shake, shake), 0f);
        yield return Wait.Seconds(0.05f);
        camPos = camDefaultRotation;
    }

    public IEnumerator machineGunReload()
    {
        aimed = false;
        canAim = false;
        isReload = true;
        weaponAnimation?.Reloading(machineGun.reloadTime);
        sniperAnimation?.Reloading(machineGun.reloadTime);
        PlaySound(machineGun.reloadSound);
        yield return Wait.Seconds(machineGun.reloadTime);
        if (machineGun.clips > 0)
        {
            // Rounds move only after reloadTime has passed, so the magazine keeps its old count
            // during the wait.
            MoveAmmo(ref machineGun.bulletsLeft, ref machineGun.clips, machineGun.bulletsPerClip);
            noBullets = false;
            canAim = true;
            isReload = false;
            SetCanRun();
        }
    }

    // ---- shotgun ----------------------------------------------------------------------------

    public IEnumerator shotGunOneShot()
    {
        var fp = FirePoint;
        fp.LookAt(GetCenterOfScreen());
        var aimedRotation = fp.Rotation;
        for (int i = 0; i < ShotGun.fractions; i++)
        {
            // The random vector has a length of at most 1, so with errorAngle 3 no axis turns by
            // more than 3 degrees.
            var spread = World.Random.InsideUnitSphere * ShotGun.errorAngle;
            fp.Rotation = Placement.Rotation * MathX.Euler(spread);
            SpawnShot(ShotGun.bullet, fp.Position, fp.Rotation);
        }
        fp.Rotation = aimedRotation;
        lastShot = Now;
        PlayShotSound(ShotGun.fireSound, ShotGun.supressedSound);
        // One round pays for the whole burst: 5 fractions cost one round and count as one in
        // ShotsFired.
        ShotGun.bulletsLeft--;
        ShotsFired++;
        PlayFireAnimation();
        wsc?.Fire();
        StartSequence(shotGunSmokeEffect());
        if (Recoil)
        {
            StartSequence(shotGunCameraRecoil());
            mouseLook?.Recoil(CameraRecoil.recoilPower);
        }
        if (ShotGun.clips > 0 && ShotGun.bulletsLeft <= 0)
        {
            noBullets = true;
            yield return Wait.Seconds(1f);
            if (!isReload) StartSequence(shotGunReload());
        }
    }

    public IEnumerator shotGunSmokeEffect()
    {
        var smoke = ShotGun.smoke;
        if (smoke is null) yield break;
        smoke.SetActive(true);
        yield return Wait.Seconds(0.3f);
        smoke.SetActive(false);
    }

    /// <summary>The heavier kick of the shotgun and the launcher.</summary>
    public IEnumerator shotGunCameraRecoil()
    {
        float shake = CameraRecoil.shakeAmount;
        // Unlike the machine gun's, this kick always goes the same way: a shake of 6 gives a pitch
        // from -9 to -6 and a yaw from 2 to 3 degrees.
        camPos = MathX.Euler(World.Random.Range(-1.5f * shake, -shake), World.Random.Range(shake / 3f, shake * 0.5f), 0f);
        yield return Wait.Seconds(0.1f);
        camPos = camDefaultRotation;
    }

    public IEnumerator grenadeLauncherCameraRecoil() => shotGunCameraRecoil();

    public IEnumerator shotGunReload()
    {
        aimed = false;
        isReload = true;
        weaponAnimation?.Reloading(ShotGun.reloadTime);
        PlaySound(ShotGun.reloadSound);
        yield return Wait.Seconds(ShotGun.reloadTime);
        if (ShotGun.clips > 0)
        {
            MoveAmmo(ref ShotGun.bulletsLeft, ref ShotGun.clips, ShotGun.bulletsPerClip);
            noBullets = false;
            canAim = true;
            isReload = false;
            SetCanRun();
        }
    }

    // ---- grenade launcher ------------------------------------------------------------------------

    public IEnumerator grenadeLauncherOneShot()
    {
        var g = grenadeLauncher;
        // With a delay, feedback and reload begin at the press, and the grenade leaves and is
        // counted off later. Without one, the count has already dropped when it is tested, so
        // launching the last grenade starts no reload.
        if (g.shotDelay > 0f)
        {
            GrenadeFeedback();
            StartSequence(grenadeLauncherReload());
            yield return Wait.Seconds(g.shotDelay);
            LaunchGrenade();
        }
        else
        {
            LaunchGrenade();
            GrenadeFeedback();
            if (g.ammoCount > 0) StartSequence(grenadeLauncherReload());
        }
    }

    private void LaunchGrenade()
    {
        var g = grenadeLauncher;
        wsc?.Fire();
        var fp = FirePoint;
        if (g.projectile is { IsDestroyed: false } template)
        {
            var grenade = SceneObject.Spawn(template, fp.Position, fp.Rotation);
            // The launch velocity follows the weapon's own forward direction, while position and
            // rotation come from the fire point.
            Links.SetUpProjectile(grenade, false, player, Placement.Forward * g.initialSpeed);
        }
        lastShot = Now;
        g.ammoCount--;
        ShotsFired++;
        PlayShotSound(g.fireSound, g.supressedSound);
    }

    /// <summary>
    /// Kept apart from LaunchGrenade so that kick and animation can come before a delayed launch.
    /// </summary>
    private void GrenadeFeedback()
    {
        if (!aimed || Aim.playAnimation) weaponAnimation?.Fire();
        if (Recoil)
        {
            mouseLook?.Recoil(CameraRecoil.recoilPower);
            StartSequence(grenadeLauncherCameraRecoil());
        }
    }

    /// <summary>
    /// Moves no ammunition, since grenades are a plain count. It holds isReload for both waits, 0.5
    /// + 0.5 = 1 s with the defaults, and drops the aim only after the first.
    /// </summary>
    public IEnumerator grenadeLauncherReload()
    {
        var g = grenadeLauncher;
        isReload = true;
        yield return Wait.Seconds(g.waitBeforeReload);
        aimed = false;
        weaponAnimation?.Reloading(g.reloadTime);
        PlaySound(g.reloadSound);
        yield return Wait.Seconds(g.reloadTime);
        isReload = false;
    }

    // ---- knife ---------------------------------------------------------------------------------

    public IEnumerator knifeOneShot()
    {
        // One swing at a time: presses during a swing's delay would otherwise each land a hit
        // before the first one sets lastShot, striking faster than fireRate.
        double now = Now;
        // The first test covers the delay, the second the pause after the hit. With delayTime 0.3
        // and fireRate 0.5, a swing at 10 hits at about 10.3, and the next can start just after
        // 10.8.
        if (now < _knifeSwingEnds || !(now > lastShot + knife.fireRate)) yield break;
        _knifeSwingEnds = now + knife.delayTime;
        var fp = FirePoint;
        fp.LookAt(GetCenterOfScreen());
        PlaySound(knife.fireSound);
        weaponAnimation?.Fire();
        wsc?.Fire();
        ShotsFired++;
        if (knife.delayTime > 0f) yield return Wait.Seconds(knife.delayTime);
        // Position and rotation are read after the delay, so the hit appears where the fire point
        // is by then, not where the swing began.
        SpawnShot(knife.bullet, fp.Position, fp.Rotation);
        lastShot = Now;
    }
}
