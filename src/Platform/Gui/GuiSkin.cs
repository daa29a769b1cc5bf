/*
 * Holds the styles that controls fall back on when called without one, and finds styles by name.
 * GuiContext builds its default skin through CreateDefault and returns to it when its Skin is set
 * to null. The styles are mutable objects read at draw time, so changing one affects every later
 * control that uses it.
 */
using Morrowcrate.Platform.Objects;
using Morrowcrate.Platform.Rendering;

namespace Morrowcrate.Platform.Gui;

/// <summary>A set of styles for the immediate-mode controls, plus named custom styles.</summary>
[SharedAsset]
public sealed class GuiSkin
{
    /// <summary>
    /// Names ignore case, so adding "Title" after "title" replaces the earlier style.
    /// </summary>
    private readonly Dictionary<string, GuiStyle> _custom = new(StringComparer.OrdinalIgnoreCase);

    /// <summary>
    /// Used for text whose style names no font of its own.
    /// </summary>
    public GuiFont Font = GuiFont.Default;
    /// <summary>
    /// In GUI units, for styles whose own size is not positive; drawing multiplies it by the
    /// vertical scale.
    /// </summary>
    public float FontSize = 16f;
    public GuiStyle Box = new("box");
    public GuiStyle Label = new("label");
    public GuiStyle Button = new("button");
    public GuiStyle Toggle = new("toggle");
    public GuiStyle TextField = new("textfield");
    public GuiStyle TextArea = new("textarea");
    public GuiStyle Window = new("window");
    public GuiStyle SliderTrack = new("slider");
    public GuiStyle SliderThumb = new("thumb");

    /// <summary>
    /// Filed under the name the style has now. Find checks the built-in names first, so a custom
    /// style called "button" can't be reached through it.
    /// </summary>
    public void AddStyle(GuiStyle style) => _custom[style.Name] = style;

    /// <summary>A built-in style by its name ("button", "label"...) or a custom one; null when unknown.</summary>
    public GuiStyle? Find(string name) => name.ToLowerInvariant() switch
    {
        "box" => Box, "label" => Label, "button" => Button, "toggle" => Toggle, "textfield" => TextField,
        "textarea" => TextArea, "window" => Window, "slider" or "horizontalslider" => SliderTrack, "thumb" => SliderThumb,
        _ => _custom.GetValueOrDefault(name),
    };

    /// <summary>A dark, flat skin that reads on top of a 3D view.</summary>
    public static GuiSkin CreateDefault()
    {
        // The last number is opacity out of 255, so 200 lets some of the 3D view show through.
        var panel = new Rgba(24, 28, 36, 200);
        var control = new Rgba(58, 66, 82, 230);
        var hover = new Rgba(78, 90, 112, 240);
        var press = new Rgba(40, 110, 190, 250);
        var text = new Rgba(235, 238, 242);
        var edge = new Rgba(255, 255, 255, 40);
        var skin = new GuiSkin();
        skin.Box.Normal = new GuiStyleState { Fill = panel, TextColour = text, Border = edge };
        skin.Box.Alignment = TextAlign.Top;
        skin.Label.Normal = new GuiStyleState { TextColour = text };
        skin.Label.WordWrap = true;
        // With no side padding, label text starts exactly at the edge of its rectangle.
        skin.Label.PaddingLeft = skin.Label.PaddingRight = 0;
        StyleControl(skin.Button, control, hover, press, text, edge);
        skin.Button.Alignment = TextAlign.Center;
        StyleControl(skin.Toggle, control, hover, press, text, edge);
        // Shares the pressed colour, so a switched-on toggle stays lit after the button is
        // released.
        skin.Toggle.On = new GuiStyleState { Fill = press, TextColour = Rgba.White, Border = edge };
        skin.Toggle.Alignment = TextAlign.Left;
        skin.Toggle.PaddingLeft = 8;
        foreach (var f in new[] { skin.TextField, skin.TextArea })
        {
            f.Normal = new GuiStyleState { Fill = new Rgba(12, 14, 18, 230), TextColour = text, Border = edge };
            // Hover and Focused copy Normal and change the border alone, so Normal has to be set
            // first.
            f.Hover = f.Normal with { Border = new Rgba(255, 255, 255, 90) };
            f.Focused = f.Normal with { Border = new Rgba(90, 160, 255, 255) };
            f.Alignment = TextAlign.Left;
            // Keeps long text from being drawn outside the field's padded interior.
            f.ClipText = true;
            // Typed markup must show as plain characters; the caret is placed by measuring the raw
            // text, so parsed tags would put it out of step.
            f.RichText = false;
        }
        // Must follow the loop, which gives both fields the same left alignment.
        skin.TextArea.Alignment = TextAlign.TopLeft;
        skin.TextArea.WordWrap = true;
        skin.Window.Normal = new GuiStyleState { Fill = new Rgba(20, 24, 30, 235), TextColour = text, Border = new Rgba(255, 255, 255, 70) };
        skin.Window.Alignment = TextAlign.Top;
        skin.Window.PaddingTop = 4;
        // No text colour is needed because sliders draw no text.
        skin.SliderTrack.Normal = new GuiStyleState { Fill = new Rgba(12, 14, 18, 220), Border = edge };
        StyleControl(skin.SliderThumb, new Rgba(150, 160, 180), new Rgba(190, 200, 220), press, text, edge);
        return skin;
    }

    /// <summary>
    /// Gives a clickable control its four interaction looks. Focus keeps the normal fill and
    /// changes just the border, so it stays distinct from hover and press. The On look is left to
    /// the caller.
    /// </summary>
    private static void StyleControl(GuiStyle s, Rgba normal, Rgba hover, Rgba press, Rgba text, Rgba edge)
    {
        s.Normal = new GuiStyleState { Fill = normal, TextColour = text, Border = edge };
        s.Hover = new GuiStyleState { Fill = hover, TextColour = Rgba.White, Border = edge };
        s.Active = new GuiStyleState { Fill = press, TextColour = Rgba.White, Border = edge };
        s.Focused = new GuiStyleState { Fill = normal, TextColour = text, Border = new Rgba(90, 160, 255, 255) };
    }
}
