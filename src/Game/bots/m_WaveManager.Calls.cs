using Morrowcrate.Game.Match;
using Morrowcrate.Game.Profile;
using Morrowcrate.Game.Scene;
using Morrowcrate.Platform.Diagnostics;
using Morrowcrate.Platform.Networking;
using Morrowcrate.Platform.Objects;

namespace Morrowcrate.Game.Bots;

public sealed partial class m_WaveManager
{
    /// <summary>True when the server stamped the master client as the sender; otherwise logs and refuses.</summary>
    private bool FromMaster(string call, CallInfo info)
    {
        if (info.Sender is { IsMaster: true }) return true;
        Log.Warn($"{call} sent by {info.Sender?.ToString() ?? "nobody"}, who is not the master client, was dropped.");
        return false;
    }

    [RemoteCall]
    public void SyncSpawns(CallInfo info)
    {
        if (!FromMaster(RemoteCalls.SyncSpawns, info)) return;
        SpawnPoints = SceneObject.FindAllTagged(SceneTags.WaveSpawn).ToArray();
    }

    /// <summary>The wave-start sound, unless the wave started more than a second ago (a replay to a late joiner).</summary>
    [RemoteCall]
    public void SyncWaveStart(double time, CallInfo info)
    {
        if (!FromMaster(RemoteCalls.SyncWaveStart, info)) return;
        double now = Net?.ServerTime ?? 0.0;
        if (!(now - time < 1.0)) return;
        if (Audio.instance is { WaveStart: { } clip } audio) audio.PlaySound(clip, 1f, default);
    }

    /// <summary>The master's counters; the master itself keeps its own.</summary>
    [RemoteCall]
    public void SyncActualDataRPC(int currentWave, int amountToSpawn, int currentSpawned, int currentAlive, bool waveInProgress, bool loadingWave,
        int killedAmount, float restartTimer, bool isRestarting, bool startTimer, float timeBetweenWaves, int maxPerPlayer, int aliveZombies, bool completed,
        CallInfo info)
    {
        if (!FromMaster(RemoteCalls.SyncActualDataRPC, info) || IsMaster) return;
        // The timers run on in this copy should it become master: a value that never counts down would stall the run.
        if (!float.IsFinite(restartTimer) || !float.IsFinite(timeBetweenWaves))
        {
            Log.Warn($"SyncActualDataRPC with timers {restartTimer} and {timeBetweenWaves} from {info.Sender} was dropped.");
            return;
        }
        _removalsSincePush = 0;
        SyncActualData(currentWave, amountToSpawn, currentSpawned, currentAlive, waveInProgress, loadingWave, killedAmount,
            restartTimer, isRestarting, startTimer, timeBetweenWaves, maxPerPlayer, aliveZombies, completed);
    }

    /// <summary>Copies pushed counters into the fields (the fourth value is carried but not used).</summary>
    public void SyncActualData(int currentWave, int amountToSpawn, int currentSpawned, int currentAlive, bool waveInProgress, bool loadingWave,
        int killedAmount, float restartTimer, bool isRestarting, bool startTimer, float timeBetweenWaves, int maxPerPlayer, int aliveZombies, bool completed)
    {
        CurrentWave = currentWave;
        AmountToSpawn = amountToSpawn;
        CurrentSpawnAmount = currentSpawned;
        WaveInProgress = waveInProgress;
        LoadingNextWave = loadingWave;
        AmountKilled = killedAmount;
        RestartTimer = restartTimer;
        IsRestarting = isRestarting;
        StartTimer = startTimer;
        TimeBetweenWaves = timeBetweenWaves;
        MaxCapPerScene = maxPerPlayer;
        CurrentAliveAmount = aliveZombies;
        IsCompleted = completed;
    }

    /// <summary>
    /// A wave zombie was killed. The master counts it at once; any other client keeps it until the
    /// master's next state push, which carries it, so that a client taking over before that push
    /// arrives still counts it.
    /// </summary>
    [RemoteCall]
    public void SyncRemoveAI(CallInfo info)
    {
        if (!FromMaster(RemoteCalls.SyncRemoveAI, info)) return;
        if (!IsMaster)
        {
            _removalsSincePush++;
            return;
        }
        CurrentAliveAmount -= 1;
        AmountKilled += 1;
        Sync();
    }

    /// <summary>
    /// The run is won: the win sound and, for a client that was there, one more "Win" in its
    /// profile. A replay to a late joiner shows the state only.
    /// </summary>
    [RemoteCall]
    public void RPCSyncCompleted(CallInfo info)
    {
        if (!FromMaster(RemoteCalls.RPCSyncCompleted, info)) return;
        IsCompleted = true;
        if (!info.IsReplay)
        {
            if (Audio.instance is { WinSound: { } win } audio) audio.PlaySound(win, 1f, default);
            // A run watched (by a spectator, in a demo) is not a run won.
            if (ProfileKeys.StoreAvailable && NetworkService.Of(World) is not { IsSpectator: true }) SaveLoad.CountEvent(ProfileKeys.Win);
        }
        if (IsMaster) StartSequence(DelayRestart());
    }

    [RemoteCall]
    public void RPCResetMode(CallInfo info)
    {
        if (!FromMaster(RemoteCalls.RPCResetMode, info)) return;
        ResetRun();
    }
}
