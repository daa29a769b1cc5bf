using System.Numerics;
using Morrowcrate.Platform;
using Morrowcrate.Platform.Input;
using Morrowcrate.Platform.Objects;

namespace Morrowcrate.Game.Character;

/// <summary>
/// Turns the input layer's axes and keys into the motor's input fields, once per frame after all
/// frame updates, so the motor consumes them in the next frame and sees each press exactly once.
/// Keys, pad and on-screen controls reach it alike: through the movement axes and the named
/// actions of <see cref="ControlActions"/>, whatever they are bound to.
/// </summary>
public sealed class FPSinput : Component
{
    /// <summary>The named actions read here.</summary>
    public const string JumpButton = ControlActions.Jump, RunButton = ControlActions.Run, CrouchButton = ControlActions.Crouch, ProneButton = ControlActions.Prone;

    public FPScontroller? motor;

    protected override void OnCreated() => motor = Get<FPScontroller>();

    protected override void OnAfterFrame()
    {
        if (!motor.Exists()) return;
        var input = ControlSettings.InputOf(World);
        if (input is null) return;

        motor.inputMoveDirection = Placement.Rotation.Rotate(MoveDirection(input.Axis(ControlSettings.HorizontalAxis), input.Axis(ControlSettings.VerticalAxis)));
        motor.inputJump = input.WasButtonPressed(JumpButton);
        motor.inputJumpHeld = input.IsButtonHeld(JumpButton);
        motor.inputRun = input.IsButtonHeld(RunButton);
        motor.inputCrouch = input.WasButtonPressed(CrouchButton);
        motor.inputProne = input.WasButtonPressed(ProneButton);
    }

    /// <summary>
    /// The local move direction for a stick or key deflection: forward (+vertical) is −Z, length
    /// clamped to 1 and squared, so half deflection gives a quarter of the speed.
    /// </summary>
    public static Vector3 MoveDirection(float horizontal, float vertical)
    {
        var d = new Vector3(horizontal, 0f, -vertical);
        if (d == Vector3.Zero || !float.IsFinite(d.X) || !float.IsFinite(d.Z)) return Vector3.Zero;
        float m = d.Length();
        d /= m;
        m = MathF.Min(1f, m);
        return d * (m * m);
    }
}

internal static class QuaternionRotateExtensions
{
    public static Vector3 Rotate(this Quaternion q, Vector3 v) => Vector3.Transform(v, q);
}
