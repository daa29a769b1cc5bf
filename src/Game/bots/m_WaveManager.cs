using System.Globalization;
using Morrowcrate.Game.Match;
using Morrowcrate.Game.Scene;
using Morrowcrate.Net.Client;
using Morrowcrate.Net.Wire;
using Morrowcrate.Platform.Gui;
using Morrowcrate.Platform.Networking;
using Morrowcrate.Platform.Objects;

namespace Morrowcrate.Game.Bots;

/// <summary>
/// Runs the "Wave Survival" mode: fixed waves of zombies with a countdown before each, a cap on
/// the zombies alive, a completion screen after the last wave and an automatic restart. The
/// master client counts, spawns (room-owned bots) and decides, and pushes its fourteen counters
/// to the others after every change; the others only show them.
/// </summary>
/// <remarks>
/// Partial files: this one holds the fields, the start, the frame, the state push and the
/// heads-up display; <c>Run</c> the timed sequences of the run; <c>Calls</c> the remote calls.
/// Every call that changes the run is taken only from the master client.
/// </remarks>
public sealed partial class m_WaveManager : Component, IMultiplayerEvents, ILateJoinState
{
    private static readonly WorldSingleton<m_WaveManager> Instances = new();

    /// <summary>The scene's manager (set when first started).</summary>
    public static m_WaveManager? instance { get => Instances.Value; set => Instances.Value = value; }

    public List<WaveConfig> WaveList = new();
    public SceneObject[] SpawnPoints = [];
    public int CurrentWave;
    public int AmountToSpawn;
    public int CurrentSpawnAmount;
    public int CurrentAliveAmount;
    public bool LoadingNextWave;
    public bool WaveInProgress;
    public float TimeBetweenWaves = 10f;
    public float TimeBetweenWavesReset = 10f;
    public int AmountKilled;
    public Replica? pv;
    public bool StartTimer;
    public bool IsCompleted;
    public GuiSkin? skin;
    public float RestartTimer = 10f;
    public float RestartTimerReset = 10f;
    public bool IsRestarting;
    public int MaxCapPerScene = 5;
    public SceneObject? restartingBox, completedBox, statZombie, statWave;

    /// <summary>Seconds a capped spawn attempt waits before the next one.</summary>
    public const float CappedWait = 5f;

    [NotCopied] private bool _modeActive;
    /// <summary>Kills the master announced after its last state push (kept on the other clients for a take-over).</summary>
    [NotCopied] private int _removalsSincePush;

    private NetworkService? Net => World.Service<NetworkService>();
    private bool IsMaster => Net is { InRoom: true, IsMaster: true };

    /// <summary>The match mode: the controller's, or the room's when the controller is missing.</summary>
    private string Mode => RoomMultiplayerMenu.instance is { } rmm ? rmm.gameMode
        : RoomValues.GetString(Net?.Room?.Properties, RoomProperties.GameMode);

    // ---- start ----------------------------------------------------------------------------

    protected override void OnCreated()
    {
        Instances.Set(World, this);
        // Set before the first frame: a state push from the master can arrive before it.
        TimeBetweenWaves = TimeBetweenWavesReset;
        RestartTimer = RestartTimerReset;
    }

    protected override void OnRemoved() => Instances.Clear(World, this);

    protected override void OnFirstFrame()
    {
        pv ??= Get<Replica>();
        Instances.Set(World, this);
        _modeActive = GameModes.Is(Mode, GameModes.WaveSurvival);
        if (!_modeActive)
        {
            HidePanels();
            Enabled = false;
            return;
        }
        if (IsMaster)
        {
            pv?.Call(RemoteCalls.SyncSpawns, CallTarget.AllBuffered);
            StartSequence(DelayStart());
            Sync();
        }
        if (RoomMultiplayerMenu.instance?.audioZombieMode is { } audio && audio.Exists()) audio.SetActive(true);
    }

    // ---- every frame (master) -------------------------------------------------------------

    protected override void OnFrame()
    {
        if (!_modeActive || !IsMaster) return;
        float dt = World.Clock.Delta;
        if (IsRestarting)
        {
            RestartTimer = Math.Max(0f, RestartTimer - dt);
            return;
        }
        if (!LoadingNextWave && CurrentAliveAmount <= 0 && CurrentSpawnAmount >= AmountToSpawn && WaveInProgress)
        {
            LoadingNextWave = true;
            WaveInProgress = false;
            StartSequence(NextWave());
        }
        if (StartTimer && LoadingNextWave && !WaveInProgress) TimeBetweenWaves = Math.Max(0f, TimeBetweenWaves - dt);
    }

    // ---- the state push -------------------------------------------------------------------

    /// <summary>Sends the master's fourteen counters to every other client.</summary>
    public void Sync()
    {
        if (!IsMaster || pv is null) return;
        pv.Call(RemoteCalls.SyncActualDataRPC, CallTarget.All, StateArguments());
    }

    /// <summary>Sends the fourteen counters to one client (a member that just arrived).</summary>
    private void SyncTo(NetPlayer player)
    {
        if (!IsMaster || pv is null || player.IsLocal) return;
        pv.CallPlayer(player, RemoteCalls.SyncActualDataRPC, StateArguments());
    }

    /// <summary>The fourteen values of "SyncActualDataRPC", in their wire order.</summary>
    public object?[] StateArguments() =>
    [
        CurrentWave, AmountToSpawn, CurrentSpawnAmount, CurrentAliveAmount, WaveInProgress, LoadingNextWave, AmountKilled,
        RestartTimer, IsRestarting, StartTimer, TimeBetweenWaves, MaxCapPerScene, CurrentAliveAmount, IsCompleted,
    ];

    void IMultiplayerEvents.OnMemberArrived(NetPlayer player)
    {
        if (_modeActive) SyncTo(player);
    }

    /// <summary>A demo keyframe's newcomer gets the counters as the master would send them on its arrival.</summary>
    void ILateJoinState.DescribeForNewcomer(LateJoinCalls calls)
    {
        if (_modeActive) calls.Add(RemoteCalls.SyncActualDataRPC, StateArguments());
    }

    // ---- heads-up display -----------------------------------------------------------------

    protected override void OnGuiPass()
    {
        if (!_modeActive) return;
        if (skin is not null) Gui.Skin = skin;
        if (IsRestarting)
        {
            Show(restartingBox, "Restarting In (" + Rounded(RestartTimer) + ")");
        }
        else if (IsCompleted)
        {
            Show(completedBox, "CONGRATS, COMPLETED!!!");
        }
        else if (!LoadingNextWave)
        {
            if (!WaveInProgress) return;
            Show(statZombie, "Zombies (" + Text(AmountKilled) + "/" + Text(AmountToSpawn) + ")");
            Show(statWave, "Wave (" + Text(CurrentWave + 1) + "/" + Text(WaveList.Count) + ")");
            Hide(completedBox);
            Hide(restartingBox);
            return;
        }
        else
        {
            if (!StartTimer) return;
            Show(restartingBox, "Starting Wave In : " + Rounded(TimeBetweenWaves));
        }
        Hide(statZombie);
        Hide(statWave);
    }

    /// <summary>The line a panel shows now, or null while it is hidden.</summary>
    public static string? PanelText(SceneObject? panel) =>
        panel.Exists() && panel.ActiveSelf ? panel.GetInChildren<WavePanel>(includeInactive: true)?.text : null;

    private static string Text(int n) => n.ToString(CultureInfo.InvariantCulture);

    private static string Rounded(float seconds) => Text((int)MathF.Round(seconds, MidpointRounding.ToEven));

    private static void Show(SceneObject? panel, string text)
    {
        if (!panel.Exists()) return;
        if (panel.GetInChildren<WavePanel>(includeInactive: true) is { } label) label.text = text;
        if (!panel.ActiveSelf) panel.SetActive(true);
    }

    private static void Hide(SceneObject? panel)
    {
        if (panel.Exists() && panel.ActiveSelf) panel.SetActive(false);
    }

    private void HidePanels()
    {
        Hide(restartingBox);
        Hide(completedBox);
        Hide(statZombie);
        Hide(statWave);
    }
}
