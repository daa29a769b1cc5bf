using System.Numerics;
using Morrowcrate.Platform.Objects;
using Morrowcrate.Platform.Physics;

namespace Morrowcrate.Game.Character;

public sealed partial class FPScontroller
{
    /// <summary>Speeds, stance heights, accelerations, gravity and the live velocity.</summary>
    public sealed class FPScontrollerMovement
    {
        public float maxForwardSpeed = 10f;
        public float maxSidewaysSpeed = 10f;
        public float maxBackwardsSpeed = 10f;
        public float WalkSpeed = 6f;
        public float RunSpeed = 9f;
        public bool canCrouch = true;
        public float CrouchSpeed = 3f;
        public float crouchHeight = 1.5f;
        /// <summary>Divisor of the frame time in every stance height blend.</summary>
        public float crouchSmooth = 8f;
        public bool canProne = true;
        public float ProneSpeed = 1.5f;
        public float proneHeight = 0.7f;
        /// <summary>Speed factor by the slope of the movement in degrees (positive uphill).</summary>
        public KeyframedCurve slopeSpeedMultiplier = new(new CurveKey(-90f, 1f), new CurveKey(0f, 1f), new CurveKey(90f, 0f));
        public float maxGroundAcceleration = 30f;
        public float maxAirAcceleration = 20f;
        public float gravity = 10f;
        public float maxFallSpeed = 20f;
        /// <summary>Gravity and jumping apply; off while on a ladder.</summary>
        public bool enableGravity = true;
        public MoverFlags collisionFlags;
        public Vector3 velocity;
        /// <summary>Platform velocity inherited at the last jump or fall.</summary>
        public Vector3 frameVelocity;
        public Vector3 hitPoint;
        public Vector3 lastHitPoint = new(float.PositiveInfinity, 0f, 0f);
    }

    /// <summary>Jump settings and the state of the current jump.</summary>
    public sealed class FPScontrollerJumping
    {
        public bool enabled = true;
        /// <summary>Jump height in units.</summary>
        public float baseHeight = 1f;
        /// <summary>Extra height while the jump button is held; rewritten by the run logic.</summary>
        public float extraHeight = 4.1f;
        /// <summary>Lean of the jump from straight up towards the ground normal on walkable ground.</summary>
        public float perpAmount;
        /// <summary>Lean of the jump towards the ground normal on ground too steep to walk.</summary>
        public float steepPerpAmount = 0.5f;
        public bool jumping;
        public bool holdingJumpButton;
        /// <summary>Game time of the last take-off.</summary>
        public float lastStartTime;
        /// <summary>Game time of the pending jump press; −100 means none.</summary>
        public float lastButtonDownTime = -100f;
        public Vector3 jumpDir = Vector3.UnitY;
    }

    /// <summary>Moving platform carry: settings and the platform being ridden.</summary>
    public sealed class FPScontrollerMovingPlatform
    {
        public bool enabled = true;
        public FPSMovementTransferOnJump movementTransfer = FPSMovementTransferOnJump.PermaTransfer;
        /// <summary>Platform touched during the current move.</summary>
        public Placement? hitPlatform;
        /// <summary>Platform being ridden.</summary>
        public Placement? activePlatform;
        /// <summary>The player's foot point in platform space.</summary>
        public Vector3 activeLocalPoint;
        /// <summary>The player's foot point in world space.</summary>
        public Vector3 activeGlobalPoint;
        public Quaternion activeLocalRotation = Quaternion.Identity;
        public Quaternion activeGlobalRotation = Quaternion.Identity;
        /// <summary>Platform local-to-world matrix at the previous fixed step.</summary>
        public Matrix4x4 lastMatrix = Matrix4x4.Identity;
        public Vector3 platformVelocity;
        public bool newPlatform;
    }

    /// <summary>Sliding down ground steeper than the capsule's slope limit.</summary>
    public sealed class FPScontrollerSliding
    {
        public bool enabled = true;
        public float slidingSpeed = 15f;
        public float sidewaysControl = 1f;
        public float speedControl = 0.4f;
    }

    /// <summary>Pushing of loose physics bodies the capsule runs into.</summary>
    public sealed class FPScontrollerPushing
    {
        public bool canPush = true;
        public float pushPower = 2f;
    }

    /// <summary>When a landing hurts and how much.</summary>
    public sealed class FallDamage
    {
        /// <summary>Seconds of descent before a landing hurts.</summary>
        public float fallLimit = 0.5f;
        public float fallDamageMultiplier = 5f;
    }
}
