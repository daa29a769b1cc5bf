using System.Numerics;
using Morrowcrate.Game.Character;
using Morrowcrate.Platform.Gui;
using Morrowcrate.Platform.Input;
using Morrowcrate.Platform.Mathematics;
using Morrowcrate.Platform.Objects;
using Morrowcrate.Platform.Rendering;

namespace Morrowcrate.Game.Weapons;

/// <summary>
/// The dynamic crosshair on the local player: four bars around the screen's centre whose gap
/// follows the weapon's state. It rests at <see cref="defaultDistance"/>, opens with the motor's
/// speed while walking (wider running, narrower creeping), opens to twice
/// <see cref="crosshairResponce"/> while an automatic weapon fires and jumps a step with each
/// single shot, easing back with the time constant <see cref="smooth"/>. It hides while aiming and
/// turns red while the screen's centre rests on a target.
/// </summary>
public sealed class WeaponCrosshair : Component
{
    public Texture? crosshairTexture;
    /// <summary>Bar length and width, pixels.</summary>
    public float length = 15f;
    public float width = 1f;
    public bool dynamicCrosshair = true;
    /// <summary>Spread step, pixels.</summary>
    public float crosshairResponce = 60f;
    /// <summary>Resting gap, pixels.</summary>
    public float defaultDistance = 40f;
    /// <summary>Time constant of the easing, seconds.</summary>
    public float smooth = 0.3f;
    /// <summary>Visible.</summary>
    public bool crosshair = true;
    public GuiStyle? lineStyle;
    /// <summary>Current gap between opposite bars, pixels.</summary>
    public float distance;
    /// <summary>Last target gap, pixels.</summary>
    public float currentDistance;
    public FPScontroller? motor;
    public WeaponManager? weaponManager;
    public WeaponScript? weaponScript;
    /// <summary>Outline drawn under each bar so the crosshair reads on any background.</summary>
    public Rgba outline = new(0, 0, 0, 150);

    public static readonly Rgba TargetColour = new(235, 40, 30);

    protected override void OnCreated()
    {
        motor ??= Get<FPScontroller>();
        weaponManager ??= GetInChildren<WeaponManager>(includeInactive: true);
        lineStyle ??= new GuiStyle();
        if (crosshairTexture is not null) lineStyle.Normal = lineStyle.Normal with { Background = crosshairTexture };
        distance = defaultDistance;
        currentDistance = defaultDistance;
    }

    protected override void OnFrame()
    {
        motor ??= Get<FPScontroller>();
        weaponScript = weaponManager.Exists() ? weaponManager.SelectedWeapon : null;
        if (World.Clock.Scale < 0.01f) return;
        var w = weaponScript;
        if (!dynamicCrosshair) distance = defaultDistance;
        else
        {
            var input = ControlSettings.InputOf(World);
            bool pressed = input?.WasButtonPressed(ControlActions.Fire) == true;
            bool firing = w is not null && (pressed || w.fire);
            float target;
            if (!firing)
                target = motor is { Walking: true } m ? crosshairResponce + 2f * HorizontalSpeed(m) : defaultDistance;
            else if (w!.singleFire)
            {
                if (pressed && w.canFire && !w.isReload && !IsEmpty(w))
                {
                    if (distance < 4f * crosshairResponce) distance += crosshairResponce;
                    return;
                }
                target = defaultDistance;
            }
            else target = w.fire && !IsEmpty(w) ? 2f * crosshairResponce : defaultDistance;
            currentDistance = target;
            distance = MathX.Lerp(distance, target, smooth > 0f ? MathX.Clamp01(World.Clock.Delta / smooth) : 1f);
        }
        crosshair = w is not null && !w.aimed;
    }

    private static float HorizontalSpeed(FPScontroller m) => new Vector2(m.movement.velocity.X, m.movement.velocity.Z).Length();

    /// <summary>Nothing left to fire from the magazine (a launcher: no grenade); a knife never runs out.</summary>
    public static bool IsEmpty(WeaponScript w) => w.GunType switch
    {
        gunType.MACHINE_GUN => w.machineGun.bulletsLeft <= 0,
        gunType.SHOTGUN => w.ShotGun.bulletsLeft <= 0,
        gunType.GRENADE_LAUNCHER => w.grenadeLauncher.ammoCount <= 0,
        _ => false,
    };

    /// <summary>True when the bars are drawn this frame: visible, with a gap that fits the screen, and the weapon in hand.</summary>
    public bool Drawn => crosshair && weaponManager.Exists() && weaponManager.IsLive && (motor is null || motor.canControl)
        && !(distance > (int)Gui.ScreenHeight / 2);

    protected override void OnGuiPass()
    {
        if (!Drawn) return;
        float W = Gui.ScreenWidth, H = Gui.ScreenHeight;
        var colour = weaponScript is { inSight: true } ? TargetColour : Rgba.White;
        Bar(new Rect((W - distance) / 2f - length, (H - width) / 2f, length, width), colour);
        Bar(new Rect((W + distance) / 2f, (H - width) / 2f, length, width), colour);
        Bar(new Rect((W - width) / 2f, (H - distance) / 2f - length, width, length), colour);
        Bar(new Rect((W - width) / 2f, (H + distance) / 2f, width, length), colour);
    }

    private void Bar(Rect r, Rgba colour)
    {
        if (outline.A > 0) Gui.FillRect(new Rect(r.X - 1f, r.Y - 1f, r.Width + 2f, r.Height + 2f), outline);
        var previous = Gui.Colour;
        Gui.Colour = colour;
        if (crosshairTexture is not null) Gui.DrawTexture(r, crosshairTexture);
        else Gui.FillRect(r, Rgba.White);
        Gui.Colour = previous;
    }
}
