using Morrowcrate.Platform.Objects;

namespace Morrowcrate.Platform.Animation;

/// <summary>
/// A clip as a <see cref="ClipPlayer"/> plays it: its time, speed, weight, layer, wrap mode and the
/// parts it is limited to. States of one player are found by name (<c>player["walk"]</c>).
/// </summary>
[Serializable] // copied with its player when an object is copied
public sealed class ClipState
{
    private List<Placement>? _mixing;
    internal float TargetWeight;
    internal float FadeSpeed;          // weight change per second; 0 = no fade running
    internal bool StopWhenFaded;
    internal bool IsQueuedCopy;
    internal QueueMode QueueMode;
    internal bool Waiting;             // queued and not started yet
    internal int Order;                // start order, for "the most recent wins" ties
    // The player's bindings this clip has been bound for, and its track per binding index (null: not
    // looked up yet; an empty list: the clip does not animate that part). Found once, not per frame.
    [NotCopied] internal bool PartsBound;
    [NotCopied] internal List<PartKey>?[]? Tracks;

    internal ClipState(string name, AnimationClip clip)
    {
        Name = name;
        Clip = clip;
        Wrap = clip.Wrap;
    }

    public string Name { get; }
    public AnimationClip Clip { get; }
    public bool Enabled { get; internal set; }
    /// <summary>Seconds into the clip; past the length for looping clips the wrap applies.</summary>
    public float Time { get; set; }
    public float Speed { get; set; } = 1f;
    public float Weight { get; set; }
    public int Layer { get; set; }
    public ClipWrap Wrap { get; set; }
    public float Length => Clip.Length;

    public float NormalizedTime
    {
        get => Time / Clip.Length;
        set => Time = value * Clip.Length;
    }

    public bool HasMixingParts => _mixing is { Count: > 0 };

    /// <summary>Limits this clip to <paramref name="part"/> (and its descendants when <paramref name="recursive"/>).</summary>
    public void AddMixingPart(Placement part, bool recursive = true)
    {
        ArgumentNullException.ThrowIfNull(part);
        _mixing ??= new List<Placement>();
        if (!_mixing.Contains(part)) { _mixing.Add(part); _mixingVersion++; }
        if (recursive) for (int i = 0; i < part.ChildCount; i++) AddMixingPart(part.Child(i), true);
    }

    public void RemoveMixingPart(Placement part)
    {
        if (_mixing?.Remove(part) == true) _mixingVersion++;
    }

    internal bool Affects(Placement part) => _mixing is null || _mixing.Count == 0 || _mixing.Contains(part);

    /// <summary>
    /// <see cref="Affects(Placement)"/> for the player's binding <paramref name="index"/>, answered from a
    /// cache kept until the mixing parts change (their list is searched once per binding, not per frame).
    /// </summary>
    internal bool Affects(Placement part, int index)
    {
        if (_mixing is null || _mixing.Count == 0) return true;
        if (_affects is null || _affectsVersion != _mixingVersion || _affects.Length <= index)
        {
            var grown = new sbyte[Math.Max(index + 1, _affects?.Length ?? 0)];
            if (_affects is not null && _affectsVersion == _mixingVersion) _affects.CopyTo(grown, 0);
            _affects = grown;
            _affectsVersion = _mixingVersion;
        }
        if (_affects[index] == 0) _affects[index] = _mixing.Contains(part) ? (sbyte)1 : (sbyte)-1;
        return _affects[index] > 0;
    }

    private int _mixingVersion;
    [NotCopied] private sbyte[]? _affects;
    [NotCopied] private int _affectsVersion = -1;

    /// <summary>Time within the clip after the wrap mode is applied.</summary>
    internal float LocalTime()
    {
        float len = Clip.Length, t = Time;
        switch (Wrap == ClipWrap.Default ? Clip.Wrap : Wrap)
        {
            case ClipWrap.Loop:
                t %= len; if (t < 0) t += len; return t;
            case ClipWrap.PingPong:
                float cycle = t % (2 * len); if (cycle < 0) cycle += 2 * len;
                return cycle <= len ? cycle : 2 * len - cycle;
            default:
                return Math.Clamp(t, 0f, len);
        }
    }

    public override string ToString() => $"{Name} t={Time:0.###} w={Weight:0.###} layer {Layer}{(Enabled ? "" : " (stopped)")}";
}
