/*
 * Turns a recorded list of GUI commands into Raylib draw calls. Paint follows the indices from
 * DrawOrder, so later commands cover earlier ones, and it carries the current clip from one
 * command to the next. Text goes through FontLibrary and images through TextureCache, while fills,
 * outlines and lines are drawn directly.
 */
using System.Numerics;
using Morrowcrate.Desktop.Rendering;
using Morrowcrate.Platform.Gui;
using Morrowcrate.Platform.Mathematics;
using Morrowcrate.Platform.Rendering;
using Raylib_cs;
using Rectangle = Raylib_cs.Rectangle;

namespace Morrowcrate.Desktop.Overlay;

/// <summary>Draws a frame's <see cref="GuiDrawList"/> in the window: depth order, clipping, images and text.</summary>
public sealed class GuiPainter
{
    private readonly FontLibrary _fonts;
    private readonly TextureCache _textures;

    public GuiPainter(FontLibrary fonts, TextureCache textures)
    {
        _fonts = fonts;
        _textures = textures;
    }

    public void Paint(GuiDrawList list, int screenWidth, int screenHeight)
    {
        var full = new Rect(0, 0, screenWidth, screenHeight);
        Rect current = full;
        bool scissor = false;
        foreach (int index in list.DrawOrder())
        {
            var c = list.Commands[index];
            // Cutting the clip to the screen makes an oversized one equal to full, which needs no
            // scissor.
            var clip = c.Clip.Intersect(full);
            if (clip != current)
            {
                // Raylib keeps a single scissor area, so the old one ends before another begins.
                // Neighbours with equal clips share it.
                if (scissor) Raylib.EndScissorMode();
                scissor = clip != full;
                if (scissor) Raylib.BeginScissorMode((int)clip.X, (int)clip.Y, (int)MathF.Ceiling(clip.Width), (int)MathF.Ceiling(clip.Height));
                current = clip;
            }
            var colour = ToColor(c.Colour);
            var a = c.Area;
            switch (c.Kind)
            {
                case GuiCommandKind.Fill:
                    Raylib.DrawRectangleRec(new Rectangle(a.X, a.Y, a.Width, a.Height), colour);
                    break;
                case GuiCommandKind.Outline:
                    Raylib.DrawRectangleLinesEx(new Rectangle(a.X, a.Y, a.Width, a.Height), c.Thickness, colour);
                    break;
                // An image without a texture matches no case and draws nothing, as does a text
                // command whose text is null.
                case GuiCommandKind.Image when c.Texture is not null:
                    var tex = _textures.Get(c.Texture);
                    var uv = c.Uv;
                    // Uv holds fractions of the texture: X 0.25 on a 256 pixel wide texture starts
                    // at pixel 64.
                    var src = new Rectangle(uv.X * tex.Width, uv.Y * tex.Height, uv.Width * tex.Width, uv.Height * tex.Height);
                    if (c.Texture.IsRenderTarget) src = src with { Y = tex.Height - src.Y, Height = -src.Height }; // render targets are stored upside down
                    Raylib.DrawTexturePro(tex, src, new Rectangle(a.X, a.Y, a.Width, a.Height), Vector2.Zero, 0f, colour);
                    break;
                case GuiCommandKind.Text when c.Text is not null:
                    // Whole pixel positions keep the bilinear filtered glyphs from blurring.
                    _fonts.Draw(c.Text, new Vector2(MathF.Round(a.X), MathF.Round(a.Y)), c.Size, c.Style, colour);
                    break;
                case GuiCommandKind.Line:
                    Raylib.DrawLineEx(a.Position, new Vector2(a.Right, a.Bottom), c.Thickness, colour);
                    break;
            }
        }
        // The last command may leave its clip on, which would cut whatever is drawn next.
        if (scissor) Raylib.EndScissorMode();
    }

    public static Color ToColor(Rgba c) => new(c.R, c.G, c.B, c.A);
}
