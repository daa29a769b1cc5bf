/*
 * Defines the command line of the desktop program as one chain of registrations on an option
 * parser. Each registration checks a single value and returns an updated copy of DesktopOptions or
 * a message for the user. The rules at the end of the chain look at combinations that no single
 * option can judge, and return null to accept or a message to refuse. ParseWindow and ParseLevel
 * turn text into typed values and return null for bad input, which their registrations translate
 * into the message shown.
 */
using System.Globalization;
using Morrowcrate.Desktop.Match;
using Morrowcrate.Game.Content;
using Morrowcrate.Game.Lobby;
using Morrowcrate.Game.Match;
using Morrowcrate.Net.Transport;
using Morrowcrate.Platform.Diagnostics;
using Morrowcrate.Platform.Rendering;
using Morrowcrate.Platform.Hosting;

namespace Morrowcrate.Desktop.CommandLine;

/// <summary>The desktop executable's options. Add game options here, one registration each.</summary>
public static class DesktopCommandLine
{
    /// <summary>Exit code for a command line that could not be understood.</summary>
    public const int UsageExitCode = 2;

    /// <summary>
    /// A value parser returns (options, null) on success and (null, reason) on failure.
    /// NumberStyles.None admits digits only, so "-1", "+5" and " 5" fail to parse; that is why
    /// --bots and --spectators test just the upper limit: 32 passes, 33 does not. Numbers too large
    /// for the type fail as well. The invariant culture makes "1.5" mean the same in every locale.
    /// For --seconds, NaN fails the test above 0 and infinity fails IsFinite. --room and --name are
    /// stored trimmed, --join as typed, and --region stores the code found for the label.
    /// </summary>
    public static OptionParser<DesktopOptions> Create() => new OptionParser<DesktopOptions>("Morrowcrate")
        .Flag("--headless", "Run without a window, drawing or sound.", o => o with { Headless = true })
        .Value("--frames", "N", "Stop after N frames.", (o, v) =>
            long.TryParse(v, NumberStyles.None, CultureInfo.InvariantCulture, out var n) && n > 0
                ? (o with { Frames = n }, null) : (null, "expects a whole number above 0"))
        .Value("--seconds", "S", "Stop after S seconds of real time.", (o, v) =>
            double.TryParse(v, NumberStyles.Float, CultureInfo.InvariantCulture, out var s) && s > 0 && double.IsFinite(s)
                ? (o with { Seconds = s }, null) : (null, "expects a number of seconds above 0"))
        .Value("--scene", "NAME", "Start in the named scene.", (o, v) =>
            string.IsNullOrWhiteSpace(v) ? (null, "expects a scene name") : (o with { Scene = v }, null))
        .Value("--screenshot", "FILE", "Save a PNG of the last frame to FILE.", (o, v) =>
            string.IsNullOrWhiteSpace(v) ? (null, "expects a file name") : (o with { Screenshot = v }, null))
        .Value("--shots", "N,S", "With --screenshot FILE and --seconds: save N PNGs S seconds apart instead, the last one the last frame, as FILE-01.png, FILE-02.png …", (o, v) =>
            ScreenshotSeries.Parse(v, out string? why) is { } series ? (o with { ScreenshotSeries = series }, null) : (null, why))
        .Value("--profile", "DIR", "Keep the profile and the log in DIR.", (o, v) =>
            string.IsNullOrWhiteSpace(v) ? (null, "expects a folder") : (o with { Profile = v }, null))
        .Value("--window", "WxH", $"Open the window at W by H pixels (at least {DisplaySettings.Smallest.Width}x{DisplaySettings.Smallest.Height}; default 1280x720).", (o, v) =>
            ParseWindow(v) is { } size ? (o with { Window = size }, null)
                : (null, $"expects a size such as 1280x720, at least {DisplaySettings.Smallest.Width}x{DisplaySettings.Smallest.Height} and at most 16384 a side"))
        .Value("--log-level", "LEVEL", "Least important log level shown: debug, info, warning, error or none.", (o, v) =>
            ParseLevel(v) is { } l ? (o with { LogLevel = l }, null) : (null, "expects debug, info, warning, error or none"))
        .Value("--map", "NAME", $"Enter the map NAME ({string.Join(", ", MapCatalogue.Maps.Select(m => m.SceneName))}).", (o, v) =>
            MapCatalogue.Find(v) is not null ? (o with { Map = v }, null) : (null, $"expects one of {string.Join(", ", MapCatalogue.Maps.Select(m => m.SceneName))}"))
        .Value("--mode", "MODE", $"Play MODE ({string.Join(", ", GameModes.Playable.Select(m => m.Contains(' ') ? "\"" + m + "\"" : m))}).", (o, v) =>
            GameModes.Playable.Contains(v) ? (o with { Mode = v }, null) : (null, $"expects one of {string.Join(", ", GameModes.Playable)} (exact spelling)"))
        .Value("--bots", "N", "Keep N bots in the match (0 to 32).", (o, v) =>
            int.TryParse(v, NumberStyles.None, CultureInfo.InvariantCulture, out int n) && n <= 32 ? (o with { Bots = n }, null) : (null, "expects a whole number from 0 to 32"))
        .Value("--kills", "N", "Kill limit of the round (1 to 9999).", (o, v) =>
            int.TryParse(v, NumberStyles.None, CultureInfo.InvariantCulture, out int n) && n is >= 1 and <= 9999 ? (o with { Kills = n }, null) : (null, "expects a whole number from 1 to 9999"))
        .Flag("--offline", "Play alone against bots, without a server.", o => o with { Offline = true })
        .Value("--server", "HOST:PORT", "Use the room server at HOST:PORT instead of the embedded one.", (o, v) =>
            ServerAddress.IsValid(v) ? (o with { Server = v }, null) : (null, "expects HOST:PORT"))
        .Value("--server-port", "PORT", "Run the embedded room server on PORT (default 5055; 0 takes any free port).", (o, v) =>
            int.TryParse(v, NumberStyles.None, CultureInfo.InvariantCulture, out int p) && p is >= 0 and <= 65535 ? (o with { ServerPort = p }, null) : (null, "expects a port from 0 to 65535"))
        .Value("--net-sim", "L,J,P", "Play over a simulated bad link, LATENCY_MS,JITTER_MS,LOSS_PCT: a round trip of L ms (half each way) give or take J/2, P % of datagrams lost, both directions; e.g. 150,20,3.", (o, v) =>
            SimulatedLinkTransports.Parse(v, out string? why) is { } link ? (o with { NetSim = link }, null) : (null, why))
        .Value("--region", "NAME", $"Use the region NAME ({string.Join(", ", RegionChoice.All.Select(r => r.Label))}); default: the one last chosen, else {RegionChoice.All[0].Label}.", (o, v) =>
            RegionChoice.Find(v) is { } code ? (o with { Region = code }, null) : (null, $"expects one of {string.Join(", ", RegionChoice.All.Select(r => r.Label))}"))
        .Value("--room", "ROOM", "Create the room under the name ROOM.", (o, v) =>
            v.Trim() is { Length: >= 1 and <= 64 } n && !n.Any(char.IsControl) ? (o with { Room = n }, null) : (null, "expects 1 to 64 printable characters"))
        .Value("--join", "ROOM", "Join the room named ROOM instead of creating one.", (o, v) =>
            string.IsNullOrWhiteSpace(v) ? (null, "expects a room name") : (o with { Join = v }, null))
        .Value("--name", "NAME", "Player name shown to others (1 to 24 characters).", (o, v) =>
            v.Trim() is { Length: >= 1 and <= 24 } n && !n.Any(char.IsControl) ? (o with { Name = n }, null) : (null, "expects 1 to 24 printable characters"))
        .Value("--team", "N", "Join side N at once (1 or 2; in free-for-all 1 SWAT, 2 Mercenary, 3 Zombie).", (o, v) =>
            int.TryParse(v, NumberStyles.None, CultureInfo.InvariantCulture, out int n) && n is >= 1 and <= 3 ? (o with { Team = n }, null) : (null, "expects 1, 2 or 3"))
        .Flag("--spectate", "With --join: watch the room as a spectator (not a player): the mouse buttons cycle through the players, the free-camera key flies free.",
            o => o with { Spectate = true })
        .Value("--spectators", "N", "A room created here takes N spectators besides its players (0 to 32; default 4).", (o, v) =>
            int.TryParse(v, NumberStyles.None, CultureInfo.InvariantCulture, out int n) && n <= 32 ? (o with { Spectators = n }, null) : (null, "expects a whole number from 0 to 32"))
        .Value("--record", "FILE", "Record the match to the demo FILE (further matches of the run beside it, FILE-2 …).", (o, v) =>
            string.IsNullOrWhiteSpace(v) || v.Any(char.IsControl) ? (null, "expects a file name") : (o with { Record = v }, null))
        .Value("--play", "FILE", "Play the demo FILE in the window, without a server: pause, speed, seek, follow a player or fly free.", (o, v) =>
            string.IsNullOrWhiteSpace(v) || v.Any(char.IsControl) ? (null, "expects a file name") : (o with { Play = v }, null))
        .Flag("--autoplay", $"Let the pilot play: pick a side, walk, aim, fire, reload and switch weapons. Meets other clients in the room named by --room (default \"{AutoplayRoomName}\").",
            o => o with { Autoplay = true })
        .Value("--report", "FILE", "With --autoplay: write what this client saw of the match (kills, deaths, scores, shots, hits, errors) to FILE as JSON.", (o, v) =>
            string.IsNullOrWhiteSpace(v) || v.Any(char.IsControl) ? (null, "expects a file name") : (o with { Report = v }, null))
        .Value("--rounds", "N", "With --autoplay: stop once N rounds have ended and restarted.", (o, v) =>
            int.TryParse(v, NumberStyles.None, CultureInfo.InvariantCulture, out int n) && n is >= 1 and <= 1000 ? (o with { Rounds = n }, null) : (null, "expects a number from 1 to 1000"))
        .Rule(o => o.Offline && o.Mode is { } mode && !GameModes.Is(mode, GameModes.DM)
            ? $"--offline plays only {GameModes.DM}: an offline room is a free-for-all against bots, so --mode {Quoted(mode)} cannot be played offline (leave out --mode, or drop --offline)"
            : null)
        .Rule(MapPlaysMode)
        .Rule(SpectateNeedsRoom)
        .Rule(PlayGoesAlone)
        .Rule(SeriesFitsTheRun);

    /// <summary>A screenshot series is named after --screenshot and ends with the --seconds limit, inside it.</summary>
    internal static string? SeriesFitsTheRun(DesktopOptions o)
    {
        // Without --shots there is nothing to check, and --screenshot and --seconds are free to
        // appear alone.
        if (o.ScreenshotSeries is not { } series) return null;
        // The series has no file name of its own, so it cannot be saved without this one.
        if (o.Screenshot is null) return "--shots needs --screenshot FILE: the pictures are named after it (FILE-01.png …)";
        // Binds the limit as a plain number for the comparison below, so this check has to stay
        // ahead of it.
        if (o.Seconds is not { } seconds) return "--shots needs --seconds S: the series ends with the run, its last picture the last frame";
        // Equality is refused too: a series spanning 10 s needs --seconds above 10. The message
        // repeats the numbers in the invariant culture, so they read the way they must be typed.
        if (series.SpanSeconds >= seconds)
            return $"--shots {series.Count},{series.IntervalSeconds.ToString(CultureInfo.InvariantCulture)} lasts {series.SpanSeconds.ToString("0.###", CultureInfo.InvariantCulture)} s, which does not fit in --seconds {seconds.ToString(CultureInfo.InvariantCulture)}";
        return null;
    }

    /// <summary>A demo plays by itself: no match to enter, no server, nothing recorded.</summary>
    internal static string? PlayGoesAlone(DesktopOptions o) =>
        o.Play is not null && (Program.AsksForMatch(o) || o.Spectate || o.Record is not null || o.Scene is not null)
            ? "--play plays a recorded match by itself: it goes with none of the match options (--map, --mode, --bots, --kills, --offline, --join, --room, --team, --spectate, --autoplay), nor with --record or --scene"
            : null;

    /// <summary>A spectator watches a room that exists: --join names it; it plays nothing itself.</summary>
    internal static string? SpectateNeedsRoom(DesktopOptions o)
    {
        // The checks below apply to spectators only. They run in order and the first conflict is
        // the one reported, so a command line with several mistakes shows them one at a time.
        if (!o.Spectate) return null;
        // Comes first because the room to watch is the one thing a spectator must supply; the
        // checks after it only rule out options.
        if (o.Join is null) return "--spectate needs --join ROOM: a spectator watches a room that is already there (or use the Watch button of a room in the menu)";
        if (o.Offline) return "--spectate cannot be used with --offline: an offline room has no one to watch";
        if (o.Autoplay) return "--spectate cannot be used with --autoplay: a spectator does not play";
        // Any side counts, since Team stays null unless --team was given.
        if (o.Team is not null) return "--spectate cannot be used with --team: a spectator joins no side";
        return null;
    }

    /// <summary>
    /// Used in messages so that a mode can be copied back to the command line: a name with a space
    /// gets quotes, as the shell would otherwise split it into two arguments, while a single word
    /// stays bare.
    /// </summary>
    private static string Quoted(string mode) => mode.Contains(' ') ? "\"" + mode + "\"" : mode;

    /// <summary>
    /// A room created with --map and --mode must be one the map can play: the wave modes need a map
    /// with wave spawn points. (A joined room brings its own map; an offline room its own mode.)
    /// </summary>
    internal static string? MapPlaysMode(DesktopOptions o)
    {
        // The rule needs both a map and a mode, and only for a room this client creates online. If
        // either is missing, or with --join or --offline, it accepts without looking at the
        // catalogue.
        if (o.Map is not { } map || o.Mode is not { } mode || o.Join is not null || o.Offline) return null;
        // The catalogue decides which pairs fit, so a new map or mode is handled there and not in
        // this rule.
        if (MapCatalogue.CanPlay(map, mode)) return null;
        // Collected only after a refusal, to offer the user maps that do work with the requested
        // mode.
        string can = string.Join(", ", MapCatalogue.MapsFor(mode).Select(m => m.SceneName));
        return $"--map {map} cannot play --mode \"{mode}\": it has no wave spawn points; the maps that can: {can}";
    }

    /// <summary>The room autoplayed clients meet in when no --room or --join names one.</summary>
    public const string AutoplayRoomName = "Autoplay";

    /// <summary>"WxH" (or "W,H") within the smallest supported window and 16384 a side; null otherwise.</summary>
    internal static (int Width, int Height)? ParseWindow(string text)
    {
        // Finds the first separator only. In "1280x720" it is at index 4, so the width is read
        // from "1280" and the height from "720".
        int sep = text.IndexOfAny(['x', 'X', ',']);
        // Covers both a missing separator (-1) and an empty width, as in "x720" (0).
        if (sep <= 0) return null;
        // Digits only: a sign or a space, as in "1280 x 720", makes the whole size invalid, and so
        // does a number too large for an int.
        if (!int.TryParse(text.AsSpan(0, sep), NumberStyles.None, CultureInfo.InvariantCulture, out int w)) return null;
        // Takes all the text after the first separator, so "1280x" fails on an empty height and
        // "1280x720x2" on the second x.
        if (!int.TryParse(text.AsSpan(sep + 1), NumberStyles.None, CultureInfo.InvariantCulture, out int h)) return null;
        // The limits themselves are allowed: a side of 16384 passes and 16385 does not. The
        // registration of --window words its message from the same smallest size but spells out
        // 16384 by hand, so change both places together.
        if (w < DisplaySettings.Smallest.Width || h < DisplaySettings.Smallest.Height || w > 16384 || h > 16384) return null;
        return (w, h);
    }

    /// <summary>
    /// Case is ignored, so "INFO" works, but spaces are not trimmed. "warn" is accepted as a second
    /// spelling that the help text doesn't list. Null means an unknown level and must not be
    /// confused with LogLevel.None, which is the valid answer to "none".
    /// </summary>
    internal static LogLevel? ParseLevel(string text) => text.ToLowerInvariant() switch
    {
        "debug" => LogLevel.Debug,
        "info" => LogLevel.Info,
        "warning" or "warn" => LogLevel.Warning,
        "error" => LogLevel.Error,
        "none" => LogLevel.None,
        _ => null,
    };
}
