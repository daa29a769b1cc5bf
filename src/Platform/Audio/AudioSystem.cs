/*
 * Turns play requests into backend calls in two stages. Register, Restart, StopMain and AddOneShot
 * only edit the lists and the main-clip table or give a voice back; no sound starts until the next
 * Mix. Mix moves the clocks, has Evaluate write gain, pan and pitch into the playbacks still
 * running, collects those as candidates and lets AssignVoices start or adjust voices. A Playback
 * with Voice -1 holds no slot; otherwise _voices[Voice] points back at it, a link that
 * AssignVoices makes and FreeVoice breaks.
 */
using System.Numerics;
using Morrowcrate.Platform.Objects;

namespace Morrowcrate.Platform.Audio;

/// <summary>
/// The mixer: keeps every playing sound's clock, works out its gain and pan from the listener,
/// and hands the loudest ones the backend's voices (a fixed pool). Runs late in the frame, after
/// objects have moved. Playback time is kept here, so sources behave the same without a device.
/// </summary>
public sealed class AudioSystem : IEngineSystem, IDisposable
{
    private readonly List<AudioSource> _sources = new();
    private readonly List<AudioListener> _listeners = new();
    private readonly List<Playback> _oneShots = new();
    private readonly Stack<Playback> _pool = new();
    private readonly Dictionary<AudioSource, Playback> _main = new(ReferenceEqualityComparer.Instance);
    private readonly Playback?[] _voices;
    private readonly List<Playback> _candidates = new();
    private float _listenerVolume = 1f;

    public AudioSystem(IAudioBackend? backend = null)
    {
        Backend = backend ?? new NullAudioBackend();
        // A slot's index is the voice number passed to the backend; one slot exists even if the
        // backend reports zero voices.
        _voices = new Playback?[Math.Max(1, Backend.VoiceCount)];
    }

    public int Order => 900;
    public IAudioBackend Backend { get; }
    public SoundBank? Sounds { get; set; }

    /// <summary>Master volume applied to every sound, clamped to 0..1.</summary>
    public float ListenerVolume
    {
        get => _listenerVolume;
        // Clamp lets NaN through, and a NaN here would spread into the gains, so non-finite values
        // become 1.
        set => _listenerVolume = float.IsFinite(value) ? Math.Clamp(value, 0f, 1f) : 1f;
    }

    /// <summary>While set no sound plays and no clock advances.</summary>
    public bool Paused { get; set; }

    public int VoiceCount => _voices.Length;
    public int BusyVoices { get { int n = 0; foreach (var v in _voices) if (v is not null) n++; return n; } }
    public int OneShotCount => _oneShots.Count;
    /// <summary>Sources the mixer holds a main-clip playback for (registered sources that played one).</summary>
    public int TrackedSources => _main.Count;

    // ---- registration (called by sources and listeners) -----------------------------

    internal void Register(AudioSource s) { if (!s.Registered) { s.Registered = true; _sources.Add(s); } }

    internal void Unregister(AudioSource s)
    {
        if (!s.Registered) return;
        s.Registered = false;
        _sources.Remove(s);
        // The main clip's playback goes back to the pool: a source that is gone must not stay reachable from the mixer.
        if (_main.Remove(s, out var main)) Release(main);
        // Backwards, because RemoveAt shifts later entries down and a forward loop would step over
        // the next one.
        for (int i = _oneShots.Count - 1; i >= 0; i--)
            if (_oneShots[i].Source == s) { Release(_oneShots[i]); _oneShots.RemoveAt(i); }
    }

    internal void AddListener(AudioListener l) { if (!_listeners.Contains(l)) _listeners.Add(l); }
    internal void RemoveListener(AudioListener l) => _listeners.Remove(l);

    /// <summary>
    /// Giving up the voice is what makes the clip start again: the next Mix finds none and calls
    /// Backend.Start with the current time. A playback that kept its voice would only be adjusted,
    /// and Adjust takes no time.
    /// </summary>
    internal void Restart(AudioSource s, bool keepTime = false)
    {
        Register(s);
        var p = MainOf(s);
        FreeVoice(p);
        if (!keepTime) s.MainTime = 0f;
    }

    internal void StopMain(AudioSource s)
    {
        if (_main.TryGetValue(s, out var p)) FreeVoice(p);
    }

    internal void AddOneShot(AudioSource s, AudioClip clip, float volumeScale)
    {
        Register(s);
        // A pooled entry may have been a main playback, so IsMain is reset below; Started is
        // already false, as Release cleared it.
        var p = _pool.Count > 0 ? _pool.Pop() : new Playback();
        p.Source = s;
        p.Clip = clip;
        p.VolumeScale = float.IsFinite(volumeScale) ? Math.Max(0f, volumeScale) : 1f;
        p.Time = 0f;
        p.Voice = -1;
        p.IsMain = false;
        _oneShots.Add(p);
    }

    private Playback MainOf(AudioSource s)
    {
        if (!_main.TryGetValue(s, out var p))
        {
            p = new Playback { Source = s, IsMain = true, Voice = -1 };
            _main[s] = p;
        }
        return p;
    }

    // ---- per frame ------------------------------------------------------------------

    void IEngineSystem.OnFrameLate(World world) => Mix(world.Clock.RealDelta);

    /// <summary>Advances every sound by <paramref name="realSeconds"/> and updates the voices.</summary>
    public void Mix(float realSeconds)
    {
        if (_disposed) return;
        if (Paused)
        {
            // Clocks and playbacks stay as they are, so after the pause AssignVoices starts the
            // audible ones again from their stored times.
            for (int v = 0; v < _voices.Length; v++) if (_voices[v] is { } p) FreeVoice(p);
            return;
        }
        float dt = float.IsFinite(realSeconds) ? Math.Max(0f, realSeconds) : 0f;
        var listener = ActiveListener();
        _candidates.Clear();

        for (int i = 0; i < _sources.Count; i++)
        {
            var s = _sources[i];
            var p = _main.GetValueOrDefault(s);
            if (!s.MainPlaying || s.Clip is null)
            {
                if (p is not null) FreeVoice(p);
                continue;
            }
            p ??= MainOf(s);
            // Adjust cannot change the clip, so a swapped one must lose its voice to get a new
            // Backend.Start.
            if (p.Clip != s.Clip) { FreeVoice(p); p.Clip = s.Clip; }
            if (s.MainPaused) { FreeVoice(p); continue; }
            // A new playback's first mix only sets Started, so its opening is not skipped by one
            // frame. Pitch scales the clock: 0.02 s at pitch 2 moves it 0.04 s.
            if (p.Started) s.MainTime += dt * SafePitch(s.Pitch);
            p.Started = true;
            if (s.MainTime >= s.Clip.Length)
            {
                // The remainder carries the overshoot into the next round: 2.03 s in a 2 s clip
                // becomes 0.03 s. An empty clip ends even when looping, since a remainder by zero
                // is NaN.
                if (s.Loop && s.Clip.Length > 0f) s.MainTime %= s.Clip.Length;
                else { s.MainPlaying = false; s.MainTime = 0f; p.Started = false; FreeVoice(p); continue; }
            }
            p.Time = s.MainTime;
            Evaluate(p, s, listener, s.Volume);
            _candidates.Add(p);
        }

        for (int i = _oneShots.Count - 1; i >= 0; i--)
        {
            var p = _oneShots[i];
            var s = p.Source!;
            if (p.Started) p.Time += dt * SafePitch(s.Pitch);
            p.Started = true;
            if (!s.IsLive || p.Time >= p.Clip!.Length) { Release(p); _oneShots.RemoveAt(i); continue; }
            Evaluate(p, s, listener, s.Volume * p.VolumeScale);
            _candidates.Add(p);
        }

        AssignVoices();
        Backend.Update();
    }

    private void Evaluate(Playback p, AudioSource s, AudioListener? listener, float volume)
    {
        float gain = s.Mute ? 0f : Math.Clamp(volume, 0f, 1f);
        float pan = 0f;
        float blend = Math.Clamp(s.SpatialBlend, 0f, 1f);
        if (listener is not null && blend > 0f)
        {
            var lp = listener.Placement;
            var offset = s.Placement.Position - lp.Position;
            float d = offset.Length();
            float att = Attenuation(d, s.MinDistance, s.MaxDistance, s.Rolloff);
            // Blend mixes flat and distance gain: blend 0.5 with attenuation 0.2 gives 0.5 + 0.1 =
            // 0.6.
            gain *= 1f - blend + blend * att;
            // Pan is the sideways part of the unit direction to the source, so straight ahead and
            // straight behind both give 0. The distance test avoids dividing by zero when source
            // and listener coincide.
            if (d > 1e-4f) pan = blend * Vector3.Dot(offset / d, lp.Right);
        }
        p.Gain = gain * _listenerVolume;
        p.Pan = Math.Clamp(pan, -1f, 1f);
        p.Pitch = SafePitch(s.Pitch);
        p.Loop = p.IsMain && s.Loop;
        p.Priority = s.Priority;
    }

    /// <summary>Distance gain of a 3D source: 1 inside <paramref name="min"/>, 0 beyond <paramref name="max"/>.</summary>
    public static float Attenuation(float distance, float min, float max, AudioRolloff rolloff)
    {
        min = Math.Max(min, 0.01f);
        // With max raised to at least min, equal limits are fully handled by the two range returns
        // below, so the linear branch never divides by zero.
        max = Math.Max(max, min);
        if (!float.IsFinite(distance)) return 0f;
        if (distance <= min) return 1f;
        if (distance >= max) return 0f;
        // With min 1 and max 60, distance 30.5 gives 0.5 when linear, and distance 4 gives 0.25
        // when logarithmic.
        return rolloff == AudioRolloff.Linear ? 1f - (distance - min) / (max - min) : min / distance;
    }

    /// <summary>
    /// Works in two passes so that voices taken from quieter sounds are free before louder ones
    /// look for a slot. Priority is compared before gain: priority 1 at gain 0.1 ranks above
    /// priority 0 at gain 0.9.
    /// </summary>
    private void AssignVoices()
    {
        // Loudest (after priority) keep or get a voice; the rest play on silently, their clocks running.
        _candidates.Sort(static (a, b) => a.Priority != b.Priority ? b.Priority.CompareTo(a.Priority) : b.Gain.CompareTo(a.Gain));
        int budget = _voices.Length;
        for (int i = 0; i < _candidates.Count; i++)
        {
            var p = _candidates[i];
            bool audible = i < budget && p.Gain > 0.0005f;
            if (!audible) { FreeVoice(p); continue; }
            if (p.Voice >= 0) Backend.Adjust(p.Voice, p.Gain, p.Pitch, p.Pan);
        }
        for (int i = 0; i < _candidates.Count && i < budget; i++)
        {
            var p = _candidates[i];
            if (p.Voice >= 0 || p.Gain <= 0.0005f) continue;
            int v = Array.IndexOf(_voices, null);
            if (v < 0) break;
            _voices[v] = p;
            p.Voice = v;
            Backend.Start(v, p.Clip!, p.Gain, p.Pitch, p.Pan, p.Loop, p.Time);
        }
    }

    /// <summary>
    /// Does nothing for a playback without a voice, so callers need not check first.
    /// </summary>
    private void FreeVoice(Playback p)
    {
        if (p.Voice < 0) return;
        if (_voices[p.Voice] == p)
        {
            Backend.Stop(p.Voice);
            _voices[p.Voice] = null;
        }
        p.Voice = -1;
    }

    /// <summary>
    /// The caller must also drop the playback from _main or _oneShots, because the next AddOneShot
    /// may reuse it for another source.
    /// </summary>
    private void Release(Playback p)
    {
        FreeVoice(p);
        p.Source = null;
        p.Clip = null;
        p.Started = false;
        _pool.Push(p);
    }

    private AudioListener? ActiveListener()
    {
        foreach (var l in _listeners) if (l.IsLive) return l;
        return null;
    }

    /// <summary>
    /// The lower limit keeps clocks moving forward, so even a sound with pitch 0 or below reaches
    /// its end.
    /// </summary>
    private static float SafePitch(float pitch) => float.IsFinite(pitch) ? Math.Clamp(pitch, 0.05f, 4f) : 1f;

    /// <summary>Current gain of a source's main clip after distance and master volume (0 when silent).</summary>
    public float GainOf(AudioSource s) => _main.TryGetValue(s, out var p) && s.IsPlaying ? p.Gain : 0f;
    public float PanOf(AudioSource s) => _main.TryGetValue(s, out var p) ? p.Pan : 0f;
    public bool HasVoice(AudioSource s) => _main.TryGetValue(s, out var p) && p.Voice >= 0;

    private bool _disposed;

    /// <summary>Stops every voice and releases the backend; later calls do nothing.</summary>
    public void Dispose()
    {
        if (_disposed) return;
        _disposed = true;
        // Must come before the backend is disposed, since FreeVoice calls Backend.Stop.
        for (int v = 0; v < _voices.Length; v++) if (_voices[v] is { } p) FreeVoice(p);
        Backend.Dispose();
    }

    void IEngineSystem.OnWorldDisposed(World world) => Dispose();

    /// <summary>
    /// For a one-shot, Time is the clock itself; for a main clip it is a copy of the source's
    /// MainTime, refreshed by Mix so that AssignVoices can treat both kinds alike.
    /// </summary>
    private sealed class Playback
    {
        public AudioSource? Source;
        public AudioClip? Clip;
        public float Time, Gain, Pitch = 1f, Pan, VolumeScale = 1f;
        public int Voice = -1;
        public int Priority;
        public bool IsMain, Loop, Started;
    }
}
