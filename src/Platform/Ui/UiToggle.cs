using Morrowcrate.Platform.Objects;

namespace Morrowcrate.Platform.Ui;

/// <summary>An on/off switch. In a group, turning one on turns the others off.</summary>
public sealed class UiToggle : UiSelectable
{
    private bool _isOn;
    public UiToggleGroup? Group;
    /// <summary>Shown while on (a checkmark or highlight object), hidden while off.</summary>
    public SceneObject? Checkmark;

    public event Action<bool>? Changed;

    public bool IsOn
    {
        get => _isOn;
        set => Set(value, notify: true);
    }

    /// <summary>Sets the value without raising <see cref="Changed"/> (restoring saved settings).</summary>
    public void SetWithoutNotify(bool value) => Set(value, notify: false);

    private void Set(bool value, bool notify)
    {
        if (_isOn == value) { Checkmark?.SetActive(value); return; }
        _isOn = value;
        Checkmark?.SetActive(value);
        if (value && Group is not null) Group.TurnOthersOff(this);
        if (notify) Changed?.Invoke(value);
    }

    protected internal override void PointerUp(System.Numerics.Vector2 canvasPoint, bool inside) { if (inside) Click(); }

    protected internal override void Click()
    {
        if (!Interactable) return;
        if (_isOn && Group is { AllowSwitchOff: false }) return;
        IsOn = !_isOn;
    }
}
