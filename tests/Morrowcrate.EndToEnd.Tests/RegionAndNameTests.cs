using System.Text;

namespace Morrowcrate.EndToEnd.Tests;

/// <summary>
/// One default region and the player's name on every path, seen from a dedicated room server's log:
/// command-line rooms, a menu start with --name and --region, and the region the profile remembers.
/// </summary>
public sealed class RegionAndNameTests : IDisposable
{
    private readonly GameProcesses _processes = new("mc-region-");

    public void Dispose() => _processes.Dispose();

    /// <summary>Runs a game until the server logs <paramref name="serverLine"/>, then stops it in order.</summary>
    private void RunGame(StringBuilder server, string serverLine, params string[] args)
    {
        var (p, output) = _processes.Start("Morrowcrate.dll", ["--headless", "--seconds", "600", .. args]);
        GameProcesses.WaitFor(server, serverLine, GameProcesses.Patience);
        GameProcesses.Stop(p);
        Assert.True(p.ExitCode == 0, GameProcesses.Text(output));
    }

    [Fact]
    public void Command_line_and_menu_starts_share_one_default_region_and_the_menu_uses_the_given_name()
    {
        int port = GameProcesses.FreeUdpPort();
        var (_, server) = _processes.Start("morrowcrate-server.dll", "--port", port.ToString(), "--bind", "127.0.0.1", "--loops", "1");
        GameProcesses.WaitFor(server, port.ToString(), TimeSpan.FromSeconds(30));
        string address = $"127.0.0.1:{port}", profile = Path.Combine(_processes.Folder, "p");

        // A fresh profile hosts in the first region of the list.
        RunGame(server, "room 'first' created in eu", "--server", address, "--room", "first", "--profile", profile);

        // The menu path: the name given is the player's, the region given is joined at once.
        RunGame(server, "'Ann [0]' connected (version 2.0, region us)", "--server", address, "--name", "Ann", "--region", "US", "--profile", profile);

        // The region last chosen is the default from then on, on the command line too.
        RunGame(server, "room 'second' created in us", "--server", address, "--room", "second", "--profile", profile);
    }
}
