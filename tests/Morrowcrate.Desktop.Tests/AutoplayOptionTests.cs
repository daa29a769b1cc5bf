/*
 * Checks how the desktop command line reads the autoplay options: one full command line must fill
 * DesktopOptions, and three malformed ones must fail with a message that says why.
 */
using Morrowcrate.Desktop.CommandLine;

namespace Morrowcrate.Desktop.Tests;

public class AutoplayOptionTests
{
    [Fact]
    public void The_match_test_command_line_parses()
    {
        var r = DesktopCommandLine.Create().Parse(
            ["--headless", "--autoplay", "--server", "127.0.0.1:5055", "--seconds", "30", "--report", "out/r.json"], new DesktopOptions());
        Assert.True(r.Ok, r.Error);
        Assert.True(r.Options.Autoplay);
        Assert.True(r.Options.Headless);
        Assert.Equal("out/r.json", r.Options.Report);
        Assert.Equal(30, r.Options.Seconds);
        Assert.Equal("127.0.0.1:5055", r.Options.Server);
    }

    /// <summary>
    /// No line holds a space, so Split gives one argument: a bare --report has no value after it,
    /// while --report= has an empty one.
    /// </summary>
    [Theory]
    [InlineData("--report", "expects FILE")]
    [InlineData("--report=", "expects a file name")]
    [InlineData("--autoplay=1", "takes no value")]
    public void Bad_autoplay_options_are_refused_with_a_reason(string line, string reason)
    {
        var r = DesktopCommandLine.Create().Parse(line.Split(' '), new DesktopOptions());
        Assert.False(r.Ok);
        Assert.Contains(reason, r.Error);
    }
}
