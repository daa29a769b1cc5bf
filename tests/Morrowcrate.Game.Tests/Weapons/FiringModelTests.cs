/*
 * Pins down how the weapon script fires, reloads, aims and recoils, in game time rather than
 * frames. A test makes a WeaponRig, gets a tuned weapon from its Single method, presses scripted
 * keys and buttons, and steps frames through rig.T. It then compares the weapon's own counters and
 * flags with what the rig recorded: shots, sounds, look sensitivities and grenades. Setup comes
 * before stepping, since input and settings only show their effect once frames run. Many checks
 * depend on the chosen frame length, so changing a rate, a frame time or a frame count means
 * working out the expected number again.
 */
using System.Numerics;
using Morrowcrate.Game.Character;
using Morrowcrate.Game.Profile;
using Morrowcrate.Game.Weapons;
using Morrowcrate.Platform.Input;
using Morrowcrate.Platform.Mathematics;
using Morrowcrate.Platform.Objects;

namespace Morrowcrate.Game.Tests.Weapons;

public sealed class FiringModelTests
{
    /// <summary>
    /// The expected count is the fired time divided by the rate, rounded up, because the first shot
    /// comes at time zero. For example 26 frames of 0.04 s are 1.04 s, and 1.04 / 0.05 = 20.8 gives
    /// 21 shots; 61 frames at 60 fps are about 1.017 s, and at a rate of 0.1 that gives 11.
    /// </summary>
    [Theory]
    [InlineData(0.05f, 0.05f, 20, 20)]   // 20 fps at 0.05 s: one shot per frame
    [InlineData(0.05f, 0.04f, 26, 21)]   // 1.04 s of fire
    [InlineData(0.012f, 0.05f, 11, 46)]  // shorter than a frame: several shots per frame, 0.55 s / 0.012
    [InlineData(0.1f, 1f / 60f, 61, 11)]
    public void Held_fire_keeps_one_shot_per_period_of_game_time(float rate, float frame, int frames, int expected)
    {
        using var rig = new WeaponRig();
        var w = rig.Single(gunType.MACHINE_GUN, g => { g.machineGun.fireRate = rate; g.machineGun.bulletsPerClip = 500; });
        rig.HoldFire(frame);
        int before = rig.Shots;
        rig.T.Frames(frames, frame);
        Assert.Equal(expected, rig.Shots - before);
        // The shot count is taken relative to the moment after HoldFire, but the magazine is
        // counted from its full 500. Both can only agree if HoldFire itself spends no round.
        Assert.Equal(500 - expected, w.machineGun.bulletsLeft);
        Assert.All(rig.ShotList, s => { Assert.True(s.doDamage); Assert.Same(rig.Player, s.shooter); });
    }

    [Fact]
    public void Pressing_again_sooner_than_the_rate_waits_and_after_a_pause_the_first_shot_comes_at_once()
    {
        using var rig = new WeaponRig();
        rig.Single(gunType.MACHINE_GUN, g => g.machineGun.fireRate = 0.5f);
        var input = rig.T.Input;
        rig.HoldFire(0.05f);
        rig.T.Frames(1, 0.05f);
        Assert.Equal(1, rig.Shots);
        input.Release(MouseButton.Left);
        rig.T.Frames(2, 0.05f);
        input.Hold(MouseButton.Left);
        rig.T.Frames(4, 0.05f); // 0.35 s after the first shot
        Assert.Equal(1, rig.Shots);
        rig.T.Frames(4, 0.05f); // past 0.5 s
        Assert.Equal(2, rig.Shots);
        input.Release(MouseButton.Left);
        // Two idle seconds span four periods of 0.5 s. They must not be saved up: the next press
        // gives one shot at once, not a burst, so the total goes from 2 to 3.
        rig.T.Frames(40, 0.05f); // idle for 2 s
        input.Hold(MouseButton.Left);
        rig.T.Frames(2, 0.05f);
        Assert.Equal(3, rig.Shots);
    }

    [Fact]
    public void Emptying_the_magazine_reloads_one_second_later_up_to_the_reserve()
    {
        using var rig = new WeaponRig();
        var w = rig.Single(gunType.MACHINE_GUN, g =>
        {
            g.machineGun.fireRate = 0.1f; g.machineGun.bulletsPerClip = 5; g.machineGun.clips = 3; g.machineGun.reloadTime = 1f;
        });
        rig.HoldFire(0.02f);
        // Shots fall at about 0, 0.1, 0.2, 0.3 and 0.4 s, so at 0.6 s the magazine has been empty
        // for 0.2 s and the reload is due but not yet begun.
        rig.T.Run(0.6f, 0.02f);
        Assert.Equal(5, rig.Shots);
        Assert.Equal(0, w.machineGun.bulletsLeft);
        Assert.True(w.noBullets);
        Assert.False(w.isReload);
        // The button is let go so that the rounds loaded later are still there to be counted; a
        // held trigger would spend them.
        rig.T.Input.Release(MouseButton.Left);
        rig.T.Run(0.9f, 0.02f); // one second after the last shot
        Assert.True(w.isReload);
        Assert.Contains("Gun-reload", rig.Sounds);
        Assert.False(w.canAim);
        // The reload starts near 1.4 s and takes 1 s, so it is over by 2.5 s.
        rig.T.Run(1.0f, 0.02f);
        Assert.False(w.isReload);
        Assert.False(w.noBullets);
        // Here clips is a reserve of single rounds, not of magazines: the 3 left go into a
        // magazine of 5, which ends at 3 with nothing in reserve.
        Assert.Equal(3, w.machineGun.bulletsLeft);
        Assert.Equal(0, w.machineGun.clips);
    }

    [Fact]
    public void An_empty_weapon_without_reserve_stays_silent()
    {
        using var rig = new WeaponRig();
        var w = rig.Single(gunType.MACHINE_GUN, g => { g.machineGun.bulletsPerClip = 2; g.machineGun.clips = 0; g.machineGun.fireRate = 0.05f; });
        rig.T.Input.Hold(MouseButton.Left);
        rig.T.Run(0.5f);
        Assert.Equal(2, rig.Shots);
        int sounds = rig.Sounds.Count;
        rig.T.Input.Release(MouseButton.Left);
        rig.T.Input.Tap(Key.R);
        rig.T.Frames(1);
        rig.T.Input.Hold(MouseButton.Left);
        rig.T.Run(3f);
        Assert.Equal(2, rig.Shots);
        Assert.Equal(sounds, rig.Sounds.Count);
        Assert.False(w.isReload);
        // The magazine is empty, yet noBullets is false. The flag goes with a reload that is due,
        // as in the test above where a reserve was left, and not with an empty magazine as such.
        Assert.False(w.noBullets);
    }

    /// <summary>
    /// The reload moves the smaller of the free space and the reserve. With 10 of 40 loaded and 100
    /// in reserve, 30 rounds move, leaving 40 and 70; with only 5 in reserve the result is 15 and
    /// 0. The shotgun follows the same sum.
    /// </summary>
    [Theory]
    [InlineData(gunType.MACHINE_GUN, 10, 40, 5, 15, 0)]
    [InlineData(gunType.MACHINE_GUN, 10, 40, 100, 40, 70)]
    [InlineData(gunType.MACHINE_GUN, 40, 40, 100, 40, 100)] // full: the key is ignored
    [InlineData(gunType.MACHINE_GUN, 3, 40, 0, 3, 0)]       // no reserve: ignored
    [InlineData(gunType.SHOTGUN, 2, 8, 3, 5, 0)]
    [InlineData(gunType.SHOTGUN, 2, 8, 30, 8, 24)]
    public void Reload_key_fills_the_magazine_from_the_reserve(gunType type, int left, int perClip, int reserve, int endLeft, int endReserve)
    {
        using var rig = new WeaponRig();
        var w = rig.Single(type, g =>
        {
            g.machineGun.bulletsPerClip = perClip; g.ShotGun.bulletsPerClip = perClip;
            g.machineGun.reloadTime = 0.5f; g.ShotGun.reloadTime = 0.5f;
        });
        // The counts are set after the weapon is made, because a new weapon starts with a full
        // magazine and would overwrite a value given in the setup.
        if (type == gunType.MACHINE_GUN) { w.machineGun.bulletsLeft = left; w.machineGun.clips = reserve; }
        else { w.ShotGun.bulletsLeft = left; w.ShotGun.clips = reserve; }
        rig.T.Input.Tap(Key.R);
        rig.T.Frames(2);
        // A row whose magazine is expected to stay the same is one where the key must be ignored,
        // so no reload may even begin.
        bool started = endLeft != left;
        Assert.Equal(started, w.isReload);
        rig.T.Run(0.6f);
        Assert.False(w.isReload);
        Assert.Equal(endLeft, type == gunType.MACHINE_GUN ? w.machineGun.bulletsLeft : w.ShotGun.bulletsLeft);
        Assert.Equal(endReserve, type == gunType.MACHINE_GUN ? w.machineGun.clips : w.ShotGun.clips);
    }

    [Fact]
    public void Aiming_narrows_the_spread_and_halves_sensitivity_and_running_cancels_and_blocks_it()
    {
        using var rig = new WeaponRig();
        var w = rig.Single(gunType.MACHINE_GUN, g => { g.machineGun.NoAimErrorAngle = 3f; g.machineGun.AimErrorAngle = 0.5f; });
        rig.T.Frames(1);
        Assert.Equal(3f, w.errorAngle);
        Assert.Equal(WeaponScript.DefaultStartSens, rig.Sensitivities[^1]);

        // One tap switches aiming on and it stays on without the button being held.
        rig.T.Input.Tap(MouseButton.Right);
        rig.T.Frames(2);
        Assert.True(w.aimed);
        Assert.Equal(0.5f, w.errorAngle);
        Assert.Equal(WeaponScript.DefaultStartSens * 0.5f, rig.Sensitivities[^1]);

        // Running first ends the current aim within a frame, and then the tap that would start a
        // new one has no effect.
        rig.Motor.Running = true;
        rig.T.Frames(1);
        Assert.False(w.aimed);
        rig.T.Input.Tap(MouseButton.Right);
        rig.T.Frames(2);
        Assert.False(w.aimed);
        Assert.Equal(3f, w.errorAngle);

        rig.Motor.Running = false;
        // The saved sensitivity changes while the weapon is already in use. Aiming must take half
        // of the new value, 4 × 0.5 = 2, rather than of the one it started with.
        ProfileKeys.Sens.SetFloat(4f);
        rig.T.Input.Tap(MouseButton.Right);
        rig.T.Frames(2);
        Assert.True(w.aimed);
        Assert.Equal(2f, rig.Sensitivities[^1]);
    }

    [Fact]
    public void Recoil_kicks_the_look_per_shot_and_the_camera_settles_back()
    {
        using var rig = new WeaponRig();
        var w = rig.Single(gunType.MACHINE_GUN, g => { g.Recoil = true; g.CameraRecoil.recoilPower = 0.5f; g.machineGun.fireRate = 0.1f; });
        rig.HoldFire(0.02f);
        rig.T.Frames(1, 0.02f);
        Assert.Equal(0.5f, rig.Look.rotationY, 4);
        Assert.NotEqual(w.camDefaultRotation, w.camPos);
        // Released before the next shot is due at 0.1 s, so no second kick disturbs the camera
        // while it settles.
        rig.T.Input.Release(MouseButton.Left);
        rig.T.Run(0.1f, 0.02f);
        Assert.Equal(w.camDefaultRotation, w.camPos);
    }

    /// <summary>
    /// A spread of 10 degrees must not bend the shot: its direction is measured from where the
    /// bullet appeared to the target point, and may differ by less than 0.01 degrees. Aiming the
    /// shot may turn the weapon for a moment, so its rotation is compared before and after.
    /// </summary>
    [Fact]
    public void Bullets_fly_at_the_crosshair_point_whatever_the_spread()
    {
        using var rig = new WeaponRig();
        rig.Target = new AimHit(new Vector3(5f, 2f, -20f), null);
        var w = rig.Single(gunType.MACHINE_GUN, g => g.machineGun.NoAimErrorAngle = 10f);
        var before = w.Placement.Rotation;
        rig.HoldFire();
        rig.T.Frames(1);
        var shot = Assert.Single(rig.ShotList);
        var dir = Vector3.Normalize(rig.Target.Value.Point - shot.Placement.Position);
        Assert.True(MathX.Angle(shot.Placement.Forward, dir) < 0.01f);
        Assert.True(MathX.Angle(w.Placement.Rotation, before) < 0.01f); // the fire point is restored
    }

    [Theory]
    [InlineData(false, false, false, true)]  // standing
    [InlineData(true, false, false, true)]   // walking
    [InlineData(false, true, false, true)]   // crouched
    [InlineData(false, false, true, true)]   // prone
    [InlineData(true, false, false, false)]  // walking in the air
    public void Moving_crouching_or_jumping_never_changes_where_shots_go(bool walking, bool crouch, bool prone, bool grounded)
    {
        using var rig = new WeaponRig();
        rig.Target = new AimHit(new Vector3(-3f, 1f, -25f), null);
        rig.Motor.Walking = walking; rig.Motor.crouch = crouch; rig.Motor.prone = prone; rig.Motor.grounded = grounded;
        rig.Single(gunType.MACHINE_GUN, g => g.machineGun.fireRate = 0.1f);
        rig.HoldFire();
        rig.T.Run(0.35f);
        // At a rate of 0.1 s, 0.35 s of fire leaves room for four shots; asking for three allows
        // for frame rounding.
        Assert.True(rig.Shots >= 3);
        Assert.All(rig.ShotList, shot =>
            Assert.True(MathX.Angle(shot.Placement.Forward, rig.Target.Value.Point - shot.Placement.Position) < 0.01f));
    }

    [Fact]
    public void A_shotgun_burst_spawns_every_pellet_within_its_spread_for_one_round()
    {
        using var rig = new WeaponRig();
        var w = rig.Single(gunType.SHOTGUN, g => { g.ShotGun.fractions = 7; g.ShotGun.errorAngle = 4f; g.ShotGun.bulletsPerClip = 6; });
        rig.HoldFire();
        rig.T.Frames(1);
        Assert.Equal(7, rig.Shots);
        Assert.Equal(5, w.ShotGun.bulletsLeft);
        // The limit is 4 × 1.75 = 7 degrees from the weapon's forward. The next check needs at
        // least one pellet clearly off that line, so a burst without spread would fail.
        Assert.All(rig.ShotList, s => Assert.True(MathX.Angle(s.Placement.Forward, w.Placement.Forward) <= 4f * 1.75f));
        Assert.Contains(rig.ShotList, s => MathX.Angle(s.Placement.Forward, w.Placement.Forward) > 0.01f);
    }

    /// <summary>
    /// The pause between launches is waitBeforeReload plus reloadTime, 0.2 + 0.3 = 0.5 s. After 0.4
    /// s there is still one grenade, and after 0.6 s the second is out. With no ammo left isReload
    /// stays false, and another second of held fire launches nothing.
    /// </summary>
    [Fact]
    public void A_grenade_launcher_pauses_between_launches_and_the_last_grenade_starts_no_pause()
    {
        using var rig = new WeaponRig();
        var w = rig.Single(gunType.GRENADE_LAUNCHER, g =>
        {
            g.grenadeLauncher.ammoCount = 2; g.grenadeLauncher.initialSpeed = 25; g.grenadeLauncher.waitBeforeReload = 0.2f; g.grenadeLauncher.reloadTime = 0.3f;
        });
        rig.HoldFire(0.02f);
        rig.T.Frames(1, 0.02f);
        var grenades = rig.All<TestGrenade>();
        var g1 = Assert.Single(grenades);
        Assert.False(g1.isRemote);
        Assert.Same(rig.Player, g1.shooter);
        // The grenade ignores its own thrower, who stands where it starts.
        Assert.Same(rig.Player, g1.Ignored);
        Assert.Equal(25f, g1.Velocity.Length(), 3);
        Assert.True(w.isReload);
        rig.T.Run(0.4f, 0.02f);
        Assert.Single(rig.All<TestGrenade>());
        rig.T.Run(0.2f, 0.02f);
        Assert.Equal(2, rig.All<TestGrenade>().Count);
        Assert.Equal(0, w.grenadeLauncher.ammoCount);
        Assert.False(w.isReload);
        rig.T.Run(1f, 0.02f);
        Assert.Equal(2, rig.All<TestGrenade>().Count);
    }

    [Fact]
    public void A_launch_delay_plays_the_feedback_first_and_launches_later()
    {
        using var rig = new WeaponRig();
        var w = rig.Single(gunType.GRENADE_LAUNCHER, g => { g.grenadeLauncher.ammoCount = 3; g.grenadeLauncher.shotDelay = 0.25f; g.singleFire = true; });
        rig.T.Input.Tap(MouseButton.Left);
        rig.T.Frames(2, 0.02f);
        Assert.Empty(rig.All<TestGrenade>());
        // The weapon counts as reloading during the launch delay. After 0.04 s nothing has left
        // the barrel; by 0.34 s the 0.25 s delay is over, and the single tap has launched one
        // grenade and used one round.
        Assert.True(w.isReload);
        rig.T.Run(0.3f, 0.02f);
        Assert.Single(rig.All<TestGrenade>());
        Assert.Equal(2, w.grenadeLauncher.ammoCount);
    }

    [Fact]
    public void A_knife_lands_its_hit_after_the_delay_and_ignores_swings_inside_its_rate()
    {
        using var rig = new WeaponRig();
        var w = rig.Single(gunType.KNIFE, g => { g.singleFire = true; g.knife.fireRate = 0.5f; g.knife.delayTime = 0.2f; });
        Assert.False(w.canAim);
        var input = rig.T.Input;
        input.Tap(MouseButton.Left);
        rig.T.Frames(2, 0.02f);
        // The swing sound comes at once, but the hit waits for delayTime: only 0.04 of its 0.2 s
        // have passed.
        Assert.Equal(0, rig.Shots);
        Assert.Contains("Gun-swing", rig.Sounds);
        // Presses during the swing and soon after the hit do nothing.
        for (int i = 0; i < 6; i++) { input.Tap(MouseButton.Left); rig.T.Frames(2, 0.02f); }
        Assert.Equal(1, rig.Shots);
        Assert.Equal(1, rig.Sounds.Count(s => s == "Gun-swing"));
        // The six extra taps end near 0.28 s, after the hit at 0.2 s. Another 0.5 s clears the
        // fire rate whether it is counted from the swing or from the hit, so the next tap must
        // strike again.
        rig.T.Run(0.5f, 0.02f);
        input.Tap(MouseButton.Left);
        rig.T.Run(0.3f, 0.02f);
        Assert.Equal(2, rig.Shots);
    }

    [Fact]
    public void A_knife_without_single_fire_never_strikes()
    {
        using var rig = new WeaponRig();
        rig.Single(gunType.KNIFE, g => g.singleFire = false);
        rig.T.Input.Hold(MouseButton.Left);
        rig.T.Run(1f);
        Assert.Equal(0, rig.Shots);
    }

    [Fact]
    public void Automatic_fire_shoots_at_a_target_under_the_crosshair_but_never_while_put_away()
    {
        using var rig = new WeaponRig();
        var settings = SceneObject.Create("Settings").Add<GlobalGameSettings>();
        settings.autofire = true;
        var enemy = SceneObject.Create("Enemy");
        enemy.Tag = "Enemy";
        var w = rig.Single(gunType.MACHINE_GUN, g => g.machineGun.fireRate = 0.1f);
        rig.T.Run(0.5f);
        Assert.Equal(0, rig.Shots);
        rig.Target = new AimHit(new Vector3(0, 0, -10), enemy);
        // No button is pressed in this test. The shots come at about 0, 0.1, 0.2, 0.3 and 0.4 s
        // after the target appears, which makes five.
        rig.T.Run(0.45f);
        Assert.True(w.inSight);
        Assert.Equal(5, rig.Shots);

        // The target stays under the crosshair, so only putting the weapon away can stop the fire.
        w.Owner.Notify("deselectWeapon");
        rig.T.Run(1f);
        Assert.Equal(5, rig.Shots);
        Assert.False(w.fire);
    }

    [Fact]
    public void Nothing_fires_while_time_is_stopped_but_the_target_ray_still_runs()
    {
        using var rig = new WeaponRig();
        var w = rig.Single(gunType.MACHINE_GUN);
        var enemy = SceneObject.Create("Enemy");
        enemy.Tag = "Enemy";
        rig.T.Input.Hold(MouseButton.Left);
        // The scale is small but not zero, and the weapon must already treat it as stopped.
        // Otherwise the held button would fire its first shot at once, as that shot waits for no
        // period.
        rig.World.Clock.Scale = 0.005f;
        rig.Target = new AimHit(Vector3.Zero, enemy);
        rig.T.Run(1f);
        Assert.Equal(0, rig.Shots);
        Assert.True(w.inSight);
        rig.World.Clock.Scale = 1f;
        rig.T.Frames(2);
        Assert.True(rig.Shots > 0);
    }

    [Theory]
    [InlineData(false, "Gun-shot")]
    [InlineData(true, "Gun-quiet")]
    public void A_suppressor_on_the_skin_entry_picks_the_quiet_sound(bool supressed, string expected)
    {
        using var rig = new WeaponRig();
        var w = rig.Single(gunType.MACHINE_GUN, g => g.WeaponID = 4);
        var skins = w.Owner.Add<TestSkins>();
        // The skins component is present in both cases; only the weapon's ID in its set decides
        // which sound is played.
        if (supressed) skins.Supressed.Add(4);
        w.weaponCostume = skins;
        rig.HoldFire();
        rig.T.Frames(1);
        Assert.Equal(expected, rig.Sounds[^1]);
    }

    [Fact]
    public void Every_shot_is_announced_once_with_its_type_value()
    {
        using var rig = new WeaponRig();
        var log = rig.Player.Add<AnnouncementLog>();
        var template = rig.WeaponTemplate("Rifle", gunType.MACHINE_GUN, g => { g.machineGun.fireRate = 0.1f; g.machineGun.NoAimErrorAngle = 2.5f; });
        // The catcher is added to the template before it is activated and spawned, so the copy
        // under the player has it from its first frame. The log sits on the player and was added
        // earlier still, so the first shot is not missed.
        template.Add<WeaponSync_Catcher>();
        template.SetActive(true);
        SceneObject.Spawn(template, rig.Player);
        rig.T.Input.Hold(MouseButton.Left);
        rig.T.Run(0.35f, 0.02f);
        Assert.Equal(rig.Shots, log.Sent.Count);
        // The value sent with a machine gun shot is its spread angle, here the unaimed 2.5.
        Assert.All(log.Sent, s => Assert.Equal(("syncMachineGun", 2.5f), s));
    }

    [Fact]
    public void Selecting_publishes_the_weapon_id_and_putting_away_clears_every_flag()
    {
        using var rig = new WeaponRig();
        var w = rig.Single(gunType.MACHINE_GUN, g => g.WeaponID = 9);
        // The flags are set by hand, so the test does not depend on how aiming or reloading would
        // have raised them.
        w.aimed = true; w.isReload = true;
        w.Owner.Notify("deselectWeapon");
        Assert.False(w.aimed || w.canFire || w.canAim || w.isReload);
        w.Owner.Notify("selectWeapon");
        Assert.True(w.canFire && w.canAim);
        // The ID goes into a static setting, which other code can read without holding the weapon.
        Assert.Equal(9, PlayerConfigSettings.WeaponID);
    }
}
