using System.Diagnostics;
using Microsoft.Data.Sqlite;
using Morrowcrate.Game.Autoplay;
using Morrowcrate.Game.Profile;
using Morrowcrate.Platform.Storage;

namespace Morrowcrate.Desktop.Tests;

/// <summary>
/// The game on a profile it cannot write: a read-only folder, a read-only file, a full disk, a lock
/// held by another program. Each run plays an offline match with bots that die (their deaths write
/// the profile), and must name the problem with the path, read what it can, change nothing on disk,
/// log no error and exit cleanly. Read-only mounts and the small full disk live in a private mount
/// namespace (`unshare`), so nothing outside the test process changes.
/// </summary>
public sealed class ProfileProblemTests : IDisposable
{
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "mc-profile-" + Guid.NewGuid().ToString("N"));
    private readonly string _profile, _seed;

    public ProfileProblemTests()
    {
        _profile = Path.Combine(_dir, "profile");
        _seed = Path.Combine(_dir, "seed");
        foreach (var folder in new[] { _profile, _seed })
        {
            using var store = PreferenceStore.OpenFolder(folder);
            store.SetInt(m_PrefsHandler.StoredKey("MyLevel"), 7);
            store.SetInt(m_PrefsHandler.StoredKey("GamePlays"), 41);
        }
    }

    public void Dispose()
    {
        try { Directory.Delete(_dir, true); } catch (IOException) { }
    }

    public enum Fault { ReadOnlyFolder, ReadOnlyFile, DiskFull, Locked }

    /// <summary>The shell lines run in a private mount namespace before the game starts.</summary>
    private string Prepare(Fault fault) => fault switch
    {
        Fault.ReadOnlyFolder => $"mount --bind '{_profile}' '{_profile}' && mount -o remount,bind,ro '{_profile}'",
        Fault.ReadOnlyFile => $"mount --bind '{_profile}/profile.db' '{_profile}/profile.db' && mount -o remount,bind,ro '{_profile}/profile.db'",
        Fault.DiskFull => $"mount -t tmpfs -o size=1m tmpfs '{_profile}' && cp '{_seed}/profile.db' '{_profile}/' && "
                          + $"(dd if=/dev/zero of='{_profile}/fill' bs=4k 2>/dev/null; true)",
        _ => "true",
    };

    private static bool NamespacesWork(out string why)
    {
        why = "";
        if (!OperatingSystem.IsLinux()) { why = "private mount namespaces are a Linux facility"; return false; }
        try
        {
            using var p = Process.Start(new ProcessStartInfo("unshare", "-m -r true") { RedirectStandardError = true, UseShellExecute = false })!;
            string err = p.StandardError.ReadToEnd();
            p.WaitForExit();
            if (p.ExitCode == 0) return true;
            why = $"unshare cannot make a private mount namespace here ({err.Trim()})";
        }
        catch (System.ComponentModel.Win32Exception e) { why = $"unshare is not installed ({e.Message})"; }
        return false;
    }

    private static SqliteConnection HoldWriteLock(string file)
    {
        var other = new SqliteConnection(new SqliteConnectionStringBuilder { DataSource = file, Pooling = false }.ToString());
        other.Open();
        using var begin = other.CreateCommand();
        begin.CommandText = "BEGIN EXCLUSIVE; INSERT OR REPLACE INTO prefs(key, kind, value) VALUES ('other', 1, 1);";
        begin.ExecuteNonQuery();
        return other;
    }

    [SkippableTheory]
    [InlineData(Fault.ReadOnlyFolder, "the file or its folder is read-only")]
    [InlineData(Fault.ReadOnlyFile, "the file is read-only")]
    [InlineData(Fault.DiskFull, "the disk is full")]
    [InlineData(Fault.Locked, "another program holds it locked")]
    public void A_profile_that_cannot_be_written_is_named_and_the_game_plays_on(Fault fault, string reason)
    {
        string why = "";
        Skip.If(fault != Fault.Locked && !NamespacesWork(out why), why);
        string report = Path.Combine(_dir, "report.json");
        // The game plays until its pilot has killed bots (however long a loaded machine takes), then is stopped by signal.
        string[] game = ["--headless", "--offline", "--autoplay", "--bots", "4", "--seconds", "600", "--profile", _profile, "--report", report, "--log-level", "debug"];
        GameProcess.Result Play(RunningGame running)
        {
            // Two kills: the first one's score has come back through the room (what the report reads)
            // long before the pilot has aimed at and killed a second bot.
            running.WaitFor(o => o.Split('\n').Count(l => l.Contains(") credited to 'Player [7]'.", StringComparison.Ordinal)) >= 2, "two bots killed by the player");
            return running.Stop();
        }

        GameProcess.Result r;
        if (fault == Fault.Locked)
        {
            using (HoldWriteLock(Path.Combine(_profile, PreferenceStore.FileName)))
            using (var running = RunningGame.Start(game))
                r = Play(running);
        }
        else
        {
            string command = "exec dotnet " + string.Join(' ', new[] { GameProcess.GameDll }.Concat(game).Select(a => $"'{a}'"));
            using var running = RunningGame.StartProgram("unshare", "-m", "-r", "sh", "-c", Prepare(fault) + " && " + command);
            r = Play(running);
        }
        string log = r.Stdout + r.Stderr;
        Assert.True(r.ExitCode == 0, $"exit {r.ExitCode}\n{log}");
        Assert.Contains($"The profile '{Path.Combine(_profile, PreferenceStore.FileName)}' cannot be saved: {reason}", log);
        Assert.DoesNotContain("damaged", log);
        Assert.DoesNotContain(" ERR ", log);
        // What the file holds is still read (the rank in the nickname), and the match was played: bots died.
        Assert.Contains("as 'Player [7]'", log);
        var seen = AutoplayReport.FromJson(File.ReadAllText(report))!;
        Assert.True(seen.Players.Single().Kills > 0, "no bot died in the match");
        Assert.Equal(0, seen.Errors);
        // Nothing reached the file.
        if (fault != Fault.DiskFull)
        {
            using var store = PreferenceStore.OpenFolder(_profile);
            Assert.Equal(41, store.GetInt(m_PrefsHandler.StoredKey("GamePlays")));
            Assert.Empty(Directory.GetFiles(_profile, "*.corrupt-*"));
        }
    }
}
