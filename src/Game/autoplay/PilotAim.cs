using System.Numerics;
using Morrowcrate.Platform.Mathematics;

namespace Morrowcrate.Game.Autoplay;

/// <summary>
/// The pilot's hand on the mouse: the yaw and pitch between where the eyes look and where they
/// should, and the mouse movement that closes a share of that gap in one frame.
/// </summary>
public static class PilotAim
{
    /// <summary>Degrees the look turns per pixel of mouse at a look sensitivity of 1 ("Mouse X" is pixels × 0.1).</summary>
    public const float DegreesPerPixel = 0.1f;

    /// <summary>
    /// Yaw (positive turns left, as the engine's yaw does) and pitch (positive up) in degrees from
    /// the direction <paramref name="forward"/> to <paramref name="desired"/>.
    /// </summary>
    public static Vector2 Error(Vector3 forward, Vector3 desired)
    {
        float yawNow = Yaw(forward), yawWant = Yaw(desired);
        float pitchNow = Pitch(forward), pitchWant = Pitch(desired);
        return new Vector2(MathX.DeltaAngle(yawNow, yawWant), pitchWant - pitchNow);
    }

    /// <summary>Yaw of a direction in degrees; 0 looks along −Z, positive turns towards −X (left).</summary>
    public static float Yaw(Vector3 d) => MathF.Atan2(-d.X, -d.Z) * MathX.Rad2Deg;

    public static float Pitch(Vector3 d)
    {
        float flat = MathF.Sqrt(d.X * d.X + d.Z * d.Z);
        return MathF.Atan2(d.Y, flat) * MathX.Rad2Deg;
    }

    /// <summary>
    /// Mouse movement in pixels that turns the view by <paramref name="share"/> of <paramref name="error"/>
    /// at look sensitivity <paramref name="sensitivity"/>: right is +X (turns right, a negative yaw),
    /// down is +Y (looks down).
    /// </summary>
    public static Vector2 MouseFor(Vector2 error, float sensitivity, float share)
    {
        float perPixel = DegreesPerPixel * MathF.Max(sensitivity, 0.05f);
        return new Vector2(-error.X, -error.Y) * (Math.Clamp(share, 0f, 1f) / perPixel);
    }

    /// <summary>Unsigned angle of an aim error in degrees.</summary>
    public static float Size(Vector2 error) => error.Length();

    /// <summary>A direction turned away from <paramref name="direction"/> by up to <paramref name="degrees"/>, along <paramref name="offset"/> (a unit-disc sample).</summary>
    public static Vector3 Offset(Vector3 direction, Vector2 offset, float degrees)
    {
        var d = MathX.SafeNormalize(direction, MathX.Forward);
        var right = MathX.SafeNormalize(Vector3.Cross(d, Vector3.UnitY), Vector3.UnitX);
        var up = Vector3.Cross(right, d);
        float t = MathF.Tan(degrees * MathX.Deg2Rad);
        return MathX.SafeNormalize(d + (right * offset.X + up * offset.Y) * t, d);
    }
}
