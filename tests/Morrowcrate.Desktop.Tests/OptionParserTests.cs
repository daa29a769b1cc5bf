/*
 * Feeds command lines to the parser from DesktopCommandLine.Create and checks the options or the
 * error that come back; two further tests check the exit code and output of the built game.
 * Parsing starts from a new DesktopOptions, which supplies the defaults for whatever the line
 * leaves out. Rows are written as one string and cut at spaces by Split, so an argument containing
 * a space cannot be expressed in them.
 */
using Morrowcrate.Desktop.CommandLine;
using Morrowcrate.Platform.Diagnostics;

namespace Morrowcrate.Desktop.Tests;

public class OptionParserTests
{
    /// <summary>
    /// Each row gives the complete expected options, so a field the line does not mention must keep
    /// its default. The rows also fix some grammar: a value may follow "=" or stand as the next
    /// argument, a repeated option takes its last value (1 then 9 gives 9), log levels ignore case,
    /// and a window size accepts "x" or a comma.
    /// </summary>
    public static TheoryData<string, DesktopOptions> GoodLines => new()
    {
        { "", new DesktopOptions() },
        { "--headless", new DesktopOptions { Headless = true } },
        { "--frames 60 --screenshot out/a.png", new DesktopOptions { Frames = 60, Screenshot = "out/a.png" } },
        { "--frames=5 --seconds=2.5", new DesktopOptions { Frames = 5, Seconds = 2.5 } },
        { "--scene test --profile /tmp/p --log-level debug", new DesktopOptions { Scene = "test", Profile = "/tmp/p", LogLevel = LogLevel.Debug } },
        { "--log-level WARNING", new DesktopOptions { LogLevel = LogLevel.Warning } },
        { "--frames 1 --frames 9", new DesktopOptions { Frames = 9 } },
        { "--join duel --spectate", new DesktopOptions { Join = "duel", Spectate = true } },
        { "--room duel --spectators 0", new DesktopOptions { Room = "duel", Spectators = 0 } },
        { "--play demos/duel.mcdemo --headless --seconds 5", new DesktopOptions { Play = "demos/duel.mcdemo", Headless = true, Seconds = 5 } },
        { "--map Arena --record duel.mcdemo", new DesktopOptions { Map = "Arena", Record = "duel.mcdemo" } },
        { "--window 800x600", new DesktopOptions { Window = (800, 600) } },
        { "--window 1920,1080", new DesktopOptions { Window = (1920, 1080) } },
        { "--seconds 30 --screenshot s.png --shots 8,0.25", new DesktopOptions { Seconds = 30, Screenshot = "s.png", ScreenshotSeries = new(8, 0.25) } },
        { "--seconds 2 --screenshot s.png --shots 10,0.1", new DesktopOptions { Seconds = 2, Screenshot = "s.png", ScreenshotSeries = new(10, 0.1) } },
    };

    [Theory]
    [MemberData(nameof(GoodLines))]
    public void Good_command_lines_parse_into_options(string line, DesktopOptions expected)
    {
        var r = DesktopCommandLine.Create().Parse(Split(line), new DesktopOptions());
        Assert.True(r.Ok, r.Error);
        Assert.False(r.HelpRequested);
        Assert.Equal(expected, r.Options);
    }

    /// <summary>
    /// Several rows mark a boundary. "--screenshot --headless" lacks a value because the next
    /// option is not taken as one, yet "-3" is taken and then fails the range check. 640x480 is a
    /// well-formed size that is too small, while 99999x720 is reported as no size at all. Eight
    /// shots 0.25 s apart span 7 x 0.25 = 1.75 s, and a run of just that length is still refused.
    /// </summary>
    [Theory]
    [InlineData("--fly", "unknown option '--fly'")]
    [InlineData("--frames", "'--frames' expects N")]
    [InlineData("--frames 0", "whole number above 0")]
    [InlineData("--frames -3", "whole number above 0")]
    [InlineData("--frames ten", "whole number above 0")]
    [InlineData("--seconds NaN", "seconds above 0")]
    [InlineData("--seconds 0", "seconds above 0")]
    [InlineData("--window 640x480", "at least 800x600")]
    [InlineData("--window 1280", "size such as 1280x720")]
    [InlineData("--window x720", "size such as 1280x720")]
    [InlineData("--window 1280x-720", "size such as 1280x720")]
    [InlineData("--window 99999x720", "size such as 1280x720")]
    [InlineData("--log-level loud", "debug, info, warning, error or none")]
    [InlineData("--headless=yes", "takes no value")]
    [InlineData("--screenshot", "expects FILE")]
    [InlineData("--screenshot --headless", "expects FILE")]
    [InlineData("stray", "unexpected argument 'stray'")]
    [InlineData("--scene=", "expects a scene name")]
    [InlineData("--spectate", "--spectate needs --join ROOM")]
    [InlineData("--spectate --room duel", "--spectate needs --join ROOM")]
    [InlineData("--join duel --spectate --offline", "cannot be used with --offline")]
    [InlineData("--join duel --spectate --autoplay", "cannot be used with --autoplay")]
    [InlineData("--join duel --spectate --team 1", "cannot be used with --team")]
    [InlineData("--spectators 33", "from 0 to 32")]
    [InlineData("--play a.mcdemo --map Arena", "--play plays a recorded match by itself")]
    [InlineData("--play a.mcdemo --record b.mcdemo", "--play plays a recorded match by itself")]
    [InlineData("--play a.mcdemo --scene Main", "--play plays a recorded match by itself")]
    [InlineData("--play a.mcdemo --join duel --spectate", "--play plays a recorded match by itself")]
    [InlineData("--record", "expects FILE")]
    [InlineData("--seconds 9 --screenshot s.png --shots 8", "expects COUNT,INTERVAL")]
    [InlineData("--seconds 9 --screenshot s.png --shots 1,0.5", "count from 2 to 1000")]
    [InlineData("--seconds 9 --screenshot s.png --shots 8,0", "interval from 0.01")]
    [InlineData("--seconds 9 --screenshot s.png --shots 8,NaN", "interval from 0.01")]
    [InlineData("--seconds 9 --shots 8,0.25", "needs --screenshot FILE")]
    [InlineData("--frames 90 --screenshot s.png --shots 8,0.25", "needs --seconds S")]
    [InlineData("--seconds 1.75 --screenshot s.png --shots 8,0.25", "does not fit in --seconds 1.75")]
    public void Bad_command_lines_report_what_is_wrong(string line, string fragment)
    {
        var r = DesktopCommandLine.Create().Parse(Split(line), new DesktopOptions());
        Assert.False(r.Ok);
        Assert.Contains(fragment, r.Error);
    }

    [Fact]
    public void Help_wins_and_usage_lists_every_option()
    {
        var parser = DesktopCommandLine.Create();
        // The unknown option after --help must not turn the request for help into an error.
        Assert.True(parser.Parse(["--frames", "3", "--help", "--bogus"], new DesktopOptions()).HelpRequested);
        string usage = parser.Usage();
        // The loop reads the parser's own list, so a newly registered option is covered without a
        // change here.
        foreach (var o in parser.Options) Assert.Contains(o.Name, usage);
        Assert.Contains("--help", usage);
    }

    [Fact]
    public void New_options_plug_in_with_one_registration()
    {
        // The callback returns either changed options and no error, or no options and an error
        // text. Scene merely serves as a visible place for the value: "--extra 4" must end up as
        // "bots:4".
        var parser = DesktopCommandLine.Create()
            .Value("--extra", "N", "Bots to add.", (o, v) => int.TryParse(v, out _) ? (o with { Scene = "bots:" + v }, null) : (null, "expects a number"));
        Assert.Equal("bots:4", parser.Parse(["--extra", "4"], new DesktopOptions()).Options.Scene);
        // A name that is already taken, or one without leading dashes, throws at registration,
        // before a command line is parsed.
        Assert.Throws<ArgumentException>(() => parser.Flag("--headless", "twice", o => o));
        Assert.Throws<ArgumentException>(() => parser.Flag("map", "no dashes", o => o));
    }

    [Theory]
    [InlineData("--no-such-option")]
    [InlineData("--frames nope")]
    public void The_game_exits_with_code_2_and_usage_on_a_bad_command_line(string line)
    {
        // Usage after a mistake goes to stderr with exit code 2, whereas requested help goes to
        // stdout with exit code 0.
        var r = GameProcess.Run(TimeSpan.FromSeconds(60), null, Split(line));
        Assert.Equal(2, r.ExitCode);
        Assert.Contains("Usage:", r.Stderr);
        Assert.Contains("--screenshot", r.Stderr);
    }

    [Fact]
    public void The_game_prints_help_and_exits_0()
    {
        var r = GameProcess.Run(TimeSpan.FromSeconds(60), null, "--help");
        Assert.Equal(0, r.ExitCode);
        Assert.Contains("--headless", r.Stdout);
    }

    /// <summary>
    /// Dropping empty entries makes the empty line yield no arguments instead of one empty
    /// argument, which the first row of GoodLines needs.
    /// </summary>
    private static string[] Split(string line) => line.Split(' ', StringSplitOptions.RemoveEmptyEntries);
}
