namespace Morrowcrate.Game.Match;

/// <summary>A character's world-space health bar: a range and a value.</summary>
public interface IHealthBar
{
    void SetRange(float min, float max);
    float Value { get; set; }
}
