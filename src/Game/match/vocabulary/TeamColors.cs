using System.Numerics;

namespace Morrowcrate.Game.Match;

/// <summary>Team colours (red, green, blue, opacity) used by the kill feed and the chat.</summary>
public static class TeamColors
{
    /// <summary>First team: yellow, hex FFEB04.</summary>
    public static readonly Vector4 Team1 = new(1f, 0.9215686f, 0.0156863f, 1f);
    /// <summary>Second team: red, hex FF0000.</summary>
    public static readonly Vector4 Team2 = new(1f, 0f, 0f, 1f);

    public const string Team1Hex = "FFEB04";
    public const string Team2Hex = "FF0000";
}
