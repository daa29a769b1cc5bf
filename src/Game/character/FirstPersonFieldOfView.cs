using Morrowcrate.Game.Weapons;
using Morrowcrate.Platform.Objects;
using Morrowcrate.Platform.Rendering;

namespace Morrowcrate.Game.Character;

/// <summary>
/// On the first-person camera: keeps its field of view at the player's setting, at once when the
/// setting changes. The weapons under the player aim from it (their resting field of view follows),
/// so a change made while aiming shows when the aim ends.
/// </summary>
public sealed class FirstPersonFieldOfView : Component
{
    /// <summary>The field of view the camera rests at (not aiming).</summary>
    public float restFieldOfView = ControlSettings.DefaultFieldOfView;

    [NotCopied] private ControlSettings? _settings;

    protected override void OnCreated()
    {
        restFieldOfView = ControlSettings.Of(World).FieldOfView;
        if (Get<Camera>() is { } camera) camera.FieldOfView = restFieldOfView;
    }

    protected override void OnActivated()
    {
        _settings = ControlSettings.Of(World);
        _settings.FieldOfViewChanged += Apply;
        if (_settings.FieldOfView != restFieldOfView) Apply(_settings.FieldOfView);
    }

    protected override void OnDeactivated()
    {
        if (_settings is not null) _settings.FieldOfViewChanged -= Apply;
        _settings = null;
    }

    /// <summary>Rests the view at <paramref name="fov"/>: the camera now unless a weapon is aimed, every weapon's resting view.</summary>
    public void Apply(float fov)
    {
        restFieldOfView = fov;
        bool aimed = false;
        foreach (var w in Placement.Root.Owner.GetAllInChildren<WeaponScript>(includeInactive: true))
        {
            w.defaultFov = fov;
            aimed |= w.aimed && w.Owner.ActiveInHierarchy;
        }
        if (!aimed && Get<Camera>() is { } camera) camera.FieldOfView = fov;
    }
}
