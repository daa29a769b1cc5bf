using Morrowcrate.Platform.Objects;

namespace Morrowcrate.Game.Scene;

/// <summary>On a bot template: at death, strips what only a living bot needs and switches on what the corpse needs.</summary>
public sealed class EnableAndDestroyComponents : Component
{
    public Component?[] componentsToDisableOnDeath = [];
    public Component?[] componentsToEnableOnDeath = [];

    /// <summary>Called once by the dying bot.</summary>
    public void Go()
    {
        foreach (var c in componentsToDisableOnDeath ?? [])
            if (c.Exists()) SceneObject.Destroy(c);
        foreach (var c in componentsToEnableOnDeath ?? [])
            if (c.Exists()) c.Enabled = true;
    }
}
