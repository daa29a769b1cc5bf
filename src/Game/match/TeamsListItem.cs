using Morrowcrate.Game.Frontend;
using Morrowcrate.Platform.Objects;
using Morrowcrate.Platform.Ui;

namespace Morrowcrate.Game.Match;

/// <summary>One scoreboard row: a player's name, ping, kills and deaths, keyed by the nickname.</summary>
public sealed class TeamsListItem : Component
{
    public UiText? Username, Ping, Kills, Deaths;
    /// <summary>The row's key: the player's nickname.</summary>
    public string playerName = "";

    /// <summary>The texts as shown, for reading back (name, ping, kills, deaths).</summary>
    public (string Name, string Ping, string Kills, string Deaths) Shown =>
        (Username?.Text ?? "", Ping?.Text ?? "", Kills?.Text ?? "", Deaths?.Text ?? "");

    public void SetStartingValues(string uname, int uping, int ukills, int udeaths)
    {
        var inv = System.Globalization.CultureInfo.InvariantCulture;
        // The name is another player's typed text: shown as written, never as markup.
        if (Username is not null) Username.Text = "Username [" + PlainText.Of(uname) + "]";
        if (Kills is not null) Kills.Text = "Kills [" + ukills.ToString(inv) + "]";
        if (Deaths is not null) Deaths.Text = "Deaths [" + udeaths.ToString(inv) + "]";
        if (Ping is not null) Ping.Text = "Ping [" + uping.ToString(inv) + "]";
        playerName = uname;
    }
}
