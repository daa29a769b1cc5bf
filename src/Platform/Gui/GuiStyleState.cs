using Morrowcrate.Platform.Rendering;

namespace Morrowcrate.Platform.Gui;

/// <summary>How a control looks in one state (normal, hovered, pressed, focused, on).</summary>
public sealed record GuiStyleState
{
    /// <summary>Stretched over the control; null draws <see cref="Fill"/> only.</summary>
    public Texture? Background { get; init; }
    public Rgba Fill { get; init; } = Rgba.Clear;
    public Rgba TextColour { get; init; } = Rgba.White;
    /// <summary>Outline drawn around the control (alpha 0 for none).</summary>
    public Rgba Border { get; init; } = Rgba.Clear;
}
