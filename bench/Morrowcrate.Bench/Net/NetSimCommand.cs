using Morrowcrate.Game.Tests.Damage;

namespace Morrowcrate.Bench.Net;

/// <summary>
/// "netsim [laps]": the bad-network trial of the game tests (a walker's route seen by a second real
/// client over the memory network on a virtual clock) at 0/50/150/300 ms round trip with 20 ms of
/// jitter and 3 % loss, each for <c>laps</c> laps of the 16-second route (default 8), as a table.
/// </summary>
public static class NetSimCommand
{
    public static void Run(string[] args)
    {
        int laps = args.Length > 0 && int.TryParse(args[0], out int l) && l > 0 ? l : 8;
        Console.WriteLine(MotionTrial.Report.Header);
        Console.WriteLine("|---|---|---|---|---|---|---|---|");
        foreach (var (rtt, jitter, loss) in new[] { (0.0, 0.0, 0.0), (50.0, 20.0, 3.0), (150.0, 20.0, 3.0), (300.0, 20.0, 3.0) })
        {
            var r = MotionTrial.Run(rtt, jitter, loss, laps);
            Console.WriteLine(r.Row);
            foreach (var e in r.Errors) Console.Error.WriteLine(e);
        }
    }
}
