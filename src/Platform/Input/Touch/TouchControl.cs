using System.Numerics;
using Morrowcrate.Platform.Mathematics;

namespace Morrowcrate.Platform.Input.Touch;

/// <summary>
/// One on-screen control. <see cref="Centre"/> is in 0..1 of the window (layout editing moves
/// it); <see cref="Size"/> is in reference pixels at 1280x720 and scales with the window.
/// </summary>
public sealed class TouchControl
{
    public TouchControl(string name, TouchControlKind kind, Vector2 centre, Vector2 size)
    {
        Name = name;
        Kind = kind;
        Centre = centre;
        Size = size;
    }

    public string Name { get; }
    public TouchControlKind Kind { get; }
    public Vector2 Centre { get; set; }
    public Vector2 Size { get; set; }
    /// <summary>Button fed while a button is held.</summary>
    public string? Button { get; init; }
    /// <summary>Axes fed by a stick (x, y) or a look pad (x, y).</summary>
    public string AxisX { get; init; } = "Horizontal";
    public string AxisY { get; init; } = "Vertical";
    /// <summary>Stick: part of the radius that reads as zero. Look pad: axis units per pixel dragged.</summary>
    public float DeadZone { get; init; } = StickShaping.DefaultDeadZone;
    public float Sensitivity { get; init; } = 0.1f;
    public string Label { get; init; } = "";
    public bool Visible { get; set; } = true;

    /// <summary>Finger (or -1 for the mouse) holding this control, or null.</summary>
    public int? Pointer { get; internal set; }
    /// <summary>Stick deflection in the unit circle (+Y up), as of the last frame.</summary>
    public Vector2 Value { get; internal set; }
    internal Vector2 LastPoint;
    internal Vector2 GrabOffset;

    public bool IsHeld => Pointer is not null;

    public Rect ScreenRect(Vector2 screen, float scale)
    {
        var c = Centre * screen;
        var s = Size * scale;
        return new Rect(c.X - s.X / 2, c.Y - s.Y / 2, s.X, s.Y);
    }
}
