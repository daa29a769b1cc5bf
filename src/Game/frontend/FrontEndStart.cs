namespace Morrowcrate.Game.Frontend;

/// <summary>
/// What the command line asks of a start in the menus, as a world service: the player name the
/// name field starts with (instead of a guest name) and a region to connect to at once. The region
/// is taken once, on the first menu of the run.
/// </summary>
public sealed class FrontEndStart
{
    /// <summary>The typed name (without the rank), or null for a guest name.</summary>
    public string? PlayerName { get; init; }

    /// <summary>A region code to connect to when the menu first opens, or null to show the region chooser.</summary>
    public string? Region { get; init; }

    public bool RegionTaken { get; private set; }

    /// <summary>The region to connect to now, once per run.</summary>
    public string? TakeRegion()
    {
        if (RegionTaken || Region is null) return null;
        RegionTaken = true;
        return Region;
    }
}
