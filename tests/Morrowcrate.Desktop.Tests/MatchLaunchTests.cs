using Morrowcrate.Desktop.CommandLine;
using Morrowcrate.Desktop.Match;

namespace Morrowcrate.Desktop.Tests;

public sealed class MatchLaunchTests
{
    private static DesktopOptions Parse(params string[] args)
    {
        var r = DesktopCommandLine.Create().Parse(args, new DesktopOptions());
        Assert.True(r.Ok, r.Error);
        return r.Options;
    }

    [Fact]
    public void No_options_enter_the_first_map_in_team_deathmatch()
    {
        var room = MatchLauncher.RoomFor(Parse());
        Assert.Equal(("Arena", "TDM", 10), (room.MapName, room.GameMode, room.KillLimit));
        Assert.Equal(600, room.Online().Properties!["RoundDuration"]);
    }

    [Theory]
    [InlineData("TDM", 4, 4, 2, 2)]
    [InlineData("TDM", 3, 3, 2, 1)]
    [InlineData("ZOMBIES", 4, 4, 0, 4)]
    [InlineData("Wave Survival", 2, 2, 0, 2)]
    [InlineData("DM", 0, 0, 0, 0)]
    public void Bot_counts_become_room_caps(string mode, int bots, int total, int soldiers, int zombies)
    {
        var room = MatchLauncher.RoomFor(Parse("--mode", mode, "--bots", bots.ToString()));
        var props = room.Online().Properties!;
        Assert.Equal((total, soldiers, zombies), ((int)props["MaxBots"]!, (int)props["MaxBotsSoldier"]!, (int)props["MaxBotsZombies"]!));
        Assert.Equal(mode, props["GameMode"]);
        Assert.Equal("", props["Password"]);
    }

    [Theory]
    [InlineData("--map", "arena")]
    [InlineData("--map", "Nowhere")]
    [InlineData("--mode", "tdm")]
    [InlineData("--mode", "Zombies")]
    [InlineData("--bots", "-1")]
    [InlineData("--bots", "99")]
    [InlineData("--server", "nohost")]
    [InlineData("--server", "host:99999")]
    [InlineData("--team", "4")]
    [InlineData("--name", "")]
    public void Bad_match_options_are_refused(string option, string value)
    {
        var r = DesktopCommandLine.Create().Parse([option, value], new DesktopOptions());
        Assert.False(r.Ok);
        Assert.Contains(option, r.Error);
    }

    [Fact]
    public void A_headless_offline_match_starts_spawns_the_player_and_its_bots()
    {
        string profile = Path.Combine(Path.GetTempPath(), "mc-launch-" + Guid.NewGuid().ToString("N"));
        try
        {
            var r = GameProcess.Run(TimeSpan.FromSeconds(90), null,
                "--headless", "--seconds", "4", "--offline", "--map", "Township", "--bots", "3", "--profile", profile, "--log-level", "debug");
            Assert.True(r.ExitCode == 0, r.Stdout + r.Stderr);
            string log = r.Stdout + r.Stderr;
            Assert.Contains("(DM on Township)", log);
            Assert.Contains("spawned as SWAT", log);
            Assert.Equal(3, log.Split('\n').Count(l => l.Contains("Bot Normal/")));
            Assert.True(File.Exists(Path.Combine(profile, "profile.db")), "the profile store lives in the data folder");
        }
        finally { try { Directory.Delete(profile, true); } catch (IOException) { } }
    }
}
