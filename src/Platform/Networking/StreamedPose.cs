using System.Numerics;

namespace Morrowcrate.Platform.Networking;

/// <summary>
/// Where a streamed object stands and faces, plus a second point carried with it (a character's
/// look target) as an offset from the position and a rotation of its own.
/// </summary>
public readonly record struct StreamedPose(Vector3 Position, Quaternion Rotation, Vector3 LookOffset, Quaternion LookRotation)
{
    public StreamedPose(Vector3 position, Quaternion rotation) : this(position, rotation, Vector3.Zero, Quaternion.Identity) { }

    /// <summary>The pose <paramref name="t"/> of the way from <paramref name="a"/> to <paramref name="b"/> (positions straight, rotations along the shorter arc).</summary>
    public static StreamedPose Lerp(in StreamedPose a, in StreamedPose b, float t) => new(
        Vector3.Lerp(a.Position, b.Position, t),
        Quaternion.Slerp(a.Rotation, b.Rotation, t),
        Vector3.Lerp(a.LookOffset, b.LookOffset, t),
        Quaternion.Slerp(a.LookRotation, b.LookRotation, t));
}
