using Morrowcrate.Game.Profile;
using Morrowcrate.Game.Scene;
using Morrowcrate.Platform.Input.Touch;
using Morrowcrate.Platform.Objects;

namespace Morrowcrate.Game.Character;

/// <summary>
/// Switches the on-screen controls between acting and being dragged into place. While editing the
/// controls are shown (on the desktop too, where the mouse drags them), the editing tools of
/// <see cref="toEnable"/> are shown and the screens of <see cref="toDisable"/> are hidden.
/// </summary>
public sealed class EditControlsHandler : Component
{
    private static readonly WorldSingleton<EditControlsHandler> Instances = new();

    /// <summary>Whether the controls of the current world are being edited.</summary>
    public static bool editMode => Instances.Value is { } h && h._editing;

    [NotCopied] private bool _editing;

    public SceneObject[] toEnable = [];
    public SceneObject[] toDisable = [];

    protected override void OnCreated()
    {
        Instances.Set(World, this);
        EditMode(false);
    }

    protected override void OnRemoved()
    {
        if (_editing) EditMode(false);
        Instances.Clear(World, this);
    }

    public void EditMode(bool edit)
    {
        _editing = edit;
        var touch = TouchControls.Of(World);
        touch.Editing = edit;
        // Shown while editing; otherwise as the player's touch setting says.
        touch.Enabled = edit || (ProfileKeys.StoreAvailable && ProfileKeys.TouchControls.GetBool());
        foreach (var o in toEnable) if (o.Exists()) o.SetActive(edit);
        foreach (var o in toDisable) if (o.Exists()) o.SetActive(!edit);
    }
}
