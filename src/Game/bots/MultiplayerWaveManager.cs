using System.Collections;
using System.Globalization;
using Morrowcrate.Game.Match;
using Morrowcrate.Game.Profile;
using Morrowcrate.Game.Scene;
using Morrowcrate.Net.Client;
using Morrowcrate.Net.Wire;
using Morrowcrate.Platform.Audio;
using Morrowcrate.Platform.Diagnostics;
using Morrowcrate.Platform.Networking;
using Morrowcrate.Platform.Objects;
using Morrowcrate.Platform.Ui;

namespace Morrowcrate.Game.Bots;

/// <summary>
/// Zombie waves in "Survival" rooms, and the bot registry of its map in every mode. Between waves
/// every client counts down from the shared wave-end time; at zero the wave starts (dead survivors
/// come back, the pop-up shows the wave's message) and the master spawns the wave's zombies one per
/// frame under a live limit that grows with the players. When every zombie of the wave has been
/// spawned and killed the master moves everyone to the next wave; after the last it announces the
/// end of the game and stops.
/// </summary>
/// <remarks>
/// Partial files: this one holds the fields, the start and the frame; <c>Calls</c> the remote calls
/// and the master switch. Every call is taken only from the master client. The start moment's
/// announcements ("Respawn", "WaveStarted", the pop-up) go out once per start moment, and nothing
/// spawns or advances after "GameOver" or before "init" has arrived.
/// </remarks>
public sealed partial class MultiplayerWaveManager : Component, IMultiplayerEvents, IWaveBotRegistry
{
    private static readonly WorldSingleton<MultiplayerWaveManager> Instances = new();

    /// <summary>The scene's manager (set at creation).</summary>
    public static MultiplayerWaveManager? instance { get => Instances.Value; set => Instances.Value = value; }

    public List<SceneObject> waveSpawnPoints = new();
    public AudioClip? WaveMultiplayerWinSound;
    public int timeBetweenWaves = 10;
    public UiText? timeBetweenWavesCountdownText;
    public UiText? waveMessagePopupText;
    public int maxAi = 1;
    /// <summary>Every live networked bot of the room (bots add and remove themselves).</summary>
    public List<SceneObject> aiAlive = new();
    public List<Wave> zombieWaves = new();
    public List<Wave> BackUpListZombie = new();
    public AudioClip? startWaveSound;
    public int currentWave = 1;
    public double lastTimeWaveEnded;
    public int aiRemaining;
    public UiText? currentWaveText, aiRemainingText, survivorsAliveText, killsText;
    public bool firedOnce;
    public int maxAILimit = 25;
    /// <summary>Seconds the wave pop-up stays up.</summary>
    public float popupSeconds = 2f;

    /// <summary>"init" has been applied: the countdown has a real start.</summary>
    [NotCopied] public bool initReceived;
    /// <summary>"GameOver" was sent or received: nothing spawns or advances any more.</summary>
    [NotCopied] public bool gameOver;
    /// <summary>The start moment (wave number and wave-end time) whose announcements went out.</summary>
    [NotCopied] private (int Wave, double Ended)? _announced;
    [NotCopied] private bool _waveLogic;

    public const string ModeGate = GameModes.Survival;

    private NetworkService? Net => World.Service<NetworkService>();
    private Replica? View => Get<Replica>();
    private bool IsMaster => Net is { InRoom: true, IsMaster: true };
    private string RoomMode => RoomValues.GetString(Net?.Room?.Properties, RoomProperties.GameMode);

    int IWaveBotRegistry.AliveBotCount
    {
        get
        {
            aiAlive.RemoveAll(static b => !b.Exists());
            return aiAlive.Count;
        }
    }

    /// <summary>The shared clock rounded to whole seconds (halves to even); 0 before it runs.</summary>
    public double RoundedNetworkTime => Math.Round(Net?.ServerTime ?? 0.0, MidpointRounding.ToEven);

    /// <summary>Whether this manager plays waves (a "Survival" room) rather than only keeping the registry.</summary>
    public bool PlaysWaves => _waveLogic;

    // ---- creation ---------------------------------------------------------------------------

    protected override void OnCreated()
    {
        Instances.Set(World, this);
        RoomMultiplayerMenu.waveManager = this;
        var net = Net;
        // "SetMaxAi" goes out on the first frame: a call made while the scene is being built
        // would reach the server before the scene's view exists there for the others.
        if (net is not { InRoom: true } || !GameModes.Is(RoomMode, ModeGate))
        {
            _waveLogic = false;
            HideTexts();
            return;
        }
        _waveLogic = true;
        BackUpListZombie.Clear();
        foreach (var w in zombieWaves) BackUpListZombie.Add(w.Copy(World.Assets));
        foreach (var w in zombieWaves) w.spawnPoints = new List<SceneObject>(waveSpawnPoints);
        if (timeBetweenWavesCountdownText is not null) timeBetweenWavesCountdownText.Owner.SetActive(false);
        if (waveMessagePopupText is not null) waveMessagePopupText.Owner.SetActive(false);
        StartSequence(StartUp());
    }

    protected override void OnFirstFrame()
    {
        if (IsMaster && View is { } view && RoomMultiplayerMenu.instance is { } rmm)
            view.Call(RemoteCalls.SetMaxAi, CallTarget.AllViaServerBuffered, rmm.maxAi);
    }

    protected override void OnRemoved()
    {
        Instances.Clear(World, this);
        if (ReferenceEquals(RoomMultiplayerMenu.waveManager, this)) RoomMultiplayerMenu.waveManager = null;
    }

    private IEnumerator StartUp()
    {
        while (RoundedNetworkTime == 0) yield return Wait.Seconds(1f);
        if (!GameModes.Is(RoomMode, ModeGate))
        {
            _waveLogic = false;
            yield break;
        }
        if (IsMaster) View?.Call(RemoteCalls.init, CallTarget.AllBuffered, RoundedNetworkTime);
    }

    /// <summary>Puts the wave list back to its first state and starts wave 1 for everyone (scene wiring).</summary>
    public void Reset()
    {
        zombieWaves = BackUpListZombie.Select(w => w.Copy(World.Assets)).ToList();
        foreach (var w in zombieWaves) w.spawnPoints = new List<SceneObject>(waveSpawnPoints);
        gameOver = false;
        _announced = null;
        if (IsMaster) View?.Call(RemoteCalls.init, CallTarget.AllBuffered, RoundedNetworkTime);
    }

    public void HideWavePopupMessage()
    {
        if (waveMessagePopupText is not null) waveMessagePopupText.Owner.SetActive(false);
    }

    // ---- every frame ------------------------------------------------------------------------

    protected override void OnFrame()
    {
        if (!_waveLogic) return;
        var inv = CultureInfo.InvariantCulture;
        int survivors = WaveHumanSpectatorManager.instance?.players.Count(static p => p.Exists()) ?? 0;
        SetText(survivorsAliveText, "Survivors alive: " + survivors.ToString(inv));
        int kills = RoomValues.GetInt(Net?.LocalMember?.Properties, PlayerProperties.Kills);
        SetText(killsText, "Kills: " + kills.ToString(inv));
        double now = RoundedNetworkTime;
        if (now == 0 || !GameModes.Is(RoomMode, ModeGate) || !initReceived) return;

        double elapsed = Math.Round(now - lastTimeWaveEnded, MidpointRounding.ToEven);
        bool master = IsMaster;
        if (!gameOver && elapsed < timeBetweenWaves)
        {
            ShowCountdown("The next wave begins in " + ((int)(timeBetweenWaves - elapsed)).ToString(inv) + " seconds.");
            if (master)
            {
                SetWaveText();
                return;
            }
        }
        else if (!gameOver && elapsed == timeBetweenWaves)
        {
            StartMoment(master);
        }
        else
        {
            firedOnce = false;
            if (gameOver || elapsed > timeBetweenWaves) HideCountdown();
        }

        if (master && !gameOver) SpawnStep();
        SetText(aiRemainingText, "Ai remaining: " + aiRemaining.ToString(inv));
        SetWaveText();
    }

    /// <summary>The one-second start moment; its announcements go out once per moment.</summary>
    private void StartMoment(bool master)
    {
        var moment = (currentWave, lastTimeWaveEnded);
        if (_announced != moment)
        {
            _announced = moment;
            if (currentWave == 1 && master) View?.Call(RemoteCalls.Respawn, CallTarget.All);
            HideCountdown();
            SetWaveText();
            if (StartingWave(master) is { } wave && waveMessagePopupText is not null)
            {
                waveMessagePopupText.Text = Frontend.PlainText.Of(wave.msg);
                waveMessagePopupText.Owner.SetActive(true);
                StartSequence(RealTimeDelay(popupSeconds, HideWavePopupMessage));
            }
            if (master)
            {
                View?.Call(RemoteCalls.WaveStarted, CallTarget.AllViaServerBuffered, currentWave);
                var rmm = RoomMultiplayerMenu.instance;
                maxAi = Math.Min((rmm?.maxAi ?? maxAi) * PlayerCount, maxAILimit);
            }
        }
        if (!firedOnce)
        {
            if (startWaveSound is not null) Audio.instance?.PlaySound(startWaveSound, 1f, Placement.Position);
            firedOnce = true;
        }
    }

    /// <summary>The wave that starts now: the front of the master's list, entry currentWave − 1 of the others' full list.</summary>
    private Wave? StartingWave(bool master)
    {
        if (master) return zombieWaves.Count > 0 ? zombieWaves[0] : null;
        int i = currentWave - 1;
        return i >= 0 && i < zombieWaves.Count ? zombieWaves[i] : null;
    }

    private int PlayerCount => Math.Max(1, Net?.Room?.PlayerCount ?? 1);

    /// <summary>The live limit: the controller's allowance per player times the players, at most <see cref="maxAILimit"/>.</summary>
    public int LiveLimit => Math.Min((RoomMultiplayerMenu.instance?.maxAi ?? maxAi) * PlayerCount, maxAILimit);

    /// <summary>Master: one zombie per frame under the live limit; the wave advances when all are spawned and dead.</summary>
    private void SpawnStep()
    {
        aiAlive.RemoveAll(static b => !b.Exists());
        if (aiAlive.Count >= LiveLimit) return;
        if (zombieWaves.Count == 0)
        {
            // The last wave ended before this client became the master: the game is over.
            EndGame();
            return;
        }
        var front = zombieWaves[0];
        int remaining = front.ToSpawn + aiAlive.Count;
        if (remaining != aiRemaining)
        {
            aiRemaining = remaining;
            SetText(aiRemainingText, "Ai remaining: " + remaining.ToString(CultureInfo.InvariantCulture));
            // Not buffered (it changes with every spawn and kill): an arriving member is told directly.
            View?.Call(RemoteCalls.SetAiRemaining, CallTarget.All, remaining);
        }
        front.Ai.RemoveAll(static a => a.numberToSpawn <= 0);
        if (aiAlive.Count > 0 || front.Ai.Count > 0)
        {
            if (front.Ai.Count > 0) SpawnOne(front);
            return;
        }
        // No live bot and nothing left to spawn: the wave is over.
        zombieWaves.RemoveAt(0);
        if (zombieWaves.Count == 0)
        {
            EndGame();
            return;
        }
        View?.Call(RemoteCalls.SetCurrentWave, CallTarget.AllBuffered, currentWave + 1, RoundedNetworkTime);
        View?.Call(RemoteCalls.Respawn, CallTarget.AllViaServer);
        if (startWaveSound is not null) Audio.instance?.PlaySound(startWaveSound, 1f, Placement.Position);
    }

    private void EndGame()
    {
        if (gameOver) return;
        gameOver = true;
        View?.Call(RemoteCalls.GameOver, CallTarget.AllBuffered);
    }

    private void SpawnOne(Wave wave)
    {
        if (wave.spawnPoints.Count == 0) wave.spawnPoints.AddRange(waveSpawnPoints);
        wave.spawnPoints.RemoveAll(static p => !p.Exists());
        if (wave.spawnPoints.Count == 0)
        {
            if (_reportedNoPoints.Add(currentWave)) Log.Warn($"Wave {currentWave} has no spawn point left; nothing spawns.");
            return;
        }
        int count = wave.spawnPoints.Count;
        // Upper bound excluded: a point other than the last is preferred until it is the only one left.
        int pointIndex = count > 1 ? World.Random.Range(0, count - 1) : 0;
        var point = wave.spawnPoints[pointIndex];
        int entryIndex = World.Random.Range(0, wave.Ai.Count);
        var entry = wave.Ai[entryIndex];
        if (entry.prefabPath.Length == 0 || !World.Assets.Contains(entry.prefabPath))
        {
            Log.Error($"Wave {currentWave}: the bot template '{entry.prefabPath}' is not registered; its {entry.numberToSpawn} zombies are dropped.");
            wave.Ai.RemoveAt(entryIndex);
            return;
        }
        var bot = Net?.SpawnShared(entry.prefabPath, point.Placement.Position, System.Numerics.Quaternion.Identity);
        if (bot is null) return;
        entry.numberToSpawn--;
        wave.spawnPoints.RemoveAt(pointIndex);
        if (entry.numberToSpawn <= 0) wave.Ai.Remove(entry);
        // Not buffered: later joiners list the bots they find in the replay log (MultiplayerAi).
        if (bot.Get<Replica>() is { } botView) View?.Call(RemoteCalls.AiSpawned, CallTarget.All, botView.ViewId);
    }

    [NotCopied] private readonly HashSet<int> _reportedNoPoints = new();

    /// <summary>Waits whole real-time seconds, one at a time, then runs <paramref name="then"/>.</summary>
    private static IEnumerator RealTimeDelay(float seconds, Action then)
    {
        for (int waited = 0; waited < seconds; waited++) yield return Wait.RealSeconds(1f);
        then();
    }

    // ---- texts --------------------------------------------------------------------------------

    /// <summary>"Wave#: " + current wave + "/" + the number of waves defined.</summary>
    public string WaveText => "Wave#: " + currentWave.ToString(CultureInfo.InvariantCulture) + "/" + BackUpListZombie.Count.ToString(CultureInfo.InvariantCulture);

    private void SetWaveText() => SetText(currentWaveText, WaveText);

    private void ShowCountdown(string text)
    {
        if (timeBetweenWavesCountdownText is not { } t) return;
        t.Text = text;
        if (!t.Owner.ActiveSelf) t.Owner.SetActive(true);
    }

    private void HideCountdown()
    {
        if (timeBetweenWavesCountdownText is { } t && t.Owner.ActiveSelf) t.Owner.SetActive(false);
    }

    private static void SetText(UiText? t, string text)
    {
        if (t is not null) t.Text = text;
    }

    private void HideTexts()
    {
        foreach (var t in new[] { timeBetweenWavesCountdownText, waveMessagePopupText, currentWaveText, aiRemainingText, survivorsAliveText, killsText })
            if (t is not null) t.Owner.SetActive(false);
    }
}
