using Morrowcrate.Game.Weapons;

namespace Morrowcrate.Game.Character;

/// <summary>
/// The weapon's sway: the run or walk speed at full amplitude, a slow breath standing or lying
/// down. The weapon in hand lowers <see cref="Bobbing.bobbingAmount"/> while aiming.
/// </summary>
public sealed class WalkSway : Bobbing, IHeadBob
{
    float IHeadBob.bobbingAmount { get => bobbingAmount; set => bobbingAmount = value; }

    protected override void ChooseGait(FPScontroller motor, float walk, float run, float idle)
    {
        if (motor.Running)
        {
            bobbingSpeed = run;
            BobbingAmount = bobbingAmount;
        }
        else if (motor.Walking && !motor.prone)
        {
            bobbingSpeed = walk;
            BobbingAmount = bobbingAmount;
        }
        else
        {
            bobbingSpeed = idle;
            BobbingAmount = 0.3f * bobbingAmount;
        }
    }
}
