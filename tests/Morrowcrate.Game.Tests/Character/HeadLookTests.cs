/*
 * Checks HeadLookController at two levels: its signed-angle function on bare vectors, and a whole
 * bend on a one-joint arm. Arm builds the joint, hand, target and controller in its own world;
 * Frames restores the straight pose and steps the world, and Elevation then reads how far the hand
 * rose. The target is placed before Frames, since the bend moves towards it over many frames.
 */
using System.Numerics;
using Morrowcrate.Game.Character;
using Morrowcrate.Game.Tests.Support;
using Morrowcrate.Platform.Mathematics;
using Morrowcrate.Platform.Objects;

namespace Morrowcrate.Game.Tests.Character;

/// <summary>The bending of a body's bones towards a look target.</summary>
public sealed class HeadLookTests
{
    public static TheoryData<Vector3, Vector3, Vector3, float> Angles => new()
    {
        // from, to, axis, signed degrees
        { new(0, 0, -1), new(1, 0, 0), Vector3.UnitY, -90f },
        { new(0, 0, -1), new(-1, 0, 0), Vector3.UnitY, 90f },
        { new(0, 0, -1), new(0, 5, -1), Vector3.UnitY, 0f },
        { new(0, 0, -1), new(0, 1, -1), Vector3.UnitX, 45f },
        { new(0, 0, -1), new(0, 0, 1), Vector3.UnitY, 180f },
    };

    /// <summary>
    /// A half turn can come out as +180 or −180, so both count as 180; other angles must match to
    /// two decimals.
    /// </summary>
    [Theory]
    [MemberData(nameof(Angles))]
    public void The_angle_about_an_axis_ignores_what_lies_along_it_and_is_signed_by_the_turn(Vector3 from, Vector3 to, Vector3 axis, float expected) =>
        Assert.Equal(expected, MathF.Abs(HeadLookController.AngleAroundAxis(from, to, axis)) == 180f ? 180f : HeadLookController.AngleAroundAxis(from, to, axis), 2);

    private sealed class Arm : IDisposable
    {
        public readonly TestWorld T = new();
        public readonly SceneObject Joint, Hand, Target;
        public readonly BendingSegment Segment;

        public Arm(float multiplier = 1f, float limit = 75f, float threshold = 0f, float lag = 0f)
        {
            var root = SceneObject.Create(T.World, "Body");
            Joint = root.AddChild("Joint");
            Joint.Placement.LocalPosition = new Vector3(0.3f, 1.5f, 0f);
            Hand = Joint.AddChild("Hand");
            Hand.Placement.LocalPosition = new Vector3(0f, 0f, -0.5f);
            Target = SceneObject.Create(T.World, "Target");
            // First and last transform are the same, so the whole bend falls on this one joint.
            // The lag argument becomes maxAngleDifference.
            Segment = new BendingSegment { firstTransform = Joint.Placement, lastTransform = Joint.Placement, bendingMultiplier = multiplier, maxBendingAngle = limit, thresholdAngleDifference = threshold, maxAngleDifference = lag, responsiveness = 20f };
            root.Add(new HeadLookController { target = Target.Placement, segments = [Segment] });
        }

        /// <summary>Frames in which a clip poses the arm straight ahead before the bending, as the body's clips do.</summary>
        public void Frames(int n)
        {
            for (int i = 0; i < n; i++)
            {
                // Without this reset a frame would start from the already bent joint instead of
                // the clip's pose.
                Joint.Placement.LocalRotation = Quaternion.Identity;
                T.Frames(1);
            }
        }

        /// <summary>Elevation of the arm (shoulder to hand), degrees.</summary>
        public float Elevation
        {
            get
            {
                var d = Hand.Placement.Position - Joint.Placement.Position;
                return MathF.Atan2(d.Y, new Vector2(d.X, d.Z).Length()) * MathX.Rad2Deg;
            }
        }

        public void Dispose() => T.Dispose();
    }

    /// <summary>
    /// With a goal of 40 and a multiplier of 0.5 the arm reaches 20, trailing by 20. A largest
    /// difference of 30 allows that; 10 pulls the arm on to 30. With a threshold of 10 the sum is
    /// (40 − 10) × 0.5 = 15.
    /// </summary>
    [Theory]
    [InlineData(1f, 75f, 0f, 0f, 45f, 45f)]
    [InlineData(1f, 30f, 0f, 0f, 45f, 30f)]
    [InlineData(1f, 75f, 0f, 0f, -30f, -30f)]
    // A share of the angle, but never trailing the goal by more than the largest difference.
    [InlineData(0.5f, 75f, 0f, 30f, 40f, 20f)]
    [InlineData(0.5f, 75f, 0f, 10f, 40f, 30f)]
    // The threshold comes off the shared part.
    [InlineData(0.5f, 75f, 10f, 30f, 40f, 15f)]
    public void The_arm_turns_towards_the_target_within_its_limit(float multiplier, float limit, float threshold, float lag, float targetElevation, float expected)
    {
        using var a = new Arm(multiplier, limit, threshold, lag);
        var shoulder = a.Joint.Placement.Position;
        float e = targetElevation * MathX.Deg2Rad;
        // Measured from the joint, not the body, so the target's elevation is the requested one;
        // −30° gives a height of −1.5 at distance 3.
        a.Target.Placement.Position = shoulder + new Vector3(0f, MathF.Sin(e), -MathF.Cos(e)) * 3f;
        a.Frames(60);
        Assert.Equal(expected, a.Elevation, 0);
    }
}
