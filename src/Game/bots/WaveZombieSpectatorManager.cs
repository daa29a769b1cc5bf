using Morrowcrate.Game.Match;
using Morrowcrate.Platform.Networking;
using Morrowcrate.Game.Scene;
using Morrowcrate.Platform.Objects;

namespace Morrowcrate.Game.Bots;

/// <summary>The scene's list of live bots as announced over the network, in announcement order.</summary>
public sealed class WaveZombieSpectatorManager : Component
{
    private static readonly WorldSingleton<WaveZombieSpectatorManager> Instances = new();

    /// <summary>The live one of the current world.</summary>
    public static WaveZombieSpectatorManager? instance { get => Instances.Value; set => Instances.Value = value; }

    public List<SceneObject> players = new();

    /// <summary>Bots listed from the room's replay log (they existed before this client joined) and not announced since.</summary>
    [NotCopied] private readonly HashSet<SceneObject> _fromReplay = new(ReferenceEqualityComparer.Instance);

    protected override void OnCreated() => Instances.Set(World, this);

    protected override void OnRemoved()
    {
        Instances.Clear(World, this);
    }

    /// <summary>
    /// Registers the bot whose networked view has <paramref name="id"/> and ends the match
    /// controller's spawn in progress. An unknown view changes nothing (the spawn stays in progress).
    /// </summary>
    public void ZombieSpawned(int id)
    {
        var view = World.Service<NetworkService>()?.FindReplica(id);
        if (view is null || !view.Owner.Exists()) return;
        players.Add(view.Owner);
        if (RoomMultiplayerMenu.instance is { } rmm) rmm.isSpawning = false;
    }

    public void ZombieDied(SceneObject? g)
    {
        if (g is null) return;
        players.Remove(g);
        _fromReplay.Remove(g);
    }

    /// <summary>
    /// Lists a bot that existed before this client joined: the room's replay log recreates its
    /// object, and the announcement it had then is not kept for later joiners (it would pile up in the
    /// room's log for as long as the room lives).
    /// </summary>
    public void ListExisting(SceneObject bot)
    {
        if (players.Contains(bot)) return;
        players.Add(bot);
        _fromReplay.Add(bot);
    }

    /// <summary>
    /// True once for a bot listed from the replay log: its live announcement (the spawn that was in
    /// progress when this client joined) has nothing left to add.
    /// </summary>
    public bool TakeListedFromReplay(SceneObject bot) => _fromReplay.Remove(bot);

    /// <summary>Counts the listed bots that still exist: soldiers carry guns, zombies do not.</summary>
    public (int Soldiers, int Zombies) CountKinds()
    {
        int soldiers = 0, zombies = 0;
        foreach (var p in players)
        {
            if (!p.Exists()) continue;
            if (p.Get<INetworkedBot>() is { usesGuns: true }) soldiers++; else zombies++;
        }
        return (soldiers, zombies);
    }
}
