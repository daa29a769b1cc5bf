using Morrowcrate.Game.Profile;
using Morrowcrate.Platform.Input.Touch;
using Morrowcrate.Platform.Objects;
using Morrowcrate.Platform.Ui;

namespace Morrowcrate.Game.Character;

/// <summary>The switch that shows the on-screen controls (touch play); the choice is stored and applied at every scene start.</summary>
public sealed class TouchControlsToggle : Component
{
    public UiToggle? toggle;

    protected override void OnCreated()
    {
        toggle ??= Get<UiToggle>();
        if (toggle is not null) toggle.Changed += Set;
    }

    protected override void OnFirstFrame()
    {
        bool on = ProfileKeys.StoreAvailable && ProfileKeys.TouchControls.GetBool();
        toggle?.SetWithoutNotify(on);
        if (!EditControlsHandler.editMode) TouchControls.Of(World).Enabled = on;
    }

    private void Set(bool on)
    {
        if (ProfileKeys.StoreAvailable) ProfileKeys.TouchControls.SetBool(on);
        if (!EditControlsHandler.editMode) TouchControls.Of(World).Enabled = on;
    }
}
