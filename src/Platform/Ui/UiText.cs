using Morrowcrate.Platform.Gui;
using Morrowcrate.Platform.Rendering;

namespace Morrowcrate.Platform.Ui;

/// <summary>Text in the element's rectangle: size in canvas units, alignment, wrapping and rich-text tags.</summary>
public sealed class UiText : UiGraphic
{
    public string Text = "";
    public float FontSize = 18f;
    public TextAlign Alignment = TextAlign.Left;
    public bool WordWrap = true;
    public bool RichText = true;
    public FontStyle Style;
    public GuiFont? Font;

    public UiText() { BlocksPointer = false; }

    internal override void Draw(UiDrawContext ctx)
    {
        if (string.IsNullOrEmpty(Text)) return;
        var spans = RichText ? Gui.RichText.Parse(Text) : TextLayout.Plain(Text);
        ctx.Pieces.Clear();
        TextLayout.Layout(spans, ctx.Screen, FontSize * ctx.Scale, Colour.Multiply(StateTint), Style, Alignment, WordWrap, ctx.Metrics, ctx.Pieces, ctx.Scale);
        foreach (var p in ctx.Pieces) ctx.List.Text(p, Font, ctx.Depth, ctx.Clip);
    }
}
