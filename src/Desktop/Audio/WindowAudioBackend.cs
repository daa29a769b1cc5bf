/*
 * Maps numbered mixer voices to raylib sounds. Start uploads a clip on its first use, caches the
 * sound by clip id and plays an alias of it in the voice's slot; Adjust changes that alias and
 * Stop frees it. Update has to be called regularly, since looping is done there by restarting
 * sounds that have ended. The cached sounds own the sample data and live until Dispose.
 */
using Morrowcrate.Platform.Audio;
using Raylib_cs;

namespace Morrowcrate.Desktop.Audio;

/// <summary>
/// Plays the mixer's voices on the sound device of the window library. Each clip is uploaded
/// once; each voice plays an alias of it so one clip can sound on many voices at once.
/// </summary>
public sealed unsafe class WindowAudioBackend : IAudioBackend
{
    /// <summary>
    /// Keyed by clip id, so samples changed later under the same id are not uploaded again.
    /// </summary>
    private readonly Dictionary<int, Sound> _sounds = new();
    private readonly Voice[] _voices;

    public WindowAudioBackend(int voices = 32)
    {
        _voices = new Voice[voices];
        // Read once, so the audio device must be open before this object is created; otherwise
        // Start and Adjust do nothing.
        IsAvailable = Raylib.IsAudioDeviceReady();
    }

    public bool IsAvailable { get; }
    public int VoiceCount => _voices.Length;

    private Sound SoundOf(AudioClip clip)
    {
        if (_sounds.TryGetValue(clip.Id, out var s)) return s;
        var pcm = new short[clip.SampleCount];
        // Clamping comes before the cast so that loud samples don't wrap around: 1.5 becomes
        // 32767, not a negative number.
        for (int i = 0; i < pcm.Length; i++) pcm[i] = (short)Math.Clamp(clip.Samples[i] * 32767f, -32768f, 32767f);
        // The pointer is valid only inside this block, so the upload has to happen here.
        fixed (short* data = pcm)
        {
            var wave = new Wave { SampleCount = (uint)pcm.Length, SampleRate = (uint)clip.SampleRate, SampleSize = 16, Channels = 1, Data = data };
            s = Raylib.LoadSoundFromWave(wave); // copies the samples
        }
        _sounds[clip.Id] = s;
        return s;
    }

    public void Start(int voice, AudioClip clip, float gain, float pitch, float pan, bool loop, float offsetSeconds = 0f)
    {
        if (!IsAvailable) return;
        // Frees the alias still held by this slot, which would leak if it were overwritten.
        Stop(voice);
        var alias = Raylib.LoadSoundAlias(SoundOf(clip));
        _voices[voice] = new Voice { Sound = alias, Loop = loop, Live = true };
        Apply(alias, gain, pitch, pan);
        Raylib.PlaySound(alias);
    }

    public void Adjust(int voice, float gain, float pitch, float pan)
    {
        if (!IsAvailable || !_voices[voice].Live) return;
        Apply(_voices[voice].Sound, gain, pitch, pan);
    }

    private static void Apply(Sound s, float gain, float pitch, float pan)
    {
        Raylib.SetSoundVolume(s, gain);
        Raylib.SetSoundPitch(s, pitch);
        // Turns -1..1 into 1..0, with the centre 0 at 0.5.
        Raylib.SetSoundPan(s, 0.5f - 0.5f * pan);
    }

    public void Stop(int voice)
    {
        ref var v = ref _voices[voice];
        if (!v.Live) return;
        Raylib.StopSound(v.Sound);
        Raylib.UnloadSoundAlias(v.Sound);
        // Clearing the slot resets Live, so a second Stop returns early and doesn't unload the
        // alias twice.
        v = default;
    }

    public void Update()
    {
        for (int i = 0; i < _voices.Length; i++)
        {
            ref var v = ref _voices[i];
            // A voice that doesn't loop stays Live after its sound ends, and keeps its alias until
            // Stop or the next Start.
            if (v.Live && v.Loop && !Raylib.IsSoundPlaying(v.Sound)) Raylib.PlaySound(v.Sound);
        }
    }

    public void Dispose()
    {
        // Aliases go first because they share the sample data of the sounds unloaded next.
        for (int i = 0; i < _voices.Length; i++) Stop(i);
        foreach (var s in _sounds.Values) Raylib.UnloadSound(s);
        _sounds.Clear();
    }

    private struct Voice
    {
        public Sound Sound;
        public bool Loop, Live;
    }
}
