/*
 * Drives the player's motor with scripted keys in a small block yard and checks speeds, stances,
 * jumps, slopes, platforms and falls by how the body really moves. A typical test builds a
 * MotorYard, spawns a player, presses keys, lets time pass, then reads the feet, the motor's flags
 * and the messages collected in Heard. Presses, acceleration and stance blends take time to show,
 * so the waits between input and assertion are part of the test. Two tests call the motor's own
 * methods instead, to check one formula without the movement around it.
 */
using System.Numerics;
using Morrowcrate.Game.Character;
using Morrowcrate.Platform.Input;
using Morrowcrate.Platform.Objects;
using Morrowcrate.Platform.Physics;
using Morrowcrate.Platform.Voxels;

namespace Morrowcrate.Game.Tests.Character;

public sealed class MotorTests
{
    /// <summary>
    /// A feet position on the floor, whose surface is at y 1. With the default yaw the player faces
    /// −Z, so W lowers Z and D raises X.
    /// </summary>
    private static readonly Vector3 Middle = new(24.5f, 1f, 24.5f);

    public enum Stance { Standing, Crouched, Prone }

    /// <summary>
    /// The run key raises only forward walking, from 6 to 9; strafing and backing keep 6 and 3.
    /// Crouching and lying use one speed for the directions listed. The names are also data: the
    /// test expects Running only where the name starts with "run forward", so renaming that case
    /// breaks it.
    /// </summary>
    public static TheoryData<string, Stance, Key[], float> GroundSpeeds => new()
    {
        { "walk forward", Stance.Standing, [Key.W], 6f },
        { "walk backwards", Stance.Standing, [Key.S], 3f },
        { "strafe", Stance.Standing, [Key.D], 6f },
        { "run forward", Stance.Standing, [Key.W, Key.LeftShift], 9f },
        { "run key while strafing", Stance.Standing, [Key.D, Key.LeftShift], 6f },
        { "run key walking backwards", Stance.Standing, [Key.S, Key.LeftShift], 3f },
        { "crouched forward", Stance.Crouched, [Key.W], 3f },
        { "crouched backwards", Stance.Crouched, [Key.S], 3f },
        { "prone forward", Stance.Prone, [Key.W], 1.5f },
        { "prone strafe", Stance.Prone, [Key.A], 1.5f },
    };

    [Theory]
    [MemberData(nameof(GroundSpeeds))]
    public void Ground_speed_follows_stance_and_run(string name, Stance stance, Key[] keys, float expected)
    {
        using var y = new MotorYard();
        var motor = y.Spawn(Middle);
        if (stance == Stance.Crouched) y.T.Input.Tap(Key.C);
        if (stance == Stance.Prone) y.T.Input.Tap(Key.LeftControl);
        // The stance needs this second to change before the movement keys go down.
        y.Seconds(1f);
        foreach (var k in keys) y.T.Input.Hold(k);
        // Reaching full speed is kept out of the measurement: at 30 m/s² even 9 m/s takes 0.3 s.
        // The window that follows lasts exactly one second, so the distance covered in metres is
        // the speed in m/s.
        y.Seconds(1.5f);
        var start = y.Feet;
        y.Seconds(1f);
        float speed = MotorYard.Horizontal(y.Feet - start);
        Assert.True(MathF.Abs(speed - expected) < 0.05f, $"{name}: {speed:F3} m/s, expected {expected}");
        Assert.Equal(stance == Stance.Crouched, motor.crouch);
        Assert.Equal(stance == Stance.Prone, motor.prone);
        Assert.True(motor.grounded);
        Assert.Equal(name.StartsWith("run forward"), motor.Running);
    }

    [Theory]
    [InlineData(false, 1f / 144f)]
    [InlineData(true, 1f / 144f)]
    [InlineData(true, 1f / 30f)]
    public void Walking_speed_holds_whether_the_motion_runs_per_frame_or_per_fixed_step(bool fixedStep, float frame)
    {
        using var y = new MotorYard();
        var motor = y.Spawn(Middle);
        // The mode is switched on a player who already stands, and the 1.5 s run-up belongs wholly
        // to the new mode. The expected 6 m/s is the same for short and long frames, so motion
        // must scale with elapsed time and not with the number of updates.
        motor.useFixedUpdate = fixedStep;
        y.T.Input.Hold(Key.W);
        y.T.Run(1.5f, frame);
        var start = y.Feet;
        y.T.Run(1f, frame);
        Assert.Equal(6f, MotorYard.Horizontal(y.Feet - start), 1);
        Assert.True(motor.grounded);
    }

    [Fact]
    public void A_template_without_prone_gets_it_for_the_first_fifth_of_a_second()
    {
        using var y = new MotorYard();
        var player = SceneObject.Create("Player");
        player.Placement.Position = Middle;
        var motor = new FPScontroller();
        // Set before the motor is added, because adding it turns canProne on at once. The player
        // is assembled by hand here to control that order.
        motor.movement.canProne = false;
        player.Add(new CharacterMover());
        player.Add(motor);
        Assert.True(motor.movement.canProne);
        y.Seconds(0.1f);
        Assert.True(motor.movement.canProne);
        // The checks at 0.1 s and 0.3 s lie on either side of the 0.2 s switch, so the test does
        // not depend on the exact frame in which it happens.
        y.Seconds(0.2f);
        Assert.False(motor.movement.canProne);
    }

    [Theory]
    [InlineData(0f, 0f, -1f, 9f)]      // forward
    [InlineData(0f, 0f, 1f, 4f)]       // backwards
    [InlineData(1f, 0f, 0f, 6f)]       // sideways
    [InlineData(0f, 1f, 0f, 0f)]       // straight up
    [InlineData(0f, 0f, 0f, 0f)]
    public void The_speed_cap_is_an_ellipse_of_the_three_caps(float x, float y, float z, float expected)
    {
        var motor = new FPScontroller();
        motor.movement.maxForwardSpeed = 9f;
        motor.movement.maxBackwardsSpeed = 4f;
        motor.movement.maxSidewaysSpeed = 6f;
        // Straight up and the zero vector have no horizontal direction, and the cap for them is 0
        // rather than a division by zero.
        Assert.Equal(expected, motor.MaxSpeedInDirection(new Vector3(x, y, z)), 4);
        // On the diagonal the cap lies between the two radii, on the ellipse.
        var d = Vector3.Normalize(new Vector3(1f, 0f, -1f));
        // Worked through: 1 / √(0.5/36 + 0.5/81) is about 7.06. Put back into the ellipse, the
        // sideways term is 0.69 and the forward term 0.31, which add up to 1.
        float s = motor.MaxSpeedInDirection(d);
        Assert.InRange(s, 6f, 9f);
        float ex = d.X * s / 6f, ez = d.Z * s / 9f;
        Assert.Equal(1f, ex * ex + ez * ez, 3);
        // A cap of zero would be a zero radius of the ellipse. Backwards must then give 0, while
        // pure sideways movement still gets its full 6.
        motor.movement.maxBackwardsSpeed = 0f;
        Assert.Equal(0f, motor.MaxSpeedInDirection(new Vector3(0f, 0f, 1f)));
        Assert.Equal(6f, motor.MaxSpeedInDirection(new Vector3(1f, 0f, 0f)));
    }

    [Fact]
    public void Stance_heights_blend_over_frames_and_move_capsule_and_eyes_together()
    {
        using var y = new MotorYard();
        var motor = y.Spawn(Middle);
        var eyes = motor.lookObj!;
        Assert.Equal(1.6f, motor.standartHeight);
        y.T.Input.Tap(Key.C);
        // A tap takes effect on the second frame, so after three frames the blend has only just
        // begun.
        y.Frames(3);
        float h = y.Mover.Height;
        Assert.True(h < 1.6f && h > 1.1f, $"blended, not snapped: {h}");
        Assert.Equal(h, eyes.Placement.LocalPosition.Y, 3);
        // Keeping the centre at half the height leaves the capsule's bottom at the feet: 1.1 high
        // means a centre at 0.55. A fixed centre would lift the player or sink him into the floor.
        Assert.Equal(h * 0.5f, y.Mover.Center.Y, 2);
        y.Seconds(4f);
        // The blend closes in on 1.1 and may still be about a centimetre away, hence a range
        // instead of equality. The checks for 0.7 and 1.6 work the same way.
        Assert.InRange(y.Mover.Height, 1.09f, 1.111f);
        y.T.Input.Tap(Key.LeftControl);
        y.Seconds(4f);
        Assert.True(motor.prone && !motor.crouch);
        Assert.InRange(y.Mover.Height, 0.69f, 0.711f);
        Assert.InRange(eyes.Placement.LocalPosition.Y, 0.69f, 0.711f);
        // With free space overhead, one prone press goes from lying all the way to standing, not
        // to the crouch in between.
        y.T.Input.Tap(Key.LeftControl);
        y.Seconds(6f);
        Assert.False(motor.prone || motor.crouch);
        Assert.InRange(y.Mover.Height, 1.59f, 1.6f);
        Assert.True(y.Feet.Y > 0.99f && y.Feet.Y < 1.05f, $"feet stay on the floor: {y.Feet.Y}");
    }

    [Fact]
    public void Tapped_jump_rises_the_base_height_held_jump_adds_the_extra_height()
    {
        using var y = new MotorYard();
        y.Spawn(Middle);
        float ground = y.Feet.Y;

        y.T.Input.Tap(Key.Space);
        float apexTap = 0f;
        // The peak lies somewhere inside the flight, so the height is sampled on every frame. A
        // hundred frames also cover the landing, which the counters below need and from which the
        // held jump starts.
        for (int i = 0; i < 100; i++) { y.Frames(1); apexTap = MathF.Max(apexTap, y.Feet.Y - ground); }
        Assert.InRange(apexTap, 0.9f, 1.05f);
        Assert.Equal(1, y.Heard.Jumps);
        Assert.Equal(1, y.Heard.Lands);
        Assert.True(y.Motor.grounded);

        y.T.Input.Hold(Key.Space);
        float apexHeld = 0f;
        for (int i = 0; i < 150; i++) { y.Frames(1); apexHeld = MathF.Max(apexHeld, y.Feet.Y - ground); }
        y.T.Input.Release(Key.Space);
        // The button held gives base height + extra height (1 + 1 at walking pace).
        Assert.InRange(apexHeld, 1.85f, 2.1f);
    }

    [Fact]
    public void A_ceiling_ends_the_held_jump_boost()
    {
        using var y = new MotorYard();
        var motor = y.Spawn(Middle);
        // A slab whose underside is 2.2 m above the feet: the head meets it after 0.6 m of rise.
        y.Box(y.Feet + new Vector3(0f, 2.2f + 0.25f, 0f), new Vector3(4f, 0.5f, 4f));
        y.Frames(2);
        y.T.Input.Hold(Key.Space);
        float apex = 0f;
        bool touched = false;
        for (int i = 0; i < 40; i++)
        {
            y.Frames(1);
            apex = MathF.Max(apex, y.Feet.Y - Middle.Y);
            // Ceiling contact is brief, so it is polled each frame. Space is still down at that
            // moment, yet the motor must drop its own holding flag, or the boost would go on
            // pressing the head against the slab.
            if (motor.IsTouchingCeiling()) { touched = true; Assert.False(motor.jumping.holdingJumpButton); }
        }
        Assert.True(touched);
        // The head of a 1.6 m capsule meets the slab after 2.2 − 1.6 = 0.6 m, plus 2 cm of
        // tolerance. Without the slab a held jump would reach about 2 m.
        Assert.InRange(apex, 0.4f, 0.62f);
        Assert.True(motor.grounded, "came straight back down instead of floating under the slab");
    }

    [Fact]
    public void A_press_just_before_landing_is_kept_and_jumps_on_touch_down()
    {
        using var y = new MotorYard();
        y.Spawn(Middle + new Vector3(0f, 0.6f, 0f), settleFrames: 0);
        y.Frames(2);
        Assert.False(y.Motor.grounded);
        // About 0.3 s of fall remain; press during the last 0.2 s.
        y.Seconds(0.22f);
        Assert.False(y.Motor.grounded);
        y.T.Input.Tap(Key.Space);
        y.Seconds(0.3f);
        Assert.Equal(1, y.Heard.Jumps);

        // A press long before landing has expired by then.
        y.Seconds(2f);
        // The first press has already been counted, so the second part compares against this
        // number instead of zero.
        int jumps = y.Heard.Jumps;
        // Falling 3 m takes about 0.77 s, far longer than a press is kept, so this one must have
        // lapsed by the landing.
        y.Player.Placement.Position += new Vector3(0f, 3f, 0f);
        y.Frames(2);
        y.T.Input.Tap(Key.Space);
        y.Seconds(2f);
        Assert.Equal(jumps, y.Heard.Jumps);
    }

    [Fact]
    public void Velocity_changes_no_faster_than_the_ground_and_air_acceleration()
    {
        using var y = new MotorYard();
        var motor = y.Spawn(Middle);
        y.T.Input.Hold(Key.W);
        float worstGround = 0f, worstAir = 0f;
        var last = motor.movement.velocity;
        for (int i = 0; i < 60; i++)
        {
            // The jump comes after half the frames, when the walk has long reached its speed.
            // Reversing the keys six frames later, still in the air, asks for the largest possible
            // change there. W is released first so that the two keys do not cancel out.
            if (i == 30) y.T.Input.Tap(Key.Space);
            if (i == 36) { y.T.Input.Release(Key.W); y.T.Input.Hold(Key.S); }
            bool wasGrounded = motor.grounded;
            y.Frames(1);
            var v = motor.movement.velocity;
            float change = MotorYard.Horizontal(v - last) / MotorYard.Frame;
            // Frames in which the player takes off or lands belong to neither limit and are
            // skipped.
            if (wasGrounded && motor.grounded) worstGround = MathF.Max(worstGround, change);
            else if (!wasGrounded && !motor.grounded) worstAir = MathF.Max(worstAir, change);
            last = v;
        }
        // The upper bounds are the limits of 30 on the ground and 20 in the air, with a little
        // room for rounding. The lower bounds make sure that real acceleration was measured, since
        // a player who never moved would pass the upper ones.
        Assert.InRange(worstGround, 5f, 30.01f);
        Assert.InRange(worstAir, 5f, 20.01f);
    }

    [Fact]
    public void Jump_press_while_crouched_stands_up_and_does_not_jump_or_move_that_frame()
    {
        using var y = new MotorYard();
        var motor = y.Spawn(Middle);
        y.T.Input.Tap(Key.C);
        y.Seconds(1f);
        Assert.True(motor.crouch);
        y.T.Input.Tap(Key.Space);
        y.Frames(1); // read after this frame
        var before = y.Feet;
        y.Frames(1); // the motor sees the press
        // The comparison is exact and includes the height, so the frame that uses the press for
        // standing up may not start any movement.
        Assert.Equal(before, y.Feet);
        Assert.False(motor.crouch);
        y.Seconds(1f);
        // A press in the air is remembered for a moment, but one spent on standing up must be used
        // up and not turn into a jump once the player is upright.
        Assert.Equal(0, y.Heard.Jumps);
    }

    [Fact]
    public void Running_stands_a_crouched_player_up_and_crouching_while_running_is_refused()
    {
        using var y = new MotorYard();
        var motor = y.Spawn(Middle);
        y.T.Input.Tap(Key.C);
        y.Seconds(0.5f);
        Assert.True(motor.crouch);
        y.T.Input.Hold(Key.W);
        y.T.Input.Hold(Key.LeftShift);
        y.Seconds(1f);
        Assert.True(motor.Running);
        Assert.False(motor.crouch);
        // W and the run key are still down, so this press and the prone press below both arrive
        // during a run and must be dropped.
        y.T.Input.Tap(Key.C);
        y.Seconds(0.3f);
        Assert.False(motor.crouch);
        y.T.Input.Tap(Key.LeftControl);
        y.Seconds(0.3f);
        Assert.False(motor.prone);
    }

    [Fact]
    public void Under_a_low_ceiling_the_player_cannot_stand_up()
    {
        using var y = new MotorYard();
        var motor = y.Spawn(Middle);
        y.T.Input.Tap(Key.C);
        y.Seconds(2f);
        // A slab 1.5 m above the feet: a crouched player fits, a standing one does not.
        var slab = y.Box(y.Feet + new Vector3(0f, 1.5f + 0.25f, 0f), new Vector3(4f, 0.5f, 4f));
        y.Frames(2);
        // The test tries the three ways out of a crouch in turn: the crouch key, the jump key and
        // running. All of them need the room to stand, so the run is refused as well.
        y.T.Input.Tap(Key.C);
        y.Seconds(0.5f);
        Assert.True(motor.crouch);
        Assert.False(motor.canStand);
        y.T.Input.Tap(Key.Space);
        y.Seconds(0.5f);
        Assert.True(motor.crouch);
        y.T.Input.Hold(Key.W);
        y.T.Input.Hold(Key.LeftShift);
        y.Seconds(0.3f);
        Assert.False(motor.Running);
        y.T.Input.ReleaseAll();

        // From prone under the slab, the prone press gets up to crouch, not to standing.
        y.T.Input.Tap(Key.LeftControl);
        y.Seconds(2f);
        Assert.True(motor.prone);
        // Of the stances above prone, the 1.1 m crouch fits under the 1.5 m slab and the 1.6 m
        // stand does not, so the press stops half-way.
        y.T.Input.Tap(Key.LeftControl);
        y.Seconds(0.5f);
        Assert.True(motor.crouch && !motor.prone);

        // With the slab gone the same key works again, which shows that the slab was the obstacle
        // and that the refusals left nothing locked.
        SceneObject.Destroy(slab);
        y.Frames(2);
        y.T.Input.Tap(Key.C);
        y.Seconds(3f);
        Assert.False(motor.crouch);
        Assert.InRange(y.Mover.Height, 1.59f, 1.6f);
    }

    [Fact]
    public void The_players_own_hit_boxes_never_count_as_a_ceiling()
    {
        using var y = new MotorYard();
        var motor = y.Spawn(Middle, body: root =>
        {
            var head = root.AddChild("Head");
            // The box reaches from 1.67 to 2.03 m, just above the 1.6 m capsule, where a check for
            // headroom would find it.
            head.Placement.LocalPosition = new Vector3(0f, 1.85f, 0f);
            head.Add<BoxShape>().Size = new Vector3(0.36f, 0.36f, 0.36f);
        });
        // The layer tells the player's own body from the world. Since running needs headroom, a
        // head box counted as a ceiling would keep Running false below.
        Assert.Equal(FirstPersonRig.OwnBodyLayer, y.Player.Placement.Find("Head")!.Owner.Layer);
        y.T.Input.Hold(Key.W);
        y.T.Input.Hold(Key.LeftShift);
        y.Seconds(1f);
        Assert.True(motor.canStandCrouch);
        Assert.True(motor.Running);
    }

    [Fact]
    public void Prone_under_a_crawl_space_roof_stays_prone()
    {
        using var y = new MotorYard();
        var motor = y.Spawn(Middle);
        y.T.Input.Tap(Key.LeftControl);
        y.Seconds(3f);
        Assert.True(motor.prone);
        // A roof one metre above the feet, like a one-block crawl space.
        y.Box(y.Feet + new Vector3(0f, 1f + 0.25f, 0f), new Vector3(4f, 0.5f, 4f));
        y.Frames(2);
        // The roof at 1 m is lower than even the 1.1 m crouch, so no key may raise the player,
        // whichever stance it asks for.
        foreach (var key in new[] { Key.LeftControl, Key.C, Key.Space })
        {
            y.T.Input.Tap(key);
            y.Seconds(0.5f);
            Assert.True(motor.prone, $"after {key}");
        }
        Assert.False(motor.canStand);
    }

    [Fact]
    public void Walking_into_a_wall_never_speeds_up_or_turns_the_player()
    {
        using var y = new MotorYard();
        var motor = y.Spawn(new Vector3(24.5f, 1f, 30f), yaw: 45f);
        // A wall across −Z; the player walks at it at 45°.
        y.Grid.Fill(new BlockCoord(0, 1, 26), new BlockCoord(47, 3, 26), MotorYard.Stone);
        y.T.Input.Hold(Key.W);
        // Yaw 45 turns the forward direction from −Z half-way towards −X, so this is where W
        // points.
        var intended = Vector3.Normalize(new Vector3(-1f, 0f, -1f));
        for (int i = 0; i < 150; i++)
        {
            y.Frames(1);
            var h = new Vector3(motor.movement.velocity.X, 0f, motor.movement.velocity.Z);
            Assert.True(h.Length() <= 6.001f, $"speed {h.Length()}");
            // The motor's velocity has to keep the direction of the input while the wall holds the
            // body back; 0.999 allows about 2.6°. Almost zero speeds are skipped because their
            // direction means nothing.
            if (h.Length() > 0.01f) Assert.True(Vector3.Dot(Vector3.Normalize(h), intended) > 0.999f, $"heading {h}");
        }
        // The wall fills the blocks at z 26, so its near face is at z 27.
        Assert.True(y.Feet.Z > 26.9f, "the wall stopped the player");
    }

    [Fact]
    public void Ground_steeper_than_the_limit_slides_the_player_down_and_tilts_the_jump()
    {
        using var y = new MotorYard();
        // A 60° ramp falling towards −X, far above the floor.
        y.Box(new Vector3(24f, 20f, 24f), new Vector3(16f, 1f, 8f), new Vector3(0f, 0f, 60f));
        // Above x 26 the ramp's surface is at about y 24.5 (20, plus 2 × tan 60°, plus 1 for half
        // the thickness along the vertical), so the player drops roughly 1.5 m onto it.
        var motor = y.Spawn(new Vector3(26f, 26f, 24f), settleFrames: 0);
        float startX = y.Feet.X;
        bool slid = false;
        float fastest = 0f;
        for (int i = 0; i < 60; i++)
        {
            y.Frames(1);
            if (motor.grounded && motor.IsSliding()) { slid = true; fastest = MathF.Max(fastest, motor.movement.velocity.Length()); }
        }
        Assert.True(slid);
        Assert.True(y.Feet.X < startX - 1f, $"slid downhill: {startX} -> {y.Feet.X}");
        Assert.InRange(fastest, 5f, 15.5f);
    }

    [Fact]
    public void The_jump_on_steep_ground_leans_half_way_to_the_normal()
    {
        using var y = new MotorYard();
        var motor = y.Spawn(Middle);
        float a = 60f * MathF.PI / 180f;
        // The normal of a 60° slope falling towards −X, about (−0.87, 0.5, 0). No frame runs after
        // this, so the flat floor under the player cannot replace it.
        motor.groundNormal = new Vector3(-MathF.Sin(a), MathF.Cos(a), 0f);
        Assert.True(motor.TooSteep());
        motor.inputJump = true;
        motor.jumping.lastButtonDownTime = -100f;
        // Called directly with zero velocity, since only the jump direction matters. Half-way
        // between straight up and a normal tilted by 60° gives a lean of 30°.
        motor.ApplyGravityAndJumping(Vector3.Zero);
        float lean = MathF.Acos(Vector3.Dot(motor.jumping.jumpDir, Vector3.UnitY)) * 180f / MathF.PI;
        Assert.Equal(30f, lean, 1);
        Assert.True(motor.jumping.jumping);
    }

    /// <summary>Moves its object by a fixed velocity every fixed step.</summary>
    private sealed class Conveyor : Component
    {
        public Vector3 Velocity;
        /// <summary>
        /// Scaling by the fixed step makes Velocity metres per second at any frame rate. Only the
        /// placement is moved and no body velocity is set.
        /// </summary>
        protected override void OnFixedStep() => Placement.Position += Velocity * World.Clock.FixedDelta;
    }

    [Fact]
    public void A_moving_platform_carries_the_player_and_its_speed_is_kept_on_take_off()
    {
        using var y = new MotorYard();
        // The centre at 4.75 and the thickness of 0.5 put the top at y 5, just under the spawn
        // point.
        var platform = y.Box(new Vector3(10f, 4.75f, 24.5f), new Vector3(3f, 0.5f, 3f), name: "Platform");
        var motor = y.Spawn(new Vector3(10f, 5.05f, 24.5f));
        Assert.True(motor.grounded);
        // The platform starts only once the player stands on it, and half a second passes before
        // measuring so that the start does not count.
        var conveyor = platform.Add<Conveyor>();
        conveyor.Velocity = new Vector3(2f, 0f, 0f);
        y.Seconds(0.5f);
        float before = y.Feet.X, platformBefore = platform.Placement.Position.X;
        y.Seconds(2f);
        float carried = y.Feet.X - before, moved = platform.Placement.Position.X - platformBefore;
        Assert.Equal(moved, carried, 1);
        Assert.Same(platform.Placement, motor.movingPlatform.activePlatform);
        Assert.Equal(2f, motor.movingPlatform.platformVelocity.X, 2);

        float offsetBefore = y.Feet.X - platform.Placement.Position.X;
        y.T.Input.Tap(Key.Space);
        y.Frames(4);
        Assert.False(motor.grounded);
        // The body still travels at the platform's 2 m/s. While standing, that speed is kept apart
        // from movement.velocity; at take-off it is added there, and air control may already have
        // braked it slightly, hence only 1.5 below.
        Assert.Equal(2f, motor.movement.frameVelocity.X, 2);
        Assert.True(motor.movement.velocity.X > 1.5f);

        // Back on the known platform its velocity is taken off again: the player neither lags
        // behind nor runs ahead of it.
        y.Seconds(1.5f);
        Assert.True(motor.grounded);
        // On the platform the velocity is relative to it, so 0 here means that the player is
        // carried along at 2 m/s.
        Assert.Equal(0f, motor.movement.velocity.X, 1);
        y.Seconds(1f);
        float offsetAfter = y.Feet.X - platform.Placement.Position.X;
        Assert.Equal(offsetBefore, offsetAfter, 1);
    }

    /// <summary>
    /// Damage is 5 times the landing speed, with gravity near 10 m/s². A 4 m drop lasts √0.8 = 0.89
    /// s and ends at 8.9 m/s, which gives about 44.7. Whether it hurts at all depends on the time
    /// of descent, not on the height.
    /// </summary>
    public static TheoryData<float, float, float, float> Falls => new()
    {
        // drop height, seconds of descent allowed, least and most damage
        { 1f, 0.5f, 0f, 0f },          // 0.45 s of descent: under the limit
        { 1.5f, 0.5f, 26f, 28.5f },    // 0.55 s, about 5.5 m/s at touch-down
        { 1.5f, 0.75f, 0f, 0f },       // the same fall under the player template's limit
        { 2.1f, 0.75f, 0f, 0f },       // a held jump's height
        { 4f, 0.75f, 43f, 45.5f },     // 0.89 s, about 8.9 m/s
        { 40f, 0.75f, 99.9f, 100.1f }, // terminal speed 20: 5 × 20
    };

    [Theory]
    [MemberData(nameof(Falls))]
    public void A_fall_hurts_by_its_landing_speed_once_it_lasted_longer_than_the_limit(float drop, float limit, float least, float most)
    {
        using var y = new MotorYard();
        y.Spawn(Middle + new Vector3(0f, drop, 0f), settleFrames: 0);
        y.Motor.fallDamage.fallLimit = limit;
        // Enough for the longest case: 40 m take about 3 s, 2 s to reach the terminal 20 m/s over
        // the first 20 m and 1 s for the rest.
        y.Seconds(4f);
        Assert.True(y.Motor.grounded);
        // A maximum of 0 marks a harmless fall, for which no damage message may be sent, not even
        // one with the value 0.
        if (most == 0f) Assert.Empty(y.Heard.FallDamage);
        else
        {
            var hit = Assert.Single(y.Heard.FallDamage);
            Assert.InRange(hit, least, most);
        }
        Assert.Equal(0f, y.Motor.timeInAir);
    }

    [Fact]
    public void A_fall_value_does_not_depend_on_how_frames_line_up_with_fixed_steps()
    {
        var seen = new List<float>();
        // The frame lengths line up differently with the fixed steps. Each run must report exactly
        // one hit of the same size, so neither a late landing check nor a split fall may change
        // it.
        foreach (float frame in new[] { 1f / 60f, 1f / 144f, 0.02f, 1f / 30f })
        {
            using var y = new MotorYard();
            y.Spawn(Middle + new Vector3(0f, 40f, 0f), settleFrames: 0);
            y.T.Run(5f, frame);
            seen.Add(Assert.Single(y.Heard.FallDamage));
        }
        foreach (var d in seen) Assert.InRange(d, 99.9f, 100.1f);
    }

    [Fact]
    public void Rising_and_ladder_time_do_not_count_towards_fall_damage()
    {
        using var y = new MotorYard();
        y.Spawn(Middle);
        // The limit lies between the 0.45 s of descent and the 0.9 s of the whole jump, so
        // counting the rise as well would cause damage.
        y.Motor.fallDamage.fallLimit = 0.5f;
        y.T.Input.Tap(Key.Space); // about 0.45 s up and 0.45 s down: 0.9 s in the air
        y.Seconds(1.5f);
        Assert.Equal(1, y.Heard.Lands);
        Assert.Empty(y.Heard.FallDamage);

        y.Player.Placement.Position += new Vector3(0f, 1f, 0f);
        y.Player.Notify("OnLadder");
        // A second on the ladder is twice the limit. The drop of at most 1 m afterwards takes
        // about 0.45 s, so damage could come only from ladder time that was wrongly counted.
        y.Seconds(1f);
        Assert.Equal(0f, y.Motor.timeInAir);
        y.Player.Notify("OffLadder", 3);
        y.Seconds(2f);
        Assert.Empty(y.Heard.FallDamage);
        Assert.False(y.Motor.onLadder);
    }

    [Fact]
    public void Without_control_the_player_keeps_falling_but_ignores_move_jump_and_stances()
    {
        using var y = new MotorYard();
        var motor = y.Spawn(Middle + new Vector3(0f, 2f, 0f), settleFrames: 0);
        y.Panel.SetActive(false); // the team panel is open
        y.T.Input.Hold(Key.W);
        y.Seconds(1.5f);
        Assert.False(motor.canControl);
        Assert.True(motor.grounded, "gravity still applies");
        var start = y.Feet;
        y.T.Input.Tap(Key.Space);
        y.Seconds(0.5f);
        y.T.Input.Tap(Key.C);
        y.Seconds(0.5f);
        // W has been down all along, so exact equality covers walking as well as the jump and
        // crouch presses.
        Assert.Equal(start, y.Feet);
        Assert.False(motor.crouch);
        Assert.Equal(0, y.Heard.Jumps);

        // W is still held, so movement has to resume without a new key press.
        y.Panel.SetActive(true);
        y.Seconds(1f);
        Assert.True(motor.canControl);
        Assert.True(MotorYard.Horizontal(y.Feet - start) > 2f);
    }

    [Fact]
    public void SetVelocity_launches_the_player_and_tells_the_character()
    {
        using var y = new MotorYard();
        var motor = y.Spawn(Middle);
        motor.SetVelocity(new Vector3(3f, 6f, 0f));
        // Both checks come before any frame: the message is sent and the ground contact dropped
        // inside the call. Otherwise the next step could hold the player to the floor.
        Assert.Equal(1, y.Heard.External);
        Assert.False(motor.grounded);
        y.Frames(10);
        Assert.True(y.Feet.Y > Middle.Y + 0.5f);
        Assert.True(y.Feet.X > Middle.X + 0.1f); // air control brakes the sideways part
    }

    [Fact]
    public void Walking_off_a_ledge_falls_and_lands_with_the_messages()
    {
        using var y = new MotorYard();
        // The block is two high with its top at y 3 and ends at x 29, so the player leaves it
        // after 4.5 m, well within the two seconds.
        y.Grid.Fill(new BlockCoord(20, 1, 20), new BlockCoord(28, 2, 28), MotorYard.Stone);
        var motor = y.Spawn(new Vector3(24.5f, 3f, 24.5f));
        Assert.True(motor.grounded);
        y.T.Input.Hold(Key.D);
        y.Seconds(2f);
        Assert.True(y.Feet.Y < 1.1f);
        // Leaving the edge counts as a fall and not as a jump, so only the fall message may be
        // sent and IsJumping stays false.
        Assert.Equal(1, y.Heard.Falls);
        Assert.Equal(0, y.Heard.Jumps);
        Assert.True(y.Heard.Lands >= 1);
        Assert.False(motor.IsJumping());
    }

    [Fact]
    public void Walking_into_a_loose_body_pushes_it_but_a_kinematic_one_stays()
    {
        using var y = new MotorYard();
        var crate = y.Box(new Vector3(24.5f, 1.5f, 21.5f), new Vector3(1f, 1f, 1f), name: "Crate");
        var body = crate.Add<PhysicsBody>();
        y.Spawn(Middle);
        y.T.Input.Hold(Key.W);
        y.Seconds(1.5f);
        Assert.True(crate.Placement.Position.Z < 21.4f, $"pushed: {crate.Placement.Position}");

        // Stopping the crate first removes the speed left from the push. The player goes on
        // walking at it, so any movement after this would come from him.
        body.IsKinematic = true;
        body.Velocity = Vector3.Zero;
        float z = crate.Placement.Position.Z;
        y.Seconds(1f);
        Assert.Equal(z, crate.Placement.Position.Z, 3);
    }
}
