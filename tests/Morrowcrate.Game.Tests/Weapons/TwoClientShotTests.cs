using System.Numerics;
using Morrowcrate.Game.Match;
using Morrowcrate.Game.Tests.Damage;
using Morrowcrate.Game.Tests.Support;
using Morrowcrate.Game.Weapons;
using Morrowcrate.Platform.Input;
using Morrowcrate.Platform.Objects;

namespace Morrowcrate.Game.Tests.Weapons;

/// <summary>Two real clients on a real server: the shooter's weapon, its announcements and the replay on the other client.</summary>
public sealed class TwoClientShotTests
{
    private static WeaponManager HolderOf(MatchClient c) =>
        c.Do(() => Arena.Copy(c, c).Owner.GetInChildren<WeaponManager>(includeInactive: true)!);

    private static int Replayed(MatchClient viewer, MatchClient owner) =>
        viewer.Do(() => Arena.Copy(viewer, owner).Owner.GetAllInChildren<WeaponSync>(includeInactive: true).Sum(s => s.ShotsReplayed));

    [Fact]
    public void Every_shot_fired_on_one_client_is_replayed_exactly_once_on_the_other_and_the_aimed_ones_hurt()
    {
        using var arena = new Arena(GameModes.TDM, [1, 2]);
        var (shooter, target) = (arena[0], arena[1]);
        arena.EndSpawnProtection();
        arena.Place((shooter, new Vector3(10f, 2f, 30f)), (target, new Vector3(10f, 2f, 20f)));
        var holder = HolderOf(shooter);
        var weapon = shooter.Do(() => holder.SelectedWeapon!);
        Assert.Equal("M4", weapon.weaponName);
        int landed = 0;
        shooter.Do(() => WeaponLinks.Of(shooter.World).ShotLanded += (_, _) => landed++);
        float hpBefore = Arena.Health(target, target).currentHp;

        // The copy on the target's client shows the shooter's rifle before the first shot.
        arena.RunUntil(() => target.Do(() => Arena.Copy(target, shooter).currentActiveWeapon?.Name) == "M4", "rifle shown on the copy");
        shooter.Input.Hold(MouseButton.Left);
        arena.RunFor(0.4);
        shooter.Input.Release(MouseButton.Left);
        arena.Frames(3);
        int fired = weapon.ShotsFired;
        Assert.InRange(fired, 2, 30);

        arena.RunUntil(() => Replayed(target, shooter) >= fired, "every shot replayed");
        arena.RunFor(0.3);
        Assert.Equal(fired, Replayed(target, shooter));
        Assert.Equal(fired, weapon.machineGun.bulletsPerClip - weapon.machineGun.bulletsLeft);

        // The rifle aims at the crosshair, which rests on the target's chest ten metres ahead.
        Assert.True(landed > 0, "no shot landed");
        arena.RunUntil(() => Arena.CopyOrNull(target, target) is not { } own || own.playerDamage!.currentHp < hpBefore || arena.Deaths(target) > 0,
            "damage on the target's own client");
    }
}
