/*
 * Follows key presses, touch feeds and mouse movement until they arrive as motor fields or view
 * rotations. FPSinput reads the keys after a frame's updates and writes the motor's input fields,
 * so a press shows one frame later; InputSpy samples those fields in OnFrame, one entry per frame,
 * to make that timing visible. FPSMouseLook turns mouse axes into yaw and pitch, scaled by the
 * stored sensitivity. SpawnPlayer and SpawnLook build the two setups, and input is fed between
 * frames.
 */
using System.Numerics;
using Morrowcrate.Game.Character;
using Morrowcrate.Game.Profile;
using Morrowcrate.Game.Tests.Support;
using Morrowcrate.Platform.Input;
using Morrowcrate.Platform.Mathematics;
using Morrowcrate.Platform.Objects;

namespace Morrowcrate.Game.Tests.Character;

public sealed class InputAndLookTests
{
    /// <summary>Records what the motor's input fields hold when frame updates run.</summary>
    private sealed class InputSpy : Component
    {
        public FPScontroller Motor = null!;
        /// <summary>
        /// The lists grow together, so an index is the number of the frame since the spawn and [^1]
        /// is the latest.
        /// </summary>
        public readonly List<bool> Jumps = new();
        public readonly List<bool> Crouches = new();
        public readonly List<bool> Prones = new();
        public readonly List<bool> Runs = new();
        public readonly List<Vector3> Moves = new();
        protected override void OnFrame()
        {
            Jumps.Add(Motor.inputJump);
            Crouches.Add(Motor.inputCrouch);
            Prones.Add(Motor.inputProne);
            Runs.Add(Motor.inputRun);
            Moves.Add(Motor.inputMoveDirection);
        }
    }

    /// <summary>
    /// The length is clamped to 1 and then squared: (0.3, 0.4) has length 0.5 and gives 0.25.
    /// </summary>
    [Theory]
    [InlineData(1f, 1f, 1f)]      // diagonal full stick: length clamped to 1, not 1.41
    [InlineData(0.5f, 0f, 0.25f)] // half deflection: a quarter
    [InlineData(0f, -1f, 1f)]
    [InlineData(0f, 0f, 0f)]
    [InlineData(0.3f, 0.4f, 0.25f)]
    public void Stick_deflection_gives_a_squared_length(float h, float v, float expected)
    {
        var d = FPSinput.MoveDirection(h, v);
        Assert.Equal(expected, d.Length(), 4);
        Assert.Equal(0f, d.Y);
        if (v != 0f) Assert.Equal(-MathF.Sign(v), MathF.Sign(d.Z)); // forward stick is −Z
        if (h != 0f) Assert.Equal(MathF.Sign(h), MathF.Sign(d.X));
    }

    private static (SceneObject Player, FPScontroller Motor, InputSpy Spy) SpawnPlayer(float yawDegrees = 0f)
    {
        var player = SceneObject.Create("Player");
        player.Placement.Rotation = MathX.Euler(0f, yawDegrees, 0f);
        var motor = player.Add<FPScontroller>();
        player.Add<FPSinput>();
        var spy = player.Add<InputSpy>();
        // Must be set before the first frame, because OnFrame reads Motor unchecked.
        spy.Motor = motor;
        return (player, motor, spy);
    }

    [Fact]
    public void Presses_reach_the_motor_in_the_next_frame_exactly_once()
    {
        using var t = new TestWorld();
        var (_, _, spy) = SpawnPlayer();
        t.Frames(2);
        t.Input.Tap(Key.Space);
        t.Input.Tap(Key.C);
        t.Input.Tap(Key.LeftControl);
        t.Frames(1); // the press is read after this frame's updates
        // Frames 0 and 1 ran before the taps and frame 2 is the one they fall in, so the flag
        // first shows at index 3.
        Assert.False(spy.Jumps[^1]);
        t.Frames(3);
        Assert.Equal(1, spy.Jumps.Count(j => j));
        Assert.Equal(1, spy.Crouches.Count(j => j));
        Assert.Equal(1, spy.Prones.Count(j => j));
        Assert.True(spy.Jumps[3]);

        // Running follows the held key, not a single press, so it stays true until the release is
        // read.
        t.Input.Hold(Key.LeftShift);
        t.Frames(3);
        Assert.True(spy.Runs[^1]);
        t.Input.Release(Key.LeftShift);
        t.Frames(2);
        Assert.False(spy.Runs[^1]);
    }

    [Fact]
    public void Held_jump_is_reported_separately_from_the_press()
    {
        using var t = new TestWorld();
        var (_, motor, _) = SpawnPlayer();
        t.Input.Hold(Key.Space);
        // After four frames the one-frame press has been cleared, while the held flag remains.
        t.Frames(4);
        Assert.True(motor.inputJumpHeld);
        Assert.False(motor.inputJump);
        t.Input.Release(Key.Space);
        t.Frames(1);
        Assert.False(motor.inputJumpHeld);
    }

    [Fact]
    public void Move_direction_follows_the_player_heading_and_touch_buttons_count_as_keys()
    {
        using var t = new TestWorld();
        // Turned 90° to the left, the player's forward is world −X.
        var (_, motor, spy) = SpawnPlayer(90f);
        t.Input.Hold(Key.W);
        // A second of frames lets the direction build up to full length, and the later one lets it
        // fall back to exactly zero.
        t.Run(1f);
        Assert.Equal(-1f, motor.inputMoveDirection.X, 3);
        Assert.Equal(0f, motor.inputMoveDirection.Z, 3);
        t.Input.Release(Key.W);
        t.Run(1f);
        Assert.Equal(Vector3.Zero, motor.inputMoveDirection);

        var input = t.World.Service<InputSystem>()!;
        input.FeedButton(FPSinput.JumpButton);
        t.Frames(3);
        Assert.Equal(1, spy.Jumps.Count(j => j));
    }

    /// <summary>
    /// Yaw sits on the body and pitch on the child eyes, so each turns its own object and the eyes
    /// inherit the body's turn.
    /// </summary>
    private static (SceneObject Root, FPSMouseLook Yaw, FPSMouseLook Pitch, SceneObject Eyes) SpawnLook()
    {
        var root = SceneObject.Create("Player");
        var eyes = root.AddChild("Eyes");
        eyes.Placement.LocalPosition = new Vector3(0, 1.8f, 0);
        var yaw = root.Add<FPSMouseLook>();
        yaw.axes = RotationAxes.MouseX;
        var pitch = eyes.Add<FPSMouseLook>();
        pitch.axes = RotationAxes.MouseY;
        return (root, yaw, pitch, eyes);
    }

    [Fact]
    public void Mouse_right_turns_right_and_mouse_up_looks_up_scaled_by_the_stored_sensitivity()
    {
        using var t = new TestWorld();
        // Stored before the look components are created, so the value is in place when they start.
        ProfileKeys.Sens.SetFloat(1.5f);
        var (root, _, pitch, eyes) = SpawnLook();
        t.Frames(1);
        t.Input.MoveMouse(new Vector2(100f, 0f)); // 10 axis units × 1.5 = 15°
        t.Frames(1);
        var forward = root.Placement.Forward;
        // Forward is −Z, so this gives the heading in degrees, positive to the right.
        Assert.Equal(15f, MathF.Atan2(forward.X, -forward.Z) * MathX.Rad2Deg, 2);

        t.Input.MoveMouse(new Vector2(0f, -40f)); // mouse up 4 units × 1.5 = 6° up
        t.Frames(1);
        Assert.Equal(6f, pitch.rotationY, 3);
        Assert.True(eyes.Placement.Forward.Y > 0.1f);
        // the camera holder turns with the body and keeps its own yaw at zero
        Assert.Equal(0f, eyes.Placement.LocalEuler.Y, 2);
    }

    [Fact]
    public void A_touch_look_pad_feeding_the_mouse_axes_turns_the_view_like_the_mouse()
    {
        using var t = new TestWorld();
        var (root, _, pitch, _) = SpawnLook();
        t.Frames(1);
        var input = t.World.Service<InputSystem>()!;
        // Fed values are already axis units, not pixels; with no stored sensitivity the factor is
        // 2.
        input.FeedAxis("Mouse X", -5f); // a drag to the left: 5 units × 2 = 10° left
        input.FeedAxis("Mouse Y", 2f);
        t.Frames(1);
        var forward = root.Placement.Forward;
        Assert.Equal(-10f, MathF.Atan2(forward.X, -forward.Z) * MathX.Rad2Deg, 2);
        Assert.Equal(4f, pitch.rotationY, 3);
        t.Frames(2);
        Assert.Equal(4f, pitch.rotationY, 3); // the feed lasts one frame
    }

    [Fact]
    public void Pitch_stops_at_the_limits_and_a_recoil_past_them_is_pulled_back_next_frame()
    {
        using var t = new TestWorld();
        var (_, _, pitch, eyes) = SpawnLook();
        t.Frames(1);
        // 5000 pixels are 500 units × 2 = 1000°, far past the limit of 80°.
        t.Input.MoveMouse(new Vector2(0f, -5000f));
        t.Frames(1);
        Assert.Equal(80f, pitch.rotationY);
        Assert.Equal(80f, eyes.Placement.LocalEuler.X, 2);
        // Recoil adds to the angle without clamping, 80 + 15 = 95; the limit is applied in the
        // next frame's update.
        pitch.Recoil(15f);
        Assert.Equal(95f, pitch.rotationY);
        t.Frames(1);
        Assert.Equal(80f, pitch.rotationY);
        t.Input.MoveMouse(new Vector2(0f, 9000f));
        t.Frames(1);
        Assert.Equal(-80f, pitch.rotationY);
    }

    [Fact]
    public void Combined_look_turns_and_tilts_one_object()
    {
        using var t = new TestWorld();
        var o = SceneObject.Create("Cam");
        var look = o.Add<FPSMouseLook>();
        Assert.Equal(RotationAxes.MouseXAndY, look.axes);
        t.Frames(1);
        t.Input.MoveMouse(new Vector2(-50f, -50f)); // left and up, 5 units × 2 (no stored "sens")
        t.Frames(1);
        // Positive Y turns left and positive X looks up, so moving left and up gives two positive
        // angles.
        var e = o.Placement.LocalEuler;
        Assert.Equal(10f, e.Y, 2);
        Assert.Equal(10f, e.X, 2);
    }

    [Fact]
    public void Paused_game_ignores_look_but_still_writes_movement_input()
    {
        using var t = new TestWorld();
        var (root, _, pitch, _) = SpawnLook();
        var motor = root.Add<FPScontroller>();
        root.Add<FPSinput>();
        t.Frames(1);
        t.World.Clock.Scale = 0f;
        // Taken after the pause begins and before the mouse moves, so a turn would show as a
        // difference.
        var before = root.Placement.Rotation;
        t.Input.MoveMouse(new Vector2(300f, -300f));
        t.Input.Hold(Key.D);
        t.Frames(30);
        Assert.Equal(before, root.Placement.Rotation);
        Assert.Equal(0f, pitch.rotationY);
        // The player still faces −Z, so D gives +X; passing 0.9 shows the axis builds up with time
        // stopped.
        Assert.True(motor.inputMoveDirection.X > 0.9f);
    }
}
