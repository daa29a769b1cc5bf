/*
 * Paints an element's background in one of two ways. With a StateLook set, DrawLook takes fill,
 * border and accent from it and ignores Colour, StateTint and Outline; otherwise Draw tints Colour
 * and adds the outline. Either way a texture replaces the flat fill.
 */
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
        if (StateLook is { } look) { DrawLook(ctx, look); return; }
        var c = Colour.Multiply(StateTint);
        if (Texture is not null) ctx.List.Image(ctx.Screen, Texture, c, ctx.Depth, ctx.Clip);
        else if (c.A > 0) ctx.List.Fill(ctx.Screen, c, ctx.Depth, ctx.Clip); // an outline-only panel fills nothing
        if (Outline.A > 0) ctx.List.Outline(ctx.Screen, Outline, ctx.Depth, ctx.Clip);
    }

    private void DrawLook(UiDrawContext ctx, UiLook look)
    {
        var r = ctx.Screen;
        var fill = look.Fill(State);
        if (Texture is not null) ctx.List.Image(r, Texture, fill, ctx.Depth, ctx.Clip);
        else ctx.List.Fill(r, fill, ctx.Depth, ctx.Clip);
        var border = StateFocused ? look.FocusRing : look.Border;
        if (border.A > 0) ctx.List.Outline(r, border, ctx.Depth, ctx.Clip, StateFocused ? MathF.Max(2f, 2f * ctx.Scale) : 1f);
        // Focus is tested apart from State because pressed and hovered outrank it there; a
        // disabled control gets no bar, even when focused.
        bool lit = State is UiState.Hovered or UiState.Pressed || StateFocused;
        if (lit && look.Accent.A > 0 && State != UiState.Disabled)
            ctx.List.Fill(new Mathematics.Rect(r.X, r.Y, look.AccentWidth * ctx.Scale, r.Height), look.Accent, ctx.Depth, ctx.Clip);
    }
}
