using System.Globalization;
using Morrowcrate.Game.Scene;
using Morrowcrate.Platform.Mathematics;
using Morrowcrate.Platform.Objects;
using Morrowcrate.Platform.Rendering;

namespace Morrowcrate.Game.Weapons;

/// <summary>
/// The ammunition readout on the weapon holder: every frame the selected weapon's magazine and
/// reserve ("30 | 120"), a launcher's grenades ("3") or a knife's "∞", with the weapon's picture and
/// name, go to the HUD. A newly selected weapon is taken over once a short fade has run (while the
/// hand-over plays), so the numbers do not jump before the weapon is in hand.
/// </summary>
public sealed class AmmoDisplay : Component
{
    private static readonly WorldSingleton<AmmoDisplay> Instances = new();

    /// <summary>The ammunition display of the current world (the local player's).</summary>
    public static AmmoDisplay? instance { get => Instances.Value; set => Instances.Value = value; }

    public bool display = true;
    public int bulletsLeft;
    public float clips;
    public AmmoDisplayMode mode = AmmoDisplayMode.Player;
    public WeaponScript? weaponscript;
    public WeaponManager? weaponManager;
    public WeaponScript? currentWeapon;
    /// <summary>Where the readout goes; found in the scene when not set.</summary>
    public IAmmoHud? hud;

    public const string Infinite = "∞";
    public const float FadeTarget = 0.3f, AdoptBelow = 0.32f, FadeRate = 20f;

    [NotCopied] private float _fade = 1f;
    [NotCopied] private double _nextHudLookup;

    /// <summary>The text shown last.</summary>
    public string Text { get; private set; } = "";

    protected override void OnCreated()
    {
        weaponManager ??= Get<WeaponManager>();
        Instances.Set(World, this);
    }

    protected override void OnRemoved() => Instances.Clear(World, this);

    protected override void OnFrame()
    {
        var selected = weaponManager.Exists() ? weaponManager.SelectedWeapon : null;
        weaponscript = selected;
        if (!ReferenceEquals(selected, currentWeapon))
        {
            _fade = MathX.Lerp(_fade, FadeTarget, MathX.Clamp01(World.Clock.Delta * FadeRate));
            if (_fade < AdoptBelow || currentWeapon is null)
            {
                currentWeapon = selected;
                _fade = 1f;
            }
        }
        var w = currentWeapon;
        if (w is null) return;
        switch (w.GunType)
        {
            case gunType.MACHINE_GUN: bulletsLeft = w.machineGun.bulletsLeft; clips = w.machineGun.clips; break;
            case gunType.SHOTGUN: bulletsLeft = w.ShotGun.bulletsLeft; clips = w.ShotGun.clips; break;
            case gunType.GRENADE_LAUNCHER: clips = w.grenadeLauncher.ammoCount; break;
        }
        if (!display) return;
        Text = TextFor(w.GunType, bulletsLeft, clips);
        var h = Hud;
        if (h is null) return;
        h.SetPlayerAmmo(Text);
        h.SetPlayerWeaponTexture(w.CurrentWeaponTexture);
        h.SetPlayerWeaponName(w.weaponName);
    }

    /// <summary>The readout of a weapon of <paramref name="type"/>.</summary>
    public static string TextFor(gunType type, int magazine, float reserve) => type switch
    {
        gunType.KNIFE => Infinite,
        gunType.GRENADE_LAUNCHER => reserve.ToString(CultureInfo.InvariantCulture),
        _ => magazine.ToString(CultureInfo.InvariantCulture) + " | " + reserve.ToString(CultureInfo.InvariantCulture),
    };

    private IAmmoHud? Hud
    {
        get
        {
            if (hud is Component c && !c.Exists()) hud = null;
            if (hud is null && World.Clock.RealTime >= _nextHudLookup)
            {
                _nextHudLookup = World.Clock.RealTime + 1.0;
                hud = World.FindComponent<IAmmoHud>();
            }
            return hud;
        }
    }
}
