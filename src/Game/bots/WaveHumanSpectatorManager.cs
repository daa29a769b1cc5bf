using Morrowcrate.Game.Scene;
using Morrowcrate.Platform.Objects;

namespace Morrowcrate.Game.Bots;

/// <summary>
/// The scene's list of living human players' root objects: the targets bots choose from and the
/// survivor count of the wave logic. Each object is listed at most once, in registration order.
/// </summary>
public sealed class WaveHumanSpectatorManager : Component
{
    private static readonly WorldSingleton<WaveHumanSpectatorManager> Instances = new();

    /// <summary>The live one of the current world.</summary>
    public static WaveHumanSpectatorManager? instance { get => Instances.Value; set => Instances.Value = value; }

    public List<SceneObject> players = new();

    protected override void OnCreated() => Instances.Set(World, this);

    protected override void OnRemoved()
    {
        Instances.Clear(World, this);
    }

    /// <summary>Registers a spawned character unless it is listed already.</summary>
    public void PlayerSpawned(SceneObject player)
    {
        if (player is null || players.Contains(player)) return;
        players.Add(player);
    }

    /// <summary>Removes a dead or departed character, then every entry whose object no longer exists.</summary>
    public void PlayerDied(SceneObject? g)
    {
        if (g is not null) players.Remove(g);
        players.RemoveAll(static p => !p.Exists());
    }
}
