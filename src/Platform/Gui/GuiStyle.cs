using Morrowcrate.Platform.Objects;

namespace Morrowcrate.Platform.Gui;

/// <summary>
/// The look of one kind of control: background and text colour per state, font and size,
/// alignment, wrapping, padding. Styles are plain settings objects; copy one with
/// <see cref="Clone"/> before changing it for a single control.
/// </summary>
[SharedAsset]
public sealed class GuiStyle
{
    public string Name = "";
    public GuiStyleState Normal = new();
    public GuiStyleState? Hover;
    public GuiStyleState? Active;
    public GuiStyleState? Focused;
    /// <summary>Look of a toggle that is on (hover/active fall back to it).</summary>
    public GuiStyleState? On;
    public GuiFont? Font;
    /// <summary>Pixels; 0 takes the skin's default size.</summary>
    public float FontSize;
    public FontStyle FontStyle;
    public TextAlign Alignment = TextAlign.TopLeft;
    public bool WordWrap;
    /// <summary>Whether colour, size, bold and italic tags in the text are obeyed.</summary>
    public bool RichText = true;
    /// <summary>Cut text that does not fit instead of letting it run over.</summary>
    public bool ClipText;
    public float PaddingLeft = 4, PaddingTop = 2, PaddingRight = 4, PaddingBottom = 2;

    public GuiStyle() { }
    public GuiStyle(string name) => Name = name;

    public GuiStyle Clone()
    {
        var c = (GuiStyle)MemberwiseClone();
        return c;
    }

    /// <summary>The state to draw: pressed over hovered over normal, "on" variants for toggles.</summary>
    public GuiStyleState StateFor(bool hover, bool active, bool focused, bool on)
    {
        if (on && On is not null) return active ? Active ?? On : On;
        if (active && Active is not null) return Active;
        if (focused && Focused is not null) return Focused;
        if (hover && Hover is not null) return Hover;
        return Normal;
    }

    public override string ToString() => $"GuiStyle {Name}";
}
