using System.Globalization;
using Morrowcrate.Net.Tests;

namespace Morrowcrate.Bench.Net;

/// <summary>
/// `demo-fuzz [cases] [seed]`: the demo reader fuzzer of the Net tests, as long as asked (20,000
/// damaged and crafted files by default). Prints what the test asserts and exits non-zero on a failure.
/// </summary>
public static class DemoFuzzCommand
{
    public static void Run(string[] args)
    {
        int At(int i, int fallback) => args.Length > i && int.TryParse(args[i], NumberStyles.Integer, CultureInfo.InvariantCulture, out int v) ? v : fallback;
        var settings = new DemoFuzz.Settings { Cases = At(0, 20_000), Seed = At(1, 20261225) };
        Console.WriteLine($"demo-fuzz: {settings.Cases:N0} spoiled files, seed {settings.Seed}");
        var r = new DemoFuzz().Run(settings);
        Console.WriteLine($"  seed file {r.SeedBytes:N0} bytes; {r.Cases:N0} cases in {r.Seconds:F1} s ({r.Cases / r.Seconds:N0}/s)");
        Console.WriteLine($"  refused {r.Refused:N0}, played {r.Played:N0} (stopped early {r.StoppedEarly:N0}); most allocated opening one {r.MostAllocatedBytes / 1024:N0} KiB");
        foreach (var f in r.Failures.Take(10)) Console.WriteLine("  FAILURE " + f);
        Console.WriteLine(r.Failures.Count == 0 ? "  OK" : $"  FAILED ({r.Failures.Count})");
        Environment.ExitCode = r.Failures.Count == 0 ? 0 : 1;
    }
}
