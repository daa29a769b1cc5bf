namespace Morrowcrate.Platform.Input;

/// <summary>How a named axis is made from keys or the mouse.</summary>
public sealed record AxisDefinition
{
    public required string Name { get; init; }
    public Key[] Positive { get; init; } = [];
    public Key[] Negative { get; init; } = [];
    /// <summary>Units per second the value moves toward a held key's target.</summary>
    public float Sensitivity { get; init; } = 3f;
    /// <summary>Units per second the value falls back to zero when no key is held.</summary>
    public float Gravity { get; init; } = 3f;
    /// <summary>Jump to zero at once when the opposite direction is pressed.</summary>
    public bool Snap { get; init; } = true;
    public AxisSource Source { get; init; } = AxisSource.Keys;
    /// <summary>Multiplier for mouse axes (pixels or notches to axis units).</summary>
    public float Scale { get; init; } = 1f;
}

public enum AxisSource { Keys, MouseX, MouseY, Wheel }
