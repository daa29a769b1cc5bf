using Morrowcrate.Platform.Objects;

namespace Morrowcrate.Game.Character;

/// <summary>One key of a <see cref="KeyframedCurve"/>: a value at a position with the slopes on either side.</summary>
public readonly record struct CurveKey(float Time, float Value, float InTangent = 0f, float OutTangent = 0f);

/// <summary>
/// A curve through keys joined by cubic Hermite segments. Outside the key range the end values
/// hold. Used for speed factors authored on templates (the motor's slope speed curve).
/// </summary>
[SharedAsset]
public sealed class KeyframedCurve
{
    private readonly CurveKey[] _keys;

    /// <param name="keys">At least one key; they are sorted by position.</param>
    public KeyframedCurve(params CurveKey[] keys)
    {
        ArgumentNullException.ThrowIfNull(keys);
        if (keys.Length == 0) throw new ArgumentException("A curve needs at least one key.", nameof(keys));
        foreach (var k in keys)
            if (!float.IsFinite(k.Time) || !float.IsFinite(k.Value)) throw new ArgumentException("Curve keys must be finite.", nameof(keys));
        _keys = (CurveKey[])keys.Clone();
        Array.Sort(_keys, static (a, b) => a.Time.CompareTo(b.Time));
    }

    public int KeyCount => _keys.Length;
    public CurveKey this[int index] => _keys[index];

    public float Evaluate(float x)
    {
        var keys = _keys;
        if (float.IsNaN(x)) return keys[0].Value;
        if (x <= keys[0].Time) return keys[0].Value;
        if (x >= keys[^1].Time) return keys[^1].Value;
        int i = 1;
        while (keys[i].Time < x) i++;
        var a = keys[i - 1];
        var b = keys[i];
        float span = b.Time - a.Time;
        if (span <= 0f) return b.Value;
        float s = (x - a.Time) / span;
        float s2 = s * s, s3 = s2 * s;
        float h00 = 2f * s3 - 3f * s2 + 1f;
        float h10 = s3 - 2f * s2 + s;
        float h01 = -2f * s3 + 3f * s2;
        float h11 = s3 - s2;
        return h00 * a.Value + h10 * span * a.OutTangent + h01 * b.Value + h11 * span * b.InTangent;
    }
}
