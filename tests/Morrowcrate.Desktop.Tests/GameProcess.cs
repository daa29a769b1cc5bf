/*
 * Runs a child process to its end and hands back its exit code and both output streams, or throws
 * when the time runs out. Run puts the game's DLL in front of the arguments and goes through
 * RunProgram with dotnet as the program.
 */
using System.Diagnostics;

namespace Morrowcrate.Desktop.Tests;

/// <summary>Runs the built game executable (copied beside the tests) as a child process.</summary>
public static class GameProcess
{
    public static string GameDll => Path.Combine(AppContext.BaseDirectory, "Morrowcrate.dll");

    public sealed record Result(int ExitCode, string Stdout, string Stderr);

    public static Result Run(TimeSpan timeout, IDictionary<string, string?>? env, params string[] args) =>
        RunProgram("dotnet", timeout, [GameDll, .. args], env);

    /// <summary>Runs any program to its end (killed after <paramref name="timeout"/>), capturing both streams.</summary>
    public static Result RunProgram(string program, TimeSpan timeout, string[] args, IDictionary<string, string?>? env = null)
    {
        var psi = new ProcessStartInfo(program) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var a in args) psi.ArgumentList.Add(a);
        // A null value removes a variable that the child would otherwise inherit from the test
        // process.
        if (env is not null)
            foreach (var (k, v) in env)
                if (v is null) psi.Environment.Remove(k); else psi.Environment[k] = v;
        using var p = Process.Start(psi)!;
        // Both reads start before the wait: a child that fills an unread pipe blocks and would not
        // exit.
        var stdout = p.StandardOutput.ReadToEndAsync();
        var stderr = p.StandardError.ReadToEndAsync();
        if (!p.WaitForExit(timeout))
        {
            p.Kill(entireProcessTree: true);
            throw new TimeoutException($"the game did not exit within {timeout}: {string.Join(' ', args)}");
        }
        return new Result(p.ExitCode, stdout.Result, stderr.Result);
    }
}
