using Morrowcrate.Game.Profile;
using Morrowcrate.Platform;

namespace Morrowcrate.Game.Lobby;

/// <summary>
/// The regions the game offers and the one default every path uses (the menu's quick play, the
/// command line, a menu started with a region): the region last chosen, kept in the profile, else
/// the first of the list.
/// </summary>
public static class RegionChoice
{
    /// <summary>Region codes with the names the menu shows, in the order the menu lists them.</summary>
    public static readonly IReadOnlyList<(string Code, string Label)> All =
    [
        (ServerChose.EU, "EU"), (ServerChose.US, "US"), (ServerChose.RU, "RU"), (ServerChose.Asia, "Asia"), (ServerChose.JP, "Japan"),
    ];

    /// <summary>The region last chosen, else the first of <see cref="All"/>.</summary>
    public static string Default() => LastChosen() ?? All[0].Code;

    /// <summary>The region the profile remembers, or null (none yet, an unknown code, no profile).</summary>
    public static string? LastChosen()
    {
        if (World.Current.Preferences is null) return null;
        string stored = ProfileKeys.PreferredRegion.GetString();
        return IsKnown(stored) ? stored : null;
    }

    /// <summary>Keeps <paramref name="code"/> as the default for the next time (unknown codes are ignored).</summary>
    public static void Remember(string code)
    {
        if (!IsKnown(code) || World.Current.Preferences is null || LastChosen() == code) return;
        ProfileKeys.PreferredRegion.SetString(code);
    }

    public static bool IsKnown(string? code) => code is not null && All.Any(r => r.Code == code);

    /// <summary>The region a player typed, by code or by name, in any case ("eu", "EU", "japan"); null when none matches.</summary>
    public static string? Find(string text)
    {
        string t = text.Trim();
        foreach (var (code, label) in All)
            if (string.Equals(t, code, StringComparison.OrdinalIgnoreCase) || string.Equals(t, label, StringComparison.OrdinalIgnoreCase))
                return code;
        return null;
    }

    /// <summary>The name the menu shows for a region code (the code itself when it is not one of ours).</summary>
    public static string Label(string code)
    {
        foreach (var (c, label) in All) if (c == code) return label;
        return code;
    }
}
