using System.Numerics;
using Morrowcrate.Game.Match;
using Morrowcrate.Game.Scene;
using Morrowcrate.Game.Weapons;
using Morrowcrate.Platform.Audio;
using Morrowcrate.Platform.Objects;
using Morrowcrate.Platform.Physics;
using Morrowcrate.Platform.Rendering;

namespace Morrowcrate.Game.Character;

/// <summary>
/// Puts the local player's first-person parts on a character root (a template or a live object):
/// the capsule mover, the motor, the movement input, body yaw on the root, view pitch on the eye
/// holder with the first-person camera under it, and the control gate wired to all of them. The
/// root's origin is the player's feet. The character's own body is moved to
/// <see cref="OwnBodyLayer"/>, which the first-person camera does not draw.
/// </summary>
public static class FirstPersonRig
{
    /// <summary>Name of the eye/camera holder child; the first-person camera sits under it.</summary>
    public const string LookObjectName = "LookObj";
    /// <summary>Name of the first-person camera object under the eye holder.</summary>
    public const string CameraObjectName = "FirstPersonCamera";
    /// <summary>Above the scene's overview camera, so the player's view wins while the character lives.</summary>
    public const int CameraDepth = 1;
    /// <summary>Layer of the local character's body parts: drawn for others, not by its own camera.</summary>
    public const int OwnBodyLayer = 9;

    // The head-room probe reaches the standing height plus the capsule radius above the feet;
    // 1.6 + 0.3 stays under the 2 m of a two-block corridor, so the player can stand and run there.
    public const float StandingHeight = 1.6f;
    public const float CapsuleRadius = 0.3f;
    /// <summary>Crouched height: under a 1.5 m ledge, not through a one-block gap (that is prone's).</summary>
    public const float CrouchHeight = 1.1f;
    /// <summary>Divisor of the frame time in the stance blends: 0.1 settles a stance change in about a third of a second.</summary>
    public const float CrouchSmooth = 0.1f;
    /// <summary>
    /// Seconds of descent before a landing hurts. A held jump rises about 2 m and comes down for
    /// about 0.65 s; the limit sits above that so jumping never hurts, while a fall of three blocks does.
    /// </summary>
    public const float FallLimit = 0.75f;
    public const float StepOffset = 0.3f;
    public const float SlopeLimit = 45f;

    /// <summary>Adds the parts the root lacks and returns the motor. Safe to call on a root that already has some of them.</summary>
    public static FPScontroller Attach(SceneObject root)
    {
        ArgumentNullException.ThrowIfNull(root);
        var mover = root.Get<CharacterMover>();
        if (mover is null)
        {
            // Shape first: the motor records the standing height and centre when it is created.
            mover = new CharacterMover();
            mover.Radius = CapsuleRadius;
            mover.Height = StandingHeight;
            mover.Center = new Vector3(0f, StandingHeight * 0.5f, 0f);
            mover.StepOffset = StepOffset;
            mover.SlopeLimit = SlopeLimit;
            root.Add(mover);
        }

        var eyes = root.Placement.Find(LookObjectName)?.Owner;
        if (eyes is null)
        {
            eyes = root.AddChild(LookObjectName);
            eyes.Placement.LocalPosition = new Vector3(0f, mover.Height, 0f);
        }

        for (int i = 0; i < root.Placement.ChildCount; i++)
        {
            var child = root.Placement.Child(i).Owner;
            if (!ReferenceEquals(child, eyes)) SetLayer(child, OwnBodyLayer);
        }
        var view = eyes.Placement.Find(CameraObjectName)?.Owner;
        if (view is null)
        {
            view = eyes.AddChild(CameraObjectName);
            var camera = new Camera { Depth = CameraDepth };
            camera.CullingMask &= ~(1 << OwnBodyLayer);
            view.Add(camera);
            view.Add<AudioListener>();
        }
        // The player's field of view setting, followed when it changes.
        if (view.Get<FirstPersonFieldOfView>() is null) view.Add<FirstPersonFieldOfView>();
        AddFeedback(root, eyes, view);
        // The look target the copies turn their heads to rides with the view, so it follows the pitch
        // too. (Its small bob keeps the streamed look changing; the copies' interpolation is tuned to
        // updates that always carry something new.)
        if (root.Placement.Find(LookTargetName) is { } look && !ReferenceEquals(look.Parent, view.Placement))
        {
            look.SetParent(view.Placement, keepWorldPose: false);
            look.LocalPosition = new Vector3(0f, 0f, -LookTargetDistance);
        }

        var motor = root.Get<FPScontroller>();
        if (motor is null)
        {
            motor = new FPScontroller();
            motor.movement.crouchHeight = CrouchHeight;
            motor.movement.crouchSmooth = CrouchSmooth;
            motor.fallDamage.fallLimit = FallLimit;
            // Characters and bots: their bodies carry the blood surface (the crosshair reddens over them).
            motor.tagsToShoot.Add(SurfaceTags.Blood);
            root.Add(motor);
        }
        motor.lookObj = eyes;
        if (root.Get<FPSinput>() is null) root.Add<FPSinput>();

        var yaw = root.Get<FPSMouseLook>() ?? root.Add<FPSMouseLook>();
        yaw.axes = RotationAxes.MouseX;
        var pitch = eyes.Get<FPSMouseLook>() ?? eyes.Add<FPSMouseLook>();
        pitch.axes = RotationAxes.MouseY;

        if (root.Get<LadderPlayer>() is null) root.Add<LadderPlayer>();
        // Ladders, pick-ups and the creatures know the local player by this tag.
        root.Tag = SceneTags.Player;

        var gate = root.Get<EnableHelper>() ?? root.Add<EnableHelper>();
        gate.fpsController = motor;
        gate.mouseLook1 = yaw;
        gate.mouseLook2 = pitch;
        gate.weaponManager ??= root.GetInChildren<IWeaponHolder>(includeInactive: true) as Component;
        return motor;
    }

    /// <summary>Name of the point a character's copies look at (made by the character's replication setup).</summary>
    public const string LookTargetName = "LookTarget";
    public const float LookTargetDistance = 2f;

    /// <summary>Name of the torch object under the first-person camera.</summary>
    public const string FlashlightName = "Flashlight";

    /// <summary>
    /// The first-person feedback: the camera bobs, the weapon holder (moved under the camera, so
    /// that the weapon rides every camera shake and bob) sways, footsteps sound from the root, Q
    /// slows time where that is offered and G switches the torch on the camera.
    /// </summary>
    private static void AddFeedback(SceneObject root, SceneObject eyes, SceneObject view)
    {
        if (view.Get<CameraBob>() is null) view.Add(new CameraBob { bobbingAmount = CameraBobAmount, smooth = CameraBobFollow });
        var holder = eyes.GetInChildren<IWeaponHolder>(includeInactive: true) as Component;
        if (holder is not null && ReferenceEquals(holder.Owner.Parent, eyes))
            holder.Placement.SetParent(view.Placement, keepWorldPose: false);
        if (holder is not null && holder.Get<WalkSway>() is null)
            holder.Owner.Add(new WalkSway { bobbingAmount = WeaponSwayAmount, smooth = WeaponSwayFollow });
        // The readout and the crosshair belong to this client's own player only.
        if (holder is not null && holder.Get<AmmoDisplay>() is null) holder.Owner.Add<AmmoDisplay>();
        if (root.Get<WeaponCrosshair>() is null)
            root.Add(new WeaponCrosshair { crosshairTexture = Content.Weapons.WeaponTextures.CrosshairBar, width = CrosshairBarWidth, length = CrosshairBarLength });

        if (root.Get<FPSSoundController>() is null)
        {
            if (root.Get<AudioSource>() is null) root.Add(new AudioSource { SpatialBlend = 0f, Volume = 0.7f });
            root.Add(new FPSSoundController { surfaceSounds = Content.FootstepSounds.Table() });
        }
        if (root.Get<SlowMotionEffect>() is null) root.Add<SlowMotionEffect>();
        if (view.Get<Flashlight>() is null)
        {
            var torch = view.AddChild(FlashlightName);
            torch.Placement.LocalPosition = new Vector3(0.15f, -0.1f, 0f);
            torch.Add<SpotLight>().Enabled = false;
            view.Add(new Flashlight { OnOffAudio = Content.FootstepSounds.FlashlightClick });
        }
    }

    /// <summary>The crosshair's bars, pixels: a little heavier than a hairline, so that they read on a large screen.</summary>
    public const float CrosshairBarWidth = 2f, CrosshairBarLength = 12f;

    /// <summary>Camera bob: a few centimetres at a walk once the follow rate has smoothed it.</summary>
    public const float CameraBobAmount = 0.06f, CameraBobFollow = 8f;
    public const float WeaponSwayAmount = 0.03f, WeaponSwayFollow = 6f;

    private static void SetLayer(SceneObject o, int layer)
    {
        o.Layer = layer;
        for (int i = 0; i < o.Placement.ChildCount; i++) SetLayer(o.Placement.Child(i).Owner, layer);
    }
}
