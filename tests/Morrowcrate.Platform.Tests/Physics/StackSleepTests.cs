using System.Numerics;
using Morrowcrate.Platform.Objects;
using Morrowcrate.Platform.Physics;

namespace Morrowcrate.Platform.Tests.Physics;

/// <summary>Bodies resting on bodies settle and sleep together, and wake when something hits them.</summary>
public class StackSleepTests
{
    private static PhysicsBody Crate(PhysicsFixture f, string name, Vector3 at, float size)
    {
        var o = SceneObject.Create(f.World, name);
        o.Placement.Position = at;
        o.Add<BoxShape>().Size = new Vector3(size);
        return o.Add<PhysicsBody>();
    }

    /// <summary>
    /// Three crates of 0.96 m, 0.8 m and 0.6 m stacked on the floor (surface at y = 1), each dropped
    /// from a couple of centimetres above its rest height (centres at rest: 1.48, 2.36, 3.06).
    /// </summary>
    private static PhysicsBody[] Stack(PhysicsFixture f) =>
    [
        Crate(f, "bottom", new Vector3(8.5f, 1.5f, 8.5f), 0.96f),
        Crate(f, "middle", new Vector3(8.5f, 2.45f, 8.5f), 0.8f),
        Crate(f, "top", new Vector3(8.5f, 3.2f, 8.5f), 0.6f),
    ];

    private static float RunUntilAsleep(PhysicsFixture f, PhysicsBody[] bodies, float maxSeconds)
    {
        float t = 0f;
        while (t < maxSeconds && bodies.Any(b => !b.IsSleeping)) { f.Run(0.1f); t += 0.1f; }
        return t;
    }

    [Fact]
    public void A_stack_of_three_crates_settles_in_place_and_sleeps()
    {
        using var f = new PhysicsFixture();
        var stack = Stack(f);
        RunUntilAsleep(f, stack, 4f);
        Assert.All(stack, b => Assert.True(b.IsSleeping, $"{b.Owner.Name} still awake: v = {b.Velocity}, w = {b.AngularVelocity}"));
        Assert.Equal(0, f.Space.AwakeBodyCount);
        float[] restY = [1.48f, 2.36f, 3.06f];
        for (int i = 0; i < stack.Length; i++)
        {
            var p = stack[i].Placement.Position;
            Assert.InRange(p.Y, restY[i] - 0.03f, restY[i] + 0.03f);
            Assert.True(Vector2.Distance(new Vector2(p.X, p.Z), new Vector2(8.5f, 8.5f)) < 0.05f, $"{stack[i].Owner.Name} slid to {p}");
        }

        // Asleep it stays: nothing wakes it on its own.
        f.Run(2f);
        Assert.Equal(0, f.Space.AwakeBodyCount);
    }

    /// <summary>
    /// Identical crates whose faces meet edge to edge: stacked straight up, standing side by side on
    /// the floor, and a 2 x 2 block of four. Each settles and sleeps as fast as one crate alone does,
    /// where it was put.
    /// </summary>
    public static TheoryData<string, float[][]> Layouts => new()
    {
        { "one crate", [[8.5f, 1.51f, 8.5f]] },
        { "three stacked", [[8.5f, 1.51f, 8.5f], [8.5f, 2.53f, 8.5f], [8.5f, 3.55f, 8.5f]] },
        { "two side by side", [[8.5f, 1.51f, 8.5f], [9.5f, 1.51f, 8.5f]] },
        { "two by two", [[8.5f, 1.51f, 8.5f], [9.5f, 1.51f, 8.5f], [8.5f, 2.53f, 8.5f], [9.5f, 2.53f, 8.5f]] },
        { "stack of two on a 45 degree crate", [[8.5f, 1.51f, 8.5f], [8.5f, 2.53f, 8.5f]] },
    };

    [Theory, MemberData(nameof(Layouts))]
    public void Identical_crates_meeting_edge_to_edge_settle_and_sleep_like_one(string layout, float[][] at)
    {
        using var f = new PhysicsFixture();
        var crates = at.Select((p, i) => Crate(f, $"crate{i}", new Vector3(p[0], p[1], p[2]), 1f)).ToArray();
        if (layout.Contains("45")) foreach (var c in crates) c.Placement.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI / 4);
        float slept = RunUntilAsleep(f, crates, 6f);
        Assert.All(crates, b => Assert.True(b.IsSleeping, $"{layout}: {b.Owner.Name} still awake after {slept:0.0} s at {b.Placement.Position}: v = {b.Velocity}, w = {b.AngularVelocity}"));
        Assert.True(slept <= 3f, $"{layout}: took {slept:0.0} s to sleep");
        for (int i = 0; i < crates.Length; i++)
        {
            var p = crates[i].Placement.Position;
            Assert.True(Vector2.Distance(new Vector2(p.X, p.Z), new Vector2(at[i][0], at[i][2])) < 0.05f, $"{layout}: {crates[i].Owner.Name} slid to {p}");
            Assert.InRange(p.Y, at[i][1] - 0.06f, at[i][1]);
            var up = Vector3.Transform(Vector3.UnitY, crates[i].Placement.Rotation);
            Assert.True(up.Y > 0.999f, $"{layout}: {crates[i].Owner.Name} tipped: up = {up}");
        }
        f.Run(2f);
        Assert.Equal(0, f.Space.AwakeBodyCount);
    }

    /// <summary>The hit, and which crates (0 bottom, 1 middle, 2 top) must then be carried along a visible distance.</summary>
    public static TheoryData<string, int[]> Hits => new()
    {
        { "crate thrown at the middle", [1, 2] },
        { "top pushed off", [2] },
        { "bottom knocked sideways", [] }, // friction with the floor and the load soon stops it; the pile must wake all the same
    };

    [Theory, MemberData(nameof(Hits))]
    public void A_sleeping_stack_wakes_as_a_whole_when_hit(string hit, int[] carried)
    {
        using var f = new PhysicsFixture();
        var stack = Stack(f);
        RunUntilAsleep(f, stack, 4f);
        Assert.Equal(0, f.Space.AwakeBodyCount);
        var before = stack.Select(b => b.Placement.Position).ToArray();

        switch (hit)
        {
            case "crate thrown at the middle":
                var thrown = Crate(f, "thrown", new Vector3(6.5f, 2.36f, 8.5f), 0.5f);
                thrown.UseGravity = false;
                thrown.Mass = 5f;
                thrown.Velocity = new Vector3(8f, 0f, 0f);
                break;
            case "top pushed off": stack[2].Velocity = new Vector3(3f, 0f, 0f); break;
            default: stack[0].Velocity = new Vector3(4f, 0f, 0f); break;
        }

        // The thrown crate reaches the middle one after a little over a tenth of a second.
        f.Run(0.2f);
        Assert.All(stack, b => Assert.False(b.IsSleeping, $"{b.Owner.Name} slept through the hit"));
        f.Run(1f);
        foreach (int i in carried)
            Assert.True(Vector3.Distance(before[i], stack[i].Placement.Position) > 0.1f, $"{stack[i].Owner.Name} did not move: {stack[i].Placement.Position}");
    }
}
