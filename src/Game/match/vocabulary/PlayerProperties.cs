namespace Morrowcrate.Game.Match;

/// <summary>Keys of the per-player custom properties; each client writes only its own.</summary>
public static class PlayerProperties
{
    /// <summary>string: the player's team, or "Spectators".</summary>
    public const string TeamName = "TeamName";
    /// <summary>int: kills this round.</summary>
    public const string Kills = "Kills";
    /// <summary>int: deaths this round.</summary>
    public const string Deaths = "Deaths";
    /// <summary>int: round-trip time in milliseconds, refreshed every 5 seconds.</summary>
    public const string Ping = "Ping";
    /// <summary>int: gun game step.</summary>
    public const string CurrentGun = "CurrentGun";
}
