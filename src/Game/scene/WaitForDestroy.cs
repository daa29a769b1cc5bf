using Morrowcrate.Platform.Objects;

namespace Morrowcrate.Game.Scene;

/// <summary>Destroys its object <see cref="lifeTime"/> seconds after it was created.</summary>
public sealed class WaitForDestroy : Component
{
    public float lifeTime = 2f;

    protected override void OnCreated() => SceneObject.Destroy(Owner, lifeTime);
}
