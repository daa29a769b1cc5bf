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
    /// <summary>Longest log line written: room for a stack trace, none for a flood quoted whole.</summary>
    public const int MaxLineChars = 4096;

    /// <summary>Cuts a whole log line to <see cref="MaxLineChars"/>, saying how much was left out.</summary>
    public static string Cap(string message) =>
        message.Length <= MaxLineChars ? message : string.Concat(message.AsSpan(0, MaxLineChars), $"… ({message.Length - MaxLineChars} more characters)");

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

    /// <summary>
    /// Writes a record's public properties the way a record prints itself, but with every secret
    /// (a property whose name holds "Password", "Token" or "Secret") shown only as set or not, so
    /// settings records can go into a log line whole. Records holding a secret print through this.
    /// </summary>
    public static bool PrintMembers(object record, StringBuilder builder)
    {
        bool first = true;
        foreach (var prop in record.GetType().GetProperties(System.Reflection.BindingFlags.Public | System.Reflection.BindingFlags.Instance))
        {
            if (prop.GetIndexParameters().Length > 0 || prop.Name == "EqualityContract") continue;
            if (!first) builder.Append(", ");
            first = false;
            builder.Append(prop.Name).Append(" = ");
            object? value = prop.GetValue(record);
            if (IsSecret(prop.Name)) builder.Append(value is null or "" ? "(none)" : "(set)");
            else builder.Append(value);
        }
        return !first;
    }

    /// <summary>Whether a setting of this name holds a secret that never goes into a log.</summary>
    public static bool IsSecret(string name) =>
        name.Contains("Password", StringComparison.OrdinalIgnoreCase) || name.Contains("Token", StringComparison.OrdinalIgnoreCase) || name.Contains("Secret", StringComparison.OrdinalIgnoreCase);

    /// <summary>C0 and C1 controls, DEL, and the line and paragraph separators.</summary>
    private static bool NeedsEscape(char c) => char.IsControl(c) || c is '\u2028' or '\u2029';

    /// <summary>Escapes the control characters of a whole log message except the line breaks of multi-line text (stack traces) the server writes itself.</summary>
    public static string Line(string message)
    {
        message = Cap(message);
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
