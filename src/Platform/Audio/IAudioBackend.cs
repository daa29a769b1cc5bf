namespace Morrowcrate.Platform.Audio;

/// <summary>
/// The sound device seen by the mixer: a fixed number of voices, each playing one clip at
/// a gain, pitch and pan. The engine decides which source owns which voice and keeps its own
/// playback clock, so a missing device changes nothing but the sound.
/// </summary>
public interface IAudioBackend : IDisposable
{
    /// <summary>False when there is no device (the null backend, or a machine without sound).</summary>
    bool IsAvailable { get; }
    int VoiceCount { get; }
    /// <summary>Starts <paramref name="clip"/> on a voice from its beginning (or <paramref name="offsetSeconds"/> in).</summary>
    void Start(int voice, AudioClip clip, float gain, float pitch, float pan, bool loop, float offsetSeconds = 0f);
    /// <summary>Changes a playing voice's gain (0..1), pitch (speed factor) and pan (-1 left .. 1 right).</summary>
    void Adjust(int voice, float gain, float pitch, float pan);
    void Stop(int voice);
    /// <summary>Once per frame, after all voice changes (streaming, restarting loops).</summary>
    void Update() { }
}
