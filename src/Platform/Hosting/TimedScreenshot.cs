namespace Morrowcrate.Platform.Hosting;

/// <summary>A picture the frame loop saves from the frame that reaches <paramref name="AtSeconds"/> of real time into the run.</summary>
public readonly record struct TimedScreenshot(double AtSeconds, string Path);
