using System.Numerics;
using Morrowcrate.Platform.Audio;
using Morrowcrate.Platform.Objects;

namespace Morrowcrate.Game.Scene;

/// <summary>
/// The scene's positional sound player. Each one-shot sound is a temporary object named
/// "SOUND_" + the clip's name that removes itself after the clip; the scene's result and wave
/// clips live here too.
/// </summary>
public sealed class Audio : Component
{
    public const string ObjectPrefix = "SOUND_";

    private static readonly WorldSingleton<Audio> Instances = new();

    /// <summary>The sound player of the current world's scene.</summary>
    public static Audio? instance { get => Instances.Value; set => Instances.Value = value; }

    public AudioClip? LoseSound;
    public AudioClip? WinSound;
    public AudioClip? DrawSound;
    public AudioClip? WaveStart;
    public AudioClip? WaveEnd;
    /// <summary>Upper clamp of the volume of clamped sounds.</summary>
    public float MaxAudioVolume = 0.5f;

    protected override void OnCreated() => Instances.Set(World, this);

    protected override void OnRemoved()
    {
        Instances.Clear(World, this);
    }

    /// <summary>One-shot sound at <paramref name="position"/>, volume clamped to [0, <see cref="MaxAudioVolume"/>]. A clip without a name plays nothing.</summary>
    public SceneObject? PlaySound(AudioClip clip, float volume, Vector3 position)
    {
        ArgumentNullException.ThrowIfNull(clip);
        if (string.IsNullOrEmpty(clip.Name)) return null;
        return OneShot(clip, Clamp(volume), position);
    }

    /// <summary>One-shot sound played at <paramref name="volume"/> unchanged.</summary>
    public SceneObject PlaySound(AudioClip clip, float volume, Vector3 position, bool ignoreMaxAudio)
    {
        ArgumentNullException.ThrowIfNull(clip);
        return OneShot(clip, volume, position);
    }

    /// <summary>Looping sound that stays until something destroys its object; its volume never exceeds 0.5.</summary>
    public SceneObject? PlaySoundLoop(AudioClip clip, float volume, Vector3 position)
    {
        ArgumentNullException.ThrowIfNull(clip);
        if (string.IsNullOrEmpty(clip.Name)) return null;
        var obj = Temporary(clip, position);
        var source = obj.Add<AudioSource>();
        source.Clip = clip;
        float v = Clamp(volume);
        if (v > 0.5f) v = 0.5f;
        source.Volume = v;
        source.Play();
        source.Loop = true;
        return obj;
    }

    private float Clamp(float volume)
    {
        float max = MathF.Max(0f, MaxAudioVolume);
        return float.IsNaN(volume) ? 0f : Math.Clamp(volume, 0f, max);
    }

    private SceneObject OneShot(AudioClip clip, float volume, Vector3 position)
    {
        var obj = Temporary(clip, position);
        var source = obj.Add<AudioSource>();
        source.Clip = clip;
        source.Volume = volume;
        source.Play();
        obj.Add<DestroyAfterPlay>();
        return obj;
    }

    private SceneObject Temporary(AudioClip clip, Vector3 position)
    {
        var obj = SceneObject.Create(World, ObjectPrefix + clip.Name);
        obj.Placement.Position = position;
        return obj;
    }
}
