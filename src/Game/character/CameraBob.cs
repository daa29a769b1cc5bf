namespace Morrowcrate.Game.Character;

/// <summary>The camera's bob: the walk or run speed at full amplitude while moving, a slow breath standing; none lying down.</summary>
public sealed class CameraBob : Bobbing
{
    protected override bool Skips(FPScontroller motor) => motor.prone;

    protected override void ChooseGait(FPScontroller motor, float walk, float run, float idle)
    {
        if (motor.Walking || motor.Running)
        {
            bobbingSpeed = motor.Running ? run : walk;
            BobbingAmount = bobbingAmount;
        }
        else
        {
            bobbingSpeed = idle;
            BobbingAmount = 0.3f * bobbingAmount;
        }
    }
}
