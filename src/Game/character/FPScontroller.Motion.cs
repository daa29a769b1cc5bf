/*
 * Moves the player's capsule once per step and measures platform motion and falls. UpdateFunction
 * builds a velocity from input, gravity and jumping, carries the capsule along with a ridden
 * platform, moves it, then rebuilds the stored velocity from the distance really covered. During
 * that move OnMoverHit leaves the ground normal, hit point and touched platform in shared fields,
 * which decide the grounded state afterwards. In the fixed step UpdatePlatformVelocity runs first
 * and MeasureFall last, turning the descent and the landing speed into fall damage.
 */
using System.Numerics;
using Morrowcrate.Game.Match;
using Morrowcrate.Platform.Mathematics;
using Morrowcrate.Platform.Objects;
using Morrowcrate.Platform.Physics;
using Morrowcrate.Platform.Timing;

namespace Morrowcrate.Game.Character;

public sealed partial class FPScontroller
{
    /// <summary>One motion step: velocity integration, platform carry, the capsule move and the grounded state.</summary>
    public void UpdateFunction()
    {
        float dt = Clock.Delta;
        // With time stopped there is no motion, and the velocity re-derivation would divide by zero.
        if (dt <= 0f || !controller.Exists()) return;

        var velocity = ApplyInputVelocityChange(movement.velocity);

        if (movement.enableGravity)
        {
            // A jump press in a low stance is spent standing up; this frame does not move.
            if ((prone || crouch) && inputJump) return;
            velocity = ApplyGravityAndJumping(velocity);
        }

        if (MoveWithPlatform())
        {
            var platform = movingPlatform.activePlatform!;
            // The foot point was stored in platform space at the end of the last step, so its new
            // world position minus the old one is how far the platform carried it, turning
            // included.
            var newGlobalPoint = platform.TransformPoint(movingPlatform.activeLocalPoint);
            var moveDistance = newGlobalPoint - movingPlatform.activeGlobalPoint;
            if (moveDistance != Vector3.Zero) controller.Move(moveDistance);

            var newGlobalRotation = platform.Rotation * movingPlatform.activeLocalRotation;
            var rotationDiff = newGlobalRotation * Quaternion.Inverse(movingPlatform.activeGlobalRotation);
            // Only the yaw is passed on, so a tilting platform does not tip the capsule over.
            float yaw = MathX.ToEuler(rotationDiff).Y;
            if (yaw != 0f) tr.Rotate(new Vector3(0f, yaw, 0f), inWorldSpace: true);
        }

        // Sampled after the platform carry, so the velocity derived below holds only the player's
        // own motion.
        var lastPosition = tr.Position;
        var offset = velocity * dt;
        // Extra downward travel keeps the capsule on descending ground. At 10 units per second and
        // a 0.02 s step the horizontal travel is 0.2, so a step offset of 0.3 would win. It is
        // given back below if no ground is met.
        float pushDown = MathF.Max(controller.StepOffset, new Vector3(offset.X, 0f, offset.Z).Length());
        if (grounded) offset.Y -= pushDown;

        // OnMoverHit fills these during the move, so they are cleared first; a normal still at
        // zero afterwards means no ground was found.
        movingPlatform.hitPlatform = null;
        groundNormal = Vector3.Zero;
        _groundTouchedThisMove = false;
        movement.collisionFlags = controller.Move(offset);

        movement.lastHitPoint = movement.hitPoint;
        lastGroundNormal = groundNormal;

        if (movingPlatform.enabled)
        {
            if (movingPlatform.hitPlatform is not null && movingPlatform.hitPlatform != movingPlatform.activePlatform)
            {
                movingPlatform.activePlatform = movingPlatform.hitPlatform;
                movingPlatform.lastMatrix = movingPlatform.hitPlatform.LocalToWorld;
                // The matrix was taken now, not at a fixed step, so the flag makes
                // UpdatePlatformVelocity skip one sample. It also stops the landing code from
                // subtracting a velocity not measured on this platform.
                movingPlatform.newPlatform = true;
            }
            else if (_groundTouchedThisMove && movingPlatform.hitPlatform is null)
            {
                // Ground without an object of its own (the block world) is static ground: it
                // replaces the platform just as touching any other static ground would.
                movingPlatform.activePlatform = null;
            }
        }

        var oldHVelocity = new Vector3(velocity.X, 0f, velocity.Z);
        movement.velocity = (tr.Position - lastPosition) / dt;
        if (oldHVelocity == Vector3.Zero)
        {
            movement.velocity = new Vector3(0f, movement.velocity.Y, 0f);
        }
        else
        {
            var newHVelocity = new Vector3(movement.velocity.X, 0f, movement.velocity.Z);
            // Keeps the requested heading and scales it by the share achieved, so being pushed out
            // of a wall never adds speed. Asking for 6 along X and getting (3, 0, 3) gives k = 18
            // / 36 = 0.5, thus 3 along X.
            float k = MathX.Clamp01(Vector3.Dot(newHVelocity, oldHVelocity) / oldHVelocity.LengthSquared());
            movement.velocity = oldHVelocity * k + new Vector3(0f, movement.velocity.Y, 0f);
        }

        // If the result is negative, the downward push may be part of it and must not count as
        // falling, so the requested value returns. Otherwise something such as a ceiling slowed
        // the rise, and the held-jump boost ends.
        if (movement.velocity.Y < velocity.Y - 0.001f)
        {
            if (movement.velocity.Y < 0f) movement.velocity.Y = velocity.Y;
            else jumping.holdingJumpButton = false;
        }

        if (grounded && !IsGroundedTest())
        {
            grounded = false;
            if (CarriesPlatformVelocity)
            {
                movement.frameVelocity = movingPlatform.platformVelocity;
                movement.velocity += movingPlatform.platformVelocity;
            }
            Notify(LocalMessages.OnFall);
            tr.Position += new Vector3(0f, pushDown, 0f);
        }
        else if (!grounded && IsGroundedTest())
        {
            // Uses the requested velocity, because the ground cut the real displacement short.
            _touchdownSpeed = MathF.Max(0f, -velocity.Y);
            grounded = true;
            jumping.jumping = false;
            // Needs grounded already set, because the callee checks it to spare a platform just
            // stepped onto.
            SubtractNewPlatformVelocity();
            Notify(LocalMessages.OnLand);
        }

        if (MoveWithPlatform())
        {
            var platform = movingPlatform.activePlatform!;
            movingPlatform.activeGlobalPoint = tr.Position + Vector3.UnitY * (controller.Center.Y - controller.Height * 0.5f + controller.Radius);
            movingPlatform.activeLocalPoint = platform.InverseTransformPoint(movingPlatform.activeGlobalPoint);
            movingPlatform.activeGlobalRotation = tr.Rotation;
            movingPlatform.activeLocalRotation = Quaternion.Inverse(platform.Rotation) * movingPlatform.activeGlobalRotation;
        }
    }

    /// <summary>
    /// Tells ground without an object from no contact at all, since both leave hitPlatform null;
    /// without contact the active platform is kept, as during a jump.
    /// </summary>
    private bool _groundTouchedThisMove;

    public Vector3 ApplyInputVelocityChange(Vector3 velocity)
    {
        if (!canControl) inputMoveDirection = Vector3.Zero;

        Vector3 desiredVelocity;
        if (grounded && TooSteep())
        {
            var n = MathX.SafeNormalize(new Vector3(groundNormal.X, 0f, groundNormal.Z));
            var projected = n * Vector3.Dot(inputMoveDirection, n);
            // The downhill pull is constant and input only bends it. With the defaults, full input
            // downhill gives (1 + 0.4) * 15 = 21, and full input uphill still slides down at (1 -
            // 0.4) * 15 = 9.
            desiredVelocity = n + projected * sliding.speedControl + (inputMoveDirection - projected) * sliding.sidewaysControl;
            desiredVelocity *= sliding.slidingSpeed;
        }
        else desiredVelocity = GetDesiredHorizontalVelocity();

        if (movingPlatform.enabled && movingPlatform.movementTransfer == FPSMovementTransferOnJump.PermaTransfer)
        {
            // In the air the target must include the inherited platform velocity, or steering
            // would brake it away; ground contact zeroes it.
            desiredVelocity += movement.frameVelocity;
            desiredVelocity.Y = 0f;
        }

        // In the air the vertical part is cleared so that it takes no share of the acceleration
        // limit; ApplyGravityAndJumping reads the vertical speed from movement.velocity instead.
        if (grounded) desiredVelocity = AdjustGroundVelocityToNormal(desiredVelocity, groundNormal);
        else velocity.Y = 0f;

        float maxVelocityChange = GetMaxAcceleration(grounded) * Clock.Delta;
        var velocityChangeVector = MathX.ClampMagnitude(desiredVelocity - velocity, maxVelocityChange);

        if (grounded)
        {
            velocity += velocityChangeVector;
            velocity.Y = MathF.Min(velocity.Y, 0f);
        }
        else if (canControl) velocity += velocityChangeVector;
        return velocity;
    }

    public Vector3 ApplyGravityAndJumping(Vector3 velocity)
    {
        float dt = Clock.Delta;
        float now = (float)Clock.Time;
        bool pressed = inputJump && canControl;

        // The boost follows the held button; the press time stays pending until it is used or expires.
        if (!(inputJumpHeld && canControl)) jumping.holdingJumpButton = false;
        if (jumping.lastButtonDownTime >= 0f && now - jumping.lastButtonDownTime >= JumpPressLifetime) jumping.lastButtonDownTime = NoPress;
        // A second press does not renew a pending one: pressed at 1.00 and again at 1.10, the jump
        // still expires at 1.20.
        if (pressed && jumping.lastButtonDownTime < 0f) jumping.lastButtonDownTime = now;

        if (grounded)
        {
            velocity.Y = MathF.Min(0f, velocity.Y) - movement.gravity * dt;
        }
        else
        {
            velocity.Y = movement.velocity.Y - movement.gravity * dt;
            // The boost cancels gravity along the jump direction for extraHeight divided by the
            // take-off speed. With baseHeight 1, gravity 10 and extraHeight 1 that is 1 / 4.47,
            // about 0.22 s, in which a straight jump rises roughly one more unit.
            if (jumping.jumping && jumping.holdingJumpButton
                && now < jumping.lastStartTime + jumping.extraHeight / CalculateJumpVerticalSpeed(jumping.baseHeight))
            {
                velocity += jumping.jumpDir * movement.gravity * dt;
            }
            velocity.Y = MathF.Max(velocity.Y, -movement.maxFallSpeed);
        }

        if (grounded)
        {
            if (jumping.enabled && canControl && now - jumping.lastButtonDownTime < JumpPressLifetime)
            {
                // Cleared before the move, so UpdateFunction does not apply its downward push to
                // the take-off.
                grounded = false;
                jumping.jumping = true;
                jumping.lastStartTime = now;
                jumping.lastButtonDownTime = NoPress;
                jumping.holdingJumpButton = true;
                var toward = groundNormal == Vector3.Zero ? Vector3.UnitY : groundNormal;
                jumping.jumpDir = SlerpDirection(Vector3.UnitY, toward, TooSteep() ? jumping.steepPerpAmount : jumping.perpAmount);
                velocity.Y = 0f;
                velocity += jumping.jumpDir * CalculateJumpVerticalSpeed(jumping.baseHeight);
                if (CarriesPlatformVelocity)
                {
                    movement.frameVelocity = movingPlatform.platformVelocity;
                    velocity += movingPlatform.platformVelocity;
                }
                Notify(LocalMessages.OnJump);
                return velocity;
            }
            jumping.holdingJumpButton = false;
        }
        return velocity;
    }

    public Vector3 GetDesiredHorizontalVelocity()
    {
        var desiredLocalDirection = tr.InverseTransformDirection(inputMoveDirection);
        float maxSpeed = MaxSpeedInDirection(desiredLocalDirection);
        if (grounded)
        {
            var v = movement.velocity;
            // The slope comes from the last actual motion. The clamp keeps rounding from handing
            // Asin a value outside its domain, which would give NaN.
            float slopeDegrees = v == Vector3.Zero ? 0f : MathF.Asin(Math.Clamp(Vector3.Normalize(v).Y, -1f, 1f)) * MathX.Rad2Deg;
            maxSpeed *= movement.slopeSpeedMultiplier.Evaluate(slopeDegrees);
        }
        return tr.TransformDirection(desiredLocalDirection * maxSpeed);
    }

    /// <summary>
    /// The speed cap along a local direction: an ellipse with the sideways cap across and the
    /// forward (−Z) or backwards (+Z) cap along. Zero or purely vertical directions give 0.
    /// </summary>
    public float MaxSpeedInDirection(Vector3 desiredMovementDirection)
    {
        if (desiredMovementDirection == Vector3.Zero) return 0f;
        var m = movement;
        float along = desiredMovementDirection.Z < 0f ? m.maxForwardSpeed : m.maxBackwardsSpeed;
        // Caps of zero would divide by zero below; a zero cap simply allows no speed that way.
        if (m.maxSidewaysSpeed <= 0f || along <= 0f)
        {
            float x = desiredMovementDirection.X, z = desiredMovementDirection.Z;
            // Any part along a blocked axis stops the whole direction, even when it also points
            // sideways.
            if (z != 0f && along <= 0f) return 0f;
            return x != 0f && m.maxSidewaysSpeed > 0f ? m.maxSidewaysSpeed : 0f;
        }
        // With caps of 10 forward and 5 sideways the multiplier is 2: (1, 0, -1) flattens to (1,
        // 0, -0.5), normalizes to (0.894, 0, -0.447), stretches to (0.894, 0, -0.894) of length
        // 1.265, and the cap is 6.32.
        float zAxisEllipseMultiplier = along / m.maxSidewaysSpeed;
        var flat = new Vector3(desiredMovementDirection.X, 0f, desiredMovementDirection.Z / zAxisEllipseMultiplier);
        if (flat == Vector3.Zero) return 0f;
        var temp = Vector3.Normalize(flat);
        return new Vector3(temp.X, 0f, temp.Z * zAxisEllipseMultiplier).Length() * m.maxSidewaysSpeed;
    }

    /// <summary>Turns horizontal intent into motion along the ground plane at the same speed.</summary>
    public Vector3 AdjustGroundVelocityToNormal(Vector3 hVelocity, Vector3 normal)
    {
        var sideways = Vector3.Cross(Vector3.UnitY, hVelocity);
        return MathX.SafeNormalize(Vector3.Cross(sideways, normal)) * hVelocity.Length();
    }

    /// <summary>Spherical interpolation between two unit directions.</summary>
    private static Vector3 SlerpDirection(Vector3 from, Vector3 to, float t)
    {
        t = MathX.Clamp01(t);
        to = MathX.SafeNormalize(to, from);
        float dot = Math.Clamp(Vector3.Dot(from, to), -1f, 1f);
        float angle = MathF.Acos(dot);
        // Nearly equal directions would divide by a sine close to zero.
        if (angle < 1e-5f) return to;
        float s = MathF.Sin(angle);
        return (from * MathF.Sin((1f - t) * angle) + to * MathF.Sin(t * angle)) / s;
    }

    // ---- contacts reported by the capsule during a move ---------------------------------

    /// <summary>Ground data and pushing, for each collider the capsule touches during a move.</summary>
    protected override void OnMoverHit(in MoverHit hit)
    {
        if (!ReferenceEquals(hit.Mover, controller)) return;
        // The most upright normal of a move wins. Contacts while moving up are ignored, so the
        // ground just left cannot cancel a jump.
        if (hit.Normal.Y > 0f && hit.Normal.Y > groundNormal.Y && hit.MoveDirection.Y < 0f)
        {
            // A contact within about 0.03 units of the previous move's hit point reuses the
            // earlier normal, so the normal does not flicker while the player stands still.
            if ((hit.Point - movement.lastHitPoint).LengthSquared() > 0.001f || lastGroundNormal == Vector3.Zero)
                groundNormal = hit.Normal;
            else
                groundNormal = lastGroundNormal;
            movingPlatform.hitPlatform = hit.Object?.Placement;
            movement.hitPoint = hit.Point;
            movement.frameVelocity = Vector3.Zero;
            _groundTouchedThisMove = true;
        }

        if (!pushing.canPush) return;
        var body = hit.Body;
        if (body is null || !body.Exists() || body.IsKinematic) return;
        // Moving down onto a body, as when landing on it, does not shove it.
        if (hit.MoveDirection.Y < -0.3f) return;
        body.Velocity = new Vector3(hit.MoveDirection.X, 0f, hit.MoveDirection.Z) * pushing.pushPower;
        body.Wake();
    }

    // ---- fixed step: platform velocity and fall measurement ------------------------------

    private void UpdatePlatformVelocity()
    {
        if (!movingPlatform.enabled) return;
        var platform = movingPlatform.activePlatform;
        if (platform is not null && !platform.Owner.Exists())
        {
            movingPlatform.activePlatform = platform = null;
        }
        if (platform is not null)
        {
            if (!movingPlatform.newPlatform)
            {
                // Follows the foot point, not the platform's origin, so rotation counts: at 1
                // radian per second a point 2 units from the axis moves at about 2 units per
                // second.
                var now = Vector3.Transform(movingPlatform.activeLocalPoint, platform.LocalToWorld);
                var before = Vector3.Transform(movingPlatform.activeLocalPoint, movingPlatform.lastMatrix);
                movingPlatform.platformVelocity = (now - before) / Clock.FixedDelta;
            }
            movingPlatform.lastMatrix = platform.LocalToWorld;
            movingPlatform.newPlatform = false;
        }
        else movingPlatform.platformVelocity = Vector3.Zero;
    }

    private void MeasureFall()
    {
        float step = Clock.FixedDelta;
        float y = tr.Position.Y;
        if (useFixedUpdate)
        {
            playerYSpeed = (previousPositionY - y) / step;
        }
        else
        {
            // The motor moves in the frame update, so the fixed steps of one frame all see the
            // position the previous frame left. Divide the drop by the frame time it happened in,
            // not by the step length, or the speed would depend on how frames and steps line up.
            double movedUntil = World.Clock.FrameTime - World.Clock.FrameDelta;
            // The first sample has no earlier position to compare with. A second fixed step within
            // one frame sees the same movedUntil and keeps the speed already found.
            if (!_fallSampled) playerYSpeed = 0f;
            else if (movedUntil > _fallSampleTime) playerYSpeed = (previousPositionY - y) / (float)(movedUntil - _fallSampleTime);
            _fallSampleTime = movedUntil;
            _fallSampled = true;
        }

        // Only descent counts, so the rising half of a jump does not bring the landing closer to
        // fallLimit.
        if (!grounded && playerYSpeed > 0f) timeInAir += step;
        if (onLadder) timeInAir = 0f;
        previousPositionY = y;

        // previousGrounded starts false, so a first pass on the ground takes the landing branch;
        // timeInAir is 0 then and no damage follows.
        if (pd is not null && grounded != previousGrounded)
        {
            if (grounded)
            {
                // The speed of the landing itself: the last frame of a fall ends on the ground and
                // covers only part of a frame's drop, so the measured speed alone would make the
                // same fall hurt anywhere between nothing and the full amount.
                float speed = MathF.Max(playerYSpeed, _touchdownSpeed);
                if (timeInAir > fallDamage.fallLimit && (pd is not Component c || c.Exists()))
                    pd.ApplyFallDamage(fallDamage.fallDamageMultiplier * speed);
                timeInAir = 0f;
            }
            previousGrounded = grounded;
        }
    }
}
