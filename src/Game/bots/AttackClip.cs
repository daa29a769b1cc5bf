namespace Morrowcrate.Game.Bots;

/// <summary>An attack clip and the wind-up before its strike lands (or before a gun burst starts).</summary>
public sealed class AttackClip : Clip
{
    public float secondsToDoAttack;
}
