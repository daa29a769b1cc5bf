using Morrowcrate.Platform.Objects;

namespace Morrowcrate.Game.Match;

/// <summary>The health bar floating over a character: a value within a range, drawn by the renderer.</summary>
public sealed class WorldHealthBar : Component, IHealthBar
{
    public float MinValue;
    public float MaxValue = 100f;
    public float Value { get; set; } = 100f;

    /// <summary>True once the owner's "SetHealthUI" set the range.</summary>
    public bool RangeSet;

    public void SetRange(float min, float max)
    {
        MinValue = min;
        MaxValue = max;
        RangeSet = true;
    }

    /// <summary>How full the bar is, 0 to 1.</summary>
    public float Fraction => MaxValue > MinValue ? Math.Clamp((Value - MinValue) / (MaxValue - MinValue), 0f, 1f) : 0f;
}
