namespace Morrowcrate.Game.Frontend;

/// <summary>Text from outside (room names, maps and modes other clients wrote) shown as written.</summary>
public static class PlainText
{
    /// <summary>A '&lt;' followed by a blank never opens a markup tag, so the text cannot restyle the menu.</summary>
    public static string Of(string? s) => string.IsNullOrEmpty(s) ? "" : s.Replace("<", "< ", StringComparison.Ordinal);

    /// <summary>
    /// Text from another client made fit for one line: cut to <paramref name="max"/> characters (never
    /// between the two halves of a surrogate pair) and every control character (line breaks, tabs,
    /// escapes, the line and paragraph separators) turned into a blank. Markup is left to <see cref="Of"/>.
    /// </summary>
    public static string Cut(string? s, int max)
    {
        if (string.IsNullOrEmpty(s) || max <= 0) return "";
        if (s.Length > max) s = s[..(char.IsHighSurrogate(s[max - 1]) ? max - 1 : max)];
        bool clean = true;
        foreach (char c in s) if (IsBlanked(c)) { clean = false; break; }
        if (clean) return s;
        return string.Create(s.Length, s, static (span, text) =>
        {
            for (int i = 0; i < text.Length; i++) span[i] = IsBlanked(text[i]) ? ' ' : text[i];
        });
    }

    private static bool IsBlanked(char c) => char.IsControl(c) || c is '\u2028' or '\u2029';
}
