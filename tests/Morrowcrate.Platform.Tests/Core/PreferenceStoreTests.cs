/*
 * Checks that PreferenceStore keeps typed values on disk and copes with a damaged file, a killed
 * writer, a lock held elsewhere and a batch that fails midway. Tests work in a TempFolder of their
 * own and mostly reopen it with a fresh store, which shows what really reached the file. The
 * folder is declared before the store because using disposes in reverse order, so the store closes
 * before its folder is deleted.
 */
using System.Diagnostics;
using Microsoft.Data.Sqlite;
using Morrowcrate.Platform.Storage;

namespace Morrowcrate.Platform.Tests.Core;

public sealed class TempFolder : IDisposable
{
    public string Path { get; } = Directory.CreateTempSubdirectory("morrowcrate-test-").FullName;
    /// <summary>
    /// A file still in use can make the delete throw IOException; it is swallowed so that cleanup
    /// does not fail a test whose checks have passed.
    /// </summary>
    public void Dispose() { try { Directory.Delete(Path, recursive: true); } catch (IOException) { } }
}

public class PreferenceStoreTests
{
    [Fact]
    public void Values_round_trip_by_type_with_defaults_mismatches_and_deletes()
    {
        using var dir = new TempFolder();
        using (var store = PreferenceStore.OpenFolder(dir.Path))
        {
            store.SetInt("Kills", 42);
            store.SetFloat("SensX", 2.5f);
            // Quotes and SQL inside a value must come back as plain text and leave the table in
            // place.
            store.SetString("NickName", "Ann'); DROP TABLE prefs; --");
            store.SetString("Empty", "");
            store.SetInt("Gone", 1);
            store.SetInt("Kills", 43);  // overwrite
            store.DeleteKey("Gone");
            store.DeleteKey("NeverThere");
        }
        using var reopened = PreferenceStore.OpenFolder(dir.Path);
        Assert.Equal(43, reopened.GetInt("Kills"));
        Assert.Equal(2.5f, reopened.GetFloat("SensX"));
        Assert.Equal("Ann'); DROP TABLE prefs; --", reopened.GetString("NickName"));
        Assert.True(reopened.HasKey("Empty"));
        Assert.Equal("", reopened.GetString("Empty", "x"));
        Assert.False(reopened.HasKey("Gone"));
        Assert.Equal(-1, reopened.GetInt("Missing", -1));
        // A value read as another type reads as the default.
        Assert.Equal(9, reopened.GetInt("SensX", 9));
        Assert.Equal(0.5f, reopened.GetFloat("NickName", 0.5f));
        Assert.Equal("d", reopened.GetString("Kills", "d"));

        reopened.DeleteAll();
        Assert.Equal(0, reopened.Count);
        Assert.False(reopened.HasKey("Kills"));
    }

    [Fact]
    public void A_damaged_file_is_moved_aside_and_a_fresh_store_starts()
    {
        using var dir = new TempFolder();
        var file = System.IO.Path.Combine(dir.Path, PreferenceStore.FileName);
        // The cast keeps the low byte, so the file starts 0, 31, 62 and lacks the header text that
        // a SQLite database begins with.
        File.WriteAllBytes(file, Enumerable.Range(0, 8192).Select(i => (byte)(i * 31)).ToArray());
        using var store = PreferenceStore.OpenFolder(dir.Path);
        Assert.Equal(0, store.Count);
        store.SetInt("Money", 5);
        Assert.Single(Directory.GetFiles(dir.Path, PreferenceStore.FileName + ".corrupt-*"));
    }

    [Fact]
    public void Every_write_that_returned_survives_a_kill()
    {
        using var dir = new TempFolder();
        var self = typeof(ChildProcessEntry).Assembly.Location;
        var start = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var a in new[] { self, "--write-prefs", dir.Path, "10000" }) start.ArgumentList.Add(a);
        // Next excludes its upper bound, so this gives 50 to 599, far below the 10000 passed to
        // the child, which should still be writing when it is killed. Without a seed the kill
        // point varies between runs.
        int killAfter = new Random().Next(50, 600);
        int lastAcknowledged = -1;
        using (var child = Process.Start(start)!)
        {
            // Each line is the index of an acknowledged write. ReadLine gives null if the child
            // ends early, and the assertion after this block then reports it.
            while (child.StandardOutput.ReadLine() is { } line)
            {
                lastAcknowledged = int.Parse(line);
                if (lastAcknowledged >= killAfter) break;
            }
            child.Kill();  // SIGKILL on Unix: no flush, no clean close
            // The process must be gone before its file is opened again.
            child.WaitForExit();
        }
        Assert.True(lastAcknowledged >= killAfter, "the writer stopped before it was killed");

        using var store = PreferenceStore.OpenFolder(dir.Path);
        Assert.Empty(Directory.GetFiles(dir.Path, "*.corrupt-*"));
        // Writes past the last acknowledged index may or may not have landed, so they are not
        // checked. For index 60 the expected pair is k60 = 420 and s60 = "value 60".
        for (int i = 0; i <= lastAcknowledged; i++)
        {
            Assert.Equal(i * 7, store.GetInt($"k{i}", -1));
            Assert.Equal($"value {i}", store.GetString($"s{i}"));
        }
    }

    /// <summary>Another program's connection to the store's file holding the write lock until disposed.</summary>
    private static SqliteConnection HoldWriteLock(string file)
    {
        // Without pooling, Dispose really closes the connection and so ends the lock.
        var other = new SqliteConnection(new SqliteConnectionStringBuilder { DataSource = file, Pooling = false }.ToString());
        other.Open();
        using var begin = other.CreateCommand();
        // WAL is set first because the mode can't change inside a transaction. It lets other
        // connections go on reading while this one blocks writers. Nothing commits, so closing
        // rolls the 'other' row back. The prefs table must exist already, so a store has to have
        // been opened on the file before.
        begin.CommandText = "PRAGMA journal_mode = WAL; BEGIN EXCLUSIVE; INSERT OR REPLACE INTO prefs(key, kind, value) VALUES ('other', 1, 1);";
        begin.ExecuteNonQuery();
        return other;
    }

    private static void Seed(string folder)
    {
        using var store = PreferenceStore.OpenFolder(folder);
        store.SetInt("MyLevel", 7);
        store.SetString("Name", "Ann");
        Assert.True(store.Writable);
    }

    [Fact]
    public void A_store_locked_by_another_program_says_so_reads_the_file_and_keeps_changes_in_memory()
    {
        using var dir = new TempFolder();
        Seed(dir.Path);
        string file = System.IO.Path.Combine(dir.Path, PreferenceStore.FileName);
        // The store is disposed before the lock is released, so it gets no chance to write its
        // changes on closing.
        using (HoldWriteLock(file))
        using (var store = PreferenceStore.OpenFolder(dir.Path))
        {
            Assert.False(store.Writable);
            Assert.Contains("locked", store.Problem);
            Assert.Contains(file, store.ProblemText());
            Assert.Equal(7, store.GetInt("MyLevel"));
            // Changes never throw and are seen in memory.
            store.SetInt("MyLevel", 8);
            store.SetFloat("sens", 2f);
            store.DeleteKey("Name");
            store.Save();
            Assert.Equal((8, 2f, false), (store.GetInt("MyLevel"), store.GetFloat("sens"), store.HasKey("Name")));
        }
        // Nothing reached the file, and it was not taken for a damaged one.
        using var after = PreferenceStore.OpenFolder(dir.Path);
        Assert.True(after.Writable);
        Assert.Equal((7, "Ann", false), (after.GetInt("MyLevel"), after.GetString("Name"), after.HasKey("sens")));
        Assert.Empty(Directory.GetFiles(dir.Path, "*.corrupt-*"));
    }

    [Fact]
    public void A_store_that_loses_its_file_during_play_switches_to_memory_once_and_tells()
    {
        using var dir = new TempFolder();
        using var store = PreferenceStore.OpenFolder(dir.Path);
        store.SetInt("Kills", 1);
        int told = 0;
        store.ProblemFound += _ => told++;
        using (HoldWriteLock(System.IO.Path.Combine(dir.Path, PreferenceStore.FileName)))
        {
            // The first write to meet the lock moves the store to memory and raises ProblemFound;
            // the second finds it already there and raises nothing.
            store.SetInt("Kills", 2);
            store.SetInt("Kills", 3);
        }
        // The lock is gone, yet the store stays in memory: 4 is readable here while the file keeps
        // 1, the last value written before the lock.
        store.SetInt("Kills", 4);
        Assert.Equal(1, told);
        Assert.Contains("locked", store.Problem);
        Assert.Equal(4, store.GetInt("Kills"));
        // Closed by hand before the reopen. The using disposes it again at the end of the test, so
        // Dispose must allow a second call.
        store.Dispose();
        using var after = PreferenceStore.OpenFolder(dir.Path);
        Assert.Equal(1, after.GetInt("Kills"));
    }

    [Fact]
    public void A_batch_lands_whole_or_not_at_all()
    {
        using var dir = new TempFolder();
        using (var store = PreferenceStore.OpenFolder(dir.Path))
        {
            // These differ from what the batch sets (100, 1 and no Drop), so a partly stored batch
            // would show.
            store.SetInt("Money", 500);
            store.SetInt("Owned", 0);
            store.SetString("Drop", "x");

            // A batch that fails after its first write: nothing of it is stored or seen.
            store.BatchWriteDone += FailAtSecond;
            var failing = new PreferenceBatch().SetInt("Money", 100).SetInt("Owned", 1).DeleteKey("Drop");
            Assert.Throws<IOException>(() => store.Commit(failing));
            // Left attached, the handler would make the next batch fail as well.
            store.BatchWriteDone -= FailAtSecond;
            Assert.Equal(500, store.GetInt("Money"));
            Assert.Equal(0, store.GetInt("Owned"));
            Assert.True(store.HasKey("Drop"));

            // The store still takes single writes and batches after the failed one.
            store.Commit(new PreferenceBatch().SetInt("Money", 100).SetInt("Owned", 1).SetFloat("Sens", 2f).DeleteKey("Drop").SetInt("Owned", 2));
            Assert.Equal(2, store.GetInt("Owned"));
        }
        using var reopened = PreferenceStore.OpenFolder(dir.Path);
        Assert.Equal(100, reopened.GetInt("Money"));
        Assert.Equal(2, reopened.GetInt("Owned")); // the later write of a key wins
        Assert.Equal(2f, reopened.GetFloat("Sens"));
        Assert.False(reopened.HasKey("Drop"));

        // The exception leaves through Commit with the batch partly written, so reading 500 back
        // shows that the earlier write was undone.
        static void FailAtSecond(int i) { if (i == 1) throw new IOException("disk gone"); }
    }
}
