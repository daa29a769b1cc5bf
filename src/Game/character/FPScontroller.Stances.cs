/*
 * Switches between running, walking, crouching and lying prone, and resizes the capsule and eye
 * height to match. StanceStep runs after the motion step, so the speed caps it sets take effect in
 * the next one. Crouch probes the head room and leaves the result in canStand and canStandCrouch,
 * which Prone and the run switch read, so Crouch has to run before Prone. When no low stance is
 * left, the capsule grows back to standing height.
 */
using System.Numerics;
using Morrowcrate.Platform.Input;
using Morrowcrate.Platform.Mathematics;
using Morrowcrate.Platform.Objects;
using Morrowcrate.Platform.Physics;
using Morrowcrate.Platform.Timing;

namespace Morrowcrate.Game.Character;

public sealed partial class FPScontroller
{
    /// <summary>Forward axis value above which the run key makes the player run.</summary>
    public const float RunForwardThreshold = 0.1f;

    /// <summary>The run switch, the walking flag, the stance toggles and the standing recovery, after the motion step.</summary>
    private void StanceStep()
    {
        // Walking still holds the value from the previous pass, so running starts a frame after
        // the player begins to move.
        if (ForwardAxis() > RunForwardThreshold && inputRun && canRun && !onLadder && Walking)
        {
            if (canStand && canStandCrouch) OnRunning();
        }
        else OffRunning();

        var v = movement.velocity;
        Walking = v.X > 0.01f || v.X < -0.01f || v.Z > 0.01f || v.Z < -0.01f;

        if (!canControl) return;
        if (movement.canCrouch && !onLadder) Crouch();
        if (movement.canProne && !onLadder) Prone();

        if (onLadder)
        {
            grounded = false;
            crouch = false;
            prone = false;
        }
        else if (crouch) return;
        if (prone) return;

        // Each blend closes only a fraction of the gap, so a margin of 0.01 decides when standing
        // height counts as reached.
        if (controller is not null && controller.Height < standartHeight - 0.01f)
            BlendStance(standartHeight, centerY, standartHeight);
    }

    private float ForwardAxis() => ControlSettings.InputOf(World)?.Axis(ControlSettings.VerticalAxis) ?? 0f;

    public void OnRunning()
    {
        Running = true;
        movement.maxForwardSpeed = movement.RunSpeed;
        movement.maxSidewaysSpeed = movement.RunSpeed;
        jumping.extraHeight = jumping.baseHeight + 0.15f;
    }

    public void OffRunning()
    {
        Running = false;
        // A low stance keeps its own caps; without this return, walking speed would overwrite them
        // on the next frame.
        if (crouch || prone) return;
        movement.maxForwardSpeed = movement.WalkSpeed;
        movement.maxSidewaysSpeed = movement.WalkSpeed;
        movement.maxBackwardsSpeed = movement.WalkSpeed * 0.5f;
        jumping.extraHeight = jumping.baseHeight;
    }

    public void Crouch()
    {
        var origin = tr.Position;
        if (inputCrouch && !Running && !onLadder && canStand)
        {
            prone = false;
            crouch = !crouch;
        }

        if (ProbeUp(origin, standartHeight))
        {
            // While crouched under an obstacle canStand turns false, which blocks the crouch key
            // until the head room is clear.
            if (crouch) canStand = false;
            canStandCrouch = false;
            if (!crouch) return;
        }
        else
        {
            if (inputJump && crouch) crouch = false;
            if (Running) crouch = false;
            else if (crouch) canStand = true;
            canStandCrouch = true;
        }

        if (!crouch || prone || controller is null) return;
        float h = controller.Height;
        // Once the height fits, the caps below are no longer rewritten; they last because
        // OffRunning leaves them alone while crouched.
        if (h > movement.crouchHeight - 0.01f && h < movement.crouchHeight + 0.01f) return;
        BlendStance(movement.crouchHeight, movement.crouchHeight * 0.5f, movement.crouchHeight);
        movement.maxForwardSpeed = movement.maxSidewaysSpeed = movement.maxBackwardsSpeed = movement.CrouchSpeed;
    }

    public void Prone()
    {
        var origin = tr.Position;
        // A crouched player may go prone even when canStand is false, because getting lower needs
        // no head room.
        if (inputProne && !Running && !onLadder && (canStand || crouch))
        {
            bool wasProne = prone;
            crouch = false;
            prone = !wasProne;
            // Leaving prone ends in a crouch when standing height is blocked.
            if (wasProne) crouch = !canStandCrouch;
            else canStandCrouch = true;
        }

        if (inputJump && prone && canStand)
        {
            prone = false;
            crouch = !canStandCrouch;
        }

        if (!prone && !Running) return;

        // Asks for room to crouch, not to stand: 1.5 * 0.9 = 1.35 with the default height.
        if (ProbeUp(origin, movement.crouchHeight * 0.9f))
        {
            if (!prone) return;
            canStand = false;
        }
        else
        {
            if (Running)
            {
                if (prone)
                {
                    prone = false;
                    crouch = !canStandCrouch;
                }
                return;
            }
            if (!prone) return;
            canStand = true;
        }

        if (crouch || controller is null) return;
        if (controller.Height > movement.proneHeight + 0.01f)
        {
            BlendStance(movement.proneHeight, movement.proneHeight * 0.5f, movement.proneHeight);
            movement.maxForwardSpeed = movement.maxSidewaysSpeed = movement.maxBackwardsSpeed = movement.ProneSpeed;
        }
    }

    /// <summary>Moves capsule height, capsule centre and eye height one step towards a stance's values.</summary>
    private void BlendStance(float height, float center, float eye)
    {
        if (controller is null) return;
        // With the default 8 and a 0.016 s frame, each step covers 0.002 of the remaining
        // distance, so the approach slows near the target. A divisor of zero or less goes there in
        // one step.
        float t = movement.crouchSmooth > 0f ? Clock.Delta / movement.crouchSmooth : 1f;
        controller.Height = MathX.Lerp(controller.Height, height, t);
        var c = controller.Center;
        controller.Center = new Vector3(c.X, MathX.Lerp(c.Y, center, t), c.Z);
        if (lookObj.Exists())
        {
            var p = lookObj.Placement.LocalPosition;
            lookObj.Placement.LocalPosition = new Vector3(p.X, MathX.Lerp(p.Y, eye, t), p.Z);
        }
    }

    /// <summary>Everything but the player's own body parts (hit boxes above the feet would always "block").</summary>
    private const int HeadRoomMask = ~(1 << FirstPersonRig.OwnBodyLayer);

    /// <summary>Whether a sphere of the capsule's radius, cast up from <paramref name="origin"/>, meets anything within <paramref name="length"/>.</summary>
    private bool ProbeUp(Vector3 origin, float length)
    {
        if (!controller.Exists() || !(length > 0f)) return false;
        // The cast starts at the player's position and moves the sphere's centre by the given
        // length, so its top reaches one radius beyond that.
        return PhysicsSpace.For(World).CastSphere(origin, controller.Radius, Vector3.UnitY, out _, length, HeadRoomMask);
    }
}
