/*
 * Drives a capsule mover through block terrain and box shapes, and checks where it stops, what it
 * reports and what it may pass. Most tests build a fresh PhysicsFixture, place the mover with its
 * feet at 1.02, just above the floor at y = 1, then call Move directly or through Walk, which adds
 * the downward push that keeps it on the ground. Expected stops are the obstacle's face minus the
 * 0.4 m radius, with a small allowance for the gap the mover keeps. The last test loads a real map
 * instead and also asks the navigation grid for paths.
 */
using Morrowcrate.Platform.Voxels;
using System.Numerics;
using Morrowcrate.Platform.Mathematics;
using Morrowcrate.Platform.Objects;
using Morrowcrate.Platform.Physics;

namespace Morrowcrate.Platform.Tests.Physics;

public class CharacterMoverTests
{
    /// <summary>
    /// Largest gap expected between capsule and surface; the checks allow twice this value.
    /// </summary>
    private const float Skin = 0.02f;

    /// <summary>Walks with the motor's habit: horizontal motion plus a downward push of at least the step offset.</summary>
    private static MoverFlags Walk(CharacterMover m, Vector3 horizontal, int frames, float dt = 0.02f)
    {
        // Only the last frame's flags are returned, so a contact met earlier and lost again does
        // not show.
        var flags = MoverFlags.None;
        for (int i = 0; i < frames; i++)
        {
            var h = horizontal * dt;
            // A push as long as the step offset lets the mover drop a full step within one frame;
            // when the horizontal part is longer, the push matches it, enough to follow a 45
            // degree descent.
            float push = MathF.Max(m.StepOffset, new Vector3(h.X, 0, h.Z).Length());
            flags = m.Move(h - new Vector3(0, push, 0));
        }
        return flags;
    }

    [Fact]
    public void Settles_on_flat_ground_a_skin_above_and_walks_the_full_distance()
    {
        using var f = new PhysicsFixture();
        var m = f.AddMover(new Vector3(8.5f, 1.5f, 8.5f));
        var flags = m.Move(new Vector3(0, -1, 0));
        // Exact equality: landing straight down must not report a side contact as well.
        Assert.Equal(MoverFlags.Below, flags);
        Assert.True(m.IsGrounded);
        Assert.InRange(m.Placement.Position.Y, 1f, 1f + 2 * Skin);
        Walk(m, new Vector3(5, 0, 0), 50); // 5 m/s for 1 s
        // 50 frames of 0.1 m from x = 8.5 give 13.5, so ground contact may not cost any distance.
        Assert.Equal(13.5f, m.Placement.Position.X, 2);
        Assert.InRange(m.Placement.Position.Y, 1f, 1f + 2 * Skin);
        Assert.True(m.IsGrounded);
    }

    public static TheoryData<float, bool> StepCases => new()
    {
        { 1.05f, true },   // step offset above the block height: climbs
        { 0.5f, false },   // below it: blocked
    };

    [Theory, MemberData(nameof(StepCases))]
    public void Steps_up_a_block_only_within_the_step_offset(float stepOffset, bool climbs)
    {
        using var f = new PhysicsFixture();
        // The ledge top is y = 2, one metre above the floor, which lies between the two step
        // offsets tested.
        f.Grid.Fill(new(10, 1, 0), new(20, 1, 31), PhysicsFixture.Stone); // a one-block ledge from x = 10
        var m = f.AddMover(new Vector3(8.5f, 1.02f, 8.5f), step: stepOffset);
        Walk(m, new Vector3(4, 0, 0), 50);
        var p = m.Placement.Position;
        if (climbs)
        {
            Assert.True(p.X > 11.5f, $"x = {p.X}");
            Assert.InRange(p.Y, 2f, 2f + 2 * Skin);
            Assert.True(m.IsGrounded);
        }
        else
        {
            // Blocked at the face x = 10 less the radius: between 9.56 and 9.6.
            Assert.InRange(p.X, 10f - 0.4f - 2 * Skin, 10f - 0.4f);
            Assert.InRange(p.Y, 1f, 1f + 2 * Skin);
        }
    }

    [Fact]
    public void Walking_off_a_ledge_no_higher_than_the_step_follows_the_ground_down()
    {
        using var f = new PhysicsFixture();
        f.Grid.Fill(new(0, 1, 0), new(9, 1, 31), PhysicsFixture.Stone); // upper level for x < 10
        var m = f.AddMover(new Vector3(8.5f, 2.02f, 8.5f), step: 1.05f);
        // 25 frames of 0.08 m lead to x = 10.5, just past 10.4, where the capsule's 0.4 m radius
        // clears the ledge. The 1 m drop fits within the 1.05 m push.
        Walk(m, new Vector3(4, 0, 0), 25);
        Assert.True(m.Placement.Position.X > 10.4f);
        Assert.InRange(m.Placement.Position.Y, 1f, 1f + 2 * Skin);
        Assert.True(m.IsGrounded); // never airborne on the way down
    }

    /// <summary>
    /// Angles on both sides of the 45 degree limit set in the test.
    /// </summary>
    public static TheoryData<float, bool> SlopeCases => new()
    {
        { 30f, true },
        { 40f, true },
        { 55f, false },
        { 70f, false },
    };

    [Theory, MemberData(nameof(SlopeCases))]
    public void Climbs_ramps_below_the_slope_limit_and_not_above(float angle, bool climbs)
    {
        using var f = new PhysicsFixture();
        // A long thin box tilted about z, rising towards +x, its lower end buried in the floor at x = 10.
        float len = 20f;
        var rot = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, angle * MathX.Deg2Rad);
        var dir = Vector3.Transform(Vector3.UnitX, rot);
        // Half the length along the slope, then half the thickness down along the box's own
        // normal, puts the lower edge of the top face at (10, 1), level with the floor, so there
        // is no lip to step over.
        var center = new Vector3(10, 1, 16) + dir * (len / 2) - Vector3.Transform(Vector3.UnitY, rot) * 0.25f;
        var ramp = f.AddShape<BoxShape>("ramp", center, rot);
        ramp.Size = new Vector3(len, 0.5f, 10);
        var m = f.AddMover(new Vector3(8f, 1.02f, 16f), step: 0.3f);
        m.SlopeLimit = 45f;
        // 6 m of horizontal travel from x = 8 leaves about 4 m for the ramp, enough to pass y = 2
        // even at 30 degrees if the climb costs little distance.
        Walk(m, new Vector3(3, 0, 0), 100);
        var p = m.Placement.Position;
        if (climbs) Assert.True(p.Y > 2f, $"climbed only to y = {p.Y}");
        else Assert.True(p.Y < 1.6f, $"climbed a too-steep ramp to y = {p.Y}");
    }

    public static TheoryData<float> WallAngles => new() { 10f, 30f, 45f, 60f, 80f };

    [Theory, MemberData(nameof(WallAngles))]
    public void Slides_along_a_wall_keeping_only_the_tangential_part(float degreesFromWall)
    {
        using var f = new PhysicsFixture();
        f.Grid.Fill(new(0, 1, 12), new(31, 4, 12), PhysicsFixture.Stone); // wall face at z = 12
        // Starts one skin from the wall, so nearly the whole walk is spent in contact.
        var m = f.AddMover(new Vector3(4.5f, 1.02f, 11.6f - Skin));
        float a = degreesFromWall * MathX.Deg2Rad;
        var dir = new Vector3(MathF.Cos(a), 0, MathF.Sin(a)); // towards +x along the wall, into it by the angle
        var start = m.Placement.Position;
        var flags = Walk(m, dir * 5f, 25);
        var p = m.Placement.Position;
        Assert.True((flags & MoverFlags.Sides) != 0);
        Assert.True(p.Z <= 12f - 0.4f, $"penetrated the wall: z = {p.Z}");
        Assert.True(p.Z >= 12f - 0.4f - 2 * Skin - 0.01f);
        float along = p.X - start.X;
        // 5 m/s for 0.5 s is 2.5 m, of which the cosine is the part along the wall: at 60 degrees
        // 1.25 m. The range is tighter above than below because sliding must not add speed.
        float expected = 5f * 0.5f * MathF.Cos(a);
        Assert.InRange(along, expected - 0.05f, expected + 0.01f); // the tangential part, never more
    }

    [Fact]
    public void Bumps_a_low_ceiling_and_stops_below_it()
    {
        using var f = new PhysicsFixture();
        f.Grid.Fill(new(6, 3, 6), new(10, 3, 10), PhysicsFixture.Stone); // ceiling underside at y = 3
        var m = f.AddMover(new Vector3(8.5f, 1.02f, 8.5f), height: 1.8f);
        // The head starts at 2.82, so only 0.18 m of the 1 m asked for is free.
        var flags = m.Move(new Vector3(0, 1f, 0));
        Assert.Equal(MoverFlags.Above, flags);
        Assert.InRange(m.Placement.Position.Y + 1.8f, 3f - 2 * Skin - 0.01f, 3f);
    }

    [Fact]
    public void Pushing_into_a_corner_crevice_stays_out_of_both_walls()
    {
        using var f = new PhysicsFixture();
        f.Grid.Fill(new(12, 1, 0), new(12, 4, 31), PhysicsFixture.Stone); // wall at x = 12
        f.Grid.Fill(new(0, 1, 12), new(31, 4, 12), PhysicsFixture.Stone); // wall at z = 12
        var m = f.AddMover(new Vector3(9.5f, 1.02f, 9.5f));
        // One frame per pass, so that a brief dip into either wall is caught and not only a bad
        // end position. The 12 m walked in total far exceeds the 2.1 m to each wall, so the mover
        // keeps pressing into the corner.
        for (int i = 0; i < 100; i++)
        {
            Walk(m, Vector3.Normalize(new Vector3(1, 0, 1.3f)) * 6f, 1);
            var p = m.Placement.Position;
            Assert.True(p.X <= 12f - 0.4f + 1e-4f && p.Z <= 12f - 0.4f + 1e-4f, $"in the wall at {p}");
        }
        var end = m.Placement.Position;
        Assert.True(end.X > 11.5f && end.Z > 11.5f, $"did not reach the corner: {end}");
    }

    public static TheoryData<float> TunnelSpeeds => new() { 30f, 100f, 400f };

    [Theory, MemberData(nameof(TunnelSpeeds))]
    public void Never_tunnels_through_a_thin_wall(float speed)
    {
        using var f = new PhysicsFixture();
        f.Grid.Fill(new(16, 1, 0), new(16, 4, 31), PhysicsFixture.Stone); // one block thick
        var a = f.AddMover(new Vector3(10.5f, 1.02f, 8.5f));
        // Steps of 0.6, 2 and 8 m. The longest would end at x = 18.5, beyond the wall's far face
        // at 17, so testing only the end position would miss the wall.
        for (int i = 0; i < 10; i++) a.Move(new Vector3(speed * 0.02f, -0.05f, 0));
        Assert.True(a.Placement.Position.X < 16f - 0.4f + 1e-4f, $"x = {a.Placement.Position.X}");
        // Placed 12 m away along z, so the two movers do not meet.
        var b = f.AddMover(new Vector3(10.5f, 1.02f, 20.5f));
        b.Move(new Vector3(speed, 0, 0)); // one huge step
        Assert.True(b.Placement.Position.X < 16f - 0.4f + 1e-4f, $"x = {b.Placement.Position.X}");
    }

    [Fact]
    public void Crouches_under_a_low_ceiling_and_cannot_stand_until_clear()
    {
        using var f = new PhysicsFixture();
        f.Grid.Fill(new(12, 2, 0), new(16, 2, 31), PhysicsFixture.Stone); // 1 m of head room under x 12..17
        var m = f.AddMover(new Vector3(9.5f, 1.02f, 8.5f));
        Walk(m, new Vector3(4, 0, 0), 50);
        Assert.True(m.Placement.Position.X < 12f - 0.3f, "walked under the ceiling standing");
        // The new centre is half the new height, which keeps the feet where they are; the top
        // comes to about 1.92, under the blocks at y = 2.
        Assert.True(m.TryResize(0.9f, new Vector3(0, 0.45f, 0)));
        Walk(m, new Vector3(4, 0, 0), 40);
        Assert.True(m.Placement.Position.X > 13f, $"crouched mover stuck at {m.Placement.Position.X}");
        // Still under the blocks, so both the query and the attempt must refuse, and the failed
        // attempt must leave the height at 0.9.
        Assert.False(m.CanResize(1.8f, new Vector3(0, 0.9f, 0)));
        Assert.False(m.TryResize(1.8f, new Vector3(0, 0.9f, 0)));
        Assert.Equal(0.9f, m.Height);
        Walk(m, new Vector3(4, 0, 0), 50);
        // The ceiling ends at x = 17 and the radius is 0.4, so beyond 17.4 the capsule is clear
        // and may stand again.
        Assert.True(m.Placement.Position.X > 17.5f);
        Assert.True(m.TryResize(1.8f, new Vector3(0, 0.9f, 0)));
    }

    private sealed class HitRecorder : Component
    {
        public readonly List<MoverHit> Hits = new();
        /// <summary>
        /// Keeps every reported hit in order; the test clears the list between moves.
        /// </summary>
        protected internal override void OnMoverHit(in MoverHit hit) => Hits.Add(hit);
    }

    [Fact]
    public void Reports_each_contact_to_components_with_point_normal_and_move()
    {
        using var f = new PhysicsFixture();
        var box = f.AddShape<BoxShape>("crate", new Vector3(12, 1.5f, 8.5f));
        var m = f.AddMover(new Vector3(9.5f, 1.02f, 8.5f));
        var rec = m.Owner.Add<HitRecorder>();
        m.Move(new Vector3(0, -0.1f, 0));
        var ground = Assert.Single(rec.Hits);
        Assert.True(ground.IsTerrain);
        Assert.Equal(Vector3.UnitY, ground.Normal);
        Assert.Equal(new Morrowcrate.Platform.Voxels.BlockCoord(9, 0, 8), ground.Block);
        Assert.Equal(-Vector3.UnitY, ground.MoveDirection);
        // This is the length asked for, not the distance covered: the feet were only 0.02 above
        // the floor.
        Assert.Equal(0.1f, ground.MoveLength, 4);
        rec.Hits.Clear();
        m.Move(new Vector3(3, 0, 0));
        // A single hit means the level move reports the crate but not the floor beneath.
        var wall = Assert.Single(rec.Hits);
        Assert.Same(box, wall.Shape);
        Assert.Equal(-1f, wall.Normal.X, 3);
        // The crate's size is left at its default of 1 m, so its near face is at 12 - 0.5.
        Assert.Equal(11.5f, wall.Point.X, 2);
        Assert.Equal(Vector3.UnitX, wall.MoveDirection);
    }

    [Fact]
    public void Ignored_pairs_and_layers_pass_through()
    {
        using var f = new PhysicsFixture();
        var barrier = f.AddShape<BoxShape>("barrier", new Vector3(12, 2, 8.5f), layer: 5);
        barrier.Size = new Vector3(1, 2, 4);
        var m = f.AddMover(new Vector3(9.5f, 1.02f, 8.5f));
        // First shows that the barrier, spanning x 11.5 to 12.5, really blocks; otherwise the
        // later passes would prove nothing.
        m.Move(new Vector3(4, 0, 0));
        Assert.True(m.Placement.Position.X < 11.5f);
        f.Space.IgnoreCollision(m, barrier);
        m.Move(new Vector3(4, 0, 0));
        Assert.True(m.Placement.Position.X > 12.5f);
        // The pair is restored before the layers are switched off, so the way back tests the layer
        // rule alone.
        f.Space.IgnoreCollision(m, barrier, false);
        f.Space.SetLayersCollide(0, 5, false);
        m.Move(new Vector3(-6, 0, 0));
        Assert.True(m.Placement.Position.X < 10.5f);
    }

    private sealed class Pusher : Component
    {
        protected internal override void OnMoverHit(in MoverHit hit)
        {
            // Hits with a steep downward direction are skipped, so standing on a crate does not
            // shove it. The pushed velocity is level and 2 m/s at full horizontal direction, the
            // speed at which the mover walks.
            if (hit.Body is { IsKinematic: false } body && hit.MoveDirection.Y >= -0.3f)
                body.Velocity = new Vector3(hit.MoveDirection.X, 0, hit.MoveDirection.Z) * 2f;
        }
    }

    [Fact]
    public void A_mover_pushes_a_loose_crate_through_its_contact_callback()
    {
        using var f = new PhysicsFixture();
        var crate = SceneObject.Create(f.World, "crate");
        crate.Placement.Position = new Vector3(11f, 1.31f, 8.5f);
        crate.Add<BoxShape>().Size = new Vector3(0.6f);
        var body = crate.Add<PhysicsBody>();
        f.Run(1f); // settles and sleeps
        var m = f.AddMover(new Vector3(9.5f, 1.02f, 8.5f));
        m.Owner.Add<Pusher>();
        for (int i = 0; i < 100; i++)
        {
            // Move runs before the step, so the velocity set by the callback takes effect in the
            // same frame.
            m.Move(new Vector3(0.04f, -0.3f, 0)); // 2 m/s with the ground push
            f.World.Step(0.02f);
        }
        Assert.True(body.Placement.Position.X > 12.5f, $"crate at {body.Placement.Position}");
        // Radius 0.4 plus half the crate's 0.6 makes 0.7 between centres when touching; 0.6 leaves
        // some slack.
        Assert.True(m.Placement.Position.X < body.Placement.Position.X - 0.6f);
    }

    [Fact]
    public void Shipped_test_map_loads_into_a_world_for_walking_and_paths()
    {
        using var world = new World(new WorldOptions { Seed = 2, LogLevel = Morrowcrate.Platform.Diagnostics.LogLevel.Warning });
        var map = world.UseMap(Morrowcrate.Platform.Voxels.MapFile.Load(Morrowcrate.Platform.Tests.Voxels.TestYard.RepoPath(Morrowcrate.Platform.Tests.Voxels.TestYard.ShippedPath)));
        var spawn = map.FindPoints("SWAT")[0];
        var o = SceneObject.Create(world, "p");
        // Lifted slightly so the mover does not start in contact with the floor.
        o.Placement.Position = spawn.Position + new Vector3(0, 0.02f, 0);
        var m = o.Add<CharacterMover>();
        Assert.True((m.Move(new Vector3(0, -0.5f, 0)) & MoverFlags.Below) != 0);
        var corners = new List<Vector3>();
        // The navigation grid is read only after UseMap has put the map into the world.
        var nav = Morrowcrate.Platform.Navigation.NavSystem.For(world).Grid!;
        Assert.Equal(Morrowcrate.Platform.Navigation.NavPathStatus.Complete, nav.FindPath(spawn.Position, map.FindPoints("Mercenary")[0].Position, corners));
        Assert.Equal(Morrowcrate.Platform.Navigation.NavPathStatus.Complete, nav.FindPath(spawn.Position, map.FindPoint("deckPickup")!.Position, corners)); // up the stairs
    }
}
