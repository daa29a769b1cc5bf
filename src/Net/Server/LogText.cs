using System.Text;

namespace Morrowcrate.Net.Server;

/// <summary>
/// Makes text that came from a client safe to print in a log line: control characters (CR, LF,
/// ESC and the rest) become visible escapes, so a name cannot forge a line or steer a terminal,
/// and very long text is cut.
/// </summary>
public static class LogText
{
    public const int MaxChars = 200;

    public static string Of(string? text)
    {
        if (string.IsNullOrEmpty(text)) return "";
        bool clean = text.Length <= MaxChars;
        foreach (char c in text) if (NeedsEscape(c)) { clean = false; break; }
        if (clean) return text;
        var sb = new StringBuilder(Math.Min(text.Length, MaxChars) + 8);
        foreach (char c in text)
        {
            if (sb.Length >= MaxChars) { sb.Append('…'); break; }
            switch (c)
            {
                case '\r': sb.Append("\\r"); break;
                case '\n': sb.Append("\\n"); break;
                case '\t': sb.Append("\\t"); break;
                case '\\': sb.Append('\\'); break;
                default:
                    if (NeedsEscape(c)) sb.Append("\\u").Append(((int)c).ToString("x4", System.Globalization.CultureInfo.InvariantCulture));
                    else sb.Append(c);
                    break;
            }
        }
        return sb.ToString();
    }

    /// <summary>C0 and C1 controls, DEL, and the line and paragraph separators.</summary>
    private static bool NeedsEscape(char c) => char.IsControl(c) || c is '\u2028' or '\u2029';

    /// <summary>Escapes the control characters of a whole log message except the line breaks of multi-line text (stack traces) the server writes itself.</summary>
    public static string Line(string message)
    {
        foreach (char c in message)
            if (c != '\n' && NeedsEscape(c)) goto dirty;
        return message;
    dirty:
        var sb = new StringBuilder(message.Length + 8);
        foreach (char c in message)
        {
            if (c == '\n' || !NeedsEscape(c)) sb.Append(c);
            else if (c == '\r') sb.Append("\\r");
            else sb.Append("\\u").Append(((int)c).ToString("x4", System.Globalization.CultureInfo.InvariantCulture));
        }
        return sb.ToString();
    }
}
