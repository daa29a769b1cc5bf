using System.Diagnostics;
using System.Globalization;
using System.Net;
using System.Net.Sockets;
using System.Text;
using Morrowcrate.Game.Autoplay;

namespace Morrowcrate.Bench.Soak;

/// <summary>
/// Memory of real game processes over a long match: a dedicated room server and N headless game
/// clients (the autoplay pilot plays each) in one "TDM" room with bots, round after round, on
/// loopback. The resident memory of every process is sampled once a minute; at the end the table,
/// the first and last samples and the slope of the last half are printed, and each client's report
/// gives the rounds it played. Everything runs on this machine and stops by itself.
/// Run: <c>dotnet run -c Release --project bench/Morrowcrate.Bench -- soak [minutes] [clients] [bots] [port]</c>
/// (60 minutes, 8 clients, 4 bots and a free port by default).
/// </summary>
public static class ClientSoak
{
    public static void Run(string[] args)
    {
        int minutes = Arg(args, 1, 60), clients = Arg(args, 2, 8), bots = Arg(args, 3, 4), port = Arg(args, 4, 0);
        double sampleSeconds = double.TryParse(Environment.GetEnvironmentVariable("SOAK_SAMPLE_S"), NumberStyles.Float, CultureInfo.InvariantCulture, out var ss) && ss > 0 ? ss : 60;
        if (port == 0) port = FreeUdpPort();
        string folder = Path.Combine(Path.GetTempPath(), "mc-soak-" + Guid.NewGuid().ToString("N")[..8]);
        Directory.CreateDirectory(folder);
        Console.WriteLine($"soak: {clients} clients, {bots} bots, {minutes} min, server on 127.0.0.1:{port}, files in {folder}");

        var processes = new List<(string Name, Process Process)>();
        try
        {
            var server = Start(folder, "server", "morrowcrate-server.dll", "--port", Text(port), "--bind", "127.0.0.1", "--loops", "1", "--quiet");
            processes.Add(("server", server));
            Thread.Sleep(1000);
            int seconds = minutes * 60;
            for (int i = 0; i < clients; i++)
            {
                string name = "Soak" + Text(i);
                // Each client stops itself a little after the sampling ends; the room stays full until then.
                var p = Start(folder, name, "Morrowcrate.dll", "--headless", "--autoplay", "--server", $"127.0.0.1:{Text(port)}",
                    "--room", "soak", "--mode", "TDM", "--map", "Arena", "--bots", Text(bots), "--kills", "15", "--name", name,
                    "--profile", Path.Combine(folder, name), "--report", Path.Combine(folder, name + ".json"),
                    "--seconds", Text(seconds + 30), "--log-level", "warning");
                processes.Add((name, p));
                Thread.Sleep(500);
            }

            var samples = new List<(double Minute, long[] Bytes)>();
            var watch = Stopwatch.StartNew();
            Console.WriteLine("minute  server MB  clients MB (min / mean / max)");
            for (double next = 0; next <= seconds; next += sampleSeconds)
            {
                double wait = next - watch.Elapsed.TotalSeconds;
                if (wait > 0) Thread.Sleep(TimeSpan.FromSeconds(wait));
                var bytes = processes.Select(p => Resident(p.Process)).ToArray();
                samples.Add((watch.Elapsed.TotalMinutes, bytes));
                var c = bytes.Skip(1).Where(b => b > 0).ToArray();
                if (c.Length == 0) { Console.WriteLine("every client has stopped"); break; }
                Console.WriteLine($"{watch.Elapsed.TotalMinutes,6:F1}  {Mb(bytes[0]),9:F1}  {Mb(c.Min()),6:F1} / {Mb((long)c.Average()),6:F1} / {Mb(c.Max()),6:F1}");
            }
            foreach (var (_, p) in processes.Skip(1)) p.WaitForExit(TimeSpan.FromMinutes(2));
            Summarise(samples, folder, clients);
        }
        finally
        {
            foreach (var (_, p) in processes)
            {
                try { if (!p.HasExited) p.Kill(entireProcessTree: true); } catch (InvalidOperationException) { }
                p.Dispose();
            }
        }
    }

    private static void Summarise(List<(double Minute, long[] Bytes)> samples, string folder, int clients)
    {
        if (samples.Count < 3) return;
        static double Mean(long[] b) => b.Skip(1).Where(x => x > 0).DefaultIfEmpty(0).Average(x => (double)x) / (1024 * 1024);
        var first = samples[Math.Min(2, samples.Count - 1)];
        var last = samples[^1];
        // Least-squares slope of the mean client over the second half of the run, in MB per minute.
        var half = samples.Skip(samples.Count / 2).ToList();
        double mx = half.Average(s => s.Minute), my = half.Average(s => Mean(s.Bytes));
        double slope = half.Sum(s => (s.Minute - mx) * (Mean(s.Bytes) - my)) / Math.Max(1e-9, half.Sum(s => (s.Minute - mx) * (s.Minute - mx)));
        Console.WriteLine();
        Console.WriteLine($"client mean: {Mean(first.Bytes):F1} MB at minute {first.Minute:F0}, {Mean(last.Bytes):F1} MB at minute {last.Minute:F0}; " +
                          $"slope over the second half {slope:+0.00;-0.00} MB/min");
        Console.WriteLine($"server: {Mb(first.Bytes[0]):F1} MB at minute {first.Minute:F0}, {Mb(last.Bytes[0]):F1} MB at minute {last.Minute:F0}");
        var rounds = new List<int>();
        for (int i = 0; i < clients; i++)
        {
            string file = Path.Combine(folder, "Soak" + Text(i) + ".json");
            if (File.Exists(file) && AutoplayReport.FromJson(File.ReadAllText(file)) is { } r) rounds.Add(r.Rounds.Count);
        }
        if (rounds.Count > 0) Console.WriteLine($"rounds seen per client: {string.Join(", ", rounds)}");
    }

    private static Process Start(string folder, string name, string dll, params string[] args)
    {
        var psi = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        psi.ArgumentList.Add(Path.Combine(AppContext.BaseDirectory, dll));
        foreach (var a in args) psi.ArgumentList.Add(a);
        var p = Process.Start(psi)!;
        var log = new StreamWriter(Path.Combine(folder, name + ".log"), append: false, Encoding.UTF8) { AutoFlush = true };
        p.OutputDataReceived += (_, e) => { if (e.Data is not null) lock (log) log.WriteLine(e.Data); };
        p.ErrorDataReceived += (_, e) => { if (e.Data is not null) lock (log) log.WriteLine(e.Data); };
        p.BeginOutputReadLine();
        p.BeginErrorReadLine();
        return p;
    }

    /// <summary>Resident memory of a process in bytes, 0 once it has ended.</summary>
    private static long Resident(Process p)
    {
        try
        {
            if (p.HasExited) return 0;
            p.Refresh();
            return p.WorkingSet64;
        }
        catch (InvalidOperationException) { return 0; }
    }

    private static double Mb(long bytes) => bytes / (1024.0 * 1024.0);

    private static int Arg(string[] args, int i, int fallback) =>
        args.Length > i && int.TryParse(args[i], NumberStyles.None, CultureInfo.InvariantCulture, out int v) ? v : fallback;

    private static string Text(int v) => v.ToString(CultureInfo.InvariantCulture);

    private static int FreeUdpPort()
    {
        using var probe = new UdpClient(new IPEndPoint(IPAddress.Loopback, 0));
        return ((IPEndPoint)probe.Client.LocalEndPoint!).Port;
    }
}
