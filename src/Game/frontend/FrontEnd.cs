using Morrowcrate.Platform.Objects;

namespace Morrowcrate.Game.Frontend;

/// <summary>The menu scenes the game starts in: the online menu and the offline mission menu.</summary>
public static class FrontEnd
{
    /// <summary>The first scene of a normal start.</summary>
    public const string StartScene = MainMenuScene.Name;

    /// <summary>The main menu opened on the weapon customizer (for <c>--scene</c>).</summary>
    public const string WeaponCustomizerScene = "WeaponCustomizer";
    /// <summary>The main menu opened on the character screen (for <c>--scene</c>).</summary>
    public const string CharacterCustomizerScene = "CharacterCustomizer";

    public static void Register(SceneDirector scenes)
    {
        MainMenuScene.Register(scenes);
        OfflineMenuScene.Register(scenes);
        if (!scenes.Contains(WeaponCustomizerScene))
            scenes.Register(WeaponCustomizerScene, w => { MainMenuScene.Build(w); MenuUIHandler.instance?.ToWeaponCustomizeMenu(); });
        if (!scenes.Contains(CharacterCustomizerScene))
            scenes.Register(CharacterCustomizerScene, w => { MainMenuScene.Build(w); MenuUIHandler.instance?.ToCustomizeMenu(); });
        LevelSelectScene.Register(scenes);
        Demo.DemoScene.Register(scenes);
    }
}
