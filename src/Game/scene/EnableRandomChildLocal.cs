using Morrowcrate.Platform.Objects;

namespace Morrowcrate.Game.Scene;

/// <summary>Shows one child of each root, drawn here alone (menu tips, decorations no one else sees).</summary>
public sealed class EnableRandomChildLocal : Component
{
    public Placement[] rootTransforms = [];

    protected override void OnCreated()
    {
        if (rootTransforms.Length == 0) rootTransforms = [Placement];
        foreach (var root in rootTransforms)
        {
            if (root is null || root.ChildCount == 0) continue;
            root.Child(Random.Shared.Next(0, root.ChildCount)).Owner.SetActive(true);
        }
    }
}
