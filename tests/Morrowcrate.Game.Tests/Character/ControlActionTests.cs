/*
 * Follows input from keys, mouse, pad and on-screen controls to what the character, the view and
 * the weapons do with it. Bindings travel through the theories as text, are parsed, and go through
 * Tap or Hold to the scripted device they belong to. The character tests read FPSinput's results
 * from a disabled motor, either directly or through a Spy that logs the flags frame by frame. The
 * weapon tests use a WeaponRig in the same way, and the world must be stepped after a press before
 * its effect can be checked.
 */
using System.Numerics;
using Morrowcrate.Game.Character;
using Morrowcrate.Game.Tests.Support;
using Morrowcrate.Game.Tests.Weapons;
using Morrowcrate.Game.Weapons;
using Morrowcrate.Platform.Input;
using Morrowcrate.Platform.Input.Touch;
using Morrowcrate.Platform.Mathematics;
using Morrowcrate.Platform.Objects;
using Morrowcrate.Platform.Rendering;

namespace Morrowcrate.Game.Tests.Character;

/// <summary>
/// Each action reaches the game one way, whatever it is bound to: keys, mouse, pad and on-screen
/// controls all press the same named action, and the character and the weapons read only that.
/// </summary>
public sealed class ControlActionTests
{
    /// <summary>Presses a binding for one frame on the device it belongs to.</summary>
    private static void Tap(TestWorld t, InputBinding b)
    {
        // The pad is connected before the tap, so a pad binding works in a test that did nothing
        // to set a pad up.
        if (b.IsPad) { t.Pad.Connected = true; t.Pad.Tap((PadButton)b.Code); }
        else t.Input.Tap(b);
    }

    /// <summary>
    /// Unlike Tap, this keeps the input down until it is called again with down set to false.
    /// </summary>
    private static void Hold(TestWorld t, InputBinding b, bool down)
    {
        if (!b.IsPad) { t.Input.Set(b, down); return; }
        t.Pad.Connected = true;
        if (down) t.Pad.Hold((PadButton)b.Code); else t.Pad.Release((PadButton)b.Code);
    }

    /// <summary>
    /// Gives one row per binding, not per action: Reload, with R and the left pad button, makes two
    /// rows. The text form lets a failed case show which binding it was.
    /// </summary>
    public static TheoryData<string, string> EveryDefaultBinding()
    {
        var data = new TheoryData<string, string>();
        foreach (var a in ControlActions.All)
            foreach (var b in a.Defaults) data.Add(a.Name, b.ToText());
        return data;
    }

    [Theory]
    [MemberData(nameof(EveryDefaultBinding))]
    public void Every_default_binding_presses_its_action_once(string action, string binding)
    {
        using var t = new TestWorld();
        InputBinding.TryParse(binding, out var b);
        var input = ControlSettings.InputOf(t.World)!;
        // One frame runs before the tap, so the press arrives in a world that is already going.
        t.Frames(1);
        Tap(t, b);
        t.Frames(1);
        Assert.True(input.WasButtonPressed(action), $"{binding} did not press {action}");
        // A tap lasts one frame, so by the next one the action must be up again.
        t.Frames(1);
        Assert.False(input.IsButtonHeld(action));
    }

    /// <summary>
    /// On-screen buttons name their action with plain text, so a misspelt name would compile and do
    /// nothing; looking each one up catches that. Controls without a button name are passed over.
    /// </summary>
    [Fact]
    public void Every_on_screen_button_holds_an_action_the_game_reads()
    {
        foreach (var c in new TouchControls().Controls)
            if (c.Button is { } name) Assert.True(ControlActions.Find(name) is not null, $"the on-screen {c.Name} button holds \"{name}\", which nothing reads");
        // Lookup and the stored bindings both go by name, so two actions with one name could not
        // be told apart.
        Assert.Equal(ControlActions.All.Count, ControlActions.All.Select(a => a.Name).Distinct().Count());
    }

    // ---- the character ---------------------------------------------------------------------

    private sealed class Spy : Component
    {
        /// <summary>
        /// Must be set before the first frame, since OnFrame reads it without a null check.
        /// </summary>
        public FPScontroller Motor = null!;
        public readonly List<string> Seen = new();
        /// <summary>
        /// Adds a word for each frame in which a flag is up, so a flag that stays up for two frames
        /// is listed twice. That lets a single-entry list prove both the right flag and a one-frame
        /// press.
        /// </summary>
        protected override void OnFrame()
        {
            var m = Motor;
            if (m.inputJump) Seen.Add("jump");
            if (m.inputCrouch) Seen.Add("crouch");
            if (m.inputProne) Seen.Add("prone");
            if (m.inputRun) Seen.Add("run");
        }
    }

    /// <summary>
    /// The motor is disabled but still there for FPSinput to write to, so its own frame code does
    /// not act on the input before the test reads it.
    /// </summary>
    private static (FPScontroller Motor, Spy Spy) Player(TestWorld t)
    {
        var player = SceneObject.Create("Player");
        var motor = player.Add<FPScontroller>();
        motor.Enabled = false;
        player.Add<FPSinput>();
        var spy = player.Add<Spy>();
        spy.Motor = motor;
        return (motor, spy);
    }

    [Theory]
    [InlineData("Key:Space", "jump")]
    [InlineData("Pad:FaceDown", "jump")]
    [InlineData("Key:C", "crouch")]
    [InlineData("Pad:FaceRight", "crouch")]
    [InlineData("Key:LeftControl", "prone")]
    [InlineData("Pad:DPadDown", "prone")]
    [InlineData("Key:LeftShift", "run")]
    [InlineData("Pad:LeftStick", "run")]
    public void Keys_and_pad_buttons_reach_the_motor_the_same_way(string binding, string field)
    {
        using var t = new TestWorld();
        var (_, spy) = Player(t);
        InputBinding.TryParse(binding, out var b);
        t.Frames(2);
        Tap(t, b);
        t.Frames(4);
        // One entry over four frames means the flag rose once, for one frame, and no other watched
        // flag rose with it.
        Assert.Equal([field], spy.Seen);
    }

    /// <summary>
    /// The button is fed straight into the input system, past every device, and must still give
    /// exactly one jump.
    /// </summary>
    [Fact]
    public void An_on_screen_button_reaches_the_motor_like_the_key()
    {
        using var t = new TestWorld();
        var (_, spy) = Player(t);
        t.Frames(2);
        ControlSettings.InputOf(t.World)!.FeedButton(TouchControls.JumpButton);
        t.Frames(4);
        Assert.Equal(["jump"], spy.Seen);
    }

    /// <summary>
    /// The length follows from the stick: 0.5 forward gives 0.5 x 0.5 = 0.25, while the corner (1,
    /// 1), about 1.41 long, is held to 1. Lengths are compared to three decimals.
    /// </summary>
    [Theory]
    [InlineData(0f, 1f, 1f)]
    [InlineData(0f, 0.5f, 0.25f)]    // the squared response of the sticks holds for the pad
    [InlineData(0.05f, 0.05f, 0f)]   // inside the dead zone
    [InlineData(1f, 1f, 1f)]         // a diagonal is not faster
    public void The_movement_stick_moves_the_character_as_the_keys_and_the_on_screen_stick_do(float x, float y, float length)
    {
        using var t = new TestWorld();
        var (motor, _) = Player(t);
        t.Pad.Connected = true;
        t.Pad.LeftStick = new Vector2(x, y);
        t.Frames(3);
        Assert.Equal(length, motor.inputMoveDirection.Length(), 3);
        // What the on-screen stick would give: the same dead zone, then the character's response.
        var shaped = StickShaping.Apply(new Vector2(x, y), StickShaping.DefaultDeadZone);
        Assert.Equal(FPSinput.MoveDirection(shaped.X, shaped.Y).Length(), motor.inputMoveDirection.Length(), 3);
        // The row inside the dead zone has no direction to check, so it is left out by the limit
        // on y.
        if (y > 0.2f) Assert.True(motor.inputMoveDirection.Z < 0f); // forward is -Z

        // The keys give the same full forward once the axis has come up.
        t.Pad.LeftStick = Vector2.Zero;
        // The stick is centred by now, so the whole movement comes from the key. A full second
        // lets the axis reach exactly 1 before the exact comparison.
        t.Input.Hold(Key.W);
        t.Run(1f);
        Assert.Equal(new Vector3(0, 0, -1), motor.inputMoveDirection);
    }

    [Fact]
    public void Rebound_movement_keys_move_the_character_and_the_old_ones_do_not()
    {
        using var t = new TestWorld();
        var (motor, _) = Player(t);
        var controls = ControlSettings.Of(t.World);
        // Set replaces the whole list of bindings, which is why W stops working instead of sharing
        // the action with I.
        controls.Set(ControlActions.MoveForward, [InputBinding.Of(Key.I)]);
        t.Input.Hold(Key.W);
        t.Run(0.5f);
        Assert.Equal(Vector3.Zero, motor.inputMoveDirection);
        t.Input.Hold(Key.I);
        t.Run(1f);
        Assert.Equal(new Vector3(0, 0, -1), motor.inputMoveDirection);
    }

    // ---- look: mouse and stick, inverted or not ---------------------------------------------

    [Theory]
    [InlineData("mouse", false, 1f)]
    [InlineData("mouse", true, -1f)]
    [InlineData("stick", false, 1f)]
    [InlineData("stick", true, -1f)]
    [InlineData("finger", true, -1f)]
    public void Pushing_up_looks_up_unless_the_look_is_inverted(string device, bool inverted, float sign)
    {
        using var t = new TestWorld();
        var head = SceneObject.Create("Head");
        var look = head.Add<FPSMouseLook>();
        look.axes = RotationAxes.MouseY;
        // Set on the world's controls, not on the look component, so one setting has to reach all
        // three devices.
        ControlSettings.Of(t.World).InvertLook = inverted;
        t.Frames(2);
        // The mouse movement and the fed axis are given again for each frame, so that the turn
        // adds up to something measurable.
        for (int i = 0; i < 10; i++)
        {
            switch (device)
            {
                // Up is a negative y for the mouse, but a positive one for the stick and for the
                // fed axis. All three must end with the same sign of rotationY.
                case "mouse": t.Input.MoveMouse(new Vector2(0, -3)); break;
                case "stick": t.Pad.Connected = true; t.Pad.RightStick = new Vector2(0, 1); break;
                default: ControlSettings.InputOf(t.World)!.FeedAxis("Mouse Y", 0.3f); break;
            }
            t.Frames(1);
        }
        // Checked before the sign, because a view that hardly moved could still have the right
        // one.
        Assert.True(MathF.Abs(look.rotationY) > 1f, $"the view moved only {look.rotationY} degrees");
        Assert.Equal(sign, MathF.Sign(look.rotationY));
        // Sideways look is never inverted.
        Assert.False(ControlSettings.InputOf(t.World)!.IsAxisInverted("Mouse X"));
    }

    /// <summary>
    /// Expects rate x time x sensitivity, so a change to the default pad rate or sensitivity moves
    /// the expected angle with it.
    /// </summary>
    [Fact]
    public void The_look_stick_turns_the_body_as_the_mouse_does()
    {
        using var t = new TestWorld();
        var body = SceneObject.Create("Body");
        var look = body.Add<FPSMouseLook>();
        look.axes = RotationAxes.MouseX;
        t.Pad.Connected = true;
        t.Pad.RightStick = new Vector2(1f, 0f);
        t.Run(0.5f);
        // Right on the stick turns right (a negative yaw in this engine), about half a second's worth.
        float yaw = body.Placement.LocalEuler.Y;
        // Brings an angle given as 0 to 360 into -180 to 180, so 330 becomes -30 and can be
        // compared with a negative yaw.
        if (yaw > 180f) yaw -= 360f;
        float expected = -InputSystem.DefaultPadLookRate * 0.5f * FPSMouseLook.DefaultSensitivity;
        // The expected yaw is negative, so the larger factor gives the lower bound: for -100 the
        // range is -110 to -90.
        Assert.InRange(yaw, expected * 1.1f, expected * 0.9f);
    }

    // ---- weapons -----------------------------------------------------------------------------

    [Theory]
    [InlineData("Mouse:Left")]
    [InlineData("Pad:RightTrigger")]
    public void The_fire_button_and_the_pad_trigger_shoot_alike(string binding)
    {
        using var rig = new WeaponRig();
        // A shot each 0.1 s for 0.5 s is about five, and the range of 4 to 6 leaves room for where
        // the frames fall. With 50 bullets the clip cannot run dry and end the fire by itself.
        var w = rig.Single(gunType.MACHINE_GUN, g => { g.machineGun.fireRate = 0.1f; g.machineGun.bulletsPerClip = 50; });
        InputBinding.TryParse(binding, out var b);
        Hold(rig.T, b, true);
        rig.T.Run(0.5f);
        Hold(rig.T, b, false);
        rig.T.Frames(2);
        // Counted two frames after the release, so that a shot already on its way is not taken for
        // one fired later.
        int shots = rig.Shots;
        Assert.InRange(shots, 4, 6);
        rig.T.Run(0.5f);
        Assert.Equal(shots, rig.Shots);
        Assert.False(w.fire);
    }

    [Theory]
    [InlineData("Mouse:Right", "Key:R")]
    [InlineData("Pad:LeftTrigger", "Pad:FaceLeft")]
    public void Aim_and_reload_from_mouse_keys_or_pad(string aim, string reload)
    {
        using var rig = new WeaponRig();
        var w = rig.Single(gunType.MACHINE_GUN, g => { g.machineGun.bulletsPerClip = 30; g.machineGun.reloadTime = 0.5f; });
        InputBinding.TryParse(aim, out var a);
        InputBinding.TryParse(reload, out var r);
        // Aiming is a toggle: the first tap raises the weapon and the second lowers it, with no
        // holding between.
        Tap(rig.T, a);
        rig.T.Frames(2);
        Assert.True(w.aimed);
        Tap(rig.T, a);
        rig.T.Frames(2);
        Assert.False(w.aimed);

        // A clip of 10 out of 30 gives the reload something to fill. The run of 0.6 s just
        // outlasts the reload time of 0.5 s.
        w.machineGun.bulletsLeft = 10;
        w.machineGun.clips = 40;
        Tap(rig.T, r);
        rig.T.Frames(2);
        Assert.True(w.isReload);
        rig.T.Run(0.6f);
        Assert.Equal(30, w.machineGun.bulletsLeft);
    }

    /// <summary>
    /// The templates come first because the loadout refers to them by index, and the holder is
    /// spawned with that loadout. It starts on index 0.
    /// </summary>
    private static WeaponManager ThreeWeapons(WeaponRig rig)
    {
        for (int i = 0; i < 3; i++) rig.WeaponTemplate("W" + i, gunType.MACHINE_GUN);
        rig.Loadout = [0, 1, 2];
        var m = rig.SpawnHolder();
        rig.T.Frames(1);
        return m;
    }

    /// <summary>
    /// Ten frames of holding move the index by one, from 0 to 1, so the switch answers to the press
    /// and not to the held state. Each run of 0.8 s gives the change of weapon time to finish
    /// before the index is read.
    /// </summary>
    [Fact]
    public void The_pad_switch_draws_the_next_weapon_once_per_press_however_long_it_is_held()
    {
        using var rig = new WeaponRig();
        var m = ThreeWeapons(rig);
        Hold(rig.T, InputBinding.Of(PadButton.FaceUp), true);
        rig.T.Frames(10);
        Hold(rig.T, InputBinding.Of(PadButton.FaceUp), false);
        rig.T.Run(0.8f);
        Assert.Equal(1, m.index);
        Tap(rig.T, InputBinding.Of(PadButton.FaceUp));
        rig.T.Run(0.8f);
        Assert.Equal(2, m.index);
        Assert.True(m.SelectedWeapon!.Owner.ActiveSelf);
    }

    [Fact]
    public void A_rebound_weapon_slot_draws_its_weapon()
    {
        using var rig = new WeaponRig();
        var m = ThreeWeapons(rig);
        // Slots count from 1 and the index from 0, so slot 3 is index 2. The new list leaves out
        // Digit3, which must then do nothing.
        ControlSettings.Of(rig.World).Set(ControlActions.WeaponSlot(3), [InputBinding.Of(Key.Z), InputBinding.Of(PadButton.DPadRight)]);
        rig.T.Input.Tap(Key.Digit3);
        rig.T.Run(0.8f);
        Assert.Equal(0, m.index);
        rig.T.Input.Tap(Key.Z);
        rig.T.Run(0.8f);
        Assert.Equal(2, m.index);
    }

    // ---- field of view -------------------------------------------------------------------------

    [Fact]
    public void The_field_of_view_setting_rests_the_view_and_the_weapons_there_and_waits_out_an_aim()
    {
        using var rig = new WeaponRig();
        // Set before the rig is attached, so the camera has to start at 80 without a frame being
        // stepped.
        ControlSettings.Of(rig.World).FieldOfView = 80f;
        var root = SceneObject.Create("Me");
        FirstPersonRig.Attach(root);
        var view = root.Placement.Find(FirstPersonRig.LookObjectName)!.Find(FirstPersonRig.CameraObjectName)!.Owner;
        var camera = view.Get<Camera>()!;
        Assert.Equal(80f, camera.FieldOfView);

        // A weapon under the player rests at the setting and aims from there.
        var gun = rig.WeaponTemplate("Gun", gunType.MACHINE_GUN, g => { g.Aim.toFov = 45; g.Aim.smoothTime = 0.05f; });
        gun.SetActive(true);
        var w = SceneObject.Spawn(gun, view).Get<WeaponScript>()!;
        rig.T.Frames(2);
        Assert.Equal(80f, w.defaultFov);

        w.aimed = true;
        // Half a second is ten times the smoothing time, long enough to come within the one
        // decimal that is compared.
        rig.T.Run(0.5f);
        Assert.Equal(45f, camera.FieldOfView, 1);
        // No frame runs between this change and the two checks, so the new resting value reaches
        // the weapon at once while the camera stays at its aim.
        ControlSettings.Of(rig.World).FieldOfView = 100f;
        Assert.Equal(45f, camera.FieldOfView, 1);   // still aiming
        Assert.Equal(100f, w.defaultFov);
        w.aimed = false;
        rig.T.Run(0.5f);
        Assert.Equal(100f, camera.FieldOfView, 1);

        // Out of range and broken values are kept to the slider's range.
        ControlSettings.Of(rig.World).FieldOfView = 500f;
        Assert.Equal(ControlSettings.MaxFieldOfView, ControlSettings.Of(rig.World).FieldOfView);
        // NaN compares false with both limits, so a plain clamp would let it through; it falls
        // back to the default instead.
        ControlSettings.Of(rig.World).FieldOfView = float.NaN;
        Assert.Equal(ControlSettings.DefaultFieldOfView, ControlSettings.Of(rig.World).FieldOfView);
    }
}
