namespace Morrowcrate.Platform.Audio;

/// <summary>A backend with no device: every call is accepted and nothing is heard.</summary>
public sealed class NullAudioBackend : IAudioBackend
{
    public NullAudioBackend(int voices = 32) => VoiceCount = voices;
    public bool IsAvailable => false;
    public int VoiceCount { get; }
    public void Start(int voice, AudioClip clip, float gain, float pitch, float pan, bool loop, float offsetSeconds = 0f) { }
    public void Adjust(int voice, float gain, float pitch, float pan) { }
    public void Stop(int voice) { }
    public void Dispose() { }
}
