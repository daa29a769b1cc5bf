using Morrowcrate.Platform.Rendering;

namespace Morrowcrate.Platform.Ui;

/// <summary>A filled background (colour, optional texture, optional outline).</summary>
public sealed class UiPanel : UiGraphic
{
    public Texture? Texture;
    public Rgba Outline = Rgba.Clear;

    public UiPanel() => Colour = new Rgba(20, 24, 32, 210);

    internal override void Draw(UiDrawContext ctx)
    {
        var c = Colour.Multiply(StateTint);
        if (Texture is not null) ctx.List.Image(ctx.Screen, Texture, c, ctx.Depth, ctx.Clip);
        else if (c.A > 0) ctx.List.Fill(ctx.Screen, c, ctx.Depth, ctx.Clip); // an outline-only panel fills nothing
        if (Outline.A > 0) ctx.List.Outline(ctx.Screen, Outline, ctx.Depth, ctx.Clip);
    }
}
