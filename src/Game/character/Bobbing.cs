using System.Numerics;
using Morrowcrate.Platform.Mathematics;
using Morrowcrate.Platform.Objects;

namespace Morrowcrate.Game.Character;

/// <summary>
/// The bob shared by the camera and the weapon: each fixed step the phase advances by the speed of
/// the motor's gait, and the object's local position follows a figure of eight around its rest
/// position (the sideways sway at half the frequency of the vertical one).
/// </summary>
public abstract class Bobbing : Component
{
    /// <summary>Phase step per fixed step while walking (radians).</summary>
    public float walkBobbingSpeed = 0.21f;
    public float runBobbingSpeed = 0.35f;
    public float idleBobbingSpeed = 0.1f;
    /// <summary>Base amplitude (units).</summary>
    public float bobbingAmount = 0.1f;
    /// <summary>Follow rate of the object towards its target.</summary>
    public float smooth = 1f;
    /// <summary>Rest position: the local position at creation.</summary>
    public Vector3 midpoint;
    public SceneObject? player;
    /// <summary>Bob phase, kept in [0, 2π].</summary>
    public float timer;
    /// <summary>Phase step in use.</summary>
    public float bobbingSpeed;
    public FPScontroller? motor;
    /// <summary>Amplitude in use.</summary>
    public float BobbingAmount;

    /// <summary>Fixed step length the phase speeds are given for.</summary>
    public const float ReferenceStep = 0.02f;

    protected override void OnCreated()
    {
        midpoint = Placement.LocalPosition;
        player = Placement.Root.Owner;
        motor = player.Get<FPScontroller>();
    }

    /// <summary>True when this step leaves the object alone.</summary>
    protected virtual bool Skips(FPScontroller motor) => false;

    /// <summary>Speed and amplitude for the next step from the motor's gait.</summary>
    protected abstract void ChooseGait(FPScontroller motor, float walk, float run, float idle);

    protected override void OnFixedStep()
    {
        motor ??= player?.Get<FPScontroller>();
        if (!motor.Exists() || Skips(motor)) return;
        var clock = World.Clock;
        float walk = walkBobbingSpeed, run = runBobbingSpeed, idle = idleBobbingSpeed;
        if (clock.Scale != 1f)
        {
            // Under another time scale the fixed step is another length: keep the rate per game second.
            float k = clock.FixedDelta / ReferenceStep;
            walk *= k; run *= k; idle *= k;
        }
        float a = MathF.Sin(2f * timer), b = MathF.Sin(timer);
        timer += bobbingSpeed;
        if (timer > MathF.Tau) timer -= MathF.Tau;
        Vector3 target;
        if (a != 0f) target = motor.grounded ? new Vector3(midpoint.X + b * BobbingAmount, midpoint.Y + a * BobbingAmount, 0f) : Vector3.Zero;
        else target = midpoint;
        ChooseGait(motor, walk, run, idle);
        Placement.LocalPosition = Vector3.Lerp(Placement.LocalPosition, target, MathX.Clamp01(clock.Delta * smooth));
    }
}
