/*
 * Keeps a UI toggle and the automatic-run setting in step: Show copies the settings object's value
 * to the toggle, and the toggle's change event writes it back through SetAutorun.
 */
using Morrowcrate.Game.Profile;
using Morrowcrate.Platform.Objects;
using Morrowcrate.Platform.Ui;

namespace Morrowcrate.Game.Character;

/// <summary>The on-screen switch of automatic run: shows the stored setting and stores every change.</summary>
public sealed class AutorunToggle : Component
{
    public UiToggle? toggle;

    protected override void OnCreated()
    {
        toggle ??= Get<UiToggle>();
        if (toggle is not null) toggle.Changed += OnToggleChanged;
    }

    protected override void OnActivated() => Show();

    protected override void OnFirstFrame() => Show();

    /// <summary>
    /// Without a settings object the toggle keeps its state, since the profile key is not read
    /// here.
    /// </summary>
    private void Show()
    {
        var settings = GlobalGameSettings.instance;
        if (toggle.Exists() && settings.Exists()) toggle.SetWithoutNotify(settings.autorun);
    }

    protected override void OnRemoved()
    {
        if (toggle is not null) toggle.Changed -= OnToggleChanged;
    }

    private void OnToggleChanged(bool _) => SetAutorun();

    /// <summary>Stores the toggle's state as the automatic-run setting.</summary>
    public void SetAutorun()
    {
        if (!toggle.Exists()) return;
        var settings = GlobalGameSettings.instance;
        // With no settings object the choice goes to the profile key instead, so it is not
        // dropped.
        if (settings.Exists()) settings.autorun = toggle.IsOn;
        else ProfileKeys.Autorun.SetBool(toggle.IsOn);
    }
}
