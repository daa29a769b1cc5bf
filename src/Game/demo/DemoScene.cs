using Morrowcrate.Platform;
using Morrowcrate.Platform.Objects;

namespace Morrowcrate.Game.Demo;

/// <summary>
/// The scene a demo's playback starts in: it holds only the <see cref="DemoPlayer"/>, which opens the
/// file, joins the recorded room and loads its map (or says why it cannot).
/// </summary>
public static class DemoScene
{
    public const string Name = "Demo";

    public static void Register(SceneDirector scenes)
    {
        if (!scenes.Contains(Name)) scenes.Register(Name, Build);
    }

    /// <summary>Plays the demo at <paramref name="path"/> (a path the player gave, or one the demos list resolved).</summary>
    public static void Play(World world, string path)
    {
        DemoSettings.Of(world).Chosen = path;
        world.Scenes.LoadInBackground(Name);
    }

    private static void Build(World world)
    {
        var settings = DemoSettings.Of(world);
        string? path = settings.Chosen ?? settings.PlayPath;
        settings.Chosen = null;
        SceneObject.Create(world, "DemoPlayer").Add(new DemoPlayer
        {
            path = path ?? "",
            gameVersion = settings.GameVersion,
            quitOnFailure = settings.QuitOnFailure,
        });
    }
}
