using Morrowcrate.Game.Match;
using Morrowcrate.Game.Profile;
using Morrowcrate.Game.Scene;
using Morrowcrate.Net.Client;
using Morrowcrate.Net.Wire;
using Morrowcrate.Platform.Diagnostics;
using Morrowcrate.Platform.Networking;
using Morrowcrate.Platform.Objects;

namespace Morrowcrate.Game.Bots;

public sealed partial class MultiplayerWaveManager
{
    /// <summary>The largest bot cap taken from the master: the objects one member may own (the server's limit).</summary>
    public const int MaxBotsCap = 512;

    /// <summary>Shown in the pop-up when the last wave is over.</summary>
    public const string AllWavesSurvived = "Every wave survived!";

    /// <summary>Wave starts announced to this client while it was in the room.</summary>
    [NotCopied] public int wavesStarted;
    /// <summary>"GameOver" calls this client received live.</summary>
    [NotCopied] public int gameOversHeard;

    /// <summary>True when the server stamped the master client as the sender; otherwise logs and refuses.</summary>
    private static bool FromMaster(string call, CallInfo info)
    {
        if (info.Sender is { IsMaster: true }) return true;
        Log.Warn($"{call} sent by {info.Sender?.ToString() ?? "nobody"}, who is not the master client, was dropped.");
        return false;
    }

    [RemoteCall]
    public void SetMaxAi(int max, CallInfo info)
    {
        if (!FromMaster(RemoteCalls.SetMaxAi, info)) return;
        // No master can run more bots than it may own objects; a larger cap, times the players, would overflow.
        max = Math.Clamp(max, 0, MaxBotsCap);
        maxAi = max;
        if (RoomMultiplayerMenu.instance is { } rmm) rmm.maxAi = max;
    }

    [RemoteCall]
    public void init(double t, CallInfo info)
    {
        if (!FromMaster(RemoteCalls.init, info) || !double.IsFinite(t)) return;
        currentWave = 1;
        lastTimeWaveEnded = t;
        initReceived = true;
        gameOver = false;
        _announced = null;
    }

    /// <summary>Brings the local player back for the wave when it has no character; a living one is resupplied.</summary>
    [RemoteCall]
    public void Respawn(CallInfo info)
    {
        if (!FromMaster(RemoteCalls.Respawn, info)) return;
        var rmm = RoomMultiplayerMenu.instance;
        // A spectator is not brought into the wave.
        if (rmm is null || rmm.IsSpectating) return;
        if (rmm.Player.Exists()) { WaveResupply.Refill(rmm.Player); return; }
        if (rmm.Playerfind.Exists()) return;
        rmm.SpawnPlayer(rmm.team_1.teamName, PlayerConfigSettings.FFA_Last_Selected_Character);
        rmm.Owner.Notify(LocalMessages.PlayerJoinedTeam, rmm.team_1.teamName);
    }

    [RemoteCall]
    public void SetCurrentWave(int i, double time, CallInfo info)
    {
        if (!FromMaster(RemoteCalls.SetCurrentWave, info) || !double.IsFinite(time) || i < 1) return;
        currentWave = i;
        lastTimeWaveEnded = time;
        initReceived = true;
    }

    /// <summary>Plays the starting wave's sound on the manager's own audio source.</summary>
    [RemoteCall]
    public void WaveStarted(int i, CallInfo info)
    {
        if (!FromMaster(RemoteCalls.WaveStarted, info)) return;
        if (!info.IsReplay)
        {
            wavesStarted++;
            Log.Info($"Wave {i} of {BackUpListZombie.Count} begins.");
        }
        var wave = StartingWave(IsMaster);
        if (wave?.sound is null || Get<Platform.Audio.AudioSource>() is not { } source) return;
        if (info.IsReplay) return;
        source.Clip = wave.sound;
        source.Play();
    }

    [RemoteCall]
    public void SetAiRemaining(int i, CallInfo info)
    {
        if (!FromMaster(RemoteCalls.SetAiRemaining, info)) return;
        aiRemaining = Math.Max(0, i);
    }

    [RemoteCall]
    public void AiSpawned(int id, CallInfo info)
    {
        if (!FromMaster(RemoteCalls.AiSpawned, info)) return;
        var bot = Net?.FindReplica(id);
        if (bot is null || !bot.Owner.Exists()) return;
        var registry = WaveZombieSpectatorManager.instance;
        if (!bot.IsRoomObject || registry is null || registry.TakeListedFromReplay(bot.Owner) || registry.players.Contains(bot.Owner)) return;
        registry.ZombieSpawned(id);
    }

    [RemoteCall]
    public void GameOver(CallInfo info)
    {
        if (!FromMaster(RemoteCalls.GameOver, info)) return;
        gameOver = true;
        HideCountdown();
        Get<Platform.Audio.AudioSource>()?.Stop();
        if (info.IsReplay) return;
        gameOversHeard++;
        Log.Info("Every wave survived.");
        if (WaveMultiplayerWinSound is not null) Audio.instance?.PlaySound(WaveMultiplayerWinSound, 1f, Placement.Position);
        if (waveMessagePopupText is not null)
        {
            waveMessagePopupText.Text = AllWavesSurvived;
            waveMessagePopupText.Owner.SetActive(true);
            StartSequence(RealTimeDelay(popupSeconds * 2, HideWavePopupMessage));
        }
    }

    /// <summary>The master tells an arriving member how many zombies of the wave are left (that count is not buffered).</summary>
    void IMultiplayerEvents.OnMemberArrived(NetPlayer player)
    {
        if (!_waveLogic || !IsMaster || player.IsLocal || View is not { } view) return;
        view.CallPlayer(player, RemoteCalls.SetAiRemaining, aiRemaining);
    }

    /// <summary>
    /// The new master skips the waves already over and restarts the countdown of the current wave
    /// for everyone; a room down to one survivor keeps the current state.
    /// </summary>
    void IMultiplayerEvents.OnMasterSwitched(NetPlayer newMaster)
    {
        if (!_waveLogic || !IsMaster) return;
        if (WaveHumanSpectatorManager.instance is not { } humans || humans.players.Count == 1) return;
        if (RoomMultiplayerMenu.instance is { } rmm) View?.Call(RemoteCalls.SetMaxAi, CallTarget.AllViaServerBuffered, rmm.maxAi);
        if (gameOver)
        {
            View?.Call(RemoteCalls.GameOver, CallTarget.AllBuffered);
            return;
        }
        int skip = Math.Clamp(currentWave - 1, 0, zombieWaves.Count);
        zombieWaves.RemoveRange(0, skip);
        View?.Call(RemoteCalls.SetCurrentWave, CallTarget.AllBuffered, currentWave, RoundedNetworkTime);
    }
}
