using System.Numerics;
using Morrowcrate.Game.Profile;
using Morrowcrate.Platform.Mathematics;

namespace Morrowcrate.Game.Weapons;

public sealed partial class WeaponScript
{
    /// <summary>
    /// A scope is fitted to this weapon: the skin component says so for the held weapon, else the
    /// profile's current scope choice (&gt; 0). Aiming then looks through it (narrower view).
    /// </summary>
    public bool ScopeFitted => weaponCostume is { } skins ? skins.HasScope(WeaponID) : PlayerConfigSettings.ScopeID > 0;

    /// <summary>Moves the weapon and the field of view towards the aimed or resting pose and picks the spread.</summary>
    public void Aiming()
    {
        float dt = World.Clock.Delta;
        float bob;
        if (!aimed || motor is { Running: true })
        {
            currentFov = defaultFov;
            currentPosition = defaultPosition;
            errorAngle = machineGun.NoAimErrorAngle;
            bob = defaultBobbingAmount;
        }
        else
        {
            bool scoped = ScopeFitted;
            currentPosition = scoped ? Aim.aimScopePosition : Aim.aimPosition;
            currentFov = scoped ? Math.Min(Aim.toFov, Aim.scopeFov) : Aim.toFov;
            errorAngle = machineGun.AimErrorAngle;
            bob = Aim.aimBobbingAmount;
        }
        if (walkSway is not null) walkSway.bobbingAmount = bob;
        float t = Aim.smoothTime > 0f ? MathX.Clamp01(dt / Aim.smoothTime) : 1f;
        Placement.LocalPosition = Vector3.Lerp(Placement.LocalPosition, currentPosition, t);
        if (mainCameraT is not null && Links.ReadFieldOfView(mainCameraT.Owner) is { } fov)
            Links.WriteFieldOfView(mainCameraT.Owner, MathX.Lerp(fov, currentFov, t));
    }

    /// <summary>Tilts the weapon against fast look movement.</summary>
    public void RotationRealism()
    {
        var input = Input;
        if (input is null) return;
        float mx = input.Axis("Mouse X"), my = input.Axis("Mouse Y");
        float a = MathF.Abs(mx) > 0.1f ? RotRealism.RotationAmplitude * mx : 0f;
        float b = MathF.Abs(my) > 0.1f ? -RotRealism.RotationAmplitude * my : 0f;
        var target = MathX.Euler(b, a, 0f);
        Placement.LocalRotation = Quaternion.Slerp(Placement.LocalRotation, target, MathX.Clamp01(World.Clock.Delta * RotRealism.smooth));
    }

    /// <summary>Lets the weapon drift with falling, rising and walking forward or back; aiming pulls it back.</summary>
    public void SmoothMove()
    {
        float v = motor?.movement.velocity.Y ?? 0f;
        float f = Input?.Axis("Vertical") ?? 0f;
        float max = SmoothMovement.maxAmount;
        float yOff = v < -1f - max ? max : v > max + 1f ? -max : 0f;
        float zOff = Math.Clamp(-f, -max, max);
        Placement.LocalPosition += new Vector3(0f, yOff, zOff) * MathX.Clamp01(World.Clock.Delta * SmoothMovement.Smooth);
    }

    /// <summary>Eases the camera towards the recoil pose.</summary>
    public void cameraRecoilDo()
    {
        // Aiming along the eyes (no camera rides with the player) there is no camera to shake,
        // and easing the eyes would fight the vertical look that owns their rotation.
        if (mainCameraT is null || ReferenceEquals(mainCameraT, motor?.lookObj?.Placement)) return;
        mainCameraT.LocalRotation = Quaternion.Slerp(mainCameraT.LocalRotation, camPos, MathX.Clamp01(World.Clock.Delta * CameraRecoil.smooth));
    }
}
