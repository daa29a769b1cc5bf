using Morrowcrate.Game.Content;
using Morrowcrate.Game.Frontend;
using Morrowcrate.Game.Profile;
using Morrowcrate.Game.Tests.Support;
using Morrowcrate.Platform.Objects;
using Morrowcrate.Platform.Storage;
using Morrowcrate.Platform.Ui;

namespace Morrowcrate.Game.Tests.Economy;

/// <summary>The real menu scene in a test world, with helpers to press its customizer controls by name.</summary>
public sealed class MenuShop : IDisposable
{
    public MenuShop(Action<PreferenceStore>? profile = null, bool templates = false)
    {
        T = new TestWorld();
        T.World.MakeCurrent();
        profile?.Invoke(T.Store);
        if (templates)
        {
            PlayerConfigSettings.ActivateMe();
            GameTemplates.Register(T.World);
        }
        MainMenuScene.Register(T.World.Scenes);
        T.World.Scenes.LoadNow(MainMenuScene.Name);
        T.Frames(2);
    }

    public TestWorld T { get; }
    public PreferenceStore Store => T.Store;
    public MenuUIHandler Ui => T.World.FindComponent<MenuUIHandler>()!;
    public WeaponCustomizerMenu Weapons => T.World.FindComponent<WeaponCustomizerMenu>()!;
    public CharEnablerDisplayer Characters => T.World.FindComponent<CharEnablerDisplayer>()!;
    public SceneObject WeaponPanel => Ui.WeaponCustomizeMenu!;
    public SceneObject CharacterPanel => Ui.CustomizeMenu!;

    public int Money => Store.GetInt("Morrowcrate v1Currency", -1);

    public void OpenWeapons() { T.World.MakeCurrent(); Ui.ToWeaponCustomizeMenu(); T.Frames(2); }
    public void OpenCharacters() { T.World.MakeCurrent(); Ui.ToCustomizeMenu(); T.Frames(2); }

    /// <summary>The object named <paramref name="path"/> ("Scope row/Buy") under <paramref name="panel"/>.</summary>
    public static SceneObject Find(SceneObject panel, string path)
    {
        var p = panel.Placement;
        foreach (var part in path.Split('/')) p = p.FindDeep(part) ?? throw new InvalidOperationException($"no '{part}' of '{path}' under {panel.Name}");
        return p.Owner;
    }

    /// <summary>Presses a shown control; a hidden one cannot be pressed and fails the test.</summary>
    public void Press(SceneObject panel, string path)
    {
        T.World.MakeCurrent();
        var o = Find(panel, path);
        Assert.True(o.ActiveInHierarchy, $"'{path}' is not shown");
        o.Get<UiButton>()!.Press();
        T.Frames(1);
    }

    public bool Shown(SceneObject panel, string path) => Find(panel, path).ActiveInHierarchy;
    public string TextOf(SceneObject panel, string path) => Find(panel, path).Get<UiText>()!.Text;

    /// <summary>Cycles the weapon until its name is <paramref name="name"/>.</summary>
    public void ShowWeapon(string name)
    {
        for (int i = 0; i < 12 && TextOf(WeaponPanel, "WeaponName") != name; i++) Press(WeaponPanel, "WeaponRight");
        Assert.Equal(name, TextOf(WeaponPanel, "WeaponName"));
    }

    /// <summary>Cycles a row ("Scope", "Camouflage"...) until its entry is named <paramref name="name"/>.</summary>
    public void ShowEntry(string row, string name)
    {
        for (int i = 0; i < 12 && !TextOf(WeaponPanel, row + " row/Name").StartsWith(name, StringComparison.Ordinal); i++) Press(WeaponPanel, row + " row/Right");
        Assert.StartsWith(name, TextOf(WeaponPanel, row + " row/Name"));
    }

    public void Dispose() => T.Dispose();
}
