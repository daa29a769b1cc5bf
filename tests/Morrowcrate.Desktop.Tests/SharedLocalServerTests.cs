/*
 * Checks two decisions made from the start options. SharedLocalServer.Prefer is run against real
 * loopback sockets on ports the system picks, so no fixed port has to be free, and its result is
 * read from the Server option. Program.AsksForMatch is run on options that the real command line
 * parser made from each row's arguments.
 */
using System.Net;
using System.Net.Sockets;
using Morrowcrate.Desktop.CommandLine;
using Morrowcrate.Desktop.Match;
using Morrowcrate.Net.Server;
using Morrowcrate.Platform.Diagnostics;

namespace Morrowcrate.Desktop.Tests;

public sealed class SharedLocalServerTests
{
    private static readonly Logger Quiet = new(LogLevel.Error);

    [Fact]
    public void A_menu_start_joins_the_room_server_already_listening_on_this_machine()
    {
        using var server = ServerHost.StartLoopback(0, new ServerOptions { StatsLogIntervalMs = 0 });
        int port = ServerHost.PortOf(server);
        var o = SharedLocalServer.Prefer(new DesktopOptions { ServerPort = port }, Quiet);
        Assert.Equal($"127.0.0.1:{port}", o.Server);
    }

    [Fact]
    public void A_free_port_a_named_server_or_offline_play_keep_their_options()
    {
        int free;
        // Binding to port 0 gets an unused port number, and disposing the probe at once releases
        // it before Prefer looks.
        using (var probe = new UdpClient(new IPEndPoint(IPAddress.Loopback, 0))) free = ((IPEndPoint)probe.Client.LocalEndPoint!).Port;
        Assert.Null(SharedLocalServer.Prefer(new DesktopOptions { ServerPort = free }, Quiet).Server);
        // Held open to the end of the test: with the port occupied, only the named server or
        // Offline can explain an unchanged Server.
        using var taken = new UdpClient(new IPEndPoint(IPAddress.Loopback, 0));
        int port = ((IPEndPoint)taken.Client.LocalEndPoint!).Port;
        Assert.Equal("elsewhere:1", SharedLocalServer.Prefer(new DesktopOptions { ServerPort = port, Server = "elsewhere:1" }, Quiet).Server);
        Assert.Null(SharedLocalServer.Prefer(new DesktopOptions { ServerPort = port, Offline = true }, Quiet).Server);
    }

    /// <summary>
    /// The first row passes no arguments, so args is an empty array and the menu is expected.
    /// </summary>
    [Theory]
    [InlineData(false)]
    [InlineData(true, "--map", "Arena")]
    [InlineData(true, "--offline")]
    [InlineData(true, "--join", "Yard")]
    [InlineData(false, "--name", "Sam")]
    [InlineData(false, "--headless")]
    public void Match_options_go_straight_into_a_match_and_anything_else_starts_in_the_menu(bool direct, params string[] args)
    {
        var r = DesktopCommandLine.Create().Parse(args, new DesktopOptions());
        Assert.True(r.Ok, r.Error);
        Assert.Equal(direct, Program.AsksForMatch(r.Options));
    }
}
