using System.Diagnostics;

namespace Morrowcrate.Bench.Frontend;

/// <summary>
/// `menu-screens [FRAMES]`: times FRAMES drawn frames (default 600, after 60 warm-up frames) of each
/// menu screen in a 1280x720 window and prints the mean frame time and frame rate of each (needs a
/// display). A quick look at what `MenuScreensFrameBench` measures with BenchmarkDotNet.
/// </summary>
public static class MenuScreensTimer
{
    public static void Run(string[] args)
    {
        int frames = args.Length > 1 && int.TryParse(args[1], out var f) ? f : 600;
        foreach (var screen in Enum.GetValues<MenuScreensFrameBench.MenuScreen>())
        {
            var bench = new MenuScreensFrameBench { Screen = screen };
            bench.Setup();
            var times = new double[frames];
            var sw = new Stopwatch();
            for (int i = 0; i < frames; i++)
            {
                sw.Restart();
                bench.Frame();
                times[i] = sw.Elapsed.TotalMilliseconds;
            }
            bench.Cleanup();
            Array.Sort(times);
            double mean = times.Average();
            Console.WriteLine($"{screen,-18} mean {mean,6:F2} ms ({1000 / mean,5:F0} fps)  median {times[frames / 2],6:F2} ms  p95 {times[frames * 95 / 100],6:F2} ms");
        }
    }
}
