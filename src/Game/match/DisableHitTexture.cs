using System.Collections;
using Morrowcrate.Platform.Objects;

namespace Morrowcrate.Game.Match;

/// <summary>Hides the bot hit marker <see cref="lifeTime"/> seconds after it was shown.</summary>
public sealed class DisableHitTexture : Component
{
    public float lifeTime = 0.2f;
    [NotCopied] private Sequence? _pending;

    protected override void OnActivated()
    {
        _pending?.Stop();
        _pending = StartSequence(HideLater());
    }

    private IEnumerator HideLater()
    {
        yield return Wait.Seconds(lifeTime);
        Owner.SetActive(false);
    }
}
