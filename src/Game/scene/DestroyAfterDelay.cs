using Morrowcrate.Platform.Objects;

namespace Morrowcrate.Game.Scene;

/// <summary>Destroys its object <see cref="destroyAfter"/> seconds after its first frame.</summary>
public sealed class DestroyAfterDelay : Component
{
    public float destroyAfter = 15f;

    protected override void OnFirstFrame() => SceneObject.Destroy(Owner, destroyAfter);
}
