using Morrowcrate.Platform.Objects;

namespace Morrowcrate.Platform.Audio;

/// <summary>
/// Plays clips from a scene object: one main clip (play, stop, pause, loop) and any number of
/// overlapping one-shots. With <see cref="SpatialBlend"/> 1 the sound comes from the object's
/// position and fades with distance; 0 plays it flat (UI, the local player's own gun).
/// </summary>
public sealed class AudioSource : Component
{
    public AudioClip? Clip;
    public float Volume = 1f;
    public float Pitch = 1f;
    public bool Loop;
    public bool Mute;
    /// <summary>Starts the main clip whenever the component becomes live.</summary>
    public bool PlayOnActivate;
    /// <summary>0 = flat 2D sound, 1 = fully positioned in 3D.</summary>
    public float SpatialBlend = 1f;
    public float MinDistance = 1f;
    public float MaxDistance = 60f;
    public AudioRolloff Rolloff = AudioRolloff.Logarithmic;
    /// <summary>Higher keeps its voice when more sounds play than the device has voices.</summary>
    public int Priority;

    [NotCopied] internal bool MainPlaying;
    [NotCopied] internal bool MainPaused;
    [NotCopied] internal float MainTime;
    [NotCopied] internal bool Registered;

    /// <summary>Whether the main clip is playing (false while paused).</summary>
    public bool IsPlaying => MainPlaying && !MainPaused;

    /// <summary>Seconds into the main clip.</summary>
    public float Time
    {
        get => MainTime;
        set => MainTime = Clip is null ? 0f : Math.Clamp(value, 0f, Clip.Length);
    }

    private AudioSystem? Mixer => Owner?.World?.Service<AudioSystem>();

    public void Play()
    {
        if (Clip is null) return;
        MainPlaying = true;
        MainPaused = false;
        MainTime = 0f;
        Mixer?.Restart(this);
    }

    public void Stop()
    {
        MainPlaying = false;
        MainPaused = false;
        MainTime = 0f;
        Mixer?.StopMain(this);
    }

    public void Pause() { if (MainPlaying) { MainPaused = true; Mixer?.StopMain(this); } }

    public void UnPause() { if (MainPlaying && MainPaused) { MainPaused = false; Mixer?.Restart(this, keepTime: true); } }

    /// <summary>Plays <paramref name="clip"/> once over whatever else plays, at Volume × <paramref name="volumeScale"/>.</summary>
    public void PlayOneShot(AudioClip? clip, float volumeScale = 1f)
    {
        if (clip is null || !IsLive) return;
        Mixer?.AddOneShot(this, clip, volumeScale);
    }

    protected internal override void OnActivated()
    {
        Mixer?.Register(this);
        if (PlayOnActivate) Play();
    }

    protected internal override void OnDeactivated()
    {
        MainPlaying = false;
        MainPaused = false;
        Mixer?.Unregister(this);
    }
}
