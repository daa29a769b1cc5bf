using Morrowcrate.Platform.Audio;
using System.Numerics;
using Morrowcrate.Game.Character;
using Morrowcrate.Game.Profile;
using Morrowcrate.Platform.Diagnostics;
using Morrowcrate.Platform.Input;
using Morrowcrate.Platform.Objects;
using Morrowcrate.Platform.Rendering;

namespace Morrowcrate.Game.Weapons;

/// <summary>
/// One first-person weapon of the local player, a child of the weapon holder under the camera.
/// Its gun type decides how it fires: machine gun (automatic or click-per-shot bullets from a
/// magazine and a reserve), shotgun (a burst of pellets per round), grenade launcher (a physics
/// grenade, a plain count, a pause between launches) or knife (a delayed short-lived hit object).
/// It also aims (field of view and weapon position), sways, kicks the camera, plays its sounds and
/// announces every shot to the player's copies on the other clients.
/// </summary>
public sealed partial class WeaponScript : Component
{
    /// <summary>Look sensitivity when the profile has no "sens".</summary>
    public const float DefaultStartSens = 1.5f;
    /// <summary>Reach of the aim ray; past it the aim point is <see cref="MissDistance"/> ahead.</summary>
    public const float AimRayLength = 300f;
    public const float MissDistance = 100f;

    // ---- fields, in the order the template lists them ---------------------------------

    public bool aimed;
    public bool fire;
    public bool canAim;
    public bool isReload;
    public bool noBullets;
    public bool Recoil;
    public bool canFire;
    public bool singleFire;
    public FPScontroller? motor;
    public SceneObject? player;
    /// <summary>The player's capsule mover.</summary>
    public Component? controller;
    public FPSMouseLook? mouseLook;
    /// <summary>Weapon icon for the HUD.</summary>
    public Texture? CurrentWeaponTexture;
    public IHeadBob? walkSway;
    public float defaultBobbingAmount;
    public gunType GunType;
    public string weaponName = "";
    public AimVariables Aim = new();
    public float defaultFov;
    public Vector3 defaultPosition;
    public float currentFov;
    public Vector3 currentPosition;
    public Placement? firePoint;
    public shotGun ShotGun = new();
    public GrenadeLauncher grenadeLauncher = new();
    public double lastShot = -10;
    public MachineGun machineGun = new();
    public float errorAngle;
    public double nextFireTime;
    public Knife knife = new();
    public RotationReal RotRealism = new();
    public SmoothMov SmoothMovement = new();
    public cameraRecoil CameraRecoil = new();
    public Quaternion camDefaultRotation = Quaternion.Identity;
    public Quaternion camPos = Quaternion.Identity;
    public IWeaponViewAnimation? weaponAnimation;
    public IWeaponViewAnimation? sniperAnimation;
    public Placement? mainCameraT;
    public WeaponSync_Catcher? wsc;
    public int WeaponID;
    public IWeaponSkins? weaponCostume;
    public bool inSight;

    [NotCopied] private double _knifeSwingEnds;
    [NotCopied] private long _cadenceFrame;

    // ---- settings read through properties ---------------------------------------------

    /// <summary>The automatic fire setting; it is changed only in the settings.</summary>
    public bool autoFire
    {
        get => GlobalGameSettings.instance.Exists() && GlobalGameSettings.instance.autofire;
        set => Log.Warn("Cannot be set!");
    }

    /// <summary>The stored look sensitivity "sens", or <see cref="DefaultStartSens"/>.</summary>
    public float startSens
    {
        get => Owner.World?.Preferences is not null && ProfileKeys.Sens.Has() ? ProfileKeys.Sens.GetFloat() : DefaultStartSens;
        set { }
    }

    private WeaponLinks Links => WeaponLinks.Of(World);
    private InputSystem? Input => ControlSettings.InputOf(World);

    // ---- creation and start ------------------------------------------------------------

    protected override void OnCreated()
    {
        player = Placement.Root.Owner;
        motor = player.Get<FPScontroller>();
        controller = motor?.controller as Component;
        mouseLook = null;
        foreach (var look in player.GetAllInChildren<FPSMouseLook>(includeInactive: true))
            if (look.axes == RotationAxes.MouseY) mouseLook = look;
        weaponAnimation = null;
        sniperAnimation = null;
        foreach (var anim in Owner.GetAllInChildren<IWeaponViewAnimation>(includeInactive: true))
        {
            if (!anim.BoltAction) { weaponAnimation ??= anim; }
            else sniperAnimation ??= anim;
        }
        if (weaponAnimation is not null) sniperAnimation = null;
        wsc = Get<WeaponSync_Catcher>();
    }

    protected override void OnFirstFrame()
    {
        weaponCostume?.LoadWeapons();
        walkSway = player?.GetInChildren<IHeadBob>(includeInactive: true);
        defaultBobbingAmount = walkSway?.bobbingAmount ?? 0f;
        mainCameraT = FindViewCamera();
        if (mainCameraT is not null)
        {
            camDefaultRotation = mainCameraT.LocalRotation;
            camPos = camDefaultRotation;
            defaultFov = Links.ReadRestFieldOfView(mainCameraT.Owner) ?? Links.ReadFieldOfView(mainCameraT.Owner) ?? defaultFov;
        }
        currentFov = defaultFov;
        defaultPosition = Placement.LocalPosition;
        currentPosition = defaultPosition;
        switch (GunType)
        {
            case gunType.MACHINE_GUN: machineGunAwake(); break;
            case gunType.GRENADE_LAUNCHER: grenadeLauncherAwake(); break;
            case gunType.SHOTGUN: shotGunAwake(); break;
            case gunType.KNIFE: knifeAwake(); break;
        }
    }

    public void machineGunAwake()
    {
        machineGun.bulletsLeft = machineGun.bulletsPerClip;
        machineGun.muzzleFlash?.SetActive(false);
        canAim = canFire = true;
    }

    public void grenadeLauncherAwake() => canAim = canFire = true;

    public void shotGunAwake()
    {
        ShotGun.bulletsLeft = ShotGun.bulletsPerClip;
        ShotGun.smoke?.SetActive(false);
        canAim = canFire = true;
    }

    public void knifeAwake()
    {
        canAim = false;
        canFire = true;
    }

    /// <summary>
    /// The view the weapon aims along: the main camera when it rides with this player, else the
    /// player's eyes (a headless client has no camera; the world origin would be a wrong aim), else
    /// the main camera wherever it is.
    /// </summary>
    private Placement? FindViewCamera()
    {
        var main = Camera.MainOf(World)?.Placement;
        var root = player?.Placement;
        if (main is not null && root is not null && main.IsChildOf(root)) return main;
        return motor?.lookObj?.Placement ?? main;
    }

    // ---- drawn and put away (by name from the holder) ----------------------------------

    public void selectWeapon()
    {
        canFire = true;
        canAim = GunType != gunType.KNIFE;
        aimed = false;
        weaponAnimation?.takeIn();
        sniperAnimation?.takeIn();
        PlayerConfigSettings.WeaponID = WeaponID;
        weaponCostume?.LoadWeapons();
    }

    public void deselectWeapon()
    {
        aimed = canFire = canAim = isReload = false;
        weaponAnimation?.takeOut();
        sniperAnimation?.takeOut();
    }

    // ---- the frame -----------------------------------------------------------------------

    protected override void OnFrame()
    {
        RaycastForZombies();
        if (World.Clock.Scale < 0.01f) return;

        Aiming();
        RotationRealism();
        SmoothMove();
        if (Recoil) cameraRecoilDo();

        switch (GunType)
        {
            case gunType.MACHINE_GUN: machineGunFixedUpdate(); break;
            case gunType.GRENADE_LAUNCHER: grenadeLauncherFixedUpdate(); break;
            case gunType.SHOTGUN: shotGunFixedUpdate(); break;
        }

        if (motor is { Running: true }) aimed = false;
        InputUpdate();
    }

    /// <summary>The machine gun's part of the frame: held fire shoots, otherwise the flash goes out.</summary>
    public void machineGunFixedUpdate()
    {
        if (fire && !isReload) machineGunFire();
        else
        {
            SetCanRun();
            machineGun.muzzleFlash?.SetActive(false);
        }
        if (isReload) canAim = false;
    }

    public void grenadeLauncherFixedUpdate()
    {
        if (fire && !isReload) grenadeLauncherFIre();
        else SetCanRun();
    }

    public void shotGunFixedUpdate()
    {
        if (fire && !isReload) shotGunFire();
        else SetCanRun();
        if (isReload) canAim = false;
    }

    private void SetCanRun()
    {
        if (motor is not null) motor.canRun = true;
    }

    /// <summary>Whether the screen centre rests on something the motor counts as a target.</summary>
    public void RaycastForZombies()
    {
        inSight = false;
        if (mainCameraT is null || motor is null || motor.tagsToShoot.Count == 0) return;
        if (!Links.CastRay(mainCameraT.Position, mainCameraT.Forward, float.PositiveInfinity, player, out var hit)) return;
        inSight = hit.Object is { } o && motor.tagsToShoot.Contains(o.Tag) && Links.CountsAsTarget(o);
    }

    /// <summary>The point the crosshair rests on: the aim ray's hit within 300 units, else 100 units ahead.</summary>
    public Vector3 GetCenterOfScreen()
    {
        if (mainCameraT is null) return Vector3.Zero;
        var origin = mainCameraT.Position;
        var forward = mainCameraT.Forward;
        return Links.CastRay(origin, forward, AimRayLength, player, out var hit) ? hit.Point : origin + forward * MissDistance;
    }

    public void InputUpdate()
    {
        var input = Input;
        if (input is null) return;
        bool running = motor is { Running: true };

        if (input.WasButtonPressed(ControlActions.Aim) && canAim && !running) aimed = !aimed;
        Links.SetLookSensitivity(aimed ? startSens * 0.5f : startSens);

        // Both paths need canFire: a weapon being put away must not keep shooting on its own.
        fire = canFire && ((input.IsButtonHeld(ControlActions.Fire) && !singleFire) || (autoFire && inSight));

        if (input.WasButtonPressed(ControlActions.Fire) && canFire && !isReload && singleFire)
        {
            switch (GunType)
            {
                case gunType.MACHINE_GUN: machineGunFire(); break;
                case gunType.GRENADE_LAUNCHER: grenadeLauncherFIre(); break;
                case gunType.SHOTGUN: shotGunFire(); break;
                case gunType.KNIFE: StartSequence(knifeOneShot()); break;
            }
        }
        else if (GunType == gunType.MACHINE_GUN) SetCanRun();

        if (input.WasButtonPressed(ControlActions.Reload) && !isReload)
        {
            if (GunType == gunType.MACHINE_GUN && machineGun.clips > 0 && machineGun.bulletsLeft < machineGun.bulletsPerClip)
                StartSequence(machineGunReload());
            else if (GunType == gunType.SHOTGUN && ShotGun.clips > 0 && ShotGun.bulletsLeft < ShotGun.bulletsPerClip)
                StartSequence(shotGunReload());
        }
    }

    public override string ToString() => $"WeaponScript '{weaponName}' ({GunType})";
}
