using Morrowcrate.Platform.Audio;
using Morrowcrate.Platform.Objects;

namespace Morrowcrate.Game.Scene;

/// <summary>Plays <see cref="audioWin"/> on its object's audio source when it starts.</summary>
public sealed class AudioWin : Component
{
    public AudioClip? audioWin;

    protected override void OnFirstFrame()
    {
        if (audioWin is null) return;
        var source = Get<AudioSource>();
        if (source is null) { source = new AudioSource { SpatialBlend = 0f }; Owner.Add(source); }
        source.Clip = audioWin;
        source.Play();
    }
}
