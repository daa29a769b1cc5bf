using System.Numerics;

namespace Morrowcrate.Game.Match;

/// <summary>
/// Packs positions for the state stream at one centimetre. A position takes 64 bits: x, y and z as
/// 21-bit signed centimetre counts in bits 62-42, 41-21 and 20-0 (±10 km). An offset of up to
/// ±5.11 m (the look target from the character) takes 32 bits: three 10-bit signed counts.
/// </summary>
public static class PositionPacking
{
    private const float Step = 0.01f;
    private const int PositionBits = 21, OffsetBits = 10;
    private const long PositionLimit = (1L << (PositionBits - 1)) - 1;
    private const int OffsetLimit = (1 << (OffsetBits - 1)) - 1;

    /// <summary>The largest coordinate <see cref="Pack"/> keeps on each axis, in metres.</summary>
    public const float MaxCoordinate = PositionLimit * Step;

    /// <summary>The largest offset <see cref="TryPackOffset"/> takes on each axis, in metres.</summary>
    public const float MaxOffset = OffsetLimit * Step;

    /// <summary>
    /// Whether <paramref name="p"/> is a place the stream can stand for: within ±<see cref="MaxCoordinate"/>
    /// on every axis (no map is larger), which a value that is not a number never is.
    /// </summary>
    public static bool InRange(Vector3 p) =>
        MathF.Abs(p.X) <= MaxCoordinate && MathF.Abs(p.Y) <= MaxCoordinate && MathF.Abs(p.Z) <= MaxCoordinate;

    public static long Pack(Vector3 p) =>
        (Field(p.X, PositionLimit) << 42) | (Field(p.Y, PositionLimit) << 21) | Field(p.Z, PositionLimit);

    public static Vector3 Unpack(long packed) =>
        new Vector3(Signed(packed >> 42, PositionBits), Signed(packed >> 21, PositionBits), Signed(packed, PositionBits)) * Step;

    /// <summary>Packs <paramref name="offset"/> when every axis is within <see cref="MaxOffset"/>.</summary>
    public static bool TryPackOffset(Vector3 offset, out int packed)
    {
        packed = 0;
        if (!(MathF.Abs(offset.X) <= MaxOffset && MathF.Abs(offset.Y) <= MaxOffset && MathF.Abs(offset.Z) <= MaxOffset)) return false;
        packed = (int)((Field(offset.X, OffsetLimit) << 20) | (Field(offset.Y, OffsetLimit) << 10) | Field(offset.Z, OffsetLimit));
        return true;
    }

    public static Vector3 UnpackOffset(int packed) =>
        new Vector3(Signed(packed >> 20, OffsetBits), Signed(packed >> 10, OffsetBits), Signed(packed, OffsetBits)) * Step;

    private static long Field(float metres, long limit)
    {
        float cm = MathF.Round(metres / Step);
        long v = float.IsFinite(cm) ? (long)Math.Clamp(cm, -limit, limit) : 0;
        return v & ((limit << 1) | 1);
    }

    private static float Signed(long bits, int width)
    {
        long mask = (1L << width) - 1;
        long v = bits & mask;
        if ((v & (1L << (width - 1))) != 0) v -= 1L << width;
        return v;
    }
}
