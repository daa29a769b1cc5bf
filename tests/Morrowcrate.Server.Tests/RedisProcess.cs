using System.Diagnostics;
using System.Net;
using System.Net.Sockets;

namespace Morrowcrate.Server.Tests;

/// <summary>
/// A private redis-server on a free loopback port in a temporary folder, without persistence, so a
/// restart forgets everything as a crashed Redis would. Stopping and starting keeps the port.
/// </summary>
public sealed class RedisProcess : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("morrowcrate-redis-").FullName;
    private Process? _process;

    public RedisProcess()
    {
        Port = FreePorts.Tcp();
        Start();
    }

    public int Port { get; }
    public string Endpoint => $"127.0.0.1:{Port}";

    /// <summary>Where redis-server is, or null. Outside CI its absence makes the tests that need it skip.</summary>
    public static string? Executable { get; } = Find();

    private static string? Find()
    {
        foreach (var dir in (Environment.GetEnvironmentVariable("PATH") ?? "").Split(':').Append("/usr/bin").Append("/usr/sbin"))
        {
            var path = Path.Combine(dir, "redis-server");
            if (File.Exists(path)) return path;
        }
        return null;
    }

    public void Start()
    {
        if (Executable is null) throw new InvalidOperationException("redis-server is not installed (Debian package redis-server); .ci/run installs it.");
        var psi = new ProcessStartInfo(Executable)
        {
            WorkingDirectory = _dir,
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        foreach (var a in new[] { "--port", Port.ToString(), "--bind", "127.0.0.1", "--dir", _dir, "--save", "", "--appendonly", "no", "--protected-mode", "yes", "--daemonize", "no", "--loglevel", "warning" })
            psi.ArgumentList.Add(a);
        _process = Process.Start(psi)!;
        _process.OutputDataReceived += (_, _) => { };
        _process.ErrorDataReceived += (_, _) => { };
        _process.BeginOutputReadLine();
        _process.BeginErrorReadLine();
        var sw = Stopwatch.StartNew();
        while (sw.ElapsedMilliseconds < 10_000)
        {
            if (_process.HasExited) throw new InvalidOperationException($"redis-server exited with {_process.ExitCode}");
            try
            {
                using var s = new TcpClient();
                s.Connect(IPAddress.Loopback, Port);
                s.GetStream().Write("PING\r\n"u8);
                var buf = new byte[16];
                if (s.GetStream().Read(buf) > 0 && buf[0] == (byte)'+') return;
            }
            catch (SocketException) { }
            Thread.Sleep(50);
        }
        throw new TimeoutException("redis-server did not answer within 10 s");
    }

    /// <summary>Ends Redis at once (SIGKILL): what a crash does.</summary>
    public void Kill()
    {
        if (_process is null) return;
        try { _process.Kill(); _process.WaitForExit(5000); } catch (InvalidOperationException) { }
        _process.Dispose();
        _process = null;
    }

    public void Dispose()
    {
        Kill();
        try { Directory.Delete(_dir, recursive: true); } catch (IOException) { }
    }
}

/// <summary>Free ports on loopback, as the system hands them out.</summary>
public static class FreePorts
{
    public static int Tcp()
    {
        var l = new TcpListener(IPAddress.Loopback, 0);
        l.Start();
        int port = ((IPEndPoint)l.LocalEndpoint).Port;
        l.Stop();
        return port;
    }

    /// <summary>The first of <paramref name="count"/> consecutive UDP ports that are free on both loopback families.</summary>
    public static int UdpRun(int count)
    {
        for (int attempt = 0; attempt < 200; attempt++)
        {
            using var probe = new Socket(AddressFamily.InterNetwork, SocketType.Dgram, ProtocolType.Udp);
            probe.Bind(new IPEndPoint(IPAddress.Loopback, 0));
            int first = ((IPEndPoint)probe.LocalEndPoint!).Port;
            if (first + count > 65535) continue;
            bool free = true;
            for (int i = 1; i < count && free; i++) free = UdpFree(first + i);
            if (free && UdpFree(first, skipV4: true)) return first;
        }
        throw new InvalidOperationException("no run of free UDP ports");
    }

    private static bool UdpFree(int port, bool skipV4 = false)
    {
        try
        {
            if (!skipV4) { using var s4 = new Socket(AddressFamily.InterNetwork, SocketType.Dgram, ProtocolType.Udp); s4.Bind(new IPEndPoint(IPAddress.Loopback, port)); }
            using var s6 = new Socket(AddressFamily.InterNetworkV6, SocketType.Dgram, ProtocolType.Udp);
            s6.Bind(new IPEndPoint(IPAddress.IPv6Loopback, port));
            return true;
        }
        catch (SocketException) { return false; }
    }
}

/// <summary>
/// A test that needs a real Redis. Where redis-server is missing it is reported skipped, with the
/// reason, except under CI (CI set), where .ci/run installs it and a missing one fails the test.
/// </summary>
public sealed class RedisFactAttribute : FactAttribute
{
    public RedisFactAttribute()
    {
        if (RedisProcess.Executable is null && string.IsNullOrEmpty(Environment.GetEnvironmentVariable("CI")))
            Skip = "redis-server is not installed here (apt-get install redis-server); these tests need a real Redis";
    }
}
