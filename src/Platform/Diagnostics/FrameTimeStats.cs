using System.Globalization;

namespace Morrowcrate.Platform.Diagnostics;

/// <summary>
/// Frame count, mean rate and frame-time percentiles of a run in fixed memory: durations fall
/// into logarithmic bins 1 % wide from 10 µs to 10 s (longer ones share the last bin), so a run of hours costs no more than a run
/// of seconds. Percentiles are read from the bins (within 1 %); the maximum and the mean are exact.
/// </summary>
public sealed class FrameTimeStats
{
    private const double Smallest = 1e-5;
    private const double Step = 1.01;
    private static readonly double LogStep = Math.Log(Step);
    private static readonly int BinCount = (int)Math.Ceiling(Math.Log(10.0 / Smallest) / LogStep) + 1;
    private readonly long[] _bins = new long[BinCount];

    public long Frames { get; private set; }
    /// <summary>Sum of all frame durations, seconds.</summary>
    public double TotalSeconds { get; private set; }
    public double MaxSeconds { get; private set; }

    /// <summary>CPU seconds the frame loop's thread used over <see cref="CpuFrames"/> frames at the end of the run (0 when not measured).</summary>
    public double CpuSeconds { get; private set; }
    /// <summary>Frames that <see cref="CpuSeconds"/> covers.</summary>
    public long CpuFrames { get; private set; }

    /// <summary>Records the loop thread's CPU time over the last <paramref name="frames"/> frames.</summary>
    public void SetThreadCpu(double seconds, long frames)
    {
        CpuSeconds = Math.Max(0, seconds);
        CpuFrames = Math.Max(0, frames);
    }

    /// <summary>Frames per second over the whole run (frames over the time they took); 0 without frames.</summary>
    public double MeanFramesPerSecond => TotalSeconds > 0 ? Frames / TotalSeconds : 0;

    /// <summary>Counts one frame that lasted <paramref name="seconds"/> (negative or not-a-number counts as 0).</summary>
    public void Add(double seconds)
    {
        if (!(seconds > 0)) seconds = 0;
        Frames++;
        TotalSeconds += seconds;
        if (seconds > MaxSeconds) MaxSeconds = seconds;
        _bins[BinOf(seconds)]++;
    }

    /// <summary>
    /// The frame time that <paramref name="fraction"/> of the frames do not exceed (0.5 the median,
    /// 0.99 the 99th percentile), as the middle of its bin and never above the maximum; 0 without frames.
    /// </summary>
    public double Percentile(double fraction)
    {
        if (Frames == 0) return 0;
        fraction = Math.Clamp(fraction, 0, 1);
        long rank = Math.Max(1, (long)Math.Ceiling(fraction * Frames));
        long seen = 0;
        for (int i = 0; i < _bins.Length; i++)
        {
            seen += _bins[i];
            if (seen >= rank) return i == _bins.Length - 1 ? MaxSeconds : Math.Min(MiddleOf(i), MaxSeconds);
        }
        return MaxSeconds;
    }

    /// <summary>One log line: frames, mean frames per second, frame-time p50, p99 and maximum, and the loop thread's CPU a frame when measured.</summary>
    public string Describe()
    {
        if (Frames == 0) return "Frames: 0.";
        var c = CultureInfo.InvariantCulture;
        return string.Create(c,
            $"Frames: {Frames}, mean {MeanFramesPerSecond:0.0} fps over {TotalSeconds:0.0} s; frame time p50 {Percentile(0.5) * 1000:0.00} ms, p99 {Percentile(0.99) * 1000:0.00} ms, max {MaxSeconds * 1000:0.00} ms.")
            + (CpuFrames > 0 ? string.Create(c, $" Loop thread CPU {CpuSeconds / CpuFrames * 1000:0.00} ms a frame over the last {CpuFrames} frames.") : "");
    }

    private static int BinOf(double seconds)
    {
        if (seconds <= Smallest) return 0;
        int bin = (int)(Math.Log(seconds / Smallest) / LogStep) + 1;
        return Math.Min(bin, BinCount - 1);
    }

    // Bin 0 holds everything up to the smallest edge; bin i > 0 spans Smallest·Step^(i-1) .. Smallest·Step^i.
    private static double MiddleOf(int bin) =>
        bin == 0 ? Smallest : Smallest * Math.Pow(Step, bin - 0.5);
}
