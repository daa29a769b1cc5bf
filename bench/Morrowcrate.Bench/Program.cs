using BenchmarkDotNet.Running;

namespace Morrowcrate.Bench;

public static class Program
{
    public static void Main(string[] args)
    {
        // "bandwidth [players] [seconds]" runs the replication load generator instead of the timed suites.
        if (args.Length > 0 && args[0] == "bandwidth") { Match.ReplicationBandwidth.Run(args); return; }
        BenchmarkSwitcher.FromAssembly(typeof(Program).Assembly).Run(args);
    }
}
