using System.Globalization;

namespace Morrowcrate.Platform.Hosting;

/// <summary>
/// A run of <see cref="Count"/> screenshots taken <see cref="IntervalSeconds"/> apart, the last one the
/// run's last frame. They are named after one file: "shot.png" gives "shot-01.png" … "shot-08.png".
/// </summary>
public sealed record ScreenshotSeries(int Count, double IntervalSeconds)
{
    public const int MaxCount = 1000;
    public const double MinInterval = 0.01, MaxInterval = 3600;

    /// <summary>Reads "COUNT,INTERVAL" (e.g. "8,0.25"); null with the reason when it cannot.</summary>
    public static ScreenshotSeries? Parse(string text, out string? why)
    {
        why = null;
        string[] parts = text.Split(',');
        if (parts.Length != 2
            || !int.TryParse(parts[0].Trim(), NumberStyles.None, CultureInfo.InvariantCulture, out int count)
            || !double.TryParse(parts[1].Trim(), NumberStyles.Float, CultureInfo.InvariantCulture, out double interval))
        {
            why = "expects COUNT,INTERVAL, e.g. 8,0.25";
            return null;
        }
        if (count is < 2 or > MaxCount) { why = $"expects a count from 2 to {MaxCount}"; return null; }
        if (!double.IsFinite(interval) || interval < MinInterval || interval > MaxInterval)
        {
            why = $"expects an interval from {MinInterval.ToString(CultureInfo.InvariantCulture)} to {MaxInterval.ToString(CultureInfo.InvariantCulture)} seconds";
            return null;
        }
        return new ScreenshotSeries(count, interval);
    }

    /// <summary>How long the series lasts from its first picture to its last.</summary>
    public double SpanSeconds => (Count - 1) * IntervalSeconds;

    /// <summary>The files of the series, in the order they are taken.</summary>
    public IReadOnlyList<string> Paths(string file)
    {
        string dir = Path.GetDirectoryName(file) ?? "";
        string stem = Path.GetFileNameWithoutExtension(file);
        string ext = Path.GetExtension(file);
        if (ext.Length == 0) ext = ".png";
        int digits = Math.Max(2, Count.ToString(CultureInfo.InvariantCulture).Length);
        var paths = new string[Count];
        for (int i = 0; i < Count; i++)
            paths[i] = Path.Combine(dir, $"{stem}-{(i + 1).ToString(CultureInfo.InvariantCulture).PadLeft(digits, '0')}{ext}");
        return paths;
    }

    /// <summary>
    /// Limits for a run of <paramref name="runSeconds"/> that ends on the series: every picture but the last
    /// at its time, the last as the run's final screenshot.
    /// </summary>
    public RunLimits Limits(string file, double runSeconds, long? maxFrames = null)
    {
        if (SpanSeconds >= runSeconds)
            throw new ArgumentOutOfRangeException(nameof(runSeconds), $"A series of {SpanSeconds} s does not fit in a run of {runSeconds} s.");
        var paths = Paths(file);
        var timed = new TimedScreenshot[Count - 1];
        for (int i = 0; i < timed.Length; i++)
            timed[i] = new TimedScreenshot(runSeconds - (Count - 1 - i) * IntervalSeconds, paths[i]);
        return new RunLimits { MaxSeconds = runSeconds, MaxFrames = maxFrames, ScreenshotPath = paths[^1], TimedScreenshots = timed };
    }
}
