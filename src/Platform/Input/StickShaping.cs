using System.Numerics;

namespace Morrowcrate.Platform.Input;

/// <summary>
/// The one rule every analogue stick goes through, on-screen or on a pad: the deflection is
/// clamped to the unit circle (a diagonal is never longer than straight ahead) and reads zero
/// inside a round dead zone (a resting thumb or a worn stick moves nothing). The squared response
/// of movement is the character's, applied to the axes after this.
/// </summary>
public static class StickShaping
{
    /// <summary>Part of the full deflection that reads as zero, for sticks that set none of their own.</summary>
    public const float DefaultDeadZone = 0.12f;

    public static Vector2 Apply(Vector2 deflection, float deadZone)
    {
        if (!float.IsFinite(deflection.X) || !float.IsFinite(deflection.Y)) return Vector2.Zero;
        float length = deflection.Length();
        if (length > 1f) { deflection /= length; length = 1f; }
        return length < deadZone ? Vector2.Zero : deflection;
    }
}
