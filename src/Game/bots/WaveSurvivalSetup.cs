using Morrowcrate.Platform;
using Morrowcrate.Platform.Animation;
using Morrowcrate.Platform.Mathematics;
using Morrowcrate.Platform.Networking;
using Morrowcrate.Platform.Objects;
using Morrowcrate.Platform.Voxels;

namespace Morrowcrate.Game.Bots;

/// <summary>
/// Puts the wave survival manager into a match scene: its object with the fixed networked view,
/// the wave list and the four heads-up panels. The manager switches itself off in other modes.
/// </summary>
public static class WaveSurvivalSetup
{
    /// <summary>Fixed view id of the wave manager's object, the same on every client.</summary>
    public const int WaveManagerViewId = 3;
    public const string ObjectName = "WaveManager";

    /// <summary>The run the maps play: five waves, growing and mixing in runners and brutes.</summary>
    public static List<WaveConfig> DefaultWaves() =>
    [
        new() { SpawnAmount = 6, TimeBetweenSpawns = 1f, Folder = BotTemplates.WaveNormal },
        new() { SpawnAmount = 10, TimeBetweenSpawns = 0.8f, Folder = BotTemplates.WaveNormal },
        new() { SpawnAmount = 12, TimeBetweenSpawns = 0.8f, Folder = BotTemplates.WaveNormal + "," + BotTemplates.WaveFast },
        new() { SpawnAmount = 14, TimeBetweenSpawns = 0.7f, Folder = BotTemplates.WaveNormal + "," + BotTemplates.WaveFast + "," + BotTemplates.WaveBrute },
        new() { SpawnAmount = 20, TimeBetweenSpawns = 0.6f, Folder = BotTemplates.WaveFast + ",," + BotTemplates.WaveBrute + "," + BotTemplates.WaveNormal },
    ];

    public static m_WaveManager Build(World world, BlockMap? map = null, List<WaveConfig>? waves = null)
    {
        // The bots' clip players join this system; it must exist before the first bot arrives
        // from the network, which happens while the world walks its systems.
        ClipSystem.For(world);
        var o = SceneObject.Create(world, ObjectName);
        o.Add(new Replica { SceneViewId = WaveManagerViewId });
        var manager = new m_WaveManager
        {
            WaveList = waves ?? DefaultWaves(),
            restartingBox = Panel(o, "RestartingBox", new Rect(440, 90, 400, 44)),
            completedBox = Panel(o, "CompletedBox", new Rect(440, 140, 400, 44)),
            statZombie = Panel(o, "StatZombie", new Rect(20, 90, 220, 36)),
            statWave = Panel(o, "StatWave", new Rect(20, 130, 220, 36)),
        };
        o.Add(manager);
        return manager;
    }

    private static SceneObject Panel(SceneObject parent, string name, Rect area)
    {
        var panel = parent.AddChild(name);
        panel.AddChild("Text").Add(new WavePanel { area = area });
        panel.SetActive(false);
        return panel;
    }
}
