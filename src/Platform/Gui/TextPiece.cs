using Morrowcrate.Platform.Rendering;

namespace Morrowcrate.Platform.Gui;

/// <summary>A run of text placed by <see cref="TextLayout"/>: top-left corner in pixels, size, colour and style.</summary>
public readonly record struct TextPiece(string Text, float X, float Y, float Size, Rgba Colour, FontStyle Style);
