using Morrowcrate.Desktop.CommandLine;
using Morrowcrate.Desktop.Hosting;
using Morrowcrate.Desktop.Input;
using Morrowcrate.Desktop.Match;
using Morrowcrate.Desktop.Rendering;
using Morrowcrate.Desktop.Scenes;
using Morrowcrate.Game.Character;
using Morrowcrate.Game.Frontend;
using Morrowcrate.Platform;
using Morrowcrate.Platform.Diagnostics;
using Morrowcrate.Platform.Hosting;
using Morrowcrate.Platform.Input;
using Morrowcrate.Platform.Storage;

namespace Morrowcrate.Desktop;

public static class Program
{
    public const string LogFileName = "morrowcrate.log";

    public static int Main(string[] args)
    {
        var parser = DesktopCommandLine.Create();
        var parsed = parser.Parse(args, new DesktopOptions());
        if (parsed.HelpRequested) { Console.Out.Write(parser.Usage()); return 0; }
        if (!parsed.Ok)
        {
            Console.Error.WriteLine($"Morrowcrate: {parsed.Error}.");
            Console.Error.Write(parser.Usage());
            return DesktopCommandLine.UsageExitCode;
        }
        return Run(parsed.Options);
    }

    /// <summary>Runs the game with parsed options; returns the process exit code.</summary>
    public static int Run(DesktopOptions options)
    {
        string dataFolder;
        FileLogSink? fileLog = null;
        var logger = new Logger(options.LogLevel, new ConsoleLogSink());
        try { dataFolder = DataFolders.Resolve(options.Profile); }
        catch (Exception e) when (e is ArgumentException or NotSupportedException or PathTooLongException)
        {
            Console.Error.WriteLine($"Morrowcrate: cannot use the data folder: {e.Message}");
            return 1;
        }
        // A folder that cannot be written (read-only, full) costs the log file, not the game: the
        // profile store says what it can and cannot keep, and the game plays on.
        try
        {
            DataFolders.EnsureExists(dataFolder);
            fileLog = new FileLogSink(Path.Combine(dataFolder, LogFileName));
            logger.AddSink(fileLog);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            logger.Write(LogLevel.Warning, $"The log file in '{dataFolder}' cannot be written ({e.Message}); the log goes to the console only.");
        }

        // From here on SIGTERM and SIGINT stop the run in order instead of killing the process.
        var loop = new FrameLoop();
        using var signals = StopSignals.Install(loop);
        try
        {
            string? noDisplay = options.Headless ? null : DisplayProbe.WhyNoDisplay();
            if (noDisplay is not null)
            {
                logger.Write(LogLevel.Error, noDisplay);
                return 1;
            }
            using var world = new World(new WorldOptions { Logger = logger, LogLevel = options.LogLevel });
            TestScene.Register(world.Scenes);
            FrontEnd.Register(world.Scenes);
            bool directMatch = AsksForMatch(options);
            // A menu start joins the room server another game on this machine already runs, so both see the same rooms.
            if (!directMatch) options = SharedLocalServer.Prefer(options, logger);
            using var match = MatchLauncher.Prepare(world, options, dataFolder);

            using IFrameHost host = options.Headless ? InstallHeadless(world) : OpenWindow(world, dataFolder, options.Window);
            // The player's bindings, inverted look and field of view, from the profile, before the first frame reads a key.
            ControlSettings.Of(world);
            string scene = options.Scene ?? (options.Play is not null ? Game.Demo.DemoScene.Name : directMatch ? MatchLauncher.StartSceneName : FrontEnd.StartScene);
            if (!world.Scenes.LoadNow(scene))
            {
                logger.Write(LogLevel.Error, $"Unknown scene '{scene}'. Known scenes: {string.Join(", ", world.Scenes.Entries.Select(e => e.Name))}.");
                return 1;
            }
            var started = DateTime.UtcNow.AddSeconds(-1);
            var limits = options.ScreenshotSeries is { } series && options.Screenshot is { } seriesFile && options.Seconds is { } runSeconds
                ? series.Limits(seriesFile, runSeconds, options.Frames)
                : new RunLimits { MaxFrames = options.Frames, MaxSeconds = options.Seconds, ScreenshotPath = options.Screenshot };
            long frames = loop.Run(world, host, limits);
            string why = signals.Received is { } signal ? $" on {signal}"
                : world.Service<AppLifetime>() is { QuitRequested: true } ? " on a quit request" : "";
            logger.Write(LogLevel.Info, $"Stopped after {frames} frames{why}.");
            logger.Write(LogLevel.Info, loop.Stats.Describe());
            // The report is written while the client is still in its room; then the room is left and the
            // connection closed, so the others see the player go at once.
            bool reported = match.FinishRun();
            match.Leave(world);
            if (!reported) return 1;
            // A run that lost its room server (or ended on another fault the game reported) says so in its exit code.
            if (world.Service<AppLifetime>() is { ExitCode: not 0 } app) return app.ExitCode;
            var shots = limits.TimedScreenshots.Select(t => t.Path).Append(limits.ScreenshotPath).OfType<string>();
            var missing = shots.Where(shot => !File.Exists(shot) || File.GetLastWriteTimeUtc(shot) < started).ToList();
            foreach (string shot in missing) logger.Write(LogLevel.Error, $"No screenshot was written to '{shot}'.");
            return missing.Count == 0 ? 0 : 1;
        }
        catch (Exception e)
        {
            logger.Write(LogLevel.Error, $"Morrowcrate stopped on an error: {e}");
            return 1;
        }
        finally { fileLog?.Dispose(); }
    }

    /// <summary>Options that go straight into a match instead of the main menu.</summary>
    public static bool AsksForMatch(DesktopOptions o) =>
        o.Map is not null || o.Mode is not null || o.Bots is not null || o.Kills is not null || o.Offline ||
        o.Join is not null || o.Room is not null || o.Team is not null || o.Autoplay;

    private static HeadlessHost InstallHeadless(World world)
    {
        PresentationServices.Install(world);
        var host = new HeadlessHost(paced: true);
        // A quit asked for by the game (leaving the last scene, the pilot's round limit) ends the run.
        if (world.Service<AppLifetime>() is { } app) app.Quitting += host.Close;
        return host;
    }

    private static WindowHost OpenWindow(World world, string dataFolder, (int Width, int Height)? size)
    {
        var settings = new WindowSettings { ScreenshotFolder = Path.Combine(dataFolder, "screenshots") };
        if (size is var (w, h)) settings = settings with { Width = w, Height = h };
        var host = new WindowHost(settings);
        PresentationServices.Install(world, host.Fonts.Available ? host.Fonts : null, host.CreateAudioBackend(), new WindowDisplayBackend());
        host.Attach(world);
        world.RequireService<InputSystem>().AddSource(host.Input);
        host.AddPainter(new WorldPainter(host.Textures));
        return host;
    }
}
