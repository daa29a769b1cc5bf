/*
 * Checks the menu's warning about a profile that cannot be saved, by making SQLite refuse the
 * write. Start hands a menu client a chosen store, HoldWriteLock blocks the database from a second
 * connection, and Notice reads the label. The lock is taken before the store opens in one test and
 * during a save in the other.
 */
using Microsoft.Data.Sqlite;
using Morrowcrate.Game.Frontend;
using Morrowcrate.Game.Tests.Support;
using Morrowcrate.Platform.Storage;
using Morrowcrate.Platform.Ui;

namespace Morrowcrate.Game.Tests.Frontend;

/// <summary>The menus say when the profile cannot be saved, with the reason and the file, and say nothing while it can.</summary>
public sealed class ProfileNoticeTests : IDisposable
{
    private readonly string _folder = Directory.CreateTempSubdirectory("mc-notice-").FullName;
    private string File => Path.Combine(_folder, PreferenceStore.FileName);

    public void Dispose()
    {
        // Pooled connections keep the file open after they are closed, which can block the delete.
        SqliteConnection.ClearAllPools();
        try { Directory.Delete(_folder, true); } catch (IOException) { }
    }

    private SqliteConnection HoldWriteLock()
    {
        // Without pooling, disposing the connection really closes it; that ends the lock and rolls
        // back the uncommitted row.
        var other = new SqliteConnection(new SqliteConnectionStringBuilder { DataSource = File, Pooling = false }.ToString());
        other.Open();
        using var begin = other.CreateCommand();
        begin.CommandText = "BEGIN EXCLUSIVE; INSERT OR REPLACE INTO prefs(key, kind, value) VALUES ('other', 1, 1);";
        begin.ExecuteNonQuery();
        return other;
    }

    private static MenuClient Start(MenuCluster cl, PreferenceStore store, string scene)
    {
        var c = new MenuClient(cl.Network, 100);
        // The store is swapped before the scene starts, so the menu sees only the given one.
        c.World.Preferences?.Dispose();
        c.World.Preferences = store;
        cl.Clients.Add(c);
        c.Start(scene);
        cl.RunFrames(3);
        return c;
    }

    /// <summary>
    /// Gives null both when the label is missing and when it is hidden.
    /// </summary>
    private static UiText? Notice(MenuClient c) =>
        c.World.FindByName("ProfileNotice") is { ActiveInHierarchy: true } o ? o.Get<UiText>() : null;

    [Theory]
    [InlineData(MainMenuScene.Name)]
    [InlineData(OfflineMenuScene.Name)]
    public void A_profile_locked_at_start_is_named_on_the_menu(string scene)
    {
        // Creates the database first, because the lock's INSERT needs the prefs table.
        PreferenceStore.OpenFolder(_folder).Dispose();
        using var cl = new MenuCluster();
        using (HoldWriteLock())
        {
            var c = Start(cl, PreferenceStore.OpenFolder(_folder), scene);
            var text = Notice(c)?.Text ?? "";
            Assert.Contains("not being saved", text);
            Assert.Contains("another program holds it locked", text);
            Assert.Contains(File, text);
        }
    }

    [Fact]
    public void The_notice_stays_hidden_while_the_profile_saves_and_appears_when_a_save_fails()
    {
        using var cl = new MenuCluster();
        var store = PreferenceStore.OpenFolder(_folder);
        var c = Start(cl, store, MainMenuScene.Name);
        Assert.Null(Notice(c));
        // The lock covers this one write, and the notice must still show after it is released.
        using (HoldWriteLock()) store.SetInt("Kills", 3);
        cl.RunFrames(2);
        Assert.Contains("another program holds it locked", Notice(c)?.Text);
    }
}
