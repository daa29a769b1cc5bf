using Morrowcrate.Platform.Rendering;

namespace Morrowcrate.Platform.Ui;

/// <summary>
/// How a control's face looks in each state. Set on a selectable (<see cref="UiSelectable.Look"/>),
/// it replaces the panel colour on the control's object with the state's fill instead of tinting
/// it, draws an accent bar along the left edge while the control is hovered, pressed or focused,
/// and a ring while it has the keyboard focus, so every state reads at a glance.
/// </summary>
public sealed record UiLook
{
    public Rgba Normal { get; init; } = new(44, 54, 72, 235);
    public Rgba Hovered { get; init; } = new(70, 96, 140, 245);
    public Rgba Pressed { get; init; } = new(236, 160, 40, 255);
    public Rgba Focused { get; init; } = new(58, 78, 112, 245);
    public Rgba Disabled { get; init; } = new(40, 44, 52, 150);
    /// <summary>Border drawn in every state (clear for none).</summary>
    public Rgba Border { get; init; } = new(255, 255, 255, 28);
    /// <summary>Bar along the left edge while hovered, pressed or focused.</summary>
    public Rgba Accent { get; init; } = new(250, 180, 60);
    public float AccentWidth { get; init; } = 5f;
    /// <summary>Ring around the control while it has the keyboard focus.</summary>
    public Rgba FocusRing { get; init; } = new(250, 200, 90);

    public Rgba Fill(UiState state) => state switch
    {
        UiState.Hovered => Hovered,
        UiState.Pressed => Pressed,
        UiState.Focused => Focused,
        UiState.Disabled => Disabled,
        _ => Normal,
    };
}
