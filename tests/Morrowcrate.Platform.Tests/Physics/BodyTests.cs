/*
 * Checks how rigid bodies move: falling, resting, sleeping, sliding, bouncing, being pushed and
 * being blown away. Each test builds a PhysicsFixture, adds objects with a shape and a body
 * through AddBody or by hand, and then runs the world for a set time or reads the velocity
 * straight after an impulse. The fixture's floor has its surface at y = 1, so a body at rest has
 * its centre at 1 plus its half height. The checks allow ranges where contacts decide the result
 * and ask for close values where plain arithmetic does.
 */
using System.Numerics;
using Morrowcrate.Platform.Mathematics;
using Morrowcrate.Platform.Objects;
using Morrowcrate.Platform.Physics;

namespace Morrowcrate.Platform.Tests.Physics;

public class BodyTests
{
    /// <summary>
    /// Poses the object and sets up the shape before the body is added, so the body starts with its
    /// final shape. Without a setup the shape keeps its default size, and without a rotation the
    /// object stands upright.
    /// </summary>
    private static PhysicsBody AddBody<TShape>(PhysicsFixture f, string name, Vector3 pos, Action<TShape>? setup = null, Quaternion? rot = null) where TShape : PhysicsShape, new()
    {
        var o = SceneObject.Create(f.World, name);
        o.Placement.SetPose(pos, rot ?? Quaternion.Identity);
        var s = o.Add<TShape>();
        setup?.Invoke(s);
        return o.Add<PhysicsBody>();
    }

    public static TheoryData<string> ShapeKinds => new() { "box", "sphere", "capsule" };

    [Theory, MemberData(nameof(ShapeKinds))]
    public void Dropped_body_lands_on_the_floor_comes_to_rest_and_sleeps(string kind)
    {
        using var f = new PhysicsFixture();
        var start = new Vector3(8.5f, 6f, 8.5f);
        // The capsule lies along X, so it rests on its side and its centre ends one radius, 0.25
        // m, above the floor. The box and the sphere both reach 0.3 m below their centres.
        PhysicsBody body = kind switch
        {
            "box" => AddBody<BoxShape>(f, "b", start, s => s.Size = new Vector3(0.6f)),
            "sphere" => AddBody<SphereShape>(f, "b", start, s => s.Radius = 0.3f),
            _ => AddBody<CapsuleShape>(f, "b", start, s => { s.Radius = 0.25f; s.Height = 1f; s.Axis = CapsuleAxis.X; }),
        };
        f.Run(4f);
        Assert.True(body.IsSleeping, $"still awake, v = {body.Velocity}, w = {body.AngularVelocity}");
        var p = body.Placement.Position;
        float expectedY = kind == "box" ? 1.3f : kind == "sphere" ? 1.3f : 1.25f;
        Assert.InRange(p.Y, expectedY - 0.03f, expectedY + 0.03f);
        Assert.InRange(p.X, 7.5f, 9.5f);
    }

    [Fact]
    public void A_crate_on_a_gentle_slope_stops_and_sleeps_but_slides_off_a_steep_one()
    {
        using var f = new PhysicsFixture(floor: false);
        f.Grid.Fill(new(0, 0, 0), new(31, 0, 31), PhysicsFixture.Stone);
        // The slabs carry a shape but no body, so they stay put as ramps.
        var gentle = f.AddShape<BoxShape>("gentle", new Vector3(8, 3, 8), Quaternion.CreateFromAxisAngle(Vector3.UnitZ, 15f * MathX.Deg2Rad));
        gentle.Size = new Vector3(8, 0.5f, 4);
        var steep = f.AddShape<BoxShape>("steep", new Vector3(20, 4, 8), Quaternion.CreateFromAxisAngle(Vector3.UnitZ, 50f * MathX.Deg2Rad));
        steep.Size = new Vector3(8, 0.5f, 4);
        // The slab's surface normal. Half the slab, 0.25, plus half the crate, 0.3, makes 0.55, so
        // an offset of 0.56 along it starts each crate 1 cm clear of the slope and turned flush
        // with it.
        var up15 = Vector3.Transform(Vector3.UnitY, gentle.Placement.Rotation);
        var up50 = Vector3.Transform(Vector3.UnitY, steep.Placement.Rotation);
        var a = AddBody<BoxShape>(f, "a", new Vector3(8, 3, 8) + up15 * 0.56f, s => s.Size = new Vector3(0.6f), gentle.Placement.Rotation);
        var b = AddBody<BoxShape>(f, "b", new Vector3(20, 4, 8) + up50 * 0.56f, s => s.Size = new Vector3(0.6f), steep.Placement.Rotation);
        var aStart = a.Placement.Position;
        f.Run(5f);
        // With a friction of 0.6 a crate holds while the slope's tangent is below that: tan 15° is
        // about 0.27 and tan 50° about 1.19. The first crate must therefore settle almost where it
        // was set down, and the second slide from about y = 4.4 to below 2.
        Assert.True(a.IsSleeping, $"gentle-slope crate still moving: v = {a.Velocity}");
        Assert.True(Vector3.Distance(aStart, a.Placement.Position) < 0.3f, $"slid from {aStart} to {a.Placement.Position}");
        Assert.True(b.Placement.Position.Y < 2f, $"steep-slope crate stayed at {b.Placement.Position}");
    }

    [Fact]
    public void Fast_grenade_does_not_pass_through_a_thin_wall()
    {
        using var f = new PhysicsFixture();
        f.Grid.Fill(new(16, 1, 0), new(16, 8, 31), PhysicsFixture.Stone);
        var g = AddBody<SphereShape>(f, "grenade", new Vector3(8.5f, 3f, 8.5f), s => s.Radius = 0.1f);
        // Without gravity the grenade flies level at y = 3 and meets the wall, which is solid up
        // to y = 9, instead of dropping short of it.
        g.UseGravity = false;
        g.Velocity = new Vector3(60, 0, 0); // 1.2 m per step against a 1 m wall
        f.Run(1f);
        Assert.True(g.Placement.Position.X < 16f, $"x = {g.Placement.Position.X}");
    }

    [Fact]
    public void Restitution_bounces_and_friction_stops_sliding()
    {
        using var f = new PhysicsFixture();
        var ball = AddBody<SphereShape>(f, "ball", new Vector3(4.5f, 6f, 4.5f), s => { s.Radius = 0.3f; s.Material = new PhysicsMaterial(0.5f, 0.8f); });
        float peakAfterBounce = 0f; bool bounced = false;
        for (int i = 0; i < 150; i++)
        {
            f.World.Step(0.02f);
            // The ball starts by falling, so an upward speed above 1 m/s means it has bounced.
            // Heights count from then on; otherwise the drop height of 6 would pass for the peak.
            if (ball.Velocity.Y > 1f) bounced = true;
            if (bounced) peakAfterBounce = MathF.Max(peakAfterBounce, ball.Placement.Position.Y);
        }
        Assert.True(bounced);
        Assert.InRange(peakAfterBounce, 3f, 6f); // a lively bounce, never higher than the drop
        var puck = AddBody<BoxShape>(f, "puck", new Vector3(20.5f, 1.31f, 4.5f), s => s.Size = new Vector3(0.6f));
        puck.Velocity = new Vector3(4, 0, 0);
        f.Run(3f);
        Assert.True(puck.Velocity.Length() < 0.2f);
        float slid = puck.Placement.Position.X - 20.5f;
        Assert.InRange(slid, 0.5f, 3f); // v^2 / (2 mu g) = 16 / (2 * 0.6 * 9.81) = 1.36 m
    }

    /// <summary>
    /// The fraction is 1 - gap / 5 for the blast radius of 5, and 0 beyond it: a gap of 4 gives 1 -
    /// 0.8 = 0.2.
    /// </summary>
    public static TheoryData<float, float> ExplosionCases => new()
    {
        // distance from the blast to the body's surface, expected fraction of the power
        { 0f, 1f },
        { 2.5f, 0.5f },
        { 4f, 0.2f },
        { 6f, 0f },   // beyond the radius
    };

    [Theory, MemberData(nameof(ExplosionCases))]
    public void Explosion_force_falls_off_linearly_with_distance_to_the_body(float gap, float fraction)
    {
        using var f = new PhysicsFixture(floor: false);
        // Adding the sphere's radius of 0.5 to its centre puts its nearest point exactly the gap
        // away from the blast at x = 10.
        var body = AddBody<SphereShape>(f, "target", new Vector3(10f + gap + 0.5f, 8f, 8f), s => s.Radius = 0.5f);
        body.UseGravity = false;
        body.AddExplosionForce(10f, new Vector3(10f, 8f, 8f), 5f, 0f, ForceKind.Impulse);
        Assert.Equal(10f * fraction, body.Velocity.Length(), 3); // mass 1: impulse = velocity change
        if (fraction > 0f) Assert.True(body.Velocity.X > 0f);
    }

    [Fact]
    public void Upward_modifier_throws_bodies_up_and_the_space_pushes_each_body_once()
    {
        using var f = new PhysicsFixture(floor: false);
        var o = SceneObject.Create(f.World, "two-shape body");
        o.Placement.Position = new Vector3(12, 8, 8);
        o.Add<SphereShape>().Radius = 0.5f;
        o.Add<BoxShape>().Size = new Vector3(0.5f);
        var body = o.Add<PhysicsBody>();
        body.UseGravity = false;
        var other = AddBody<SphereShape>(f, "far", new Vector3(30, 8, 8));
        // No step has run since the objects were placed, so the space has to take over their poses
        // before the explosion looks for bodies.
        f.Space.SyncPoses();
        int pushed = f.Space.AddExplosion(new Vector3(10, 8, 8), 5f, 10f, upwardsModifier: 3f, kind: ForceKind.Impulse);
        // The near body has two shapes within reach but counts once, and the other body is 20 m
        // away. Blast and body are level at y = 8, so the upward speed checked next comes from the
        // modifier.
        Assert.Equal(1, pushed);
        Assert.True(body.Velocity.Y > 0.5f && body.Velocity.X > 0f);
        Assert.Equal(Vector3.Zero, other.Velocity);
    }

    [Fact]
    public void Sleeping_body_wakes_when_the_block_under_it_is_removed()
    {
        using var f = new PhysicsFixture();
        var crate = AddBody<BoxShape>(f, "crate", new Vector3(8.5f, 1.3f, 8.5f), s => s.Size = new Vector3(0.6f));
        f.Run(2f);
        Assert.True(crate.IsSleeping);
        // The crate spans 8.2 to 8.8 on x and z, so it stands wholly on this one block and can
        // fall through the hole. It must wake on the edit itself, before a step runs.
        f.Grid.SetBlock(8, 0, 8, 0);
        Assert.False(crate.IsSleeping);
        f.Run(1f);
        Assert.True(crate.Placement.Position.Y < 0.5f);
    }

    [Fact]
    public void Kinematic_body_pushes_dynamic_bodies_without_being_pushed()
    {
        using var f = new PhysicsFixture();
        var pusher = AddBody<BoxShape>(f, "pusher", new Vector3(5f, 1.5f, 8.5f), s => s.Size = new Vector3(1f));
        pusher.IsKinematic = true;
        var crate = AddBody<BoxShape>(f, "crate", new Vector3(6.6f, 1.31f, 8.5f), s => s.Size = new Vector3(0.6f));
        for (int i = 0; i < 50; i++)
        {
            // The pusher is moved through its placement, not by a velocity. Fifty moves of 0.04 m
            // take it from 5 to 7, so its front face ends at 7.5 and a crate with a half width of
            // 0.3 is pushed to about 7.8.
            pusher.Placement.Position += new Vector3(0.04f, 0, 0); // 2 m/s
            f.World.Step(0.02f);
        }
        Assert.Equal(7f, pusher.Placement.Position.X, 3);
        Assert.True(crate.Placement.Position.X > 7.6f, $"crate at {crate.Placement.Position}");
    }

    /// <summary>
    /// Writes each contact event down as text, so a test can compare the whole sequence in order.
    /// The other object's name is read when the contact is not with terrain.
    /// </summary>
    private sealed class ContactLog : Component
    {
        public readonly List<string> Events = new();
        protected internal override void OnContactBegin(in Contact c) => Events.Add("begin " + (c.IsTerrain ? "terrain" : c.OtherObject!.Name));
        protected internal override void OnContactEnd(in Contact c) => Events.Add("end " + (c.IsTerrain ? "terrain" : c.OtherObject!.Name));
    }

    [Fact]
    public void Contact_callbacks_report_begin_once_and_end_when_lifted()
    {
        using var f = new PhysicsFixture();
        var body = AddBody<SphereShape>(f, "ball", new Vector3(8.5f, 2f, 8.5f), s => s.Radius = 0.3f);
        var log = body.Owner.Add<ContactLog>();
        f.Run(1f);
        // The ball lands well within the second and then rests, yet the lasting contact may add no
        // further begin.
        Assert.Equal(["begin terrain"], log.Events);
        body.Velocity = new Vector3(0, 6, 0);
        // Starting at 6 m/s, the ball is about 1 m up after 0.2 s and still rising, so the run
        // ends before a second landing could add another begin.
        f.Run(0.2f);
        Assert.Equal(["begin terrain", "end terrain"], log.Events);
    }
}
