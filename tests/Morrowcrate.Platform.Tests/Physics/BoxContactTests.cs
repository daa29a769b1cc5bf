/*
 * Drops a box onto a static box, a resting body or a wall of blocks, and checks that it settles
 * where only crossing edges can hold it up. Each case name picks a support, a drop pose and the
 * centre height at rest, then the shared tail simulates three seconds. The final pose is checked
 * for height, sideways drift and tilt, and the body must have gone to sleep.
 */
using System.Numerics;
using Morrowcrate.Platform.Mathematics;
using Morrowcrate.Platform.Objects;
using Morrowcrate.Platform.Physics;

namespace Morrowcrate.Platform.Tests.Physics;

/// <summary>Boxes resting on boxes and block edges where no corner of either is inside the other: only edges cross.</summary>
public class BoxContactTests
{
    /// <summary>
    /// At 45 degrees the corners of a 0.8 m cube lie 0.57 m from its axis, past the middle of the
    /// other cube's sides at 0.4 m, so neither cube has a corner over the other.
    /// </summary>
    private static readonly Quaternion Turned = Quaternion.CreateFromAxisAngle(Vector3.UnitY, 45f * MathX.Deg2Rad);

    private static PhysicsBody DropBox(PhysicsFixture f, Vector3 at, Vector3 size, Quaternion rotation)
    {
        var o = SceneObject.Create(f.World, "dropped");
        // The pose is set before the body is added, so the body starts at the drop point.
        o.Placement.SetPose(at, rotation);
        o.Add<BoxShape>().Size = size;
        return o.Add<PhysicsBody>();
    }

    public static TheoryData<string> Cases => new()
    {
        "turned crate on a crate", "crate on a turned crate", "turned crate on a resting crate body",
        "plank across a beam", "plank across a wall of blocks",
    };

    [Theory, MemberData(nameof(Cases))]
    public void A_box_whose_corners_all_miss_rests_on_the_crossing_edges(string kind)
    {
        using var f = new PhysicsFixture();
        var cube = new Vector3(0.8f);
        var plank = new Vector3(3f, 0.2f, 0.3f);
        PhysicsBody body; float restY;
        switch (kind)
        {
            case "turned crate on a crate":
                f.AddShape<BoxShape>("crate", new Vector3(8.5f, 1.4f, 8.5f)).Size = cube;
                body = DropBox(f, new Vector3(8.5f, 2.5f, 8.5f), cube, Turned);
                // The support's top is 1.4 + 0.4 = 1.8, and half the dropped cube adds 0.4.
                restY = 2.2f;
                break;
            case "crate on a turned crate":
                f.AddShape<BoxShape>("crate", new Vector3(8.5f, 1.4f, 8.5f), Turned).Size = cube;
                body = DropBox(f, new Vector3(8.5f, 2.5f, 8.5f), cube, Quaternion.Identity);
                restY = 2.2f;
                break;
            case "turned crate on a resting crate body":
                var lower = DropBox(f, new Vector3(8.5f, 1.4f, 8.5f), cube, Quaternion.Identity);
                lower.Mass = 20f;
                body = DropBox(f, new Vector3(8.5f, 2.5f, 8.5f), cube, Turned);
                restY = 2.2f;
                break;
            case "plank across a beam":
                // A static beam along z, 0.4 m wide: the plank's corners hang 1.3 m beyond it, the beam's ends are 2 m away.
                f.AddShape<BoxShape>("beam", new Vector3(8.5f, 2f, 8.5f)).Size = new Vector3(0.4f, 0.4f, 4f);
                body = DropBox(f, new Vector3(8.5f, 2.8f, 8.5f), plank, Quaternion.Identity);
                // Beam top at 2.2 plus half the plank's 0.2 m thickness.
                restY = 2.3f;
                break;
            default:
                // A wall one block thick along z, top at y = 4; the plank lies across it.
                f.Grid.Fill(new(16, 1, 0), new(16, 3, 31), PhysicsFixture.Stone);
                body = DropBox(f, new Vector3(16.5f, 4.6f, 8.5f), plank, Quaternion.Identity);
                restY = 4.1f;
                break;
        }
        // Taken before the run, since the drift check compares against the drop point.
        var start = body.Placement.Position;
        f.Run(3f);
        var p = body.Placement.Position;
        Assert.InRange(p.Y, restY - 0.03f, restY + 0.03f);
        Assert.True(Vector2.Distance(new Vector2(p.X, p.Z), new Vector2(start.X, start.Z)) < 0.05f, $"slid from {start} to {p}");
        // The box's up axis may lean about 8 degrees at most.
        Assert.True(Vector3.Transform(Vector3.UnitY, body.Placement.Rotation).Y > 0.99f, $"tipped over: {body.Placement.Rotation}");
        Assert.True(body.IsSleeping, $"still moving: v = {body.Velocity}, w = {body.AngularVelocity}");
    }
}
