using System.Numerics;
using Morrowcrate.Platform.Mathematics;
using Morrowcrate.Platform.Rendering;

namespace Morrowcrate.Platform.Gui;

/// <summary>
/// The 2D layer of one frame: filled and outlined rectangles, images, text and lines, in the
/// order they were asked for. A backend draws it after the 3D view, sorted by depth.
/// </summary>
public sealed class GuiDrawList
{
    private readonly List<GuiCommand> _commands = new();
    private readonly List<int> _order = new();

    public IReadOnlyList<GuiCommand> Commands => _commands;
    public int Count => _commands.Count;

    public void Clear() => _commands.Clear();

    public void Add(in GuiCommand command)
    {
        if (command.Clip.Width <= 0 || command.Clip.Height <= 0) return;
        if (command.Kind is not (GuiCommandKind.Line or GuiCommandKind.Text) && !command.Area.Overlaps(command.Clip)) return;
        if (command.Colour.A == 0) return;
        _commands.Add(command);
    }

    public void Fill(Rect r, Rgba c, int depth, Rect clip) => Add(new GuiCommand(GuiCommandKind.Fill, r, c, depth, clip));
    public void Outline(Rect r, Rgba c, int depth, Rect clip, float thickness = 1f) => Add(new GuiCommand(GuiCommandKind.Outline, r, c, depth, clip, Thickness: thickness));
    public void Image(Rect r, Texture t, Rgba tint, int depth, Rect clip, Rect? uv = null) =>
        Add(new GuiCommand(GuiCommandKind.Image, r, tint, depth, clip, t, uv ?? new Rect(0, 0, 1, 1)));
    public void Text(TextPiece p, GuiFont? font, int depth, Rect clip) =>
        Add(new GuiCommand(GuiCommandKind.Text, new Rect(p.X, p.Y, 0, p.Size), p.Colour, depth, clip, Text: p.Text, Size: p.Size, Style: p.Style, Font: font));
    public void Line(Vector2 a, Vector2 b, Rgba c, float thickness, int depth, Rect clip) =>
        Add(new GuiCommand(GuiCommandKind.Line, Rect.FromMinMax(a, b), c, depth, clip, Thickness: thickness));

    /// <summary>Indices of the commands in drawing order: highest depth first, then call order.</summary>
    public IReadOnlyList<int> DrawOrder()
    {
        _order.Clear();
        for (int i = 0; i < _commands.Count; i++) _order.Add(i);
        _order.Sort((a, b) =>
        {
            int d = _commands[b].Depth.CompareTo(_commands[a].Depth);
            return d != 0 ? d : a.CompareTo(b);
        });
        return _order;
    }

    /// <summary>Every text drawn this frame joined by newlines (tests and tools read the screen this way).</summary>
    public string AllText() => string.Join("\n", _commands.Where(c => c.Kind == GuiCommandKind.Text).Select(c => c.Text));
}
