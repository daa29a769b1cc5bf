using System.Numerics;
using Morrowcrate.Game.Match;
using Morrowcrate.Platform.Diagnostics;
using Morrowcrate.Platform.Navigation;
using Morrowcrate.Platform.Networking;
using Morrowcrate.Platform.Objects;

namespace Morrowcrate.Game.Bots;

public sealed partial class MultiplayerAi
{
    /// <summary>Seconds a wave bot may stand off the walkable ground before it is brought back.</summary>
    public const float OffGridSeconds = 3f;
    /// <summary>Seconds a wave bot may chase a player it cannot reach before it is checked for being out of play.</summary>
    public const float UnreachableSeconds = 6f;
    /// <summary>Times a stranded wave bot is brought back to a wave spawn point before it is removed and counted instead.</summary>
    public const int MaxReturns = 2;

    /// <summary>Since when (world time) the bot has been stranded; NaN while it is not.</summary>
    [NotCopied] private double _strandedSince = double.NaN;
    [NotCopied] private int _returns;
    [NotCopied] private List<Vector3>? _checkPath;

    /// <summary>Times this bot was brought back to a wave spawn point (tests and logs).</summary>
    public int ReturnsToSpawn => _returns;

    /// <summary>A bot of a wave mode: the wave cannot end while it lives, so it must not stay where nobody can reach it.</summary>
    private bool IsWaveBot => View is { IsRoomObject: true } && GameModes.IsWaves(RoomValues.GetString(Net?.Room?.Properties, RoomProperties.GameMode));

    /// <summary>
    /// Master, every frame of a living wave bot: a bot that stands off the walkable ground (it fell
    /// outside the walls, or was placed in the air) or that has chased a player it cannot reach for a
    /// while and cannot walk to any wave spawn point either (an island outside the walls) would hold
    /// its wave for ever. It is brought back to a wave spawn point; one that strands again and again
    /// (the spawn points themselves are out of reach) is removed and counted as killed, so the wave
    /// can end. A bot that cannot reach players who stand where no zombie goes, but can walk back into
    /// play, is left alone: it waits for them there.
    /// </summary>
    private void WatchStranding(NavAgent agent, bool offGrid)
    {
        if (!IsWaveBot) return;
        double now = World.Clock.Time;
        if (offGrid)
        {
            if (double.IsNaN(_strandedSince)) _strandedSince = now;
            if (now - _strandedSince >= OffGridSeconds) BringBack(agent, "stands off the walkable ground");
            return;
        }
        bool chasing = state == AiStates.Attack && objectToAttack.Exists();
        // A re-plan under way (a chase re-plans every few metres the target moves) tells nothing
        // new: the last path's verdict stands until the next path arrives.
        if (chasing && agent.PathPending) return;
        bool chasingInVain = chasing && agent.PathStatus is NavPathStatus.Partial or NavPathStatus.None;
        if (!chasingInVain)
        {
            _strandedSince = double.NaN;
            return;
        }
        if (double.IsNaN(_strandedSince)) _strandedSince = now;
        if (now - _strandedSince < UnreachableSeconds) return;
        // The check is a path search: it waits for this bot's planning turn like any re-plan.
        if (!TakePlanTurn(agent)) return;
        if (CanWalkToAWaveSpawn())
        {
            _strandedSince = now;
            return;
        }
        BringBack(agent, "cannot reach the players or any wave spawn point");
    }

    /// <summary>The map's wave spawn points, nearest first.</summary>
    private List<SceneObject> WaveSpawnsByDistance()
    {
        var pos = Placement.Position;
        return SceneObject.FindAllTagged(SceneTags.WaveSpawn).Where(static p => p.Exists())
            .OrderBy(p => Vector3.DistanceSquared(p.Placement.Position, pos)).ToList();
    }

    /// <summary>True when a path leads from the bot to one of the three nearest wave spawn points (or there is nothing to judge by).</summary>
    private bool CanWalkToAWaveSpawn()
    {
        var nav = NavSystem.For(World);
        if (nav.Grid is not { } grid) return true;
        var spawns = WaveSpawnsByDistance();
        if (spawns.Count == 0) return true;
        _checkPath ??= new List<Vector3>();
        foreach (var spawn in spawns.Take(3))
        {
            if (!nav.Sample(spawn.Placement.Position, 2f, out var to)) continue;
            if (grid.FindPath(Placement.Position, to, _checkPath) == NavPathStatus.Complete) return true;
        }
        return false;
    }

    private void BringBack(NavAgent agent, string why)
    {
        _strandedSince = double.NaN;
        var nav = NavSystem.For(World);
        var spawns = WaveSpawnsByDistance();
        // A random wave spawn point that stands on the walkable ground.
        for (int tries = spawns.Count; _returns < MaxReturns && tries > 0; tries--)
        {
            var spawn = spawns[World.Random.Range(0, spawns.Count)];
            if (!nav.Sample(spawn.Placement.Position, 2f, out var at)) continue;
            _returns++;
            agent.ResetPath();
            agent.Warp(at);
            Placement.Position = at;
            Log.Info($"Wave bot '{Name}' (view {View?.ViewId}) {why}; brought back to the wave spawn point '{spawn.Name}'.");
            return;
        }
        RemoveStranded(why);
    }

    /// <summary>The last resort: the bot leaves the room and the wave counts it as killed.</summary>
    private void RemoveStranded(string why)
    {
        Log.Info($"Wave bot '{Name}' (view {View?.ViewId}) {why} and cannot be brought back; it is removed and counted as killed.");
        IsDead = true;
        _aliveList?.Remove(Owner);
        if (RoomMultiplayerMenu.instance is { } rmm && GameModes.Is(rmm.gameMode, GameModes.WaveSurvival)) m_WaveManager.instance?.RemoveAI();
        Net?.Despawn(Owner);
    }
}
