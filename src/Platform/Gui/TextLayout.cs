/*
 * Works in two passes, because alignment needs each line's width and the whole block's height
 * before anything can be placed. The first pass cuts spans into tokens and stores them as pieces
 * per line; the second, run only when there is an output list, turns them into positioned
 * TextPiece values. Measure goes through the same first pass, so measured and drawn sizes agree.
 * The line lists are scratch storage kept per thread, and only those below lineCount belong to the
 * current call.
 */
using System.Numerics;
using Morrowcrate.Platform.Mathematics;
using Morrowcrate.Platform.Rendering;

namespace Morrowcrate.Platform.Gui;

/// <summary>
/// Places rich text in a rectangle: splits it into lines at newlines (and at word breaks when
/// wrapping), aligns each line, and emits one <see cref="TextPiece"/> per run of equal look.
/// </summary>
public static class TextLayout
{
    /// <summary>
    /// Created on first use in Layout, since an initialiser on a thread-static field runs for one
    /// thread only. A nested Layout call on the same thread would overwrite the lines in progress.
    /// </summary>
    [ThreadStatic] private static List<(List<Piece> Pieces, float Width, float Height)>? _lines;

    private struct Piece
    {
        public string Text;
        public float Size, Width;
        public Rgba Colour;
        public FontStyle Style;
    }

    /// <summary>
    /// Lays out <paramref name="spans"/> in <paramref name="area"/>; appends the pieces to
    /// <paramref name="output"/> (may be null to only measure) and returns the size of the text block.
    /// </summary>
    public static Vector2 Layout(RichTextSpan[] spans, Rect area, float baseSize, Rgba baseColour, FontStyle baseStyle,
        TextAlign align, bool wrap, IFontMetrics metrics, List<TextPiece>? output, float sizeScale = 1f)
    {
        var lines = _lines ??= new();
        // Clears lines beyond this call's count too, so strings from an earlier, longer text are
        // not kept alive.
        foreach (var l in lines) l.Pieces.Clear();
        int lineCount = 0;
        var current = NextLine(lines, ref lineCount);
        float lineWidth = 0f, lineHeight = metrics.LineHeight(baseSize);
        float maxWidth = wrap ? MathF.Max(1f, area.Width) : float.PositiveInfinity;

        foreach (var span in spans)
        {
            // The scale applies to sizes from tags only; baseSize is used as passed.
            float size = span.Size > 0 ? span.Size * sizeScale : baseSize;
            // A tag's alpha is multiplied by the base alpha so coloured words fade with the rest:
            // 128 and 128 give 64.
            var colour = span.Colour is { } c ? c.WithAlpha((byte)(c.A * baseColour.A / 255)) : baseColour;
            var style = baseStyle | (span.Bold ? FontStyle.Bold : 0) | (span.Italic ? FontStyle.Italic : 0);
            int i = 0;
            string t = span.Text;
            while (i < t.Length)
            {
                if (t[i] == '\n')
                {
                    Close(lines, lineCount - 1, lineWidth, lineHeight);
                    current = NextLine(lines, ref lineCount);
                    lineWidth = 0f; lineHeight = metrics.LineHeight(baseSize);
                    i++;
                    continue;
                }
                // A token is leading spaces plus one word; wrapping breaks before a token.
                int j = i;
                while (j < t.Length && t[j] == ' ') j++;
                while (j < t.Length && t[j] != ' ' && t[j] != '\n') j++;
                // Never empty, as t[i] is not a newline here, so the loop moves on. "ab cd" gives
                // "ab" and " cd"; the end of a span also ends a token.
                string token = t[i..j];
                float w = metrics.Measure(token, size, style);
                // The lineWidth test lets a token wider than the area stand on a line of its own
                // and run over, instead of leaving an empty line before it.
                if (wrap && lineWidth > 0 && lineWidth + w > maxWidth)
                {
                    Close(lines, lineCount - 1, lineWidth, lineHeight);
                    current = NextLine(lines, ref lineCount);
                    lineWidth = 0f; lineHeight = metrics.LineHeight(baseSize);
                    // A wrapped line starts with its word, not the space before it, so the width
                    // is measured again; a token of spaces alone becomes empty and is skipped
                    // below.
                    token = token.TrimStart(' ');
                    w = metrics.Measure(token, size, style);
                }
                if (token.Length > 0)
                {
                    Add(current, token, size, w, colour, style);
                    lineWidth += w;
                    lineHeight = MathF.Max(lineHeight, metrics.LineHeight(size));
                }
                i = j;
            }
        }
        // Closes the last line even when it is empty, so no spans at all, or a trailing newline,
        // still count one line of base height.
        Close(lines, lineCount - 1, lineWidth, lineHeight);

        float blockW = 0f, blockH = 0f;
        for (int k = 0; k < lineCount; k++) { blockW = MathF.Max(blockW, lines[k].Width); blockH += lines[k].Height; }
        if (output is null) return new Vector2(blockW, blockH);

        // A block taller than the area makes the difference negative: centred text then runs over
        // at top and bottom alike, bottom-aligned text at the top only.
        float y = area.Y + (area.Height - blockH) * align.Vertical();
        for (int k = 0; k < lineCount; k++)
        {
            var (pieces, width, height) = lines[k];
            float x = area.X + (area.Width - width) * align.Horizontal();
            foreach (var p in pieces)
            {
                // Runs of a smaller size sit on the line's baseline.
                float dy = height - p.Size * 1.2f;
                // With a line height of 24, a piece of size 10 has dy = 12 and moves down 9.6
                // pixels.
                output.Add(new TextPiece(p.Text, x, y + dy * 0.8f, p.Size, p.Colour, p.Style));
                x += p.Width;
            }
            y += height;
        }
        return new Vector2(blockW, blockH);
    }

    /// <summary>
    /// An infinite wrapWidth means no wrapping; the area's width may then be 0, because Layout
    /// reads it only to wrap or to place pieces.
    /// </summary>
    public static Vector2 Measure(string? text, float size, FontStyle style, bool rich, IFontMetrics metrics, float wrapWidth = float.PositiveInfinity)
    {
        var spans = rich ? RichText.Parse(text) : Plain(text);
        bool wrap = !float.IsPositiveInfinity(wrapWidth);
        return Layout(spans, new Rect(0, 0, wrap ? wrapWidth : 0, 0), size, Rgba.White, style, TextAlign.TopLeft, wrap, metrics, null);
    }

    /// <summary>Text shown as written, markup included.</summary>
    public static RichTextSpan[] Plain(string? text) => string.IsNullOrEmpty(text) ? [] : [new RichTextSpan(text, null, 0, false, false)];

    /// <summary>
    /// Reuses a list from an earlier call when there is one. It raises count, so the open line is
    /// at lineCount - 1, the index Close is given.
    /// </summary>
    private static List<Piece> NextLine(List<(List<Piece> Pieces, float Width, float Height)> lines, ref int count)
    {
        if (count == lines.Count) lines.Add((new List<Piece>(), 0, 0));
        var l = lines[count++];
        l.Pieces.Clear();
        return l.Pieces;
    }

    private static void Close(List<(List<Piece> Pieces, float Width, float Height)> lines, int index, float width, float height) =>
        lines[index] = (lines[index].Pieces, width, height);

    /// <summary>
    /// Joins a token to the piece before it when the look is equal, so a line of one look yields
    /// one TextPiece. Piece is a struct, so the changed copy has to be written back.
    /// </summary>
    private static void Add(List<Piece> line, string text, float size, float width, Rgba colour, FontStyle style)
    {
        if (line.Count > 0)
        {
            var last = line[^1];
            if (last.Size == size && last.Colour == colour && last.Style == style)
            {
                last.Text += text;
                last.Width += width;
                line[^1] = last;
                return;
            }
        }
        line.Add(new Piece { Text = text, Size = size, Width = width, Colour = colour, Style = style });
    }
}
