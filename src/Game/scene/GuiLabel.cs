using Morrowcrate.Platform.Gui;
using Morrowcrate.Platform.Mathematics;
using Morrowcrate.Platform.Objects;

namespace Morrowcrate.Game.Scene;

/// <summary>A screen label at a fixed rectangle, drawn in the GUI pass.</summary>
public sealed class GuiLabel : Component, IText
{
    public Rect rect = new(10, 10, 200, 30);
    public string text { get; set; } = "";

    protected override void OnGuiPass() => Gui.Label(rect, text);
}
