using System.Numerics;
using Morrowcrate.Game.Character;
using Morrowcrate.Game.Match;
using Morrowcrate.Game.Tests.Damage;
using Morrowcrate.Game.Tests.Support;
using Morrowcrate.Game.Weapons;
using Morrowcrate.Platform.Input;
using Morrowcrate.Platform.Objects;

namespace Morrowcrate.Game.Tests.Match;

/// <summary>
/// A whole match played with a game pad alone (keyboard and mouse untouched), on a real room server:
/// the sticks move and look, the buttons fire, aim, reload, switch, jump, crouch and open the menus.
/// </summary>
public sealed class PadPlayTests
{
    [Fact]
    public void A_pad_alone_moves_looks_fires_aims_reloads_switches_jumps_crouches_and_opens_the_menus()
    {
        using var arena = new Arena(GameModes.TDM, [1]);
        var a = arena[0];
        arena.EndSpawnProtection();
        arena.Place((a, new Vector3(10f, 2f, 30f)));
        var me = a.Do(() => Arena.Copy(a, a));
        var motor = a.Do(() => me.Get<FPScontroller>()!);
        var body = a.Do(() => me.Owner.Placement);
        var head = a.Do(() => me.Owner.GetAllInChildren<FPSMouseLook>(includeInactive: true).First(l => l.axes == RotationAxes.MouseY));
        var holder = a.Do(() => me.Owner.GetInChildren<WeaponManager>(includeInactive: true)!);
        a.Do(() => motor.Enabled = true);
        a.Pad.Connected = true;
        arena.RunUntil(() => motor.IsGrounded(), "the character standing on the floor");
        arena.RunFor(0.3);

        // The left stick walks forward; inside its dead zone it does nothing.
        a.Pad.LeftStick = new Vector2(0.05f, 0.05f);
        var start = a.Do(() => body.Position);
        arena.RunFor(0.5);
        Assert.True(Flat(a.Do(() => body.Position) - start).Length() < 0.05f, "a stick within its dead zone moved the character");
        var forward = a.Do(() => Flat(body.Forward));
        a.Pad.LeftStick = new Vector2(0, 1);
        arena.RunFor(0.6);
        a.Pad.LeftStick = Vector2.Zero;
        var walked = Flat(a.Do(() => body.Position) - start);
        Assert.True(walked.Length() > 1f, $"the stick walked only {walked.Length()} m");
        Assert.True(Vector3.Dot(Vector3.Normalize(walked), Vector3.Normalize(forward)) > 0.9f, "the stick did not walk forward");

        // The right stick turns the body and tilts the head.
        var facing = a.Do(() => Flat(body.Forward));
        a.Pad.RightStick = new Vector2(1, 0);
        arena.RunFor(0.3);
        a.Pad.RightStick = new Vector2(0, 1);
        arena.RunFor(0.2);
        a.Pad.RightStick = Vector2.Zero;
        Assert.True(Vector3.Dot(facing, a.Do(() => Flat(body.Forward))) < 0.99f, "the look stick did not turn the body");
        Assert.True(a.Do(() => head.rotationY) > 1f, $"the look stick tilted the head to {a.Do(() => head.rotationY)} degrees");

        // The right trigger fires, the left one aims (a press aims, the next lets go, as the mouse button does).
        var rifle = a.Do(() => holder.SelectedWeapon!);
        arena.RunUntil(() => a.Do(() => rifle.Owner.ActiveInHierarchy && !rifle.isReload), "the rifle drawn");
        int full = a.Do(() => rifle.machineGun.bulletsLeft);
        a.Pad.Hold(PadButton.RightTrigger);
        arena.RunFor(0.4);
        a.Pad.Release(PadButton.RightTrigger);
        arena.Frames(3);
        Assert.True(a.Do(() => rifle.ShotsFired) >= 2, "the trigger fired no burst");
        Assert.True(a.Do(() => rifle.machineGun.bulletsLeft) < full);
        a.Pad.Tap(PadButton.LeftTrigger);
        arena.RunUntil(() => a.Do(() => rifle.aimed), "aiming with the left trigger", maxSeconds: 2);
        arena.Frames(2);
        a.Pad.Tap(PadButton.LeftTrigger);
        arena.RunUntil(() => a.Do(() => !rifle.aimed), "the aim let go", maxSeconds: 2);

        // The left face button reloads the clip.
        a.Pad.Tap(PadButton.FaceLeft);
        arena.RunUntil(() => a.Do(() => rifle.machineGun.bulletsLeft) == full, "the clip reloaded", maxSeconds: 5);

        // The top face button draws the next weapon.
        Assert.True(a.Do(() => holder.AllowedWeapons.Count) > 1, "the loadout has a single weapon");
        a.Pad.Tap(PadButton.FaceUp);
        arena.RunUntil(() => a.Do(() => !ReferenceEquals(holder.SelectedWeapon, rifle)), "the next weapon drawn", maxSeconds: 2);

        // The bottom face button jumps, the right one crouches and stands again.
        float ground = a.Do(() => body.Position.Y);
        float peak = ground;
        a.Pad.Tap(PadButton.FaceDown);
        arena.RunFor(0.4, _ => peak = MathF.Max(peak, a.Do(() => body.Position.Y)));
        Assert.True(peak - ground > 0.3f, $"the jump rose only {peak - ground} m");
        arena.RunUntil(() => motor.IsGrounded(), "landed again");
        a.Pad.Tap(PadButton.FaceRight);
        arena.Frames(3);
        Assert.True(motor.crouch, "the right face button did not crouch");
        a.Pad.Tap(PadButton.FaceRight);
        arena.Frames(3);
        Assert.False(motor.crouch);

        // Back holds the scoreboard up; start opens the team panel and closes it.
        var rmm = a.Rmm!;
        a.Pad.Hold(PadButton.Back);
        arena.Frames(3);
        Assert.True(a.Do(() => InGameUI.instance!.ScoreboardHeld));
        a.Pad.Release(PadButton.Back);
        arena.Frames(3);
        Assert.False(a.Do(() => InGameUI.instance!.ScoreboardHeld));
        a.Pad.Tap(PadButton.Start);
        arena.Frames(2);
        Assert.True(rmm.isPaused);
        a.Pad.Tap(PadButton.Start);
        arena.Frames(2);
        Assert.False(rmm.isPaused);
    }

    private static Vector3 Flat(Vector3 v) => new(v.X, 0, v.Z);
}
