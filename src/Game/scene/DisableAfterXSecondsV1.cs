using System.Collections;
using Morrowcrate.Platform.Objects;

namespace Morrowcrate.Game.Scene;

/// <summary>Deactivates its object <see cref="lifeTime"/> seconds after it was created (once per life).</summary>
public sealed class DisableAfterXSecondsV1 : Component
{
    public float lifeTime = 2f;

    protected override void OnCreated() => StartSequence(Later());

    private IEnumerator Later()
    {
        yield return Wait.Seconds(lifeTime);
        Owner.SetActive(false);
    }
}
