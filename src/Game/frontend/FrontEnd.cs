using Morrowcrate.Platform.Objects;

namespace Morrowcrate.Game.Frontend;

/// <summary>The menu scenes the game starts in: the online menu and the offline mission menu.</summary>
public static class FrontEnd
{
    /// <summary>The first scene of a normal start.</summary>
    public const string StartScene = MainMenuScene.Name;

    public static void Register(SceneDirector scenes)
    {
        MainMenuScene.Register(scenes);
        OfflineMenuScene.Register(scenes);
        LevelSelectScene.Register(scenes);
    }
}
