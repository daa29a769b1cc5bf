/*
 * Drops a ragdoll onto a one-block step and checks that it tumbles, stays jointed, keeps above the
 * floor and falls asleep. The test steps the world until the ragdoll rests, recording the widest
 * joint gap and the lowest part after each step, and then judges those extremes.
 */
using System.Numerics;
using Morrowcrate.Platform.Mathematics;
using Morrowcrate.Platform.Physics;

namespace Morrowcrate.Platform.Tests.Physics;

public class RagdollTests
{
    /// <summary>
    /// Each anchor is local to its own body, so both are taken to world space; a perfect joint
    /// gives 0. The joint must have a connected body and anchor.
    /// </summary>
    private static float JointGap(BallJoint j)
    {
        var a = j.Placement.TransformPoint(j.Anchor);
        var b = j.Connected!.Placement.TransformPoint(j.ConnectedAnchor!.Value);
        return Vector3.Distance(a, b);
    }

    [Fact]
    public void Ragdoll_falls_tumbles_stays_jointed_and_settles_to_sleep_on_blocks()
    {
        using var f = new PhysicsFixture();
        f.Grid.Fill(new(10, 1, 6), new(12, 1, 10), PhysicsFixture.Stone); // a step to fall across
        var rag = Ragdoll.Create(f.World, "dead", new Vector3(10.2f, 1.6f, 8f), Quaternion.Identity, new Vector3(1.5f, 0, 0));
        rag.Part("Torso")!.AngularVelocity = new Vector3(0, 0, -3f); // a shove that tips it over
        var joints = new List<BallJoint>();
        // Bodies without a joint of their own are skipped.
        foreach (var b in rag.Bodies) if (b.Get<BallJoint>() is { } j) joints.Add(j);
        Assert.Equal(5, joints.Count);
        var startTorso = rag.Part("Torso")!.Placement.Rotation;
        float worstGap = 0f, lowest = float.MaxValue;
        // 400 steps of 0.02 s allow 8 s.
        for (int i = 0; i < 400 && !rag.IsAsleep; i++)
        {
            f.World.Step(0.02f);
            foreach (var j in joints) worstGap = MathF.Max(worstGap, JointGap(j));
            foreach (var b in rag.Bodies) lowest = MathF.Min(lowest, b.Placement.Position.Y);
        }
        Assert.True(rag.IsAsleep, "ragdoll still moving after 8 s");
        Assert.True(worstGap < 0.1f, $"joints pulled apart by {worstGap} m");
        Assert.True(lowest > 1.0f, $"a part sank into the floor: y = {lowest}");
        Assert.True(MathX.Angle(startTorso, rag.Part("Torso")!.Placement.Rotation) > 45f, "the body did not tumble");
        // At rest the joints must close to half the gap allowed in motion.
        foreach (var j in joints) Assert.True(JointGap(j) < 0.05f);
    }
}
