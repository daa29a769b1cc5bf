using System.Text;

namespace Morrowcrate.Net.Server;

/// <summary>
/// The server's rules for nicknames: control characters are removed, and within a room no two
/// members share a name, compared without regard to case. A name already held gets "(2)", "(3)"...
/// </summary>
public static class NameRules
{
    /// <summary>The name without control characters (CR, LF, ESC, DEL, C1, line separators); otherwise unchanged.</summary>
    public static string Clean(string name)
    {
        bool clean = true;
        foreach (char c in name) if (IsDropped(c)) { clean = false; break; }
        if (clean) return name;
        var sb = new StringBuilder(name.Length);
        foreach (char c in name) if (!IsDropped(c)) sb.Append(c);
        return sb.ToString();
    }

    private static bool IsDropped(char c) => char.IsControl(c) || c is '\u2028' or '\u2029';

    /// <summary>
    /// <paramref name="name"/>, or with the smallest suffix "(n)" that no name in <paramref name="taken"/>
    /// matches without regard to case. The result stays within <paramref name="maxBytes"/> UTF-8 bytes.
    /// </summary>
    public static string Unique(string name, IEnumerable<string> taken, int maxBytes)
    {
        var used = new HashSet<string>(taken, StringComparer.OrdinalIgnoreCase);
        if (!used.Contains(name)) return name;
        for (int n = 2; ; n++)
        {
            string suffix = "(" + n.ToString(System.Globalization.CultureInfo.InvariantCulture) + ")";
            string stem = name;
            while (stem.Length > 0 && Encoding.UTF8.GetByteCount(stem) + suffix.Length > maxBytes) stem = stem[..^1];
            string candidate = stem + suffix;
            if (!used.Contains(candidate)) return candidate;
        }
    }
}
