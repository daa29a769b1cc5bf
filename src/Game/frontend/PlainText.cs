namespace Morrowcrate.Game.Frontend;

/// <summary>Text from outside (room names, maps and modes other clients wrote) shown as written.</summary>
public static class PlainText
{
    /// <summary>A '&lt;' followed by a blank never opens a markup tag, so the text cannot restyle the menu.</summary>
    public static string Of(string? s) => string.IsNullOrEmpty(s) ? "" : s.Replace("<", "< ", StringComparison.Ordinal);
}
