/*
 * Covers the way from command-line options to a running match at two levels. The quick tests parse
 * options in-process and look at the room MatchLauncher.RoomFor builds from them, or at the error
 * of a refused parse. The others start the game as a child process and judge it by exit code, log
 * text and, where a window is needed, the pixels of a saved screenshot. GameProcess.Run serves
 * runs that end by themselves, RunningGame those that are stopped once an awaited log text
 * appears. Runs given a --profile use a new GUID-named temp folder and delete it in a finally
 * block.
 */
using Morrowcrate.Desktop.CommandLine;
using Morrowcrate.Desktop.Match;

namespace Morrowcrate.Desktop.Tests;

public sealed class MatchLaunchTests : IClassFixture<WindowScreen>
{
    /// <summary>
    /// Fails with the parser's own error, so a row with refused options stops here and not later on
    /// a puzzling room. The test of accepted offline lines relies on this assertion alone.
    /// </summary>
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

    /// <summary>
    /// The default map depends on the mode: a wave mode alone gives Outbreak, TDM alone gives
    /// Arena. The last row shows that a named map replaces that default for TDM too.
    /// </summary>
    [Theory]
    [InlineData(new[] { "--mode", "Wave Survival" }, "Outbreak")]
    [InlineData(new[] { "--mode", "Wave Survival", "--map", "Outbreak" }, "Outbreak")]
    [InlineData(new[] { "--mode", "TDM" }, "Arena")]
    [InlineData(new[] { "--mode", "TDM", "--map", "Outbreak" }, "Outbreak")]
    public void Wave_survival_is_played_on_the_zombie_map_unless_another_is_named(string[] args, string map)
    {
        Assert.Equal(map, MatchLauncher.RoomFor(Parse(args)).MapName);
    }

    [Theory]
    [InlineData("Wave Survival", "Arena")]
    [InlineData("Wave Survival", "Township")]
    [InlineData("Survival", "Refinery")]
    public void A_wave_mode_on_a_map_without_wave_spawn_points_is_refused_naming_the_maps_that_can(string mode, string map)
    {
        // The refusal comes from the parser, before a room is built. EndsWith pins the whole list
        // of capable maps, so giving another map wave spawn points means changing this text and
        // the one in the child-process test below.
        var r = DesktopCommandLine.Create().Parse(["--mode", mode, "--map", map], new DesktopOptions());
        Assert.False(r.Ok);
        Assert.Contains($"--map {map} cannot play", r.Error);
        Assert.EndsWith("the maps that can: Outbreak", r.Error);
        // Joining a room takes that room's map; only a room to be created is checked.
        Assert.True(DesktopCommandLine.Create().Parse(["--mode", mode, "--map", map, "--join", "r"], new DesktopOptions()).Ok);
    }

    [Fact]
    public void The_game_refuses_a_wave_room_on_a_map_that_cannot_play_it_with_exit_code_2()
    {
        // The same refusal seen from outside the process. The low frame count lets a run that was
        // accepted by mistake end early instead of using up the timeout.
        var r = GameProcess.Run(TimeSpan.FromSeconds(60), null, "--headless", "--mode", "Wave Survival", "--map", "Arena", "--frames", "5");
        Assert.Equal(DesktopCommandLine.UsageExitCode, r.ExitCode);
        Assert.Contains("--map Arena cannot play --mode \"Wave Survival\": it has no wave spawn points; the maps that can: Outbreak.", r.Stderr);
    }

    /// <summary>
    /// In each row the soldier and zombie caps add up to the total. TDM splits the bots and gives
    /// the odd one to the soldiers, so 3 becomes 2 and 1; ZOMBIES and Wave Survival put the whole
    /// count under the zombie cap, so 4 becomes 0 and 4.
    /// </summary>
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

    /// <summary>
    /// Map and mode names are matched with case: "arena" and "Zombies" are refused although "Arena"
    /// and "ZOMBIES" are accepted elsewhere in this class. The other rows are out of range,
    /// malformed or unknown, and the error has to name the option at fault.
    /// </summary>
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
    [InlineData("--region", "mars")]
    public void Bad_match_options_are_refused(string option, string value)
    {
        var r = DesktopCommandLine.Create().Parse([option, value], new DesktopOptions());
        Assert.False(r.Ok);
        Assert.Contains(option, r.Error);
    }

    /// <summary>
    /// The rows put --offline both before and after --mode, so the check must not depend on the
    /// order of the options. A mode name with a space is quoted in the message.
    /// </summary>
    [Theory]
    [InlineData(new[] { "--offline", "--mode", "TDM" }, "--mode TDM cannot be played offline")]
    [InlineData(new[] { "--mode", "Wave Survival", "--offline" }, "--mode \"Wave Survival\" cannot be played offline")]
    public void The_game_refuses_command_lines_whose_options_cannot_go_together(string[] args, string message)
    {
        string profile = Path.Combine(Path.GetTempPath(), "mc-refuse-" + Guid.NewGuid().ToString("N"));
        try
        {
            var r = GameProcess.Run(TimeSpan.FromSeconds(60), null, [.. args, "--headless", "--seconds", "3", "--profile", profile]);
            Assert.True(r.ExitCode == 2, $"exit {r.ExitCode}\n{r.Stdout}{r.Stderr}");
            Assert.Contains(message, r.Stderr);
            // The exit code alone would not show when the game gave up; the missing join line
            // shows that it did so before entering a room.
            Assert.DoesNotContain("Joined room", r.Stdout + r.Stderr);
        }
        finally { try { Directory.Delete(profile, true); } catch (IOException) { } }
    }

    /// <summary>
    /// The last row has TDM without --offline, which shows that only the combination is refused and
    /// not the mode.
    /// </summary>
    [Theory]
    [InlineData("--offline", "--mode", "DM")]
    [InlineData("--offline")]
    [InlineData("--mode", "TDM")]
    public void Offline_with_its_own_mode_or_none_is_accepted(params string[] args) => Parse(args);

    [Fact]
    public void A_headless_offline_match_starts_spawns_the_player_and_its_bots()
    {
        string profile = Path.Combine(Path.GetTempPath(), "mc-launch-" + Guid.NewGuid().ToString("N"));
        try
        {
            // Stopped once the player and its three bots are in, however long a loaded machine takes.
            using var game = RunningGame.Start("--headless", "--seconds", "600", "--offline", "--map", "Township", "--bots", "3",
                "--profile", profile, "--log-level", "debug");
            // The predicate sees the output gathered so far and waits for at least three bot
            // lines. The exact count is asserted after the stop, so a surplus bot still fails the
            // test.
            game.WaitFor(o => o.Contains("spawned as SWAT", StringComparison.Ordinal) && o.Split('\n').Count(l => l.Contains("Bot Normal/")) >= 3,
                "the player and three bots spawned");
            var r = game.Stop();
            Assert.True(r.ExitCode == 0, r.Stdout + r.Stderr);
            string log = r.Stdout + r.Stderr;
            Assert.Contains("(DM on Township)", log);
            Assert.Contains("spawned as SWAT", log);
            Assert.Equal(3, log.Split('\n').Count(l => l.Contains("Bot Normal/")));
            Assert.True(File.Exists(Path.Combine(profile, "profile.db")), "the profile store lives in the data folder");
            // Every run ends with its own measurement: frames, mean rate and frame-time percentiles.
            var m = System.Text.RegularExpressions.Regex.Match(log,
                @"Stopped after (\d+) frames(?: on SIGTERM)?\.[\s\S]*Frames: (\d+), mean ([0-9.]+) fps over ([0-9.]+) s; frame time p50 ([0-9.]+) ms, p99 ([0-9.]+) ms, max ([0-9.]+) ms\.");
            Assert.True(m.Success, log);
            // The stop line and the measurement line each print a frame count, and the two must
            // agree.
            Assert.Equal(m.Groups[1].Value, m.Groups[2].Value);
            // The log writes a decimal point, so parsing must not follow the machine's culture:
            // under a German one "16.7" would be read as 167.
            double p50 = double.Parse(m.Groups[5].Value, System.Globalization.CultureInfo.InvariantCulture);
            double p99 = double.Parse(m.Groups[6].Value, System.Globalization.CultureInfo.InvariantCulture);
            double max = double.Parse(m.Groups[7].Value, System.Globalization.CultureInfo.InvariantCulture);
            Assert.True(p50 > 0 && p50 <= p99 && p99 <= max, m.Value);
        }
        finally { try { Directory.Delete(profile, true); } catch (IOException) { } }
    }

    [SkippableFact]
    public void A_team_deathmatch_on_the_arena_shows_the_map_with_its_status_line()
    {
        TestDisplay.Require();
        string dir = Path.Combine(Path.GetTempPath(), "mc-default-" + Guid.NewGuid().ToString("N"));
        try
        {
            // The picture goes into the folder that is also the profile, so one delete clears
            // both.
            string shot = Path.Combine(dir, "match.png");
            // Joining goes over the embedded server in real time while frames run as fast as the machine
            // draws them: a fixed frame count can end before the join on a fast machine. The run is
            // stopped once the match scene runs (its feed has told of the player), and the picture is
            // the frame drawn on that stop.
            using var game = RunningGame.Start("--map", "Arena", "--mode", "TDM", "--seconds", "600", "--screenshot", shot, "--profile", dir,
                "--server-port", "0", "--log-level", "debug");
            game.WaitFor("(TDM on Arena)");
            game.WaitFor("Feed: Player [0] connected");
            var r = game.Stop();
            string log = r.Stdout + r.Stderr;
            Assert.True(r.ExitCode == 0, log);
            Assert.Contains("Screenshot saved to", log);
            var png = PngImage.Load(shot);
            Assert.True(png.DistinctColours() > 8, "the screenshot is (nearly) a single colour");
            // The overview of the arena around the open team panel: bluish sky or distance haze at the top corner, light concrete along the bottom edge.
            var sky = png.Pixel(1276, 3);
            // Blue must be bright and clearly above red, so a white or grey corner fails however
            // light it is.
            Assert.True(sky.B > 180 && sky.B > sky.R + 15, $"top right should be sky or haze, was {sky}");
            var floor = png.Pixel(400, 700);
            Assert.True(floor.R > 120 && Math.Abs(floor.R - floor.B) < 40, $"the bottom edge should be concrete, was {floor}");
            // The round status line is drawn over the view: light text inside its dark box at the top.
            int light = 0;
            for (int x = 400; x < 880; x++) for (int y = 8; y < 34; y++) if (png.Pixel(x, y).R > 200) light++;
            Assert.True(light > 10, "the match status line is missing");
        }
        finally { try { Directory.Delete(dir, true); } catch (IOException) { } }
    }

    [SkippableTheory]
    [InlineData("Arena")]
    [InlineData("Township")]
    public void The_player_sees_the_drawn_weapon_in_the_lower_right(string map)
    {
        TestDisplay.Require();
        string dir = Path.Combine(Path.GetTempPath(), "mc-hand-" + Guid.NewGuid().ToString("N"));
        try
        {
            string shot = Path.Combine(dir, "hand.png");
            // The spawn is asserted from the log before the picture is examined, so a player who
            // never spawned is not reported as a missing weapon.
            var r = GameProcess.Run(TimeSpan.FromMinutes(2), null,
                "--offline", "--team", "1", "--map", map, "--bots", "0", "--frames", "120", "--screenshot", shot, "--profile", dir);
            string log = r.Stdout + r.Stderr;
            Assert.True(r.ExitCode == 0, log);
            Assert.Contains("spawned as SWAT", log);
            var png = PngImage.Load(shot);
            // The starting rifle is near-black metal; the ground the spawn looks across is lit and coloured.
            int dark = 0, all = 0;
            // Samples every second pixel of a box from 61 to 86 percent of the width and the
            // lowest 30 percent of the height. At 1280x720 that is x 780 to 1099 and y 504 to 719,
            // or 160 x 108 = 17280 samples, of which more than 1728 must be dark.
            for (int x = png.Width * 61 / 100; x < png.Width * 86 / 100; x += 2)
            for (int y = png.Height * 70 / 100; y < png.Height; y += 2)
            {
                var (pr, pg, pb, _) = png.Pixel(x, y);
                all++;
                // Dark and nearly neutral: (40, 42, 45) counts, while brown ground in shadow such
                // as (70, 50, 30) does not, because red and blue are 40 apart.
                if (Math.Max(pr, Math.Max(pg, pb)) < 80 && Math.Abs(pr - pb) < 25) dark++;
            }
            Assert.True(dark > all / 10, $"no weapon in the lower right: {dark} of {all} pixels are gun-dark");
        }
        finally { try { Directory.Delete(dir, true); } catch (IOException) { } }
    }
}
