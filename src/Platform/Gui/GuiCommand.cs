using Morrowcrate.Platform.Mathematics;
using Morrowcrate.Platform.Rendering;

namespace Morrowcrate.Platform.Gui;

public enum GuiCommandKind : byte { Fill, Outline, Image, Text, Line }

/// <summary>
/// One thing to draw on the 2D layer, in screen pixels. Lower <see cref="Depth"/> is drawn on
/// top; equal depths keep their call order. <see cref="Clip"/> limits the drawing.
/// </summary>
public readonly record struct GuiCommand(
    GuiCommandKind Kind, Rect Area, Rgba Colour, int Depth, Rect Clip,
    Texture? Texture = null, Rect Uv = default, string? Text = null, float Size = 0,
    FontStyle Style = FontStyle.Regular, GuiFont? Font = null, float Thickness = 1f);
