namespace Morrowcrate.Platform.Input;

/// <summary>How a named axis is made from keys or the mouse.</summary>
public sealed record AxisDefinition
{
    public required string Name { get; init; }
    public Key[] Positive { get; init; } = [];
    public Key[] Negative { get; init; } = [];
    /// <summary>Named buttons that push the axis up or down as its keys do (so rebinding them moves the axis too).</summary>
    public string? PositiveButton { get; init; }
    public string? NegativeButton { get; init; }
    /// <summary>Units per second the value moves toward a held key's target.</summary>
    public float Sensitivity { get; init; } = 3f;
    /// <summary>Units per second the value falls back to zero when no key is held.</summary>
    public float Gravity { get; init; } = 3f;
    /// <summary>Jump to zero at once when the opposite direction is pressed.</summary>
    public bool Snap { get; init; } = true;
    public AxisSource Source { get; init; } = AxisSource.Keys;
    /// <summary>Multiplier for mouse axes (pixels or notches to axis units).</summary>
    public float Scale { get; init; } = 1f;
    /// <summary>The pad stick component that adds to this axis, after the stick's dead zone.</summary>
    public PadAxis Pad { get; init; } = PadAxis.None;
    /// <summary>
    /// 0: the stick's deflection is added as it is (movement, clamped to [-1, 1] with the keys).
    /// Above 0: the axis is a rate, like a mouse axis: full deflection adds this many units per second
    /// of real time, with a squared response so that small deflections aim finely.
    /// </summary>
    public float PadRate { get; init; }
    /// <summary>The whole axis reads with its sign turned (inverted look).</summary>
    public bool Invert { get; init; }
}

public enum AxisSource { Keys, MouseX, MouseY, Wheel }

/// <summary>A component of one of the pad's sticks.</summary>
public enum PadAxis { None, LeftX, LeftY, RightX, RightY }
