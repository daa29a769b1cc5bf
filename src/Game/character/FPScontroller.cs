using System.Collections;
using System.Numerics;
using Morrowcrate.Game.Match;
using Morrowcrate.Platform.Mathematics;
using Morrowcrate.Platform.Objects;
using Morrowcrate.Platform.Physics;
using Morrowcrate.Platform.Rendering;
using Morrowcrate.Platform.Timing;

namespace Morrowcrate.Game.Character;

/// <summary>
/// The local player's character motor. Every frame it turns the input fields (written after all
/// frame updates of the previous frame by <see cref="FPSinput"/>) into a velocity, applies
/// acceleration limits, gravity, jumping, slope sliding and platform carry, moves the capsule
/// and decides the grounded state; then it runs the run switch and the stances. In the fixed
/// step it measures the platform's velocity and the fall for fall damage.
/// </summary>
/// <remarks>
/// Local frame of the player: forward is −Z, right is +X, up is +Y. A move direction expressed
/// in that frame is "forward" when its Z is negative.
/// </remarks>
public sealed partial class FPScontroller : Component
{
    /// <summary>Seconds a jump press stays pending before it is dropped (the jump buffer).</summary>
    public const float JumpPressLifetime = 0.2f;
    private const float NoPress = -100f;

    // ---- fields, in the order the template lists them ---------------------------------

    /// <summary>Object tags that count as targets for automatic fire.</summary>
    public List<string> tagsToShoot = new();
    /// <summary>When false, input is ignored: no move direction, no jump, no stance change.</summary>
    public bool canControl = true;
    /// <summary>The eye/camera holder child; its local height is the eye height.</summary>
    public SceneObject? lookObj;
    /// <summary>Run the motion step in the fixed step instead of every frame.</summary>
    public bool useFixedUpdate;
    public bool Running;
    public bool Walking;
    public bool canRun;
    public SceneObject? mainCamera;
    public bool onLadder;
    /// <summary>Desired movement direction in world space, length at most 1.</summary>
    public Vector3 inputMoveDirection;
    /// <summary>Jump pressed this frame (true for one frame).</summary>
    public bool inputJump;
    /// <summary>Jump held; drives the held-jump boost.</summary>
    public bool inputJumpHeld;
    public bool inputRun;
    /// <summary>Crouch pressed this frame.</summary>
    public bool inputCrouch;
    /// <summary>Prone pressed this frame.</summary>
    public bool inputProne;
    public FPScontrollerMovement movement = new();
    public bool crouch;
    /// <summary>Standing capsule height; also the standing eye height and the head-room probe length.</summary>
    public float standartHeight;
    /// <summary>Standing capsule centre height.</summary>
    public float centerY;
    /// <summary>There is room to leave the current low stance.</summary>
    public bool canStand;
    /// <summary>Nothing lies within <see cref="standartHeight"/> above the player.</summary>
    public bool canStandCrouch = true;
    public bool prone;
    public FPScontrollerJumping jumping = new();
    public FPScontrollerMovingPlatform movingPlatform = new();
    public FPScontrollerSliding sliding = new();
    public FPScontrollerPushing pushing = new();
    public FallDamage fallDamage = new();
    public bool grounded = true;
    /// <summary>Normal of the ground touched during the last move; zero when nothing below was touched.</summary>
    public Vector3 groundNormal;
    public Vector3 lastGroundNormal;
    public Placement tr = null!;
    public CharacterMover? controller;
    public IFallDamageReceiver? pd;
    /// <summary>Downward speed over the last fixed step (positive when descending), units per second.</summary>
    public float playerYSpeed;
    public float previousPositionY;
    public bool previousGrounded;
    /// <summary>Seconds spent descending while airborne since the last landing.</summary>
    public float timeInAir;

    /// <summary>Descent speed at the moment of the last touch-down, for the fall damage.</summary>
    private float _touchdownSpeed;

    private bool _fallSampled;
    private double _fallSampleTime;

    // ---- creation ---------------------------------------------------------------------

    protected override void OnCreated()
    {
        controller = Get<CharacterMover>();
        if (controller is not null)
        {
            standartHeight = controller.Height;
            centerY = controller.Center.Y;
        }
        tr = Placement;
        mainCamera = Camera.MainOf(World)?.Owner;
        canRun = true;
        canStand = true;
        pd = Get<IFallDamageReceiver>();
        StartSequence(setupBools());
    }

    private IEnumerator setupBools()
    {
        if (movement.canProne) yield break;
        movement.canProne = true;
        yield return Wait.Seconds(0.2f);
        movement.canProne = false;
    }

    // ---- engine moments ---------------------------------------------------------------

    protected override void OnFrame()
    {
        if (!useFixedUpdate) UpdateFunction();
        StanceStep();
    }

    protected override void OnFixedStep()
    {
        UpdatePlatformVelocity();
        if (useFixedUpdate) UpdateFunction();
        MeasureFall();
    }

    // ---- small queries ----------------------------------------------------------------

    public bool MoveWithPlatform() =>
        movingPlatform.enabled
        && (grounded || movingPlatform.movementTransfer == FPSMovementTransferOnJump.PermaLocked)
        && movingPlatform.activePlatform is not null && movingPlatform.activePlatform.Owner.Exists();

    public bool IsGroundedTest() => groundNormal.Y > 0.01f;

    public bool TooSteep() => groundNormal.Y <= MathF.Cos((controller?.SlopeLimit ?? 90f) * MathX.Deg2Rad);

    public float GetMaxAcceleration(bool isGrounded) => isGrounded ? movement.maxGroundAcceleration : movement.maxAirAcceleration;

    public float CalculateJumpVerticalSpeed(float targetJumpHeight) => MathF.Sqrt(2f * targetJumpHeight * movement.gravity);

    public bool IsJumping() => jumping.jumping;
    public bool IsSliding() => grounded && sliding.enabled && TooSteep();
    public bool IsTouchingCeiling() => (movement.collisionFlags & MoverFlags.Above) != 0;
    public bool IsGrounded() => grounded;
    public Vector3 GetDirection() => inputMoveDirection;
    public void SetControllable(bool controllable) => canControl = controllable;

    /// <summary>Launches the player: airborne with this velocity, platform velocity forgotten.</summary>
    public void SetVelocity(Vector3 velocity)
    {
        grounded = false;
        movement.velocity = velocity;
        movement.frameVelocity = Vector3.Zero;
        Notify(LocalMessages.OnExternalVelocity);
    }

    // ---- ladders (invoked by name from the ladder logic) -------------------------------

    public void OnLadder()
    {
        onLadder = true;
        inputMoveDirection = Vector3.Zero;
        movement.enableGravity = false;
    }

    public void OffLadder()
    {
        onLadder = false;
        movement.enableGravity = true;
    }

    /// <summary>The by-name form: an argument sent with "OffLadder" is ignored.</summary>
    public void OffLadder(object? ignored) => OffLadder();

    private bool CarriesPlatformVelocity =>
        movingPlatform.enabled && movingPlatform.movementTransfer is FPSMovementTransferOnJump.InitTransfer or FPSMovementTransferOnJump.PermaTransfer;

    /// <summary>On landing: a known platform's velocity is taken off again; a platform just stepped onto keeps it.</summary>
    public void SubtractNewPlatformVelocity()
    {
        if (!CarriesPlatformVelocity) return;
        if (movingPlatform.newPlatform && grounded) return;
        movement.velocity -= movingPlatform.platformVelocity;
    }
}
