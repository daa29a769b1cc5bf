using System.Diagnostics;

namespace Morrowcrate.Desktop.Tests;

/// <summary>
/// How a window test reports itself on a machine without a display: runs one window test of this
/// assembly in a child `dotnet test` with DISPLAY unset and reads the run's summary.
/// </summary>
public sealed class TestDisplayTests : IDisposable
{
    private const string WindowTest = "FullyQualifiedName~WindowSmokeTests.Sixty_frames_in_a_window";
    private readonly string _bin = Path.Combine(Path.GetTempPath(), "mc-nox-" + Guid.NewGuid().ToString("N"));

    public TestDisplayTests()
    {
        // A PATH that holds the dotnet host and nothing else: no Xvfb can be found on it.
        Directory.CreateDirectory(_bin);
        File.CreateSymbolicLink(Path.Combine(_bin, "dotnet"), DotnetHost());
    }

    public void Dispose()
    {
        try { Directory.Delete(_bin, true); } catch (IOException) { }
    }

    private static string DotnetHost()
    {
        string? host = Environment.ProcessPath;
        if (host is not null && Path.GetFileNameWithoutExtension(host) == "dotnet") return new FileInfo(host).ResolveLinkTarget(true)?.FullName ?? host;
        return "/usr/bin/dotnet";
    }

    private static string RunWindowTest(IDictionary<string, string?> env)
    {
        var psi = new ProcessStartInfo(DotnetHost()) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var a in new[] { "test", typeof(TestDisplayTests).Assembly.Location, "--filter", WindowTest }) psi.ArgumentList.Add(a);
        psi.Environment.Remove("DISPLAY");
        psi.Environment.Remove("WAYLAND_DISPLAY");
        foreach (var (k, v) in env)
            if (v is null) psi.Environment.Remove(k); else psi.Environment[k] = v;
        using var p = Process.Start(psi)!;
        var stdout = p.StandardOutput.ReadToEndAsync();
        var stderr = p.StandardError.ReadToEndAsync();
        if (!p.WaitForExit(TimeSpan.FromMinutes(3)))
        {
            p.Kill(entireProcessTree: true);
            throw new TimeoutException("the child test run did not finish");
        }
        return stdout.Result + stderr.Result;
    }

    [Theory]
    // Without CI: reported skipped, with the reason in the run's output.
    [InlineData(null, "Passed:     0, Skipped:     1", "Window tests are skipped: no display is set (DISPLAY is empty) and Xvfb is not installed")]
    // Under CI a window test that cannot run is a failure, never a skip.
    [InlineData("true", "Failed:     1, Passed:     0, Skipped:     0", "CI must run every window test")]
    public void Without_a_display_or_Xvfb_a_window_test_never_passes(string? ci, string summary, string reason)
    {
        string output = RunWindowTest(new Dictionary<string, string?> { ["PATH"] = _bin, ["CI"] = ci });
        Assert.Contains(summary, output);
        Assert.Contains(reason, output);
    }

    [SkippableFact]
    public void Without_a_display_a_window_test_starts_its_own_virtual_screen()
    {
        bool xvfb = (Environment.GetEnvironmentVariable("PATH") ?? "").Split(Path.PathSeparator).Any(d => File.Exists(Path.Combine(d, "Xvfb")));
        if (!xvfb && Environment.GetEnvironmentVariable("CI") == "true") Assert.Fail("CI=true but Xvfb is not installed.");
        Skip.IfNot(xvfb, "Xvfb is not installed, so no private virtual screen can be started");
        string output = RunWindowTest(new Dictionary<string, string?> { ["CI"] = null });
        Assert.Contains("Failed:     0, Passed:     1, Skipped:     0", output);
        Assert.Contains("(a private virtual screen)", output);
    }
}
