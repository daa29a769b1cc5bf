/*
 * Draws a texture over the element's screen rectangle, multiplied by the graphic's colour and
 * state tint, and draws nothing while no texture is set.
 */
using Morrowcrate.Platform.Mathematics;
using Morrowcrate.Platform.Rendering;

namespace Morrowcrate.Platform.Ui;

/// <summary>A picture (a texture or a render target of a 3D preview), optionally keeping its proportions.</summary>
public sealed class UiImage : UiGraphic
{
    public Texture? Texture;
    public bool PreserveAspect;

    internal override void Draw(UiDrawContext ctx)
    {
        if (Texture is null) return;
        var r = ctx.Screen;
        if (PreserveAspect)
        {
            float a = Texture.Width / (float)Texture.Height, ra = r.Width / MathF.Max(r.Height, 1e-3f);
            // A 200x100 texture (a = 2) in a 100x100 box becomes 100x50, moved down 25.
            r = a > ra ? new Rect(r.X, r.Y + (r.Height - r.Width / a) / 2, r.Width, r.Width / a)
                       : new Rect(r.X + (r.Width - r.Height * a) / 2, r.Y, r.Height * a, r.Height);
        }
        ctx.List.Image(r, Texture, Colour.Multiply(StateTint), ctx.Depth, ctx.Clip);
    }
}
