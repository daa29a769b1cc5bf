using Morrowcrate.Platform.Objects;

namespace Morrowcrate.Game.Character;

/// <summary>Puts every movable on-screen control of the scene back where it was designed to be.</summary>
public sealed class ResetControlsUI : Component
{
    public void ResetControls()
    {
        foreach (var m in SceneObject.FindComponents<MoveButtonUI>()) m.ResetControlPos();
    }
}
