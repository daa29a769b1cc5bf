using System.Numerics;
using Morrowcrate.Game.Match;
using Morrowcrate.Game.Profile;
using Morrowcrate.Platform.Input;
using Morrowcrate.Platform.Mathematics;
using Morrowcrate.Platform.Objects;

namespace Morrowcrate.Game.Character;

/// <summary>
/// Mouse and touch look: "Mouse X" turns the object about its vertical axis, "Mouse Y" tilts it,
/// both scaled by the look sensitivity. Does nothing while the game is paused (time scale below 0.01).
/// </summary>
/// <remarks>
/// <see cref="rotationY"/> is the pitch in degrees, positive looking up. A positive "Mouse X"
/// (mouse moved right) turns the view to the right, which in this engine is a negative yaw.
/// </remarks>
public sealed class FPSMouseLook : Component
{
    /// <summary>Sensitivity used when the scene has no match controller and no stored "sens" (the controller's own default).</summary>
    public const float DefaultSensitivity = 2f;

    public RotationAxes axes = RotationAxes.MouseXAndY;
    public float minimumY = -80f;
    public float maximumY = 80f;
    public float rotationY;
    /// <summary>The weapon holder under the player root.</summary>
    public Component? weapManager;

    protected override void OnCreated()
    {
        weapManager = FindWeaponHolder(Placement.Root.Owner);
    }

    private static Component? FindWeaponHolder(SceneObject root) => root.GetInChildren<IWeaponHolder>(includeInactive: true) as Component;

    protected override void OnFrame()
    {
        if (World.Clock.Scale < 0.01f) return;
        var input = ControlSettings.InputOf(World);
        if (input is null) return;
        float sens = LookSensitivity();
        float dx = input.Axis("Mouse X") * sens;
        float dy = input.Axis("Mouse Y") * sens;
        if (!float.IsFinite(dx)) dx = 0f;
        if (!float.IsFinite(dy)) dy = 0f;

        switch (axes)
        {
            case RotationAxes.MouseX:
                Placement.LocalRotation = Placement.LocalRotation * Quaternion.CreateFromAxisAngle(Vector3.UnitY, -dx * MathX.Deg2Rad);
                break;
            case RotationAxes.MouseY:
            {
                rotationY = Math.Clamp(rotationY + dy, minimumY, maximumY);
                float yaw = Placement.LocalEuler.Y;
                Placement.LocalEuler = new Vector3(rotationY, yaw, 0f);
                break;
            }
            default:
            {
                float yaw = Placement.LocalEuler.Y - dx;
                rotationY = Math.Clamp(rotationY + dy, minimumY, maximumY);
                Placement.LocalEuler = new Vector3(rotationY, yaw, 0f);
                break;
            }
        }
    }

    /// <summary>Kicks the view up by <paramref name="amount"/> degrees; the pitch limits apply from the next frame.</summary>
    public void Recoil(float amount) => rotationY += amount;

    private float _storedSensitivity = DefaultSensitivity;

    protected override void OnActivated()
    {
        // Without a match controller (practice scenes, tests) the stored "sens" is used, read once here.
        _storedSensitivity = World.Preferences is not null && ProfileKeys.Sens.Has() ? ProfileKeys.Sens.GetFloat() : DefaultSensitivity;
    }

    /// <summary>The match controller's sensitivity (the active weapon rewrites it every frame), else the stored "sens".</summary>
    private float LookSensitivity()
    {
        var menu = RoomMultiplayerMenu.instance;
        return menu.Exists() ? menu.sens : _storedSensitivity;
    }
}
