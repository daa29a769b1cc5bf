using System.Numerics;

namespace Morrowcrate.Platform.Animation;

/// <summary>One key of a part's track: local position and rotation at a time in seconds.</summary>
public readonly record struct PartKey(float Time, Vector3 Position, Quaternion Rotation);

/// <summary>
/// Keyframed local transforms for named parts of a box model. Each track holds keys in time
/// order; between keys positions interpolate linearly and rotations spherically; before the first
/// and after the last key the end keys hold.
/// </summary>
[Morrowcrate.Platform.Objects.SharedAsset] // clips are shared by every player and every copy
public sealed class AnimationClip
{
    private readonly Dictionary<string, List<PartKey>> _tracks = new(StringComparer.Ordinal);
    private readonly List<string> _partNames = new();

    public AnimationClip(string name, float length, ClipWrap wrap = ClipWrap.Once)
    {
        if (string.IsNullOrWhiteSpace(name)) throw new ArgumentException("A clip needs a name.", nameof(name));
        if (!(length > 0f) || !float.IsFinite(length)) throw new ArgumentOutOfRangeException(nameof(length), "A clip length must be positive.");
        Name = name;
        Length = length;
        Wrap = wrap == ClipWrap.Default ? ClipWrap.Once : wrap;
    }

    public string Name { get; }
    public float Length { get; }
    public ClipWrap Wrap { get; }
    public IReadOnlyList<string> Parts => _partNames;
    internal List<string> PartList => _partNames;

    /// <summary>Adds a key (kept sorted by time; a key at an existing time replaces it).</summary>
    public AnimationClip Key(string part, float time, Vector3 position, Quaternion rotation)
    {
        ArgumentException.ThrowIfNullOrEmpty(part);
        if (!float.IsFinite(time) || time < 0f) throw new ArgumentOutOfRangeException(nameof(time), "Key times must be finite and not negative.");
        if (!_tracks.TryGetValue(part, out var keys)) { keys = new List<PartKey>(); _tracks[part] = keys; _partNames.Add(part); }
        var key = new PartKey(time, position, Quaternion.Normalize(rotation));
        int i = keys.FindIndex(k => k.Time >= time);
        if (i < 0) keys.Add(key);
        else if (keys[i].Time == time) keys[i] = key;
        else keys.Insert(i, key);
        return this;
    }

    /// <summary>Key with the rotation given as Euler degrees (pitch, yaw, roll).</summary>
    public AnimationClip Key(string part, float time, Vector3 position, Vector3 eulerDegrees) =>
        Key(part, time, position, Mathematics.MathX.Euler(eulerDegrees));

    public IReadOnlyList<PartKey> Track(string part) => _tracks.TryGetValue(part, out var k) ? k : [];

    /// <summary>The part's pose at <paramref name="time"/> seconds; false when the clip has no track for it.</summary>
    public bool Sample(string part, float time, out Vector3 position, out Quaternion rotation)
    {
        position = default; rotation = Quaternion.Identity;
        if (!_tracks.TryGetValue(part, out var keys) || keys.Count == 0) return false;
        SampleTrack(keys, time, out position, out rotation);
        return true;
    }

    internal List<PartKey>? TrackList(string part) => _tracks.TryGetValue(part, out var k) ? k : null;

    internal static void SampleTrack(List<PartKey> keys, float time, out Vector3 position, out Quaternion rotation)
    {
        if (time <= keys[0].Time || keys.Count == 1) { position = keys[0].Position; rotation = keys[0].Rotation; return; }
        var last = keys[^1];
        if (time >= last.Time) { position = last.Position; rotation = last.Rotation; return; }
        int lo = 0, hi = keys.Count - 1;
        while (hi - lo > 1) { int mid = (lo + hi) >> 1; if (keys[mid].Time <= time) lo = mid; else hi = mid; }
        var a = keys[lo]; var b = keys[hi];
        float t = (time - a.Time) / (b.Time - a.Time);
        position = Vector3.Lerp(a.Position, b.Position, t);
        rotation = Quaternion.Slerp(a.Rotation, b.Rotation, t);
    }
}
