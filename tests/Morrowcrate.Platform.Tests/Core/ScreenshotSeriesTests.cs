/*
 * Checks how a screenshot series names its pictures and when it takes them, counting back from the
 * end of the run.
 */
using Morrowcrate.Platform.Hosting;

namespace Morrowcrate.Platform.Tests.Core;

public sealed class ScreenshotSeriesTests
{
    /// <summary>
    /// The number has at least two digits and widens with the count: 100 pictures start at 001.
    /// </summary>
    [Theory]
    [InlineData("shots/walk.png", 3, new[] { "walk-01.png", "walk-02.png", "walk-03.png" })]
    [InlineData("walk", 2, new[] { "walk-01.png", "walk-02.png" })]
    [InlineData("a.b.png", 100, new[] { "a.b-001.png", "a.b-002.png" })]
    public void Pictures_are_named_after_the_file_with_a_padded_number(string file, int count, string[] firstNames)
    {
        var paths = new ScreenshotSeries(count, 0.5).Paths(file);
        Assert.Equal(count, paths.Count);
        Assert.Equal(firstNames, paths.Take(firstNames.Length).Select(Path.GetFileName).ToArray());
        Assert.All(paths, p => Assert.Equal(Path.GetDirectoryName(file), Path.GetDirectoryName(p)));
    }

    [Fact]
    public void The_series_ends_with_the_run_its_last_picture_the_last_frame()
    {
        // Counting back from 10 s in steps of 0.25 gives 9.25, 9.5 and 9.75; the fourth picture is
        // the end-of-run screenshot, not a timed one.
        var limits = new ScreenshotSeries(4, 0.25).Limits("s.png", 10);
        Assert.Equal(10, limits.MaxSeconds);
        Assert.Equal("s-04.png", limits.ScreenshotPath);
        Assert.Equal([new(9.25, "s-01.png"), new(9.5, "s-02.png"), new TimedScreenshot(9.75, "s-03.png")], limits.TimedScreenshots);
        // Five pictures span 4 * 0.25 = 1 s, which would put the first at 0 in a 1 s run, and that
        // is refused.
        Assert.Throws<ArgumentOutOfRangeException>(() => new ScreenshotSeries(5, 0.25).Limits("s.png", 1));
    }
}
