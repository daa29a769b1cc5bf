/*
 * Verifies how the model of a remote player replays shots that arrive as a message name and one
 * number. RemoteCopy builds a root with an inactive first-person weapon, which supplies the
 * settings, and a model whose WeaponSync does the replay. A test notifies the model's object, and
 * the sync spawns bullets or grenades, plays the fire sound and lights the flash; the rig records
 * shots and sounds for checking. The number means spread, pellet count or launch speed depending
 * on the message, and the tests pin down how far each may go. Bots take another way in and call
 * Fire directly.
 */
using System.Numerics;
using Morrowcrate.Game.Weapons;
using Morrowcrate.Platform.Mathematics;
using Morrowcrate.Platform.Objects;

namespace Morrowcrate.Game.Tests.Weapons;

public sealed class RemoteEffectsTests
{
    /// <summary>A remote copy: a root with a third-person model whose first-person weapon is <paramref name="type"/>.</summary>
    private static (WeaponSync Model, WeaponScript Weapon, SceneObject Root) RemoteCopy(WeaponRig rig, gunType type, Action<WeaponScript>? set = null, string name = "Gun")
    {
        var root = SceneObject.Create("Remote");
        var weaponObject = root.AddChild(name);
        // The weapon never has to be active: the sync reads its settings while the model does the
        // firing.
        weaponObject.SetActive(false);
        var w = weaponObject.Add<WeaponScript>();
        // The object and the weapon share the name because it affects the replay: a launcher
        // called "Grenade" spawns no projectile.
        w.weaponName = name;
        w.GunType = type;
        w.machineGun.bullet = rig.BulletTemplate;
        w.ShotGun.bullet = rig.BulletTemplate;
        w.grenadeLauncher.projectile = rig.GrenadeTemplate;
        // Each kind has its own clip name, so a test can tell from the recorded sounds which one
        // was replayed.
        w.machineGun.fireSound = WeaponRig.Clip("mg");
        w.ShotGun.fireSound = WeaponRig.Clip("sg");
        w.grenadeLauncher.fireSound = WeaponRig.Clip("gl");
        w.knife.fireSound = WeaponRig.Clip("kn");
        // Runs after the defaults so that a test can override any of them.
        set?.Invoke(w);
        var model = root.AddChild("Model");
        var flash = model.AddChild("Flash");
        var sync = model.Add<WeaponSync>();
        sync.firstPersonWeapon = w;
        sync.muzzleFlash = flash;
        rig.T.Frames(1);
        return (sync, w, root);
    }

    [Fact]
    public void A_replayed_machine_gun_shot_uses_the_shooters_spread_and_never_damages()
    {
        using var rig = new WeaponRig();
        var (model, _, root) = RemoteCopy(rig, gunType.MACHINE_GUN);
        var angles = new List<float>();
        // The spread is random, so many shots are needed for the limit and the minimum below to
        // mean anything.
        for (int i = 0; i < 200; i++)
        {
            model.Owner.Notify("syncMachineGun", 2f);
            var shot = rig.ShotList[^1];
            Assert.False(shot.doDamage);
            // The shot is credited to the root, not to the model that received the message.
            Assert.Same(root, shot.shooter);
            angles.Add(MathX.Angle(shot.Placement.Forward, model.Placement.Forward));
        }
        Assert.Equal(200, rig.Shots);
        // For an announced 2 the limit is 2 x 1.75 + 0.01 = 3.51 degrees. The next check makes
        // sure that the spread is applied at all.
        Assert.All(angles, a => Assert.True(a <= 2f * 1.75f + 0.01f));
        Assert.Contains(angles, a => a > 0.5f);
        Assert.Equal(200, rig.Sounds.Count(s => s == "mg"));
        Assert.Equal(200, model.ShotsReplayed);
    }

    /// <summary>
    /// A finite count is cut to a whole number and capped at the weapon's own, but positive
    /// infinity gives 0 and not the cap of 8, just as NaN does.
    /// </summary>
    [Theory]
    [InlineData(8f, 8, 8)]
    [InlineData(5f, 8, 5)]
    [InlineData(3.9f, 8, 3)]           // a whole number of pellets
    [InlineData(100000f, 8, 8)]        // a peer cannot ask for more pellets than the weapon fires
    [InlineData(float.NaN, 8, 0)]
    [InlineData(float.PositiveInfinity, 8, 0)]
    [InlineData(-4f, 8, 0)]
    public void A_replayed_burst_spawns_the_announced_pellets_capped_by_the_weapon(float announced, int weaponPellets, int expected)
    {
        using var rig = new WeaponRig();
        // The weapon's own angle is set to a wide 30 degrees so that pellets within the narrow
        // remote limit can't have used it.
        var (model, _, _) = RemoteCopy(rig, gunType.SHOTGUN, w => { w.ShotGun.fractions = weaponPellets; w.ShotGun.errorAngle = 30f; });
        model.Owner.Notify("syncShotGun", announced);
        Assert.Equal(expected, rig.Shots);
        // The remote spread is always 3 degrees, whatever the weapon's own.
        Assert.All(rig.ShotList, s => Assert.True(MathX.Angle(s.Placement.Forward, model.Placement.Forward) <= WeaponSync.RemotePelletSpread * 1.75f + 0.01f));
    }

    /// <summary>
    /// Unlike a bad pellet count, a bad spread still yields one shot. The value 1e30 is finite, so
    /// testing for NaN and infinity is not enough and the angle needs its upper bound too.
    /// </summary>
    [Theory]
    [InlineData(float.NaN)]
    [InlineData(float.NegativeInfinity)]
    [InlineData(1e30f)]
    public void A_spread_that_is_no_sane_angle_replays_without_breaking(float angle)
    {
        using var rig = new WeaponRig();
        var (model, _, _) = RemoteCopy(rig, gunType.MACHINE_GUN);
        model.Owner.Notify("syncMachineGun", angle);
        var shot = Assert.Single(rig.ShotList);
        Assert.True(float.IsFinite(shot.Placement.Forward.X));
        Assert.True(MathX.Angle(shot.Placement.Forward, model.Placement.Forward) <= WeaponSync.MaxReplaySpread * 1.75f);
    }

    [Fact]
    public void A_replayed_grenade_is_a_harmless_copy_at_the_announced_speed_except_for_a_thrown_grenade()
    {
        using var rig = new WeaponRig();
        var (model, _, root) = RemoteCopy(rig, gunType.GRENADE_LAUNCHER, w => w.grenadeLauncher.initialSpeed = 30);
        model.Owner.Notify("syncGrenadeLauncher", 30f);
        var g = Assert.Single(rig.All<TestGrenade>());
        Assert.True(g.isRemote);
        Assert.Same(root, g.shooter);
        Assert.Same(root, g.Ignored);
        Assert.Equal(30f, g.Velocity.Length(), 3);
        model.Owner.Notify("syncGrenadeLauncher", 5000f); // never faster than the weapon launches
        Assert.Equal(30f, rig.All<TestGrenade>()[^1].Velocity.Length(), 3);

        // A fresh rig holds none of the grenades launched above, so the empty list speaks for the
        // thrown one alone.
        using var rig2 = new WeaponRig();
        var (thrown, _, _) = RemoteCopy(rig2, gunType.GRENADE_LAUNCHER, name: "Grenade");
        thrown.Owner.Notify("syncGrenadeLauncher", 20f);
        Assert.Empty(rig2.All<TestGrenade>());
    }

    [Fact]
    public void The_flash_stays_lit_while_shots_come_faster_than_it_lasts_and_goes_out_after()
    {
        using var rig = new WeaponRig();
        var (model, _, _) = RemoteCopy(rig, gunType.MACHINE_GUN);
        Assert.False(model.muzzleFlash!.ActiveSelf);
        // Each shot has to restart the flash's time. It is lit 0.02 s after a shot and dark 0.08 s
        // after the last, so a flash timed from the first shot would go out during this 0.2 s
        // burst.
        for (int i = 0; i < 10; i++)
        {
            model.Owner.Notify("syncMachineGun", 1f);
            rig.T.Frames(1, 0.02f);
            Assert.True(model.muzzleFlash.ActiveSelf);
        }
        rig.T.Frames(3, 0.02f);
        Assert.False(model.muzzleFlash.ActiveSelf);
    }

    [Fact]
    public void Bots_fire_through_the_model_with_bot_bullets()
    {
        using var rig = new WeaponRig();
        var (model, _, _) = RemoteCopy(rig, gunType.MACHINE_GUN, w => w.machineGun.AimErrorAngle = 0f);
        // No spread is announced here, so the weapon's AimErrorAngle applies; at 0 the bullet must
        // leave within 0.01 degrees of the model's forward.
        model.Fire(true);
        var shot = Assert.Single(rig.ShotList);
        Assert.True(shot.firedByAi);
        Assert.False(shot.doDamage);
        Assert.True(MathX.Angle(shot.Placement.Forward, model.Placement.Forward) < 0.01f);

        // The same rig is reused on purpose: its list already holds the bot's bullet, so a knife
        // that spawned one would make it two.
        var (knife, _, _) = RemoteCopy(rig, gunType.KNIFE);
        knife.Owner.Notify("syncKnife", 0f);
        Assert.Contains("kn", rig.Sounds);
        Assert.Single(rig.ShotList); // a knife replay is only its sound
    }
}
