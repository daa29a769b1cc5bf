using Morrowcrate.Platform.Rendering;

namespace Morrowcrate.Platform.Gui;

/// <summary>A stretch of text with one look: colour (null = the style's), size (0 = the style's), bold, italic.</summary>
public readonly record struct RichTextSpan(string Text, Rgba? Colour, float Size, bool Bold, bool Italic);
