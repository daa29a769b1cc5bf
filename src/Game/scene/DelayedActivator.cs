using System.Collections;
using Morrowcrate.Platform.Objects;

namespace Morrowcrate.Game.Scene;

/// <summary>Activates <see cref="timerobject"/> <see cref="time"/> seconds after its first frame.</summary>
public sealed class DelayedActivator : Component
{
    public SceneObject? timerobject;
    public float time = 1.001f;

    protected override void OnFirstFrame() => StartSequence(Later());

    private IEnumerator Later()
    {
        yield return Wait.Seconds(time);
        if (timerobject.Exists()) timerobject.SetActive(true);
    }
}
