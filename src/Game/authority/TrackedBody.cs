using System.Numerics;

namespace Morrowcrate.Game.Authority;

/// <summary>
/// A character or bot as the server follows it: the positions its owner streamed in the last
/// second (server time of arrival), and, for a character, the weapons it held lately.
/// </summary>
public sealed class TrackedBody
{
    /// <summary>How long positions are kept.</summary>
    public const double HistoryMs = 1000;
    private const int Capacity = 64;

    private readonly double[] _times = new double[Capacity];
    private readonly Vector3[] _positions = new Vector3[Capacity];
    private int _next, _count;
    private readonly List<(double Ms, string Weapon)> _weapons = new();

    public TrackedBody(int owner, bool isCharacter)
    {
        Owner = owner;
        IsCharacter = isCharacter;
    }

    public int Owner { get; set; }
    public bool IsCharacter { get; }
    public bool HasPosition => _count > 0;
    public double LatestMs => _count > 0 ? _times[(_next - 1 + Capacity) % Capacity] : double.NegativeInfinity;
    public Vector3 Latest => _positions[(_next - 1 + Capacity) % Capacity];
    /// <summary>When the body's object went (a dead character still fires the grenade it threw); NaN while it lives.</summary>
    public double RemovedMs { get; set; } = double.NaN;

    public void Add(double ms, Vector3 position)
    {
        _times[_next] = ms;
        _positions[_next] = position;
        _next = (_next + 1) % Capacity;
        if (_count < Capacity) _count++;
    }

    /// <summary>
    /// Positions streamed from <paramref name="fromMs"/> to <paramref name="toMs"/>, plus the last one
    /// before (where the body stood at <paramref name="fromMs"/>), newest first; at most the buffer.
    /// With none in the last second, the newest there is.
    /// </summary>
    public int Positions(double fromMs, double toMs, Span<Vector3> into)
    {
        int n = 0;
        for (int k = 0; k < _count && n < into.Length; k++)
        {
            int i = (_next - 1 - k + Capacity) % Capacity;
            if (toMs - _times[i] > HistoryMs) break;
            if (_times[i] > toMs) continue;
            into[n++] = _positions[i];
            if (_times[i] < fromMs) break;
        }
        // A body that has not streamed for a while (its owner stalled) is where it was last.
        if (n == 0 && _count > 0 && into.Length > 0) into[n++] = Latest;
        return n;
    }

    /// <summary>How far the body moved per second over its last two positions (zero with fewer).</summary>
    public Vector3 Velocity
    {
        get
        {
            if (_count < 2) return Vector3.Zero;
            int a = (_next - 1 + Capacity) % Capacity, b = (_next - 2 + Capacity) % Capacity;
            double dt = (_times[a] - _times[b]) / 1000.0;
            return dt > 0.005 ? (_positions[a] - _positions[b]) / (float)dt : Vector3.Zero;
        }
    }

    public void HoldWeapon(double ms, string weapon)
    {
        if (_weapons.Count > 0 && _weapons[^1].Weapon == weapon) return;
        _weapons.Add((ms, weapon));
        if (_weapons.Count > 8) _weapons.RemoveAt(0);
    }

    /// <summary>The weapons held at some moment since <paramref name="sinceMs"/>, the newest first.</summary>
    public void WeaponsSince(double sinceMs, List<string> into)
    {
        for (int i = _weapons.Count - 1; i >= 0; i--)
        {
            if (!into.Contains(_weapons[i].Weapon)) into.Add(_weapons[i].Weapon);
            if (_weapons[i].Ms <= sinceMs) break; // held from before the moment asked about
        }
    }
}
