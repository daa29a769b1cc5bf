namespace Morrowcrate.Game.Bots;

/// <summary>A death clip.</summary>
public sealed class DieClip : Clip
{
    /// <summary>Kept with the template data; no behaviour reads it.</summary>
    public float dieWalkSpeed;
}
