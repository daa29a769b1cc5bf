using System.Collections;
using Morrowcrate.Platform.Audio;
using Morrowcrate.Platform.Objects;

namespace Morrowcrate.Game.Scene;

/// <summary>Removes a temporary sound object 0.1 seconds of game time after its clip has ended.</summary>
public sealed class DestroyAfterPlay : Component
{
    public AudioSource? source;

    protected override void OnFirstFrame()
    {
        source = Get<AudioSource>();
        StartSequence(RemoveWhenDone());
    }

    private IEnumerator RemoveWhenDone()
    {
        float length = source?.Clip?.Length ?? 0f;
        yield return Wait.Seconds(length + 0.1f);
        SceneObject.Destroy(Owner);
    }
}
