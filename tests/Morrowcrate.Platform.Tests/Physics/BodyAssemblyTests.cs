/*
 * Checks that a PhysicsBody collects the shapes on its object and its children, and keeps its mass
 * properties right, however the pieces are put together, switched or removed. BuildCrate makes one
 * crate in several orders, and each result is compared with a crate built shapes first. Further
 * tests cover a body nested under another, values set before a body is attached or on a template
 * before it is spawned, and calls that must be refused. Each test that needs a world makes its own
 * PhysicsFixture, so crates in different fixtures cannot touch.
 */
using System.Numerics;
using Morrowcrate.Platform.Objects;
using Morrowcrate.Platform.Physics;

namespace Morrowcrate.Platform.Tests.Physics;

/// <summary>How bodies and their shapes find each other, whatever order they are put together in.</summary>
public class BodyAssemblyTests
{
    /// <summary>
    /// Three metres above the floor's surface at y = 1, so the crate has a real fall before it
    /// lands.
    /// </summary>
    private static readonly Vector3 Drop = new(8.5f, 4f, 8.5f);

    /// <summary>Builds a 0.6 m crate at <see cref="Drop"/> with the body and its two boxes (one on a child) added in a given order.</summary>
    private static PhysicsBody BuildCrate(PhysicsFixture f, string order)
    {
        SceneObject Root()
        {
            var o = SceneObject.Create(f.World, "crate");
            o.Placement.Position = Drop;
            return o;
        }
        // The bottom box spans -0.2 to 0.2 around the origin and the lid's box 0.2 to 0.4, so they
        // stack without overlapping into a crate 0.6 m high. The lid's box sits on a child, so the
        // body has to look below its own object to find it.
        void Boxes(SceneObject o)
        {
            o.Add<BoxShape>().Size = new Vector3(0.6f, 0.4f, 0.6f);
            var lid = o.AddChild("lid");
            var top = lid.Add<BoxShape>();
            top.Size = new Vector3(0.6f, 0.2f, 0.6f);
            top.Center = new Vector3(0, 0.3f, 0);
        }
        switch (order)
        {
            case "shapes first":
            {
                var o = Root(); Boxes(o);
                return o.Add<PhysicsBody>();
            }
            case "body first":
            {
                var o = Root();
                var body = o.Add<PhysicsBody>();
                Boxes(o);
                return body;
            }
            case "body enabled after the shapes":
            {
                var o = Root();
                // The body is disabled before it is added, so it is not live while the boxes
                // arrive and has to find both when it is enabled.
                var body = new PhysicsBody { Enabled = false };
                o.Add(body);
                Boxes(o);
                body.Enabled = true;
                return body;
            }
            case "inactive object, body first":
            {
                var o = Root();
                o.SetActive(false);
                var body = o.Add<PhysicsBody>();
                Boxes(o);
                o.SetActive(true);
                return body;
            }
            // Takes any order not named above. The template has no place in a world, so Drop is
            // given to Spawn, and the body returned is the copy's, not the template's.
            default: // a template with the body first, spawned
            {
                var t = SceneObject.NewTemplate("crate");
                t.Add<PhysicsBody>();
                Boxes(t);
                return SceneObject.Spawn(t, Drop, Quaternion.Identity).Get<PhysicsBody>()!;
            }
        }
    }

    /// <summary>
    /// "shapes first" is absent because it is the reference the others are measured against.
    /// </summary>
    public static TheoryData<string> Orders => new()
    {
        "body first", "body enabled after the shapes", "inactive object, body first", "template, body first",
    };

    [Theory, MemberData(nameof(Orders))]
    public void A_body_gets_the_same_shapes_and_mass_whatever_the_order_and_lands_on_the_floor(string order)
    {
        using var reference = new PhysicsFixture();
        var expected = BuildCrate(reference, "shapes first");
        using var f = new PhysicsFixture();
        var body = BuildCrate(f, order);

        Assert.Equal(2, body.Shapes.Count);
        foreach (var s in body.Owner.GetAllInChildren<BoxShape>()) Assert.Same(body, s.Body);
        // Compared exactly, not within a tolerance: the same two boxes must give the same mass
        // centre and inertia whatever the order of assembly.
        Assert.Equal(expected.LocalCenterOfMass, body.LocalCenterOfMass);
        Assert.Equal(expected.InvInertiaLocal, body.InvInertiaLocal);

        f.Run(3f);
        // Bottom box 0.4 m high, centred 0.2 m above the origin's floor contact: origin rests at y = 1.2.
        Assert.InRange(body.Placement.Position.Y, 1.17f, 1.23f);
        Assert.True(body.IsSleeping, $"still moving: v = {body.Velocity}");
    }

    [Fact]
    public void A_nested_body_takes_its_shapes_from_the_outer_body_and_gives_them_back_when_removed()
    {
        using var f = new PhysicsFixture();
        var root = SceneObject.Create(f.World, "cart");
        root.Placement.Position = new Vector3(8.5f, 3f, 8.5f);
        var outer = root.Add<PhysicsBody>();
        var hull = root.Add<BoxShape>();
        var wheel = root.AddChild("wheel");
        var tyre = wheel.Add<SphereShape>();
        tyre.Center = new Vector3(0, -0.6f, 0);
        // The wheel has no body of its own yet, so its sphere belongs to the body on its parent.
        // Its centre lies 0.6 m below the origin, which pulls the mass centre off the hull's.
        Assert.Equal(new PhysicsShape[] { hull, tyre }, outer.Shapes);
        var massCentreWithWheel = outer.LocalCenterOfMass;

        // Adding a body to the wheel moves the sphere over at once, with no step in between. The
        // outer body is left with the hull alone, centred on the origin, so its mass centre must
        // return to zero.
        var inner = wheel.Add<PhysicsBody>();
        Assert.Same(inner, tyre.Body);
        Assert.Equal(new PhysicsShape[] { tyre }, inner.Shapes);
        Assert.Equal(new PhysicsShape[] { hull }, outer.Shapes);
        Assert.Equal(Vector3.Zero, outer.LocalCenterOfMass);

        // Disabling the inner body is enough to hand the sphere back, and the outer mass centre
        // must come out exactly as before.
        inner.Enabled = false;
        Assert.Same(outer, tyre.Body);
        Assert.Equal(2, outer.Shapes.Count);
        Assert.Equal(massCentreWithWheel, outer.LocalCenterOfMass);

        SceneObject.Destroy(tyre);
        // The result of the removal is checked after a step has run. The outer body must then have
        // dropped the shape, and the shape must no longer point to a body.
        f.World.Step(0.02f);
        Assert.Equal(new PhysicsShape[] { hull }, outer.Shapes);
        Assert.Null(tyre.Body);
        Assert.Equal(Vector3.Zero, outer.LocalCenterOfMass);
    }

    [Fact]
    public void Properties_set_before_the_body_is_attached_are_kept_and_used()
    {
        using var f = new PhysicsFixture();
        var body = new PhysicsBody { Mass = 4f, Drag = 0.5f, AngularDrag = 0.3f, MaxAngularSpeed = 7f, UseGravity = false, Velocity = new Vector3(1, 0, 0) };
        body.AddForce(new Vector3(0, 0, 8f), ForceKind.Impulse); // 8 N s on 4 kg
        // The impulse adds 8 / 4 = 2 m/s along z to the 1 m/s already set along x, so mass and
        // velocity work before there is an object.
        Assert.Equal(new Vector3(1, 0, 2), body.Velocity);

        var o = SceneObject.Create(f.World, "crate");
        o.Placement.Position = new Vector3(8.5f, 5f, 8.5f);
        o.Add<BoxShape>().Size = new Vector3(0.5f);
        o.Add(body);
        Assert.Equal(4f, body.Mass);
        Assert.Equal(0.25f, body.InvMass);
        Assert.Equal((0.5f, 0.3f, 7f, false), (body.Drag, body.AngularDrag, body.MaxAngularSpeed, body.UseGravity));
        f.World.Step(0.02f);
        Assert.Equal(5f, body.Placement.Position.Y, 4); // no gravity
        Assert.True(body.Placement.Position.Z > 8.5f);
        // Clearing the speed lets the second impulse be read alone: 8 N s on 4 kg must still give
        // 2 m/s now that the body is attached.
        body.Velocity = Vector3.Zero;
        body.AddForce(new Vector3(8f, 0, 0), ForceKind.Impulse);
        Assert.Equal(2f, body.Velocity.X, 5);
    }

    [Fact]
    public void Mass_set_on_a_template_body_is_applied_to_every_copy()
    {
        using var f = new PhysicsFixture();
        var t = SceneObject.NewTemplate("grenade");
        var templateBody = new PhysicsBody { Mass = 2f, IsKinematic = true };
        t.Add(templateBody);
        t.Add(new SphereShape { Radius = 0.1f });
        // Mass and kinematic flag change after the body joined the template but before spawning,
        // so the copies must take these later values. An impulse of 1 N s on 0.5 kg gives 2 m/s;
        // with the first mass it would give 0.5.
        templateBody.Mass = 0.5f;
        templateBody.IsKinematic = false;
        var a = SceneObject.Spawn(t, new Vector3(4.5f, 3f, 4.5f), Quaternion.Identity).Get<PhysicsBody>()!;
        var b = SceneObject.Spawn(t, new Vector3(6.5f, 3f, 4.5f), Quaternion.Identity).Get<PhysicsBody>()!;
        foreach (var body in new[] { a, b })
        {
            Assert.Equal(0.5f, body.Mass);
            Assert.Single(body.Shapes);
            body.UseGravity = false;
            body.AddForce(new Vector3(1f, 0, 0), ForceKind.Impulse);
            Assert.Equal(2f, body.Velocity.X, 5);
        }
    }

    /// <summary>
    /// Zero is listed as bad for mass alone; the other properties are tried with values that are
    /// negative, infinite or NaN.
    /// </summary>
    public static TheoryData<string, float> BadValues => new()
    {
        { "mass", 0f }, { "mass", float.NaN }, { "drag", -1f }, { "drag", float.PositiveInfinity },
        { "angular drag", -0.1f }, { "max angular speed", -1f }, { "max angular speed", float.NaN },
    };

    [Theory, MemberData(nameof(BadValues))]
    public void Bad_values_are_refused_with_a_clear_error_attached_or_not(string property, float value)
    {
        using var f = new PhysicsFixture();
        var live = SceneObject.Create(f.World, "crate").Add<PhysicsBody>();
        // Runs the same setter on a loose body and on one in a world, as both have to refuse the
        // value.
        foreach (var body in new[] { new PhysicsBody(), live })
        {
            var e = Assert.Throws<ArgumentOutOfRangeException>(() =>
            {
                switch (property)
                {
                    case "mass": body.Mass = value; break;
                    case "drag": body.Drag = value; break;
                    case "angular drag": body.AngularDrag = value; break;
                    default: body.MaxAngularSpeed = value; break;
                }
            });
            Assert.Contains("must", e.Message);
        }
    }

    [Fact]
    public void Pose_methods_on_a_body_without_an_object_fail_with_a_clear_error()
    {
        var body = new PhysicsBody();
        // A pose needs an object to act on, so both calls must throw. Plain AddForce differs: it
        // works on an unattached body, as the test of properties set beforehand shows.
        var e = Assert.Throws<InvalidOperationException>(() => body.MoveTo(Vector3.One, Quaternion.Identity));
        Assert.Contains("not on an object", e.Message);
        Assert.Throws<InvalidOperationException>(() => body.AddForceAtPosition(Vector3.UnitX, Vector3.One));
    }
}
