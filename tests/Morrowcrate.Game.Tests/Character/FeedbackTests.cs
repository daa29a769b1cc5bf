/*
 * Pins down the numbers behind what a local player sees and hears: bob speed and size per gait,
 * footstep gaps and surfaces, slow motion and the torch. The bob tests use Rig, where the motor is
 * off and Gait writes its flags before Steps runs frames. The footstep, torch and slow-motion key
 * tests use MotorYard, where key presses drive a spawned player and results are read back after
 * frames. The last test enters a match through MatchCluster to compare offline with online play.
 */
using System.Numerics;
using Morrowcrate.Game.Character;
using Morrowcrate.Game.Content;
using Morrowcrate.Game.Tests.Support;
using Morrowcrate.Game.Weapons;
using Morrowcrate.Platform.Audio;
using Morrowcrate.Platform.Input;
using Morrowcrate.Platform.Objects;
using Morrowcrate.Platform.Rendering;
using Morrowcrate.Platform.Voxels;

namespace Morrowcrate.Game.Tests.Character;

/// <summary>Camera bob, weapon sway, footsteps, slow motion and the torch on the local player.</summary>
public sealed class FeedbackTests
{
    private static readonly Vector3 Middle = new(24.5f, 1f, 24.5f);

    /// <summary>A body whose motor is switched off, so the test sets the gait flags itself.</summary>
    private sealed class Rig : IDisposable
    {
        public readonly TestWorld T = new();
        public readonly FPScontroller Motor;
        public readonly CameraBob Camera;
        public readonly WalkSway Sway;

        public Rig()
        {
            var root = SceneObject.Create(T.World, "Body");
            Motor = new FPScontroller();
            root.Add(Motor);
            Motor.Enabled = false;
            Camera = root.AddChild("Camera").Add<CameraBob>();
            Sway = root.AddChild("Holder").Add<WalkSway>();
        }

        /// <summary>
        /// Overwrites the four flags at once, so a flag left out of the call is reset; Gait() means
        /// standing on the ground.
        /// </summary>
        public void Gait(bool walking = false, bool running = false, bool prone = false, bool grounded = true) =>
            (Motor.Walking, Motor.Running, Motor.prone, Motor.grounded) = (walking, running, prone, grounded);

        public void Steps(int n) => T.Frames(n, 0.02f);

        public void Dispose() => T.Dispose();
    }

    /// <summary>
    /// The crawling row also sets walking, which shows that prone wins: the camera gets 0 and the
    /// weapon falls back to the standing values 0.1 and 0.3.
    /// </summary>
    public static TheoryData<string, bool, bool, bool, float, float, float, float> Gaits => new()
    {
        // case, walking, running, prone, camera speed, camera amount, sway speed, sway amount (amounts as shares of bobbingAmount)
        { "standing", false, false, false, 0.1f, 0.3f, 0.1f, 0.3f },
        { "walking", true, false, false, 0.21f, 1f, 0.21f, 1f },
        { "running", true, true, false, 0.35f, 1f, 0.35f, 1f },
        { "crawling (the camera does not bob)", true, false, true, 0f, 0f, 0.1f, 0.3f },
    };

    [Theory]
    [MemberData(nameof(Gaits))]
    public void The_bob_speed_and_amplitude_follow_the_gait(string name, bool walking, bool running, bool prone, float camSpeed, float camAmount, float swaySpeed, float swayAmount)
    {
        using var r = new Rig();
        r.Gait(walking, running, prone);
        r.Steps(3);
        // bobbingAmount is the configured size and BobbingAmount the one in use, so standing
        // expects 0.3 of the former. The comparison is exact, with no tolerance.
        Assert.True((camSpeed, camAmount * r.Camera.bobbingAmount) == (r.Camera.bobbingSpeed, r.Camera.BobbingAmount),
            $"{name}: camera {r.Camera.bobbingSpeed} / {r.Camera.BobbingAmount}");
        Assert.True((swaySpeed, swayAmount * r.Sway.bobbingAmount) == (r.Sway.bobbingSpeed, r.Sway.BobbingAmount),
            $"{name}: weapon {r.Sway.bobbingSpeed} / {r.Sway.BobbingAmount}");
        // While prone the camera must sit exactly at zero with its phase at 0; in the other gaits
        // at least one of the two must differ.
        Assert.Equal(prone, r.Camera.Placement.LocalPosition == Vector3.Zero && r.Camera.timer == 0f);
    }

    [Fact]
    public void Walking_traces_a_figure_of_eight_and_in_the_air_the_bob_returns_to_the_origin()
    {
        using var r = new Rig();
        r.Camera.smooth = 50f; // follows at once, so the path is the target's
        r.Camera.midpoint = new Vector3(0f, 0.5f, 0f);
        r.Gait(walking: true);
        // X starts from its rest value 0, while Y starts with its bounds crossed (min 1, max 0) so
        // that the first sample near 0.5 replaces both.
        float minX = 0, maxX = 0, minY = 1, maxY = 0;
        int yTurns = 0; float lastDy = 0; float lastY = 0.5f;
        for (int i = 0; i < 60; i++)
        {
            r.Steps(1);
            var p = r.Camera.Placement.LocalPosition;
            (minX, maxX, minY, maxY) = (MathF.Min(minX, p.X), MathF.Max(maxX, p.X), MathF.Min(minY, p.Y), MathF.Max(maxY, p.Y));
            float dy = p.Y - lastY;
            // A turn is a change in the sign of the vertical movement; the first three samples are
            // skipped while the bob gets going, and flat samples are not counted.
            if (i > 2 && MathF.Sign(dy) != MathF.Sign(lastDy) && dy != 0) yTurns++;
            (lastDy, lastY) = (dy, p.Y);
        }
        Assert.InRange(maxX - minX, 0.15f, 0.21f);
        Assert.InRange(maxY - minY, 0.15f, 0.21f);
        // 60 steps of 0.21 rad are two sideways cycles and four vertical ones: twice as many turns up and down.
        Assert.InRange(yTurns, 7, 9);
        // Walking stays set, so being off the ground is what ends the bob; the camera goes to the
        // origin, not to the midpoint at height 0.5.
        r.Gait(walking: true, grounded: false);
        r.Steps(10);
        Assert.True(r.Camera.Placement.LocalPosition.Length() < 1e-3f, $"airborne: {r.Camera.Placement.LocalPosition}");
    }

    public static TheoryData<string, float, float> TimeScales => new()
    {
        { "normal time", 1f, 0.02f },
        { "slow motion", 0.5f, 0.005f },
    };

    [Theory]
    [MemberData(nameof(TimeScales))]
    public void The_bob_phase_keeps_its_rate_per_game_second_under_slow_motion(string name, float scale, float fixedStep)
    {
        using var r = new Rig();
        r.Gait(walking: true);
        r.T.World.Clock.Scale = scale;
        r.T.World.Clock.FixedDelta = fixedStep;
        // Two game seconds, in frames of one fixed step.
        int steps = (int)MathF.Round(2f / fixedStep);
        float turned = 0, last = r.Camera.timer;
        for (int i = 0; i < steps; i++)
        {
            // Dividing by the scale makes a frame one fixed step of game time: 0.005 / 0.5 is 0.01
            // s real, which scales back to 0.005 s.
            r.T.World.Step(fixedStep / scale);
            float now = r.Camera.timer;
            // The phase wraps at a full turn; going from 6.2 to 0.13 counts as 0.13 + 6.283 − 6.2,
            // about 0.21 rad.
            turned += now >= last ? now - last : now + MathF.Tau - last;
            last = now;
        }
        // 0.21 rad per 20 ms of game time: 21 rad in two game seconds, whatever the time scale.
        Assert.True(MathF.Abs(turned - 21f) < 0.25f, $"{name}: {turned:F2} rad in two game seconds");
    }

    public enum Gait { Stand, Walk, Run, Crouch, Prone }

    /// <summary>
    /// An interval of 0 marks a gait that must make no footsteps.
    /// </summary>
    public static TheoryData<Gait, float> StepIntervals => new()
    {
        { Gait.Walk, 0.45f },
        { Gait.Run, 0.38f },
        { Gait.Crouch, 0.38f },
        { Gait.Stand, 0f },
        { Gait.Prone, 0f },
    };

    [Theory]
    [MemberData(nameof(StepIntervals))]
    public void Footsteps_sound_at_the_interval_of_the_gait(Gait gait, float interval)
    {
        using var y = new MotorYard();
        // At the far end, facing the whole length of the floor (a runner covers 30 m here).
        y.Spawn(new Vector3(24.5f, 1f, 46.5f));
        var steps = y.Player.Get<FPSSoundController>()!;
        if (gait == Gait.Crouch) y.T.Input.Tap(Key.C);
        if (gait == Gait.Prone) y.T.Input.Tap(Key.LeftControl);
        // The stance is taken before walking starts; one second lets it settle and another brings
        // the walk to a steady pace before counting.
        y.Seconds(1f);
        if (gait != Gait.Stand) y.T.Input.Hold(Key.W);
        if (gait == Gait.Run) y.T.Input.Hold(Key.LeftShift);
        y.Seconds(1f);
        var times = new List<double>();
        int seen = steps.Steps;
        for (int i = 0; i < 150; i++)
        {
            y.Frames(1);
            if (steps.Steps != seen) { times.Add(steps.lastStep); seen = steps.Steps; }
        }
        if (interval == 0f)
        {
            Assert.Empty(times);
            return;
        }
        var gaps = times.Zip(times.Skip(1), (a, b) => b - a).ToList();
        // At 0.45 s rounded up to whole 0.02 s steps, 0.46 s, three seconds hold at least six
        // footsteps, so five gaps is the least a walk gives.
        Assert.True(gaps.Count >= 5, $"{gait}: only {times.Count} steps in 3 s");
        Assert.True(y.Motor.grounded);
        // A step falls on the first fixed step past the interval.
        Assert.All(gaps, g => Assert.InRange(g, interval, interval + 0.021));
    }

    [Fact]
    public void A_step_sounds_from_the_surface_underfoot()
    {
        var c = new MapCanvas("Floors", 40, 8, 40, new MapAtmosphere());
        c.Box(0, 0, 0, 19, 0, 39, MapBlocks.Plank);
        c.Box(20, 0, 0, 39, 0, 39, MapBlocks.Metal);
        using var y = new MotorYard(c.Map);
        // Yaw −90 faces +X: the walk starts 4.5 m inside the plank half and crosses to metal at X
        // = 20.
        y.Spawn(new Vector3(15.5f, 1f, 20.5f), yaw: -90f);
        var steps = y.Player.Get<FPSSoundController>()!;
        var heard = new List<string>();
        y.T.Input.Hold(Key.W);
        for (int i = 0; i < 150; i++)
        {
            int before = steps.Steps;
            y.Frames(1);
            if (steps.Steps != before) heard.Add(steps.LastSurface);
        }
        // Makes sure the seam was passed by a good margin, so that the last step heard belongs to
        // the metal half.
        Assert.True(y.Feet.X > 24f, $"did not walk across: {y.Feet}");
        Assert.Equal(SurfaceTags.Wood, heard[0]);
        Assert.Equal(SurfaceTags.Metal, heard[^1]);
        var clips = FootstepSounds.BySurface;
        Assert.NotSame(clips[SurfaceTags.Wood][0], clips[SurfaceTags.Metal][0]);
        Assert.All(clips.Values, set => Assert.All(set, clip => Assert.True(clip.Peak() > 0.1f)));
    }

    [Fact]
    public void Q_switches_slow_motion_with_the_fixed_step_and_every_sound_s_pitch_and_back()
    {
        using var y = new MotorYard();
        y.Spawn(Middle);
        // The source is on an object of its own, so its pitch shows that the effect reaches sounds
        // beyond the player.
        var source = SceneObject.Create("Radio").Add<AudioSource>();
        var clock = y.T.World.Clock;
        y.T.Input.Tap(Key.Q);
        y.Frames(1);
        // The fixed step drops to a quarter while time runs at half, so a real second holds 100
        // fixed steps instead of 50.
        Assert.Equal((0.5f, 0.005f, 0.5f), (clock.Scale, clock.FixedDelta, source.Pitch));
        Assert.True(y.Player.Get<SlowMotionEffect>()!.slowMotion);
        y.Frames(1);
        y.T.Input.Tap(Key.Q);
        y.Frames(1);
        Assert.Equal((1f, 0.02f, 1f), (clock.Scale, clock.FixedDelta, source.Pitch));
        // Leaving the player while slowed gives the world its time back.
        y.Frames(1);
        y.T.Input.Tap(Key.Q);
        y.Frames(1);
        SceneObject.Destroy(y.Player);
        y.Frames(1);
        Assert.Equal((1f, 0.02f), (clock.Scale, clock.FixedDelta));
    }

    [Fact]
    public void G_switches_the_torch_on_the_camera()
    {
        using var y = new MotorYard();
        y.Spawn(Middle);
        var camera = Camera.MainOf(y.T.World)!;
        // The torch starts off, so the search includes inactive objects to find it.
        var torch = camera.Owner.GetInChildren<SpotLight>(includeInactive: true)!;
        Assert.False(torch.IsLive);
        y.T.Input.Tap(Key.G);
        y.Frames(1);
        Assert.True(torch.IsLive);
        Assert.Same(torch, SpotLight.Nearest(y.T.World, camera.Position));
        // A dot product above 0.99 keeps the beam within about 8° of the view direction.
        Assert.True(Vector3.Dot(torch.Placement.Forward, camera.Forward) > 0.99f);
        y.Frames(1);
        y.T.Input.Tap(Key.G);
        y.Frames(1);
        Assert.False(torch.IsLive);
        Assert.Null(SpotLight.Nearest(y.T.World, camera.Position));
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Slow_motion_is_offered_offline_but_not_in_an_online_room(bool offline)
    {
        using var cluster = new MatchCluster();
        var c = offline ? cluster.AddOffline("Solo [0]") : cluster.Add("Online [0]");
        var rmm = cluster.Enter(c, new Game.Match.MatchRoomOptions { MapName = ArenaMap.SceneName, MaxBots = 0, KillLimit = 5 }, offline);
        c.Do(() => rmm.JoinTeam1());
        cluster.Frames(10);
        c.Input.Tap(Key.Q);
        cluster.Frames(2);
        // Online the key press must change neither the clock nor the effect's flag; offline both
        // switch.
        Assert.Equal(offline ? 0.5f : 1f, c.World.Clock.Scale);
        Assert.Equal(offline, c.Do(() => rmm.Player!.Get<SlowMotionEffect>()!.slowMotion));
    }
}
