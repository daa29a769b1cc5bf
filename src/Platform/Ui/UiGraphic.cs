using Morrowcrate.Platform.Objects;
using Morrowcrate.Platform.Rendering;

namespace Morrowcrate.Platform.Ui;

/// <summary>Something a UI element draws in its rectangle. A selectable on the same object tints it by state.</summary>
public abstract class UiGraphic : Component
{
    public Rgba Colour = Rgba.White;
    /// <summary>Whether the pointer stops here (and does not reach elements behind it).</summary>
    public bool BlocksPointer = true;
    [NotCopied] internal Rgba StateTint = Rgba.White;
    /// <summary>The look of the selectable on this object, with its state, as of this draw (null: tint only).</summary>
    [NotCopied] internal UiLook? StateLook;
    [NotCopied] internal UiState State;
    [NotCopied] internal bool StateFocused;

    internal abstract void Draw(UiDrawContext ctx);
}
