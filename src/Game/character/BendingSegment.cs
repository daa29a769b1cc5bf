using System.Numerics;
using Morrowcrate.Platform.Objects;

namespace Morrowcrate.Game.Character;

/// <summary>One chain of bones a <see cref="HeadLookController"/> bends towards its target (the last bone is nearest the head).</summary>
public sealed class BendingSegment
{
    public Placement? firstTransform;
    public Placement? lastTransform;
    public float thresholdAngleDifference;
    public float bendingMultiplier = 0.6f;
    public float maxAngleDifference = 30f;
    public float maxBendingAngle = 80f;
    public float responsiveness = 5f;
    /// <summary>Current horizontal and vertical bend, degrees.</summary>
    public float angleH, angleV;
    /// <summary>In the space of the chain's parent bone.</summary>
    public Vector3 dirUp, referenceLookDir, referenceUpDir;
    public int chainLength;
    /// <summary>The chain's rest local rotations, first bone first.</summary>
    public Quaternion[] origRotations = [];
}
