using Morrowcrate.Platform.Objects;

namespace Morrowcrate.Game.Profile;

/// <summary>One character of the menu's character customizer: its id, its preview model and that model's costume displayer.</summary>
public sealed class SelectionCharacters
{
    public int CharID;
    public SceneObject? CharObject;
    public CostumeDisplayer? myDisplayer;
    /// <summary>The costume buttons of this character, shown while it is the one being dressed.</summary>
    public SceneObject? Panel;
}
