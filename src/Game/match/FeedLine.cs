using System.Globalization;
using System.Numerics;
using Morrowcrate.Game.Frontend;

namespace Morrowcrate.Game.Match;

/// <summary>
/// The text of one kill-feed line: two coloured names around a white middle text. Names come from
/// other clients, so their markup is neutralised before they are put between the colour tags.
/// </summary>
public static class FeedLine
{
    public const string White = "FFFFFF";

    // Middle texts the feed announces.
    public const string Connected = "connected";
    public const string Left = "left";
    public const string JoinedPrefix = "joined ";
    public const string FellDown = "fell down";
    public const string Killed = "killed";
    public const string EatenAlive = " WAS EATEN ALIVE!";

    /// <summary>Longest name a received line shows (a nickname is at most 128 bytes).</summary>
    public const int MaxNameChars = 128;
    /// <summary>Longest middle text a received line shows ("joined " and a team name fit well within).</summary>
    public const int MaxMiddleChars = 64;

    /// <summary>Six upper-case hexadecimal digits RRGGBB of a colour (opacity ignored).</summary>
    public static string Hex(Vector4 c) =>
        string.Create(CultureInfo.InvariantCulture, $"{Channel(c.X):X2}{Channel(c.Y):X2}{Channel(c.Z):X2}");

    private static int Channel(float v) => (int)MathF.Round(Math.Clamp(v, 0f, 1f) * 255f);

    /// <summary>
    /// The killer's and the victim's colours: the first team's for both outside "TDM"; in "TDM"
    /// white for both when no team is named, otherwise the named team's colour for the killer and
    /// the other team's for the victim.
    /// </summary>
    public static (string Killer, string Victim) Colours(string mode, string teamName, string team1Name, Vector4 team1, Vector4 team2)
    {
        if (!GameModes.Is(mode, GameModes.TDM)) return (Hex(team1), Hex(team1));
        if (string.IsNullOrEmpty(teamName)) return (White, White);
        return string.Equals(teamName, team1Name, StringComparison.Ordinal) ? (Hex(team1), Hex(team2)) : (Hex(team2), Hex(team1));
    }

    /// <summary>
    /// The rich text of a line; the names are shown as typed and cannot open tags of their own. A
    /// blank stands on each side of the middle text, so a kill reads "Bob [3] killed Ann [1]".
    /// </summary>
    public static string Compose(string killer, string middleText, string victim, string killerColour, string victimColour) =>
        "<color=#" + killerColour + ">" + PlainText.Of(killer) + " </color><color=white>" + PlainText.Of(middleText)
        + "</color><color=#" + victimColour + ">" + (victim.Length > 0 ? " " : "") + PlainText.Of(victim) + "</color>";

    /// <summary>The "eaten alive" line of the zombie wave mode.</summary>
    public static string EatenAliveLine(string killer, string colour) =>
        "<color=#" + colour + ">" + PlainText.Of(killer) + "</color><color=white>" + EatenAlive + "</color>";

    /// <summary>
    /// A nickname no other player of the room has: <paramref name="nickname"/> itself when free, else
    /// nickname + "(" + digit + ")" with the digit drawn again until the name is free. When all nine
    /// digits are taken the draw widens to two digits, then three, so it always ends.
    /// </summary>
    public static string UniqueNickname(string nickname, IReadOnlyCollection<string> others, Func<int, int, int> range)
    {
        var taken = new HashSet<string>(others, StringComparer.Ordinal);
        if (!taken.Contains(nickname)) return nickname;
        for (int limit = 9; ; limit = limit * 10 + 9)
        {
            // Enough draws to find a free suffix with near certainty before widening.
            for (int attempt = 0; attempt < limit * 4; attempt++)
            {
                string candidate = nickname + "(" + range(0, limit).ToString(CultureInfo.InvariantCulture) + ")";
                if (!taken.Contains(candidate)) return candidate;
            }
            for (int k = 0; k < limit; k++)
            {
                string candidate = nickname + "(" + k.ToString(CultureInfo.InvariantCulture) + ")";
                if (!taken.Contains(candidate)) return candidate;
            }
        }
    }
}
