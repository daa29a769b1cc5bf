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
        if (!_mixing.Contains(part)) _mixing.Add(part);
        if (recursive) for (int i = 0; i < part.ChildCount; i++) AddMixingPart(part.Child(i), true);
    }

    public void RemoveMixingPart(Placement part) => _mixing?.Remove(part);

    internal bool Affects(Placement part) => _mixing is null || _mixing.Count == 0 || _mixing.Contains(part);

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
