using System.Numerics;
using Morrowcrate.Platform;
using Morrowcrate.Platform.Input;
using Morrowcrate.Platform.Objects;

namespace Morrowcrate.Game.Character;

/// <summary>
/// Turns the input layer's axes and keys into the motor's input fields, once per frame after all
/// frame updates, so the motor consumes them in the next frame and sees each press exactly once.
/// On-screen controls reach it through the same axes, and through the named buttons below.
/// </summary>
public sealed class FPSinput : Component
{
    /// <summary>Named buttons an on-screen control may hold instead of the keys.</summary>
    public const string JumpButton = "Jump", RunButton = "Run", CrouchButton = "Crouch", ProneButton = "Prone";

    public FPScontroller? motor;

    protected override void OnCreated() => motor = Get<FPScontroller>();

    protected override void OnAfterFrame()
    {
        if (!motor.Exists()) return;
        var input = World.Service<InputSystem>();
        if (input is null) return;

        motor.inputMoveDirection = Placement.Rotation.Rotate(MoveDirection(input.Axis("Horizontal"), input.Axis("Vertical")));
        motor.inputJump = input.WasPressed(Key.Space) || input.WasButtonPressed(JumpButton);
        motor.inputJumpHeld = input.IsHeld(Key.Space) || input.IsButtonHeld(JumpButton);
        motor.inputRun = input.IsHeld(Key.LeftShift) || input.IsButtonHeld(RunButton);
        motor.inputCrouch = input.WasPressed(Key.C) || input.WasButtonPressed(CrouchButton);
        motor.inputProne = input.WasPressed(Key.LeftControl) || input.WasButtonPressed(ProneButton);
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
