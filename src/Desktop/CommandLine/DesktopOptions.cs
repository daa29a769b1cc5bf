using Morrowcrate.Platform.Diagnostics;

namespace Morrowcrate.Desktop.CommandLine;

/// <summary>What the desktop executable was asked to do on its command line.</summary>
public sealed record DesktopOptions
{
    /// <summary>Run the loop without a window (no drawing, no sound).</summary>
    public bool Headless { get; init; }
    public long? Frames { get; init; }
    public double? Seconds { get; init; }
    /// <summary>Scene to start in; null starts the default scene.</summary>
    public string? Scene { get; init; }
    /// <summary>Save a PNG of the last frame here.</summary>
    public string? Screenshot { get; init; }
    /// <summary>With <see cref="Screenshot"/> and <see cref="Seconds"/>: a series of pictures ending at the last frame, named after <see cref="Screenshot"/>.</summary>
    public Morrowcrate.Platform.Hosting.ScreenshotSeries? ScreenshotSeries { get; init; }
    /// <summary>Data folder for the profile and the log (overrides MORROWCRATE_DATA).</summary>
    public string? Profile { get; init; }
    public LogLevel LogLevel { get; init; } = LogLevel.Info;
    /// <summary>Size the window opens at; null opens it at 1280x720.</summary>
    public (int Width, int Height)? Window { get; init; }

    // ---- the match to enter -----------------------------------------------------------
    /// <summary>Map (scene) name; null enters the first map.</summary>
    public string? Map { get; init; }
    /// <summary>Game mode string; null plays "TDM" (offline rooms always play "DM").</summary>
    public string? Mode { get; init; }
    /// <summary>Bots alive at once; null keeps the room default.</summary>
    public int? Bots { get; init; }
    public int? Kills { get; init; }
    /// <summary>Play alone in an offline room instead of on a server.</summary>
    public bool Offline { get; init; }
    /// <summary>"host:port" of a room server to use instead of the embedded one.</summary>
    public string? Server { get; init; }
    /// <summary>Region code to play in (menu and direct match); null uses the one last chosen, else the first.</summary>
    public string? Region { get; init; }
    /// <summary>Port of the embedded room server (5055 by default; a free one when taken).</summary>
    public int? ServerPort { get; init; }
    /// <summary>A simulated bad link between this client and its server (--net-sim); null for the plain one.</summary>
    public Morrowcrate.Net.Transport.LinkConditions? NetSim { get; init; }
    /// <summary>Name of the room to create; null lets the server choose one.</summary>
    public string? Room { get; init; }
    /// <summary>Name of a room to join instead of creating one.</summary>
    public string? Join { get; init; }
    public string? Name { get; init; }
    /// <summary>Side to join at once: 1 or 2 (team modes) or the character pick in free-for-all; null shows the panel.</summary>
    public int? Team { get; init; }
    /// <summary>Join the <see cref="Join"/> room to watch it, as a spectator.</summary>
    public bool Spectate { get; init; }
    /// <summary>Spectators a room created from the command line takes; null keeps the default (4).</summary>
    public int? Spectators { get; init; }

    // ---- demos ---------------------------------------------------------------------------
    /// <summary>Write the rooms this client joins to this demo file (later rooms beside it).</summary>
    public string? Record { get; init; }
    /// <summary>Play this demo file instead of connecting anywhere.</summary>
    public string? Play { get; init; }

    // ---- autoplay ------------------------------------------------------------------------
    /// <summary>The pilot plays the local player (the whole-match and load tests use it).</summary>
    public bool Autoplay { get; init; }
    /// <summary>With <see cref="Autoplay"/>: the JSON report of the run is written here at the end.</summary>
    public string? Report { get; init; }
    /// <summary>With <see cref="Autoplay"/>: quit once this many rounds have ended and restarted.</summary>
    public int? Rounds { get; init; }
}
