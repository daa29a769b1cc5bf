using System.Numerics;
using Morrowcrate.Platform.Diagnostics;
using Morrowcrate.Platform.Objects;

namespace Morrowcrate.Platform.Animation;

/// <summary>
/// Plays named <see cref="AnimationClip"/>s on the parts of its object's hierarchy (parts are found
/// by name below the object). Clips blend by layer: higher layers take their weight first, lower
/// layers share what is left, and whatever weight remains holds the part's rest pose. A clip
/// limited to mixing parts only moves those. Advanced once per frame by the <see cref="ClipSystem"/>.
/// </summary>
public sealed class ClipPlayer : Component
{
    private readonly Dictionary<string, ClipState> _byName = new(StringComparer.Ordinal);
    private readonly List<ClipState> _states = new();
    // Bound to this player's own parts; a copy binds its own.
    [NotCopied] private Dictionary<string, Binding>? _bindingMap;
    [NotCopied] private List<Binding>? _bindingItems;
    private Dictionary<string, Binding> _bindings => _bindingMap ??= new Dictionary<string, Binding>(StringComparer.Ordinal);
    private List<Binding> _bindingList => _bindingItems ??= new List<Binding>();
    private int _order, _cloneCount;

    private sealed class Binding
    {
        public required string Name;
        public required Placement Part;
        public int Index;
        public Vector3 RestPosition;
        public Quaternion RestRotation;
        public bool Animated;
    }

    /// <summary>The clip <see cref="Play()"/> plays and that starts on its own when the player becomes live.</summary>
    public string? DefaultClip { get; set; }
    public bool PlayOnStart { get; set; } = true;
    public int ClipCount { get { int n = 0; foreach (var s in _states) if (!s.IsQueuedCopy) n++; return n; } }
    public ClipState? this[string name] => _byName.GetValueOrDefault(name);
    public IReadOnlyList<ClipState> States => _states;

    protected internal override void OnActivated()
    {
        ClipSystem.For(World).Add(this);
        if (PlayOnStart && DefaultClip is not null && !IsPlaying()) Play(DefaultClip);
    }

    protected internal override void OnDeactivated() => World.Service<ClipSystem>()?.Remove(this);

    // ---- clips ------------------------------------------------------------------------------

    public ClipState AddClip(AnimationClip clip, string? name = null)
    {
        ArgumentNullException.ThrowIfNull(clip);
        name ??= clip.Name;
        if (_byName.TryGetValue(name, out var old)) _states.Remove(old);
        var state = new ClipState(name, clip);
        _byName[name] = state;
        _states.Add(state);
        DefaultClip ??= name;
        return state;
    }

    public void RemoveClip(string name)
    {
        if (!_byName.Remove(name, out var s)) return;
        _states.Remove(s);
        _states.RemoveAll(x => x.IsQueuedCopy && ReferenceEquals(x.Clip, s.Clip));
    }

    private ClipState? Find(string name)
    {
        if (_byName.TryGetValue(name, out var s)) return s;
        Log.Warn($"Clip '{name}' is not on '{Owner.Name}'.");
        return null;
    }

    // ---- playing ---------------------------------------------------------------------------

    /// <summary>Plays the default clip.</summary>
    public bool Play() => DefaultClip is not null && Play(DefaultClip);

    /// <summary>Plays a clip at full weight at once, stopping the others of its layer (or all). A clip already playing carries on.</summary>
    public bool Play(string name, PlayMode mode = PlayMode.StopSameLayer)
    {
        var s = Find(name);
        if (s is null) return false;
        StopOthers(s, mode, 0f);
        Start(s);
        s.Weight = 1f; s.TargetWeight = 1f; s.FadeSpeed = 0f; s.StopWhenFaded = false;
        return true;
    }

    /// <summary>Fades a clip in over <paramref name="fadeLength"/> seconds while the others of its layer (or all) fade out.</summary>
    public void CrossFade(string name, float fadeLength = 0.3f, PlayMode mode = PlayMode.StopSameLayer)
    {
        var s = Find(name);
        if (s is null) return;
        if (!(fadeLength > 0f)) { Play(name, mode); return; }
        StopOthers(s, mode, fadeLength);
        Start(s);
        FadeTo(s, 1f, fadeLength, stop: false);
    }

    /// <summary>Fades a clip's weight to <paramref name="targetWeight"/> without touching the others.</summary>
    public void Blend(string name, float targetWeight = 1f, float fadeLength = 0.3f)
    {
        var s = Find(name);
        if (s is null) return;
        Start(s);
        if (fadeLength > 0f) FadeTo(s, targetWeight, fadeLength, stop: false);
        else { s.Weight = s.TargetWeight = targetWeight; s.FadeSpeed = 0f; }
    }

    /// <summary>Plays a copy of the clip once the others of its layer have finished (or at once).</summary>
    public ClipState? PlayQueued(string name, QueueMode queue = QueueMode.CompleteOthers, PlayMode mode = PlayMode.StopSameLayer) =>
        Queue(name, 0f, queue, mode);

    /// <summary>Cross-fades to a copy of the clip as the others of its layer come to their end (or at once).</summary>
    public ClipState? CrossFadeQueued(string name, float fadeLength = 0.3f, QueueMode queue = QueueMode.CompleteOthers, PlayMode mode = PlayMode.StopSameLayer) =>
        Queue(name, MathF.Max(0f, fadeLength), queue, mode);

    private ClipState? Queue(string name, float fade, QueueMode queue, PlayMode mode)
    {
        var s = Find(name);
        if (s is null) return null;
        var copy = new ClipState($"{name} - Queued Clone {++_cloneCount}", s.Clip)
        {
            Speed = s.Speed, Layer = s.Layer, Wrap = s.Wrap,
        };
        copy.IsQueuedCopy = true;
        copy.QueueMode = queue;
        copy.FadeSpeed = fade; // holds the fade length until the copy starts
        _states.Add(copy);
        if (queue == QueueMode.PlayNow) BeginQueued(copy, mode);
        else { copy.Waiting = true; copy.StopWhenFaded = mode == PlayMode.StopAll; }
        return copy;
    }

    private void BeginQueued(ClipState copy, PlayMode mode)
    {
        float fade = copy.FadeSpeed;
        copy.Waiting = false;
        StopOthers(copy, mode, fade);
        Start(copy);
        if (fade > 0f) FadeTo(copy, 1f, fade, stop: false);
        else { copy.Weight = copy.TargetWeight = 1f; copy.FadeSpeed = 0f; }
        copy.StopWhenFaded = false;
    }

    public void Stop() { foreach (var s in _states) Halt(s); _states.RemoveAll(s => s.IsQueuedCopy); }

    public void Stop(string name)
    {
        foreach (var s in _states) if (s.Name == name || (s.IsQueuedCopy && _byName.TryGetValue(name, out var o) && ReferenceEquals(o.Clip, s.Clip))) Halt(s);
        _states.RemoveAll(s => s.IsQueuedCopy && !s.Enabled);
    }

    public void Rewind() { foreach (var s in _states) s.Time = 0f; }
    public void Rewind(string name) { if (_byName.TryGetValue(name, out var s)) s.Time = 0f; }

    /// <summary>True while any clip plays.</summary>
    public bool IsPlaying() { foreach (var s in _states) if (s.Enabled) return true; return false; }

    /// <summary>True while the clip (or a queued copy of it) plays.</summary>
    public bool IsPlaying(string name)
    {
        if (!_byName.TryGetValue(name, out var own)) return false;
        foreach (var s in _states) if (s.Enabled && ReferenceEquals(s.Clip, own.Clip) && (ReferenceEquals(s, own) || s.IsQueuedCopy)) return true;
        return false;
    }

    private void Start(ClipState s)
    {
        if (!s.Enabled) { s.Time = s.Speed < 0f ? s.Length : 0f; s.Weight = 0f; }
        s.Enabled = true;
        s.Order = ++_order;
    }

    private static void Halt(ClipState s)
    {
        s.Enabled = false; s.Weight = 0f; s.TargetWeight = 0f; s.FadeSpeed = 0f; s.Time = 0f; s.Waiting = false;
    }

    private static void FadeTo(ClipState s, float target, float length, bool stop)
    {
        s.TargetWeight = target;
        s.FadeSpeed = 1f / length;
        s.StopWhenFaded = stop;
    }

    private void StopOthers(ClipState keep, PlayMode mode, float fade)
    {
        foreach (var o in _states)
        {
            if (ReferenceEquals(o, keep) || !o.Enabled || o.Waiting) continue;
            if (mode == PlayMode.StopSameLayer && o.Layer != keep.Layer) continue;
            if (fade > 0f) FadeTo(o, 0f, fade, stop: true);
            else Halt(o);
        }
    }

    // ---- time and pose ---------------------------------------------------------------------

    internal void Advance(float dt)
    {
        if (!IsLive) return;
        for (int i = 0; i < _states.Count; i++)
        {
            var s = _states[i];
            if (!s.Enabled || s.Waiting) continue;
            s.Time += dt * s.Speed;
            if (s.FadeSpeed > 0f)
            {
                s.Weight = Mathematics.MathX.MoveTowards(s.Weight, s.TargetWeight, s.FadeSpeed * dt);
                if (s.Weight == s.TargetWeight) { s.FadeSpeed = 0f; if (s.StopWhenFaded && s.Weight <= 0f) { Halt(s); continue; } }
            }
            var wrap = s.Wrap == ClipWrap.Default ? s.Clip.Wrap : s.Wrap;
            if (wrap == ClipWrap.Once && (s.Time >= s.Length || s.Time < 0f)) Halt(s);
        }
        StartWaiting();
        _states.RemoveAll(static s => s.IsQueuedCopy && !s.Enabled && !s.Waiting);
        Apply();
    }

    private void StartWaiting()
    {
        for (int i = 0; i < _states.Count; i++)
        {
            var q = _states[i];
            if (!q.Waiting) continue;
            float fade = q.FadeSpeed;
            bool othersDone = true;
            foreach (var o in _states)
            {
                if (ReferenceEquals(o, q) || !o.Enabled || o.Waiting || o.Layer != q.Layer) continue;
                if (o.TargetWeight <= 0f && o.StopWhenFaded) continue; // already fading out
                var wrap = o.Wrap == ClipWrap.Default ? o.Clip.Wrap : o.Wrap;
                bool ends = wrap == ClipWrap.Once;
                if (!ends || o.Length - o.Time > fade + 1e-5f) { othersDone = false; break; }
            }
            if (othersDone) BeginQueued(q, q.StopWhenFaded ? PlayMode.StopAll : PlayMode.StopSameLayer);
        }
    }

    /// <summary>Applies the current blend of clips to the parts now (the system does this every frame).</summary>
    public void Sample() => Apply();

    private Binding? Bind(string part)
    {
        if (_bindings.TryGetValue(part, out var b)) return b;
        var placement = Owner.Name == part ? Placement : Placement.FindDeep(part);
        if (placement is null) { _bindings[part] = null!; return null; }
        b = new Binding { Name = part, Part = placement, RestPosition = placement.LocalPosition, RestRotation = placement.LocalRotation, Index = _bindingList.Count };
        _bindings[part] = b;
        _bindingList.Add(b);
        return b;
    }

    private void Apply()
    {
        // Bind every part any clip names (once per clip state), then blend per part.
        for (int i = 0; i < _states.Count; i++)
        {
            var s = _states[i];
            if (!s.Enabled || s.Waiting || s.PartsBound) continue;
            var parts = s.Clip.PartList;
            for (int k = 0; k < parts.Count; k++) Bind(parts[k]);
            s.PartsBound = true;
        }
        SortByLayer();
        int n = _states.Count;
        Span<bool> contributes = n <= 64 ? stackalloc bool[n] : new bool[n];
        foreach (var b in _bindingList)
        {
            float remaining = 1f;
            var pos = Vector3.Zero;
            var rot = new Quaternion(0, 0, 0, 0);
            bool any = false;
            int i = 0;
            while (i < n && remaining > 1e-6f)
            {
                int layer = _states[i].Layer;
                int end = i;
                float sum = 0f;
                for (; end < n && _states[end].Layer == layer; end++)
                {
                    var s = _states[end];
                    contributes[end] = Contributes(s, b);
                    if (contributes[end]) sum += s.Weight;
                }
                if (sum > 1e-6f)
                {
                    float scale = sum > remaining ? remaining / sum : 1f;
                    for (int k = i; k < end; k++)
                    {
                        if (!contributes[k]) continue;
                        var s = _states[k];
                        float w = s.Weight * scale;
                        AnimationClip.SampleTrack(TrackOf(s, b)!, s.LocalTime(), out var p, out var q);
                        pos += p * w;
                        rot = Accumulate(rot, q, w);
                        any = true;
                    }
                    remaining -= sum * scale;
                }
                i = end;
            }
            if (!any)
            {
                if (b.Animated) { b.Part.SetLocalPose(b.RestPosition, b.RestRotation); b.Animated = false; }
                continue;
            }
            if (remaining > 1e-6f) { pos += b.RestPosition * remaining; rot = Accumulate(rot, b.RestRotation, remaining); }
            b.Part.SetLocalPose(pos, Quaternion.Normalize(rot));
            b.Animated = true;
        }
    }

    private static readonly List<PartKey> NoTrack = new();

    /// <summary>The state's track for the binding's part (empty when the clip does not animate it), looked up by name once.</summary>
    private List<PartKey> TrackOf(ClipState s, Binding b)
    {
        var tracks = s.Tracks;
        if (tracks is null || tracks.Length <= b.Index)
        {
            var grown = new List<PartKey>?[Math.Max(_bindingList.Count, b.Index + 1)];
            tracks?.CopyTo(grown, 0);
            s.Tracks = tracks = grown;
        }
        return tracks[b.Index] ??= s.Clip.TrackList(b.Name) ?? NoTrack;
    }

    private bool Contributes(ClipState s, Binding b) =>
        s.Enabled && !s.Waiting && s.Weight > 0f && TrackOf(s, b).Count > 0 && s.Affects(b.Part, b.Index);

    private static Quaternion Accumulate(Quaternion acc, Quaternion q, float w)
    {
        // Keep every contribution in the same hemisphere as the first.
        if (acc.LengthSquared() > 0f && Quaternion.Dot(acc, q) < 0f) q = -q;
        return new Quaternion(acc.X + q.X * w, acc.Y + q.Y * w, acc.Z + q.Z * w, acc.W + q.W * w);
    }

    private void SortByLayer()
    {
        // Insertion sort (stable, no allocation): higher layers first.
        for (int i = 1; i < _states.Count; i++)
        {
            var s = _states[i];
            int j = i - 1;
            while (j >= 0 && _states[j].Layer < s.Layer) { _states[j + 1] = _states[j]; j--; }
            _states[j + 1] = s;
        }
    }
}
