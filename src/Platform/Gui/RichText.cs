/*
 * Turns a marked-up string into spans in one left-to-right scan. Parse answers from the cache or
 * calls ParseUncached, which gathers characters in a buffer and asks TryTag at each '<' whether a
 * tag starts there. A recognised tag first flushes the buffer under the tags open so far and only
 * then changes the list of open tags, so a span gets the look that held while its characters were
 * read. The cache is shared between threads and is touched only under Gate.
 */
using System.Globalization;
using Morrowcrate.Platform.Rendering;

namespace Morrowcrate.Platform.Gui;

/// <summary>
/// Parses the markup the game's texts use: &lt;color=#RRGGBB&gt; / &lt;color=#RRGGBBAA&gt; /
/// &lt;color=name&gt;, &lt;size=N&gt;, &lt;b&gt;, &lt;i&gt; and their closing tags, nested freely.
/// Never throws: text that is not a well-formed known tag is kept as written, an unmatched
/// closing tag is dropped, an unclosed tag runs to the end. A colour tag with an unknown name
/// is still a tag (the markup is hidden) but keeps the surrounding colour. Results are cached.
/// </summary>
public static class RichText
{
    private const int CacheLimit = 2048;
    /// <summary>
    /// Parse hands out these very arrays, so a caller that writes into one changes what the same
    /// text yields later.
    /// </summary>
    private static readonly Dictionary<string, RichTextSpan[]> Cache = new(StringComparer.Ordinal);
    private static readonly object Gate = new();

    /// <summary>
    /// TryTag lets only ASCII letters through as a colour name, so a key with a digit or hyphen
    /// could not be reached from markup.
    /// </summary>
    private static readonly Dictionary<string, Rgba> Named = new(StringComparer.OrdinalIgnoreCase)
    {
        ["white"] = Rgba.White, ["black"] = Rgba.Black, ["red"] = Rgba.Red, ["green"] = new(0, 128, 0),
        ["lime"] = Rgba.Green, ["blue"] = Rgba.Blue, ["yellow"] = new(255, 255, 0), ["cyan"] = Rgba.Cyan, ["aqua"] = Rgba.Cyan,
        ["magenta"] = Rgba.Magenta, ["fuchsia"] = Rgba.Magenta, ["grey"] = Rgba.Grey, ["gray"] = Rgba.Grey,
        ["orange"] = Rgba.Orange, ["purple"] = new(128, 0, 128), ["brown"] = new(165, 42, 42), ["silver"] = new(192, 192, 192),
        ["navy"] = new(0, 0, 128), ["teal"] = new(0, 128, 128), ["olive"] = new(128, 128, 0), ["maroon"] = new(128, 0, 0),
        ["darkblue"] = new(0, 0, 160), ["lightblue"] = new(173, 216, 230), ["clear"] = Rgba.Clear,
    };

    /// <summary>A named colour of the markup, or null.</summary>
    public static Rgba? NamedColour(string name) => Named.TryGetValue(name, out var c) ? c : null;

    /// <summary>The spans of <paramref name="text"/>, parsed once and cached.</summary>
    public static RichTextSpan[] Parse(string? text)
    {
        if (string.IsNullOrEmpty(text)) return [];
        lock (Gate)
        {
            if (Cache.TryGetValue(text, out var hit)) return hit;
        }
        // Parsed outside the lock so other threads need not wait; two threads may parse the same
        // new text, and the later equal result replaces the earlier.
        var spans = ParseUncached(text);
        lock (Gate)
        {
            // Checking before the insert keeps the count within the limit; arrays already handed
            // out stay usable after the clear.
            if (Cache.Count >= CacheLimit) Cache.Clear();
            Cache[text] = spans;
        }
        return spans;
    }

    /// <summary>The text without its markup, as it will be shown.</summary>
    public static string Strip(string? text) => string.Concat(Parse(text).Select(s => s.Text));

    private enum TagKind { Colour, Size, Bold, Italic }

    private readonly record struct Open(TagKind Kind, Rgba? Colour, float Size);

    /// <summary>
    /// Example: "a&lt;b&gt;b&lt;i&gt;c&lt;/b&gt;d" gives "a" plain, "b" bold, "c" bold italic and
    /// "d" italic.
    /// </summary>
    internal static RichTextSpan[] ParseUncached(string text)
    {
        var spans = new List<RichTextSpan>();
        var stack = new List<Open>();
        var sb = new System.Text.StringBuilder();
        int i = 0;
        while (i < text.Length)
        {
            char ch = text[i];
            if (ch == '<' && TryTag(text, i, out int end, out bool closing, out TagKind kind, out Rgba? colour, out float size))
            {
                Flush(spans, sb, stack);
                if (!closing) stack.Add(new Open(kind, colour, size));
                else
                {
                    // Takes the innermost open tag of this kind even when other kinds were opened
                    // after it, so overlapping tags work.
                    int at = stack.FindLastIndex(o => o.Kind == kind);
                    if (at >= 0) stack.RemoveAt(at); // unmatched closers are dropped
                }
                i = end;
                continue;
            }
            // A '<' that starts no tag is kept as text and the scan moves one character, so "<<b>"
            // shows one '<' and still turns bold.
            sb.Append(ch);
            i++;
        }
        Flush(spans, sb, stack);
        return spans.ToArray();
    }

    private static void Flush(List<RichTextSpan> spans, System.Text.StringBuilder sb, List<Open> stack)
    {
        if (sb.Length == 0) return;
        Rgba? colour = null;
        float size = 0;
        bool bold = false, italic = false;
        foreach (var o in stack)
        {
            switch (o.Kind)
            {
                // The list runs from outermost to innermost, so the last colour or size wins; a
                // null colour from an unknown name leaves the outer one standing.
                case TagKind.Colour: if (o.Colour is { } c) colour = c; break;
                case TagKind.Size: size = o.Size; break;
                case TagKind.Bold: bold = true; break;
                default: italic = true; break;
            }
        }
        var span = new RichTextSpan(sb.ToString(), colour, size, bold, italic);
        sb.Clear();
        // Tags that change nothing do not split the text: "a<b></b>b" becomes the single span
        // "ab".
        if (spans.Count > 0 && spans[^1] is var last && last.Colour == colour && last.Size == size && last.Bold == bold && last.Italic == italic)
            spans[^1] = last with { Text = last.Text + span.Text };
        else spans.Add(span);
    }

    /// <summary>
    /// On success end is the index just past '&gt;'. On failure the out values may be half filled
    /// and must not be used.
    /// </summary>
    private static bool TryTag(string text, int start, out int end, out bool closing, out TagKind kind, out Rgba? colour, out float size)
    {
        end = 0; closing = false; kind = default; colour = null; size = 0;
        int close = text.IndexOf('>', start + 1);
        // Allows at most 63 characters between the brackets, so a stray '<' does not pair with a
        // distant '>'.
        if (close < 0 || close - start > 64) return false;
        var body = text.AsSpan(start + 1, close - start - 1);
        if (body.Length > 0 && body[0] == '/') { closing = true; body = body[1..]; }
        ReadOnlySpan<char> name = body, value = default;
        int eq = body.IndexOf('=');
        if (eq >= 0) { name = body[..eq]; value = body[(eq + 1)..]; }
        if (value.Length >= 2 && (value[0] == '"' || value[0] == '\'') && value[^1] == value[0]) value = value[1..^1];
        if (name.Equals("b", StringComparison.OrdinalIgnoreCase)) kind = TagKind.Bold;
        else if (name.Equals("i", StringComparison.OrdinalIgnoreCase)) kind = TagKind.Italic;
        else if (name.Equals("color", StringComparison.OrdinalIgnoreCase) || name.Equals("colour", StringComparison.OrdinalIgnoreCase)) kind = TagKind.Colour;
        else if (name.Equals("size", StringComparison.OrdinalIgnoreCase)) kind = TagKind.Size;
        else return false;
        if (closing)
        {
            if (eq >= 0) return false;
        }
        else if (kind == TagKind.Colour)
        {
            if (value.Length == 0) return false;
            if (value[0] == '#')
            {
                // Unlike an unknown name, bad hex digits make the whole tag stay visible as text.
                if (!Rgba.TryParseHex(value, out var c)) return false;
                colour = c;
            }
            else
            {
                foreach (var ch in value) if (!char.IsAsciiLetter(ch)) return false;
                colour = NamedColour(value.ToString()); // unknown names hide the tag and keep the colour
            }
        }
        else if (kind == TagKind.Size)
        {
            // The range test is negated so that NaN, which fails both comparisons, is refused too;
            // the invariant culture keeps '.' as the decimal point on every machine.
            if (!float.TryParse(value, NumberStyles.Float, CultureInfo.InvariantCulture, out size) || !(size >= 1 && size <= 512)) return false;
        }
        else if (eq >= 0) return false;
        end = close + 1;
        return true;
    }
}
