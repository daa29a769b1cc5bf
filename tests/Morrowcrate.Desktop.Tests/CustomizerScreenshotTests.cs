/*
 * Runs the game on a prepared profile and judges the two customizer screens by counting coloured
 * pixels in its screenshots. For each scene Shot has Shopped write the profile, starts the game
 * process, checks its exit code and output, and loads the picture; the test then counts matching
 * pixels in fixed rectangles with Count. Files live in a temporary folder that the constructor
 * makes and Dispose removes.
 */
using Morrowcrate.Game.Content.Economy;
using Morrowcrate.Game.Profile;
using Morrowcrate.Platform.Storage;

namespace Morrowcrate.Desktop.Tests;

/// <summary>
/// The two shop screens in a real window, opened with --scene on a profile that owns a few things:
/// the weapon customizer with the M4 fitted and painted, the character screen with a dressed
/// Mercenary and P1mPP picked for the first team. With MORROWCRATE_SCREENS=1 the pictures are also
/// saved to docs/screens/ for the README.
/// </summary>
public sealed class CustomizerScreenshotTests : IDisposable, IClassFixture<WindowScreen>
{
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "mc-shop-" + Guid.NewGuid().ToString("N"));

    public CustomizerScreenshotTests() => Directory.CreateDirectory(_dir);

    /// <summary>A profile as a player who earned and spent leaves it.</summary>
    private static void Shopped(string folder)
    {
        // The store is disposed when this method returns, so it is closed before Shot starts the
        // game on the same folder.
        using var s = PreferenceStore.OpenFolder(folder);
        string P(string k) => m_PrefsHandler.StoredKey(k);
        var m4 = GameCatalogue.Weapons[0];
        s.SetInt(P("Currency"), 2350);
        s.SetInt(P("Kills"), 120);
        s.SetInt(P("MyLevel"), 4);
        // Ownership is stored by element ID, whereas the fitted parts below are stored by list
        // index: Camos[9] is bought under its ElementId and worn as 9.
        foreach (int id in new[] { m4.Supressors[1].ElementId, m4.Scopes[1].ElementId, m4.Camos[9].ElementId, 5003, 5012, 5023 })
            s.SetInt(P("item_purchased_" + id), 1);
        s.SetInt(P("_Costume_Weapon_Supressor_0"), 1);
        s.SetInt(P("_Costume_Weapon_Scope_0"), 1);
        s.SetInt(P("_Costume_Weapon_Camo_0"), 9);
        s.SetInt(P("_Costume_Weapon_Camo_ElementID_0"), m4.Camos[9].ElementId);
        s.SetInt(P("_Costume_Head_0"), 3);
        s.SetInt(P("_Costume_Body_0"), 2);
        s.SetInt(P("_Costume_Middle_0"), 3);
        s.SetString("Player1", "P1mPP");
        s.SetInt("Char1: P1mPP", 1);
    }

    private PngImage Shot(string name, string scene)
    {
        string file = Path.Combine(_dir, name), profile = Path.Combine(_dir, name + ".profile");
        Shopped(profile);
        var r = GameProcess.Run(TimeSpan.FromMinutes(2), null, "--scene", scene, "--frames", "90", "--screenshot", file, "--profile", profile, "--server-port", "0");
        Assert.True(r.ExitCode == 0, r.Stdout + r.Stderr);
        Assert.DoesNotContain(" ERR ", r.Stdout + r.Stderr);
        if (Environment.GetEnvironmentVariable("MORROWCRATE_SCREENS") == "1" && RepositoryRoot() is { } root)
            File.Copy(file, Path.Combine(root, "docs", "screens", name), overwrite: true);
        return PngImage.Load(file);
    }

    /// <summary>
    /// Walks up from the test binaries to the first folder that holds Morrowcrate.slnx; null when
    /// none does, and Shot then skips the copy.
    /// </summary>
    private static string? RepositoryRoot()
    {
        for (var d = new DirectoryInfo(AppContext.BaseDirectory); d is not null; d = d.Parent)
            if (File.Exists(Path.Combine(d.FullName, "Morrowcrate.slnx"))) return d.FullName;
        return null;
    }

    /// <summary>
    /// The right and bottom edges are left out: 40, 20 to 300, 70 looks at 260 x 50 = 13000 pixels.
    /// </summary>
    private static int Count(PngImage png, int x0, int y0, int x1, int y1, Func<(byte R, byte G, byte B, byte A), bool> what)
    {
        int n = 0;
        for (int x = x0; x < x1; x++) for (int y = y0; y < y1; y++) if (what(png.Pixel(x, y))) n++;
        return n;
    }

    /// <summary>Bright text on the dark panels (white or the theme's warm title colour).</summary>
    private static bool Light((byte R, byte G, byte B, byte A) p) => p.R > 200 && p.G > 190 && p.B > 150;
    /// <summary>
    /// The gap between red and blue keeps out dull tones: (200, 150, 60) counts, (130, 90, 80) does
    /// not, as 130 is under 80 + 60.
    /// </summary>
    private static bool Golden((byte R, byte G, byte B, byte A) p) => p.R > 120 && p.G > 80 && p.B < 90 && p.R > p.B + 60;

    [SkippableFact]
    public void The_weapon_customizer_and_the_character_screen_open_by_scene_name()
    {
        TestDisplay.Require();

        var weapons = Shot("weapon-customizer-1280x720.png", "WeaponCustomizer");
        // The rectangles are places in a 1280x720 picture, so a change of layout or window size
        // means measuring them again.
        Assert.True(Count(weapons, 40, 20, 300, 70, Light) > 40, "the title is missing");
        Assert.True(Count(weapons, 70, 124, 630, 444, Golden) > 150, "the turning preview shows no gold M4");
        Assert.True(Count(weapons, 1180, 474, 1240, 534, Golden) > 500, "the camouflage thumbnail is missing");
        Assert.True(Count(weapons, 704, 122, 1050, 162, Light) > 40, "the suppressor row's name is missing");

        var characters = Shot("character-screen-1280x720.png", "CharacterCustomizer");
        Assert.True(Count(characters, 40, 20, 300, 70, Light) > 40, "the title is missing");
        Assert.True(Count(characters, 40, 186, 420, 606, p => p.R > 60 || p.G > 60) > 2000, "the turning figure is missing");
        Assert.True(Count(characters, 1056, 140, 1246, 280, p => p.R > 200 && p.G > 160 && p.B < 120) > 100, "the picked badge of the first team is missing");
    }

    public void Dispose()
    {
        // A file still held open must not fail the test, so the folder may then stay behind.
        try { Directory.Delete(_dir, true); } catch (IOException) { }
    }
}
