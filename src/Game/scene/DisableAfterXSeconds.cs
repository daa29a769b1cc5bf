using System.Collections;
using Morrowcrate.Platform.Objects;

namespace Morrowcrate.Game.Scene;

/// <summary>Deactivates its object <see cref="lifeTime"/> whole seconds after each time it is enabled.</summary>
public sealed class DisableAfterXSeconds : Component
{
    public int lifeTime = 2;

    protected override void OnActivated() => StartSequence(Later());

    private IEnumerator Later()
    {
        yield return Wait.Seconds(lifeTime);
        Owner.SetActive(false);
    }
}
