using Morrowcrate.Game.Profile;
using Morrowcrate.Platform.Objects;
using Morrowcrate.Platform.Ui;

namespace Morrowcrate.Game.Demo;

/// <summary>
/// The options' "Record" switch: shows the stored setting and stores every change, which applies at
/// once (the next room joined is recorded, or recording stops with the room under way).
/// </summary>
public sealed class RecordDemosToggle : Component
{
    public UiToggle? toggle;

    protected override void OnCreated()
    {
        toggle ??= Get<UiToggle>();
        if (toggle is not null) toggle.Changed += OnToggleChanged;
    }

    protected override void OnActivated() => Show();

    private void Show()
    {
        if (toggle.Exists() && ProfileKeys.StoreAvailable) toggle.SetWithoutNotify(ProfileKeys.RecordDemos.GetBool());
    }

    protected override void OnRemoved()
    {
        if (toggle is not null) toggle.Changed -= OnToggleChanged;
    }

    private void OnToggleChanged(bool on)
    {
        if (!ProfileKeys.StoreAvailable) return;
        ProfileKeys.RecordDemos.SetBool(on);
        DemoSettings.Of(World).Apply(World);
    }
}
