using BenchmarkDotNet.Running;

namespace Morrowcrate.Bench;

public static class Program
{
    public static void Main(string[] args)
    {
        // "netload ..." runs the network load generator instead of the benchmark suites.
        if (args.Length > 0 && args[0] == "netload") { Environment.ExitCode = Net.LoadGenerator.RunWithItsGc(args); return; }
        // "raw-server --port N" is the plain LiteNetLib relay the load generator compares with, in its own process.
        // "fleet-check" walks three dedicated servers on one Redis through listing, joins across nodes and a kill -9.
        if (args.Length > 0 && args[0] == "fleet-check") { Environment.ExitCode = Net.FleetCheck.Run(args[1..]); return; }
        if (args.Length > 0 && args[0] == "raw-server") { Environment.ExitCode = Net.RawRelay.Serve(args[1..]); return; }
        // "bandwidth [players] [seconds]" runs the player replication load generator.
        if (args.Length > 0 && args[0] == "bandwidth") { Match.ReplicationBandwidth.Run(args); return; }
        // "soak [minutes] [clients] [bots] [port]" samples the memory of real game processes over a long match.
        if (args.Length > 0 && args[0] == "soak") { Soak.ClientSoak.Run(args); return; }
        // "fuzz [frames] [seed] [attackers]" drives the room server with hostile frames (the long form of the Net test).
        if (args.Length > 0 && args[0] == "fuzz") { Net.FuzzCommand.Run(args[1..]); return; }
        // "demo-fuzz [cases] [seed]" opens and plays damaged and crafted demo files (the long form of the Net test).
        if (args.Length > 0 && args[0] == "demo-fuzz") { Net.DemoFuzzCommand.Run(args[1..]); return; }
        // "netsim [laps]" measures how remote players follow their owners over bad links (the table in docs/BENCHMARKS.md).
        if (args.Length > 0 && args[0] == "netsim") { Net.NetSimCommand.Run(args[1..]); return; }
        // "demo [players] [minutes] [seeks] [file]" records a match of load clients, then times seeks in the file.
        if (args.Length > 0 && args[0] == "demo") { Match.DemoBench.Run(args); return; }
        if (args.Length > 0 && args[0] == "world-paths") { Simulation.PathTimer.Run(); return; }
        // Quads each shipped map meshes to, shading baked or in the shader.
        if (args.Length > 0 && args[0] == "map-quads") { Presentation.MapQuads.Run(); return; }
        // "bots [players] [bots] [seconds]" times the master client's frame with networked bots.
        if (args.Length > 0 && args[0] == "bots") { Bots.BotFrameTimer.Run(args); return; }
        // "screens [folder] [name ...]" takes the README's first-person pictures (needs a display).
        if (args.Length > 0 && args[0] == "screens") { Environment.ExitCode = Presentation.ScreenShots.Run(args); return; }
        // "menu-screens [frames]" times each menu screen in a window (needs a display).
        if (args.Length > 0 && args[0] == "menu-screens") { Frontend.MenuScreensTimer.Run(args); return; }
        // "looks-screenshot FILE": two dressed players in a match, seen from a third client's window.
        if (args.Length > 0 && args[0] == "looks-screenshot") { Environment.Exit(Economy.LooksScreenshot.Run(args)); return; }
        // "purchase-drill FOLDER [STOP]" buys the catalogue on a real profile until killed (the crash tests start it).
        if (args.Length > 0 && args[0] == "purchase-drill") { Environment.Exit(Economy.PurchaseDrill.Run(args)); return; }
        // "purchase-kills [RUNS]" kills the drill at random moments and checks the profile after each kill.
        if (args.Length > 0 && args[0] == "purchase-kills") { Environment.Exit(Economy.PurchaseKillSoak.Run(args)); return; }
        BenchmarkSwitcher.FromAssembly(typeof(Program).Assembly).Run(args);
    }
}
