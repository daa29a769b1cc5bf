using System.Numerics;

namespace Morrowcrate.Game.Match;

/// <summary>
/// Packs a unit rotation into 32 bits for the state stream ("smallest three"): bits 31-30 name the
/// largest component, which is dropped (its sign made positive); the other three, each within
/// ±1/√2, take 10 bits apiece in their order x, y, z, w. The error is below 0.2 degrees.
/// </summary>
public static class RotationPacking
{
    private const float Range = 0.70710678f;
    private const int Steps = 1023;

    /// <summary>
    /// A rotation about the vertical axis alone (a standing character) as a yaw in 1/100 degree,
    /// which fits 16 bits; false for any other rotation.
    /// </summary>
    public static bool TryPackYaw(Quaternion q, out short yaw)
    {
        yaw = 0;
        q = Quaternion.Normalize(q);
        if (!float.IsFinite(q.X + q.Y + q.Z + q.W) || MathF.Abs(q.X) > 1e-4f || MathF.Abs(q.Z) > 1e-4f) return false;
        float degrees = 2f * MathF.Atan2(q.Y, q.W) * (180f / MathF.PI);
        degrees = ((degrees + 180f) % 360f + 360f) % 360f - 180f;
        yaw = (short)Math.Clamp(MathF.Round(degrees * 100f), short.MinValue, short.MaxValue);
        return true;
    }

    /// <summary>Whether <paramref name="q"/> can be normalised into a rotation: finite and not near zero length.</summary>
    public static bool IsUsable(Quaternion q) =>
        float.IsFinite(q.X + q.Y + q.Z + q.W) && q.LengthSquared() is > 1e-6f and < float.PositiveInfinity;

    public static Quaternion UnpackYaw(short yaw) => Quaternion.CreateFromAxisAngle(Vector3.UnitY, yaw / 100f * (MathF.PI / 180f));

    public static int Pack(Quaternion q)
    {
        q = Quaternion.Normalize(q);
        if (!float.IsFinite(q.X + q.Y + q.Z + q.W)) q = Quaternion.Identity;
        Span<float> c = [q.X, q.Y, q.Z, q.W];
        int largest = 0;
        for (int i = 1; i < 4; i++) if (MathF.Abs(c[i]) > MathF.Abs(c[largest])) largest = i;
        float sign = c[largest] < 0 ? -1f : 1f;
        uint bits = (uint)largest << 30;
        int shift = 20;
        for (int i = 0; i < 4; i++)
        {
            if (i == largest) continue;
            float v = Math.Clamp(c[i] * sign, -Range, Range);
            uint code = (uint)MathF.Round((v + Range) / (2f * Range) * Steps);
            bits |= code << shift;
            shift -= 10;
        }
        return unchecked((int)bits);
    }

    public static Quaternion Unpack(int packed)
    {
        uint bits = unchecked((uint)packed);
        int largest = (int)(bits >> 30);
        Span<float> c = stackalloc float[4];
        int shift = 20;
        float sum = 0f;
        for (int i = 0; i < 4; i++)
        {
            if (i == largest) continue;
            uint code = (bits >> shift) & 0x3FF;
            float v = code / (float)Steps * 2f * Range - Range;
            c[i] = v;
            sum += v * v;
            shift -= 10;
        }
        c[largest] = MathF.Sqrt(MathF.Max(0f, 1f - sum));
        return Quaternion.Normalize(new Quaternion(c[0], c[1], c[2], c[3]));
    }
}
