/*
 * Accepts a text only as a non-empty host without whitespace or control characters, then a colon
 * and a port from 1 to 65535.
 */
using System.Globalization;

namespace Morrowcrate.Desktop.Match;

/// <summary>Checks "host:port" texts given on the command line.</summary>
public static class ServerAddress
{
    public static bool IsValid(string text)
    {
        int colon = text.LastIndexOf(':');
        if (colon <= 0 || colon == text.Length - 1) return false;
        string host = text[..colon];
        if (host.Any(c => char.IsWhiteSpace(c) || char.IsControl(c))) return false;
        // NumberStyles.None refuses signs and spaces, so "host:+80" fails.
        return int.TryParse(text.AsSpan(colon + 1), NumberStyles.None, CultureInfo.InvariantCulture, out int port) && port is > 0 and <= 65535;
    }
}
