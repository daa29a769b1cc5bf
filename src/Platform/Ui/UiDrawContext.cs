using Morrowcrate.Platform.Gui;
using Morrowcrate.Platform.Mathematics;

namespace Morrowcrate.Platform.Ui;

/// <summary>What a UI element needs to draw itself: the draw list, its pixel rectangle, clip, depth and scale.</summary>
internal sealed class UiDrawContext
{
    public GuiDrawList List = null!;
    public IFontMetrics Metrics = ApproximateFontMetrics.Instance;
    public Rect Screen;
    public Rect Clip;
    public int Depth;
    public float Scale = 1f;
    public readonly List<TextPiece> Pieces = new();
}
