namespace Morrowcrate.Game.Bots;

/// <summary>A walk clip and the agent speed that goes with it.</summary>
public sealed class WalkClip : Clip
{
    public float walkSpeed;
}
