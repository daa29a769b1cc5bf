using System.Globalization;

namespace Morrowcrate.Game.Match;

/// <summary>
/// Typed reads of room and player properties that arrive from other clients. A missing key, or a
/// value of a type that does not fit, reads as the given default instead of throwing; integral
/// values of any width are accepted as ints when they fit.
/// </summary>
public static class RoomValues
{
    public static bool TryGetInt(IReadOnlyDictionary<string, object?>? props, string key, out int value)
    {
        value = 0;
        if (props is null || !props.TryGetValue(key, out var raw) || raw is null) return false;
        switch (raw)
        {
            case int i: value = i; return true;
            case byte b: value = b; return true;
            case short s: value = s; return true;
            case long l when l is >= int.MinValue and <= int.MaxValue: value = (int)l; return true;
            default: return false;
        }
    }

    public static int GetInt(IReadOnlyDictionary<string, object?>? props, string key, int fallback = 0) =>
        TryGetInt(props, key, out int v) ? v : fallback;

    public static bool Has(IReadOnlyDictionary<string, object?>? props, string key) =>
        props is not null && props.TryGetValue(key, out var v) && v is not null;

    public static float GetFloat(IReadOnlyDictionary<string, object?>? props, string key, float fallback = 0f)
    {
        if (props is null || !props.TryGetValue(key, out var raw)) return fallback;
        return raw switch
        {
            float f when float.IsFinite(f) => f,
            double d when double.IsFinite(d) => (float)d,
            int i => i,
            long l => l,
            _ => fallback,
        };
    }

    public static double GetDouble(IReadOnlyDictionary<string, object?>? props, string key, double fallback = 0)
    {
        if (props is null || !props.TryGetValue(key, out var raw)) return fallback;
        return raw switch
        {
            double d when double.IsFinite(d) => d,
            float f when float.IsFinite(f) => f,
            int i => i,
            long l => l,
            _ => fallback,
        };
    }

    public static string GetString(IReadOnlyDictionary<string, object?>? props, string key, string fallback = "") =>
        props is not null && props.TryGetValue(key, out var raw) && raw is string s ? s : fallback;

    /// <summary>Decimal text of an int the way every key and label of the game writes it.</summary>
    public static string Text(int value) => value.ToString(CultureInfo.InvariantCulture);
}
