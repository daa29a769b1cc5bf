/*
 * Ties a UI toggle to the automatic-fire setting: a change goes to the settings object, or to the
 * profile key when there is none, and the display is refreshed on activation and on the first
 * frame.
 */
using Morrowcrate.Game.Profile;
using Morrowcrate.Platform.Objects;
using Morrowcrate.Platform.Ui;

namespace Morrowcrate.Game.Character;

/// <summary>The on-screen switch of automatic fire: shows the stored setting and stores every change.</summary>
public sealed class AutofireToggle : Component
{
    public UiToggle? toggle;

    protected override void OnCreated()
    {
        toggle ??= Get<UiToggle>();
        if (toggle is not null) toggle.Changed += OnToggleChanged;
    }

    protected override void OnActivated()
    {
        var settings = GlobalGameSettings.instance;
        // Set without notifying, so that showing the value does not run SetAutofire and store it
        // again.
        if (toggle.Exists() && settings.Exists()) toggle.SetWithoutNotify(settings.autofire);
    }

    protected override void OnFirstFrame()
    {
        // Read from the profile key, so the switch gets a value even when no settings object
        // exists.
        if (toggle.Exists()) toggle.SetWithoutNotify(ProfileKeys.Autofire.GetBool());
    }

    protected override void OnRemoved()
    {
        if (toggle is not null) toggle.Changed -= OnToggleChanged;
    }

    private void OnToggleChanged(bool _) => SetAutofire();

    /// <summary>Stores the toggle's state as the automatic-fire setting.</summary>
    public void SetAutofire()
    {
        if (!toggle.Exists()) return;
        var settings = GlobalGameSettings.instance;
        if (settings.Exists()) settings.autofire = toggle.IsOn;
        else ProfileKeys.Autofire.SetBool(toggle.IsOn);
    }
}
