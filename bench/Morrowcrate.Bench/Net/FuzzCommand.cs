using System.Globalization;
using Morrowcrate.Net.Tests;

namespace Morrowcrate.Bench.Net;

/// <summary>
/// `fuzz [frames] [seed] [attackers]`: the server fuzzer of the Net tests, as long as asked
/// (20 million frames by default). Prints what the test asserts and exits non-zero on a failure.
/// </summary>
public static class FuzzCommand
{
    public static void Run(string[] args)
    {
        int At(int i, int fallback) => args.Length > i && int.TryParse(args[i], NumberStyles.Integer, CultureInfo.InvariantCulture, out int v) ? v : fallback;
        var settings = new ServerFuzz.Settings { Frames = At(0, 20_000_000), Seed = At(1, 20261223), Attackers = At(2, 6) };
        Console.WriteLine($"fuzz: {settings.Frames:N0} frames from {settings.Attackers} attackers, seed {settings.Seed} (after a warm-up of {settings.WarmupFrames:N0})");
        var r = new ServerFuzz().Run(settings);
        Console.WriteLine($"  frames {r.FramesSent:N0} in {r.Datagrams:N0} datagrams, {r.Seconds:F1} s ({r.FramesSent / r.Seconds:N0} frames/s)");
        Console.WriteLine($"  hostile peers dropped {r.Kicks:N0}; server errors {r.ServerErrors}");
        Console.WriteLine($"  honest room: {(r.VictimsInRoom ? "both members in, in order" : "DISTURBED")}, calls {r.HonestCallsSeen}/{r.HonestCalls}, score {r.Score}");
        Console.WriteLine($"  memory {r.BytesBefore / 1024:N0} KiB before the attack, {r.BytesAfter / 1024:N0} KiB after; peers {r.PeersAfter}, rooms {r.RoomsAfter}");
        bool ok = r.VictimsInRoom && r.HonestCallsSeen == r.HonestCalls && r.Score == r.HonestCalls && r.ServerErrors == 0 && r.BytesAfter <= r.BytesBefore * 1.10;
        Console.WriteLine(ok ? "  OK" : "  FAILED");
        Environment.ExitCode = ok ? 0 : 1;
    }
}
