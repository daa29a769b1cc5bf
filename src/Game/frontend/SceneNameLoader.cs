using Morrowcrate.Platform.Diagnostics;
using Morrowcrate.Platform.Objects;

namespace Morrowcrate.Game.Frontend;

/// <summary>A scene button: loads the scene it names.</summary>
public sealed class SceneNameLoader : Component
{
    public void LoadSceneName(string scenename)
    {
        if (!World.Scenes.Load(scenename)) Log.Warn($"There is no scene '{scenename}' to load.");
    }
}
