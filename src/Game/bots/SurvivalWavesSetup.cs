using Morrowcrate.Game.Content;
using Morrowcrate.Game.Match;
using Morrowcrate.Platform;
using Morrowcrate.Platform.Animation;
using Morrowcrate.Platform.Audio;
using Morrowcrate.Platform.Gui;
using Morrowcrate.Platform.Networking;
using Morrowcrate.Platform.Objects;
using Morrowcrate.Platform.Rendering;
using Morrowcrate.Platform.Ui;
using static Morrowcrate.Game.Frontend.MenuLayout;

namespace Morrowcrate.Game.Bots;

/// <summary>
/// Puts the zombie-wave manager into a map scene that defines waves: its object with the fixed
/// networked view and an audio source, the wave list read from its text form, the map's wave spawn
/// points and the heads-up texts on their own canvas.
/// </summary>
public static class SurvivalWavesSetup
{
    /// <summary>Fixed view id of the manager's object, the same on every client.</summary>
    public const int ManagerViewId = 4;
    public const string ObjectName = "MultiplayerWaveManager";
    public const int DefaultTimeBetweenWaves = 10;

    /// <summary>Outbreak's waves in their text form: each bot entry one JSON object.</summary>
    public const string OutbreakWaves = """
        {"xsw": [
          {"msg": "Wave 1: they come from the woods", "Ai": [
            "{\"prefab\": \"WaveAI/NORMAL/Walker\", \"numberToSpawn\": 3}"]},
          {"msg": "Wave 2: runners among them", "Ai": [
            "{\"prefab\": \"WaveAI/NORMAL/Walker\", \"numberToSpawn\": 3}",
            "{\"prefab\": \"WaveAI/FAST/Runner\", \"numberToSpawn\": 2}"]},
          {"msg": "Wave 3: the horde", "Ai": [
            "{\"prefab\": \"WaveAI/NORMAL/Walker\", \"numberToSpawn\": 5}",
            "{\"prefab\": \"WaveAI/FAST/Runner\", \"numberToSpawn\": 3}",
            "{\"prefab\": \"WaveAI/NORMAL/Walker\", \"numberToSpawn\": 1}"]},
          {"msg": "Final wave: the brutes", "Ai": [
            "{\"prefab\": \"WaveAI/FAST/Runner\", \"numberToSpawn\": 4}",
            "{\"prefab\": \"WaveAI/BRUTE/Brute\", \"numberToSpawn\": 2}"]}
        ]}
        """;

    /// <summary>Builds the manager; <paramref name="wavesJson"/> defaults to Outbreak's waves.</summary>
    public static MultiplayerWaveManager Build(World world, string? wavesJson = null, int timeBetweenWaves = DefaultTimeBetweenWaves)
    {
        ClipSystem.For(world);
        var waves = XmlSaveWavesContainer.FromJson(wavesJson ?? OutbreakWaves).ToWaves(world.Assets);
        var theme = GameSounds.WaveTheme;
        foreach (var w in waves) w.sound = theme;

        var o = SceneObject.Create(world, ObjectName);
        o.Add(new Replica { SceneViewId = ManagerViewId });
        o.Add(new AudioSource { SpatialBlend = 0f, Volume = 0.6f });

        UiSystem.Of(world);
        var canvas = o.AddChild("WaveHud");
        canvas.Add(new UiCanvas { SortOrder = 12 });
        var manager = new MultiplayerWaveManager
        {
            timeBetweenWaves = timeBetweenWaves,
            zombieWaves = waves,
            waveSpawnPoints = SceneObject.FindAllTagged(SceneTags.WaveSpawn).ToList(),
            startWaveSound = GameSounds.WaveStart,
            WaveMultiplayerWinSound = GameSounds.Win,
            currentWaveText = Line(canvas, "CurrentWave", 20, 90, 260, 28, 22),
            aiRemainingText = Line(canvas, "AiRemaining", 20, 118, 260, 26, 20),
            survivorsAliveText = Line(canvas, "SurvivorsAlive", 20, 144, 260, 26, 20),
            killsText = Line(canvas, "Kills", 20, 170, 260, 26, 20),
            timeBetweenWavesCountdownText = Centred(Line(canvas, "Countdown", 340, 110, 600, 32, 24)),
            waveMessagePopupText = Centred(Line(canvas, "WavePopup", 290, 200, 700, 48, 32)),
        };
        manager.waveMessagePopupText.Colour = new Rgba(255, 210, 90);
        o.Add(manager);
        return manager;
    }

    private static UiText Line(SceneObject parent, string name, float x, float y, float w, float h, float size)
    {
        var t = Text(parent, name, x, y, w, h, "", size);
        t.RichText = false;
        return t;
    }

    private static UiText Centred(UiText t)
    {
        t.Alignment = TextAlign.Center;
        return t;
    }
}
