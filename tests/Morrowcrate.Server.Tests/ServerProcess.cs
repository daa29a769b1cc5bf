/*
 * Launches the built server DLL through `dotnet` and collects its stdout and stderr lines in one
 * shared list while a test runs. Start is the way in; the test then stops the process or waits for
 * it, and Dispose kills whatever is still running.
 */
using System.Diagnostics;

namespace Morrowcrate.Server.Tests;

/// <summary>The dedicated server as its own process (the build next to this test's), ended with SIGKILL.</summary>
public sealed class ServerProcess : IDisposable
{
    private readonly Process _process;
    /// <summary>
    /// Filled from background threads while the server runs, so lock this list before reading it.
    /// </summary>
    public readonly List<string> Output = new();

    private ServerProcess(Process p) => _process = p;

    public static string Dll
    {
        get
        {
            // tests/Morrowcrate.Server.Tests/bin/<config>/net10.0 -> src/Server/bin/<config>/net10.0
            var here = new DirectoryInfo(AppContext.BaseDirectory);
            string config = here.Parent!.Name, tfm = here.Name;
            // Five levels up from net10.0: config, bin, Morrowcrate.Server.Tests, tests, then the
            // repository root.
            var root = here.Parent.Parent!.Parent!.Parent!.Parent!.FullName;
            return Path.Combine(root, "src", "Server", "bin", config, tfm, "morrowcrate-server.dll");
        }
    }

    public static ServerProcess Start(params string[] args)
    {
        var psi = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        psi.ArgumentList.Add(Dll);
        foreach (var a in args) psi.ArgumentList.Add(a);
        var sp = new ServerProcess(Process.Start(psi)!);
        // Data is null once the stream closes, and that event is skipped.
        sp._process.OutputDataReceived += (_, e) => { if (e.Data is { } l) lock (sp.Output) sp.Output.Add(l); };
        sp._process.ErrorDataReceived += (_, e) => { if (e.Data is { } l) lock (sp.Output) sp.Output.Add(l); };
        sp._process.BeginOutputReadLine();
        sp._process.BeginErrorReadLine();
        return sp;
    }

    public bool HasExited => _process.HasExited;
    /// <summary>
    /// Throws until the process has exited.
    /// </summary>
    public int ExitCode => _process.ExitCode;

    /// <summary>SIGKILL: no clean-up of any kind.</summary>
    public void Kill()
    {
        if (!_process.HasExited) { _process.Kill(); _process.WaitForExit(5000); }
    }

    /// <summary>SIGTERM, as a service manager stops it.</summary>
    public void Terminate() => Process.Start("kill", ["-TERM", _process.Id.ToString()])!.WaitForExit();

    /// <summary>
    /// False on timeout; even after true, the last output lines may still be arriving.
    /// </summary>
    public bool WaitForExit(int ms) => _process.WaitForExit(ms);

    public void Dispose()
    {
        Kill();
        _process.Dispose();
    }
}
