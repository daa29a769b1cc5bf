using Morrowcrate.Net.Client;
using Morrowcrate.Net.Server;
using Morrowcrate.Net.Transport;

namespace Morrowcrate.Server.Tests;

/// <summary>The dedicated server's file log under clients that provoke lines without end.</summary>
public sealed class FileLogTests
{
    private sealed class Quiet : ISessionListener { }

    [Fact]
    public void Connections_churned_by_a_hostile_client_roll_the_file_over_and_only_the_newest_files_stay()
    {
        string dir = Path.Combine(Path.GetTempPath(), "mc-log-" + Guid.NewGuid().ToString("N"));
        try
        {
            double now = 0;
            var network = new MemoryNetwork(null, 3, () => now);
            var path = Path.Combine(dir, "server.log");
            using (var log = new FileServerLog(path, maxBytes: 4096, keep: 3))
            {
                using var server = new RoomServer(network.Listen("main"), new ServerOptions { StatsLogIntervalMs = 0 }, log, () => now);
                server.Start();
                // Each connection says hello with a long, hostile name, then goes: two lines or more a time.
                string name = "{0} <b>" + new string('x', 100) + "\r\nforged line";
                for (int i = 0; i < 150; i++)
                {
                    var c = new NetClient(new ClientOptions { Nickname = name }, () => now);
                    c.Connect(network.CreateClient("main"), "eu");
                    for (int t = 0; t < 20 && !c.IsConnected; t++) { now += 1; c.Poll(); c.Dispatch(new Quiet()); c.Flush(); server.Tick(); }
                    Assert.True(c.IsConnected);
                    c.Dispose();
                    for (int t = 0; t < 5; t++) { now += 1; server.Tick(); }
                }
            }
            var files = Directory.GetFiles(dir);
            Assert.Equal(3, files.Length);
            foreach (var f in files)
            {
                // A file ends at the line that reached the size: never more than one line past it.
                Assert.InRange(new FileInfo(f).Length, 1, 4096 + 500);
                foreach (var line in File.ReadAllLines(f))
                {
                    // Every line starts with its time: a name cannot forge one, and no line is longer than a capped name allows.
                    Assert.Matches(@"^\d{4}-\d\d-\d\d \d\d:\d\d:\d\d\.\d{3} (INFO|WARN|EROR) ", line);
                    Assert.True(line.Length < 500, $"a line of {line.Length} characters");
                }
            }
            Assert.Contains(files, f => File.ReadAllText(f).Contains("{0} <b>", StringComparison.Ordinal));
        }
        finally
        {
            if (Directory.Exists(dir)) Directory.Delete(dir, recursive: true);
        }
    }
}
