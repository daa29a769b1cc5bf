using System.Collections;
using Morrowcrate.Game.Match;
using Morrowcrate.Game.Scene;
using Morrowcrate.Net.Wire;
using Morrowcrate.Platform.Diagnostics;
using Morrowcrate.Platform.Networking;
using Morrowcrate.Platform.Objects;

namespace Morrowcrate.Game.Bots;

public sealed partial class m_WaveManager
{
    /// <summary>Seconds between the countdown's state pushes.</summary>
    public const float PushInterval = 0.1f;

    private WaveConfig? Current => CurrentWave >= 0 && CurrentWave < WaveList.Count ? WaveList[CurrentWave] : null;

    /// <summary>The first countdown of a run (master).</summary>
    public IEnumerator DelayStart()
    {
        AmountToSpawn = 0;
        CurrentSpawnAmount = 0;
        LoadingNextWave = true;
        StartTimer = true;
        return Countdown(first: true);
    }

    /// <summary>
    /// Counts down (the frame update lowers the timer) while the phase lasts, pushing the state;
    /// then the first wave or the next one is set up (or the run is won after the last).
    /// </summary>
    private IEnumerator Countdown(bool first)
    {
        while (TimeBetweenWaves > 0f && LoadingNextWave && !WaveInProgress && StartTimer && IsMaster && (first || CurrentWave < WaveList.Count - 1))
        {
            Sync();
            yield return Wait.Seconds(PushInterval);
        }
        if (!IsMaster) yield break;
        StartTimer = false;
        Sync();
        if (first)
        {
            yield return Wait.Seconds(0.3f);
            if (IsMaster) SetupWave();
            yield break;
        }
        if (CurrentWave < WaveList.Count - 1)
        {
            CurrentWave += 1;
            SetupWave();
        }
        else SyncCompleted();
    }

    /// <summary>Sets up the current wave and starts spawning it (master).</summary>
    public void SetupWave()
    {
        if (!IsMaster) return;
        AmountToSpawn = Current?.SpawnAmount ?? 0;
        AmountKilled = 0;
        // Not buffered: a wave start is past news for a later joiner, whom the state push brings up to date.
        pv?.Call(RemoteCalls.SyncWaveStart, CallTarget.All, Net!.ServerTime);
        StartSequence(Spawn());
        TimeBetweenWaves = TimeBetweenWavesReset;
        Sync();
    }

    /// <summary>Spawns the wave's zombies one by one under the caps (master).</summary>
    public IEnumerator Spawn()
    {
        yield return Wait.Seconds(0.5f);
        if (!IsMaster) yield break;
        LoadingNextWave = false;
        WaveInProgress = true;
        Sync();
        while (IsMaster && CurrentSpawnAmount < AmountToSpawn && !LoadingNextWave)
        {
            yield return Wait.Seconds(Current?.TimeBetweenSpawns ?? 0.8f);
            if (!IsMaster) yield break;
            if (SpawnPoints.Length == 0 || !SpawnPoints.Any(static p => p.Exists()))
            {
                Log.Warn("The wave survival map has no spawn points; the run ends.");
                SceneObject.Destroy(Owner);
                yield break;
            }
            if (CurrentAliveAmount < MaxCapPerScene && CurrentAliveAmount < AliveCap()) SpawnAI();
            else yield return Wait.Seconds(CappedWait);
        }
    }

    /// <summary>The controller's per-player allowance times the players in the room.</summary>
    private int AliveCap()
    {
        int players = Net?.Room?.PlayerCount ?? 1;
        int perPlayer = RoomMultiplayerMenu.instance?.maxAi ?? MaxCapPerScene;
        return perPlayer * players;
    }

    /// <summary>One zombie of the current wave, from a random folder and template at a random spawn point (master).</summary>
    public void SpawnAI()
    {
        if (!IsMaster || AmountToSpawn == CurrentSpawnAmount) return;
        var folders = SplitAI();
        if (folders.Count == 0) return;
        var random = World.Random;
        string folder = folders[random.Range(0, folders.Count)].Folder;
        var templates = World.Assets.LoadAll<SceneObject>(SceneTags.WaveAI + folder);
        if (templates.Count == 0) return;
        var template = templates[random.Range(0, templates.Count)];
        var points = SpawnPoints.Where(static p => p.Exists()).ToArray();
        if (points.Length == 0) return;
        var point = points[random.Range(0, points.Length)];
        if (Net?.Room?.Master is null) return;
        var bot = Net.SpawnShared(SceneTags.WaveAI + folder + "/" + template.Name, point.Placement.Position, point.Placement.Rotation);
        if (bot is null) return;
        CurrentSpawnAmount += 1;
        CurrentAliveAmount += 1;
        Sync();
    }

    /// <summary>The current wave's folder names, empty pieces dropped.</summary>
    public List<SplitAiFolders> SplitAI() => SplitAiFolders.Split(Current?.Folder);

    /// <summary>After a won wave: the countdown, then the next wave, or the run is won after the last (master).</summary>
    public IEnumerator NextWave()
    {
        if (Audio.instance is { WaveEnd: { } end } audio) audio.PlaySound(end, 1f, default);
        AmountToSpawn = 0;
        CurrentSpawnAmount = 0;
        LoadingNextWave = true;
        StartTimer = true;
        return Countdown(first: false);
    }

    public void FinishedWave() => StartSequence(NextWave());

    /// <summary>After the completion screen: five seconds, then the restart countdown, then the reset (master).</summary>
    public IEnumerator DelayRestart()
    {
        yield return Wait.Seconds(5f);
        if (!IsMaster) yield break;
        IsRestarting = true;
        WaveInProgress = false;
        Sync();
        while (RestartTimer > 0.1f && IsCompleted && !WaveInProgress && IsRestarting && IsMaster)
        {
            Sync();
            yield return Wait.Seconds(PushInterval);
        }
        if (IsMaster && IsRestarting) ResetMode();
    }

    // The run's events go to the members present only: a run restarts for as long as the room
    // lives, so buffered they would pile up in its replay log, and an arriving member gets the
    // state itself (the fourteen counters, sent to it directly).

    /// <summary>Counts a wave zombie as killed (called on the master by the dying bot).</summary>
    public void RemoveAI() => pv?.Call(RemoteCalls.SyncRemoveAI, CallTarget.All);

    public void ResetMode() => pv?.Call(RemoteCalls.RPCResetMode, CallTarget.All);

    public void SyncCompleted() => pv?.Call(RemoteCalls.RPCSyncCompleted, CallTarget.All);

    /// <summary>Back to the start of the run; on the master the first wave begins at once.</summary>
    private void ResetRun()
    {
        CurrentWave = AmountToSpawn = CurrentSpawnAmount = CurrentAliveAmount = AmountKilled = 0;
        LoadingNextWave = WaveInProgress = StartTimer = IsCompleted = IsRestarting = false;
        TimeBetweenWaves = TimeBetweenWavesReset;
        RestartTimer = RestartTimerReset;
        SetupWave();
    }

    // ---- master switch --------------------------------------------------------------------

    /// <summary>
    /// The counters a new master takes over are the last ones pushed to it, which can miss a kill
    /// the old master had no time to count (it left a frame after the zombie died). While a wave is
    /// fought the kills announced since the last push are added, and the living wave zombies are
    /// counted in the world itself, which every client keeps in the same order; every zombie the
    /// wave spawned and is not alive counts as killed.
    /// </summary>
    private void RecountAfterTakeOver()
    {
        int kept = _removalsSincePush;
        _removalsSincePush = 0;
        if (!WaveInProgress || LoadingNextWave) return;
        AmountKilled += kept;
        CurrentAliveAmount -= kept;
        var bots = new List<MultiplayerAi>();
        World.FindComponents(bots);
        int alive = bots.Count(static b => !b.IsDead && b.health > 0f);
        if (alive == CurrentAliveAmount) return;
        Log.Info($"Taking over the waves: {alive} zombies alive, where the last count said {CurrentAliveAmount}.");
        CurrentAliveAmount = alive;
        int spawned = Math.Max(0, CurrentSpawnAmount);
        AmountKilled = Math.Clamp(spawned - alive, 0, spawned);
    }

    /// <summary>
    /// The new master picks the run up where its copy of the counters stands: the restart after a
    /// completed run, the countdown between waves (the first one when no wave has been fought), or
    /// the spawning of the current wave.
    /// </summary>
    void IMultiplayerEvents.OnMasterSwitched(Net.Client.NetPlayer newMaster)
    {
        if (!_modeActive || !IsMaster) return;
        StopAllSequences();
        RecountAfterTakeOver();
        pv?.Call(RemoteCalls.SyncSpawns, CallTarget.AllBuffered);
        if (IsRestarting || IsCompleted)
        {
            StartSequence(DelayRestart());
        }
        else if (LoadingNextWave && AmountToSpawn == 0)
        {
            bool first = CurrentWave == 0 && AmountKilled == 0;
            StartTimer = true;
            StartSequence(Countdown(first));
        }
        else
        {
            StartSequence(Spawn());
        }
        Sync();
    }
}
