/*
 * Buys a sight, a camouflage and a costume into a profile folder, starts a game on that folder and
 * checks that a second game in the same room logs the same looks. Shop runs inside the test
 * process and has to be done before Ann's game opens the folder. From there the choices pass from
 * Ann's process to Bob's, and the test reads them in Bob's log. Bob's own unused profile serves
 * for the opposite direction: Ann must see the defaults.
 */
using Morrowcrate.Game.Content.Economy;
using Morrowcrate.Game.Profile;
using Morrowcrate.Platform;
using Morrowcrate.Platform.Diagnostics;
using Morrowcrate.Platform.Objects;
using Morrowcrate.Platform.Storage;

namespace Morrowcrate.EndToEnd.Tests;

/// <summary>
/// Two game processes on a dedicated room server: what one player bought and chose in its profile
/// (through the game's purchase step) is what the other process shows on that player.
/// </summary>
public sealed class LooksAcrossProcessesTests : IDisposable
{
    private readonly GameProcesses _processes = new("mc-looks-");

    /// <summary>Buys as the shop screens do, on the profile in <paramref name="folder"/>: each purchase and the choice it makes in one step.</summary>
    private static void Shop(string folder)
    {
        // Using declarations are disposed in reverse order, so the world goes before the store it
        // works on, and both are closed when Shop returns.
        using var store = PreferenceStore.OpenFolder(folder);
        using var world = new World(new WorldOptions { Preferences = store, Logger = new Logger(LogLevel.Warning) });
        world.MakeCurrent();
        GameCatalogue.Register(world);
        ProfileKeys.Currency.SetInt(1000); // what a few matches pay
        SceneObject.Create(world, "Catalogue").Add<DatabaseHolder>().localDatabase = GameCatalogue.Database;
        ItemInfo Entry(int id) => (ItemInfo)SceneObject.Create(world, "Item").Add(new ItemInfo { MyElementID = id });
        var m4 = GameCatalogue.Weapons[0];
        // The choice is written through the b that the purchase hands over, not directly to the
        // profile. Key 0 goes with Weapons[0], and the 1 is the "sight 1" expected in Bob's log.
        Assert.True(ItemPurchase.Buy(Entry(m4.Sights[1].ElementId), b => ProfileKeys.WeaponSight.SetInt(b, ProfileKeys.WeaponSight.LogicalKey(0), 1)).Bought);
        Assert.True(ItemPurchase.Buy(Entry(m4.Camos[1].ElementId), b =>
        {
            ProfileKeys.WeaponCamo.SetInt(b, ProfileKeys.WeaponCamo.LogicalKey(0), 1);
            // The camouflage is stored twice, as its index 1 and as its element id; the id is what
            // Bob's log line must show.
            ProfileKeys.WeaponCamoElementID.SetInt(b, ProfileKeys.WeaponCamoElementID.LogicalKey(0), m4.Camos[1].ElementId);
        }).Bought);
        Assert.True(ItemPurchase.Buy(Entry(Wardrobe.ElementId(3, CostumeSetter.CostumeType.Head, 1)), b => SaveLoad.StageCharacter(b, 3, 3, 1, 0, 0)).Bought);
        ProfileKeys.Player1.SetString("P1mPP");
        ProfileKeys.Char1.SetInt(ProfileKeys.Char1.LogicalKey("P1mPP"), 1);
        // 250 must be left, which also shows that no purchase was free or charged twice.
        Assert.Equal(1000 - 250 - 200 - 300, ProfileKeys.Currency.GetInt());
    }

    [Fact]
    public void The_second_process_shows_the_character_costume_attachment_and_camouflage_the_first_one_bought()
    {
        int port = GameProcesses.FreeUdpPort();
        var (_, serverOut) = _processes.Start("morrowcrate-server.dll", "--port", port.ToString(), "--bind", "127.0.0.1", "--loops", "1");
        // WaitFor raises a limit below Patience, so these 30 seconds are in effect 180.
        GameProcesses.WaitFor(serverOut, port.ToString(), TimeSpan.FromSeconds(30));
        string server = $"127.0.0.1:{port}", annProfile = Path.Combine(_processes.Folder, "ann");
        Shop(annProfile);

        // Both run until each has seen the other's looks, then are stopped in order.
        var (ann, annOut) = _processes.Start("Morrowcrate.dll", "--headless", "--seconds", "600", "--server", server, "--room", "looks",
            "--map", "Arena", "--mode", "TDM", "--bots", "0", "--name", "Ann", "--team", "1", "--profile", annProfile, "--log-level", "debug");
        GameProcesses.WaitFor(annOut, "'Ann [0]' spawned as P1mPP", GameProcesses.Patience);
        var (bob, bobOut) = _processes.Start("Morrowcrate.dll", "--headless", "--seconds", "600", "--server", server, "--join", "looks",
            "--name", "Bob", "--team", "2", "--profile", Path.Combine(_processes.Folder, "bob"), "--log-level", "debug");
        // The two lines may come in either order, so one condition waits for both. It looks only
        // for their beginnings; the values are checked at the end, where a wrong one fails with
        // the log and not as a timeout.
        GameProcesses.WaitFor(bobOut, o => o.Contains("Ann [0] as P1mPP wears ", StringComparison.Ordinal) && o.Contains("Ann [0] carries the M4 ", StringComparison.Ordinal), "Ann's looks on Bob's side");
        GameProcesses.WaitFor(annOut, "Bob [0] as Mercenary wears ", GameProcesses.Patience);
        // Stop returns after the process has exited and its output is read, so the logs taken next
        // are complete. Ann created the room and leaves last.
        GameProcesses.Stop(bob);
        GameProcesses.Stop(ann);
        string b = GameProcesses.Text(bobOut), a = GameProcesses.Text(annOut);
        Assert.True(bob.ExitCode == 0, b);
        Assert.True(ann.ExitCode == 0, a);
        Assert.Contains("Ann [0] as P1mPP wears head 1, body 0, middle 0.", b);
        Assert.Contains($"Ann [0] carries the M4 with suppressor 0, scope 0, sight 1, camouflage {GameCatalogue.Weapons[0].Camos[1].ElementId}.", b);
        Assert.Contains("Bob [0] as Mercenary wears head 0, body 0, middle 0.", a);
        Assert.DoesNotContain(" ERR ", a + b);
    }

    public void Dispose() => _processes.Dispose();
}
