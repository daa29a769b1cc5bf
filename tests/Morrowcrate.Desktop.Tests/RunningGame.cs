using System.Diagnostics;
using System.Runtime.InteropServices;
using System.Text;

namespace Morrowcrate.Desktop.Tests;

/// <summary>
/// A game process the test steers while it runs: its output as it comes, waits for what it logs,
/// and the stop signal a player's system sends (SIGTERM), on which the game writes its report,
/// leaves its room and exits. A test that waits on what the game says, rather than on fixed run
/// lengths, gets the same result on a loaded machine, only later.
/// </summary>
public sealed partial class RunningGame : IDisposable
{
    /// <summary>How long any one condition may take: generous, so a loaded machine only makes a test slower.</summary>
    public static readonly TimeSpan Patience = TimeSpan.FromSeconds(180);

    private readonly Process _process;
    private readonly StringBuilder _output = new();

    private RunningGame(Process process) => _process = process;

    /// <summary>Starts the built game with <paramref name="args"/> (give it a long --seconds as a safety cap).</summary>
    public static RunningGame Start(params string[] args) => StartProgram("dotnet", [GameProcess.GameDll, .. args]);

    /// <summary>
    /// Starts <paramref name="program"/> with <paramref name="args"/>: a wrapper that ends by exec-ing
    /// the game (so the stop signal reaches the game itself).
    /// </summary>
    public static RunningGame StartProgram(string program, params string[] args)
    {
        var psi = new ProcessStartInfo(program) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var a in args) psi.ArgumentList.Add(a);
        var game = new RunningGame(new Process { StartInfo = psi });
        game._process.OutputDataReceived += (_, e) => game.Append(e.Data);
        game._process.ErrorDataReceived += (_, e) => game.Append(e.Data);
        game._process.Start();
        game._process.BeginOutputReadLine();
        game._process.BeginErrorReadLine();
        return game;
    }

    private void Append(string? line)
    {
        if (line is null) return;
        lock (_output) _output.AppendLine(line);
    }

    public string Output { get { lock (_output) return _output.ToString(); } }

    public string[] Lines => Output.Split('\n', StringSplitOptions.TrimEntries);

    /// <summary>Waits until <paramref name="done"/> holds for the output so far; fails with the output after <see cref="Patience"/>.</summary>
    public void WaitFor(Func<string, bool> done, string what)
    {
        var sw = Stopwatch.StartNew();
        while (!done(Output))
        {
            if (_process.HasExited && !done(Output)) throw new InvalidOperationException($"the game exited ({_process.ExitCode}) before {what}:\n{Output}");
            if (sw.Elapsed > Patience) throw new TimeoutException($"{what} did not happen:\n{Output}");
            Thread.Sleep(50);
        }
    }

    public void WaitFor(string text) => WaitFor(o => o.Contains(text, StringComparison.Ordinal), $"'{text}'");

    [LibraryImport("libc", EntryPoint = "kill", SetLastError = true)]
    private static partial int Kill(int pid, int signal);

    /// <summary>Sends SIGTERM and waits for the game to finish what it does on it and exit.</summary>
    public GameProcess.Result Stop()
    {
        if (!_process.HasExited)
        {
            if (OperatingSystem.IsLinux() || OperatingSystem.IsMacOS()) Kill(_process.Id, 15);
            else _process.Kill(entireProcessTree: true);
        }
        return WaitForExit();
    }

    /// <summary>Waits for the game to exit on its own.</summary>
    public GameProcess.Result WaitForExit()
    {
        if (!_process.WaitForExit(Patience)) throw new TimeoutException($"the game did not exit:\n{Output}");
        _process.WaitForExit(); // the output is read to its end
        return new GameProcess.Result(_process.ExitCode, Output, "");
    }

    public void Dispose()
    {
        try { if (!_process.HasExited) _process.Kill(entireProcessTree: true); } catch (InvalidOperationException) { }
        _process.Dispose();
    }
}
