using System.Collections;
using Morrowcrate.Game.Bots;
using Morrowcrate.Net.Wire;
using Morrowcrate.Platform.Diagnostics;
using Morrowcrate.Platform.Networking;
using Morrowcrate.Platform.Objects;

namespace Morrowcrate.Game.Match;

public sealed partial class RoomMultiplayerMenu
{
    /// <summary>Bot folders already reported empty, so the report is made once, not every frame.</summary>
    private readonly HashSet<string> _emptyBotFolders = new(StringComparer.Ordinal);

    /// <summary>On the master client, starts a bot spawn whenever the room is below its caps.</summary>
    public void HandleAI()
    {
        var net = Net;
        if (net is null || !net.IsMaster || !net.InRoom) return;
        var gate = new BotSpawnGate
        {
            IsMaster = true,
            InRoom = true,
            RoomMode = RoomValues.GetString(RoomProps, RoomProperties.GameMode),
            GameMode = gameMode,
            RoundEnded = roundEnded,
            IsLeaving = isLeaving,
            MaxAi = maxAi,
            LimitAiInYouVsBots = limitAiInYouVsBots,
            PlayersInRoom = net.Room!.PlayerCount,
            ControllerAlive = CountAlive(),
            WaveManagerAlive = waveManager?.AliveBotCount,
        };
        // A spawn in progress stops every new sequence at its first check; skip starting them.
        if (gate.Open() && !isSpawning) StartSequence(Go(timeBetweenAiSpawns));
    }

    private int CountAlive()
    {
        aiAlive.RemoveAll(static b => !b.Exists());
        return aiAlive.Count;
    }

    /// <summary>Spawns a bot at once (bots call this with 0 when they die).</summary>
    public void RespawnAI(float time) => StartSequence(Go(time));

    /// <summary>One bot spawn: choose a point and a template, create it for the room, show it and announce it.</summary>
    public IEnumerator Go(float delay)
    {
        if (GameModes.Is(gameMode, GameModes.WaveSurvival)) yield break;
        var net = Net;
        if (net is not { InRoom: true, IsMaster: true }) yield break;
        var points = AISpawnPoints.Where(static p => p.Exists()).ToArray();
        if (points.Length == 0) yield break;
        var point = points[World.Random.Range(0, points.Length)];
        var registry = WaveZombieSpectatorManager.instance;
        var (soldiers, zombies) = registry?.CountKinds() ?? (0, 0);
        if (isSpawning) yield break;

        var room = RoomProps;
        string folder;
        if (net.Offline)
        {
            if (!BotSpawnRules.OfflineHasRoom(registry?.players.Count ?? 0, RoomValues.GetInt(room, RoomProperties.MaxAI))) yield break;
            var folders = BotSpawnRules.SplitAIs(RoomValues.GetString(room, RoomProperties.AIAllowed));
            if (folders.Count == 0) yield break;
            folder = folders[World.Random.Range(0, folders.Count)];
        }
        else
        {
            var kind = BotSpawnRules.ChooseOnlineKind(soldiers, zombies,
                RoomValues.GetInt(room, RoomProperties.MaxBotsSoldier), RoomValues.GetInt(room, RoomProperties.MaxBotsZombies), World.Random);
            if (kind is not { } k) yield break;
            folder = BotSpawnRules.FolderOf(k);
        }
        var templates = World.Assets.LoadAll<SceneObject>(folder);
        if (templates.Count == 0)
        {
            if (_emptyBotFolders.Add(folder)) Log.Warn($"No bot templates in '{folder}'.");
            yield break;
        }
        var template = templates[World.Random.Range(0, templates.Count)];
        isSpawning = true;
        var bot = net.SpawnShared(folder + "/" + template.Name, point.Placement.Position, point.Placement.Rotation);
        if (bot is null)
        {
            // Nothing was sent, so no announcement will end this spawn: end it here.
            isSpawning = false;
            yield break;
        }
        bot.SetActive(false);
        string roomMode = RoomValues.GetString(room, RoomProperties.GameMode);
        if (!GameModes.Is(roomMode, GameModes.YouVsBots) && !GameModes.Is(gameMode, GameModes.WaveSurvival))
        {
            if (aiSpawned >= maxAi) yield return Wait.Seconds(delay);
            if (!bot.Exists()) { isSpawning = false; yield break; }
            bot.Placement.Position = point.Placement.Position;
        }
        bot.SetActive(true);
        aiSpawned++;
        var botView = bot.Get<Replica>();
        var view = View;
        if (botView is null || view is null)
        {
            Log.Error($"Bot '{bot.Name}' or the match controller has no networked view; the spawn cannot be announced.");
            isSpawning = false;
            yield break;
        }
        // Not buffered: a bot is announced once per spawn, and a room can spawn bots for hours. A
        // later joiner lists the bots it finds in the replay log (MultiplayerAi) instead.
        view.Call(RemoteCalls.AiSpawned, CallTarget.All, botView.ViewId);
        Log.Debug($"Bot {botView.TemplateName} (view {botView.ViewId}) spawned at {point.Name}.");
    }

    /// <summary>
    /// Every client: a bot was created; register it with the bot list. Only a room object announced by
    /// the client that created it counts (the server lets only the master create room objects), and
    /// each bot is listed once. A bot this client already found in the replay log when it joined (a
    /// spawn was in progress) is listed already; its announcement changes nothing.
    /// </summary>
    [RemoteCall]
    public void AiSpawned(int id, CallInfo info)
    {
        var bot = Net?.FindReplica(id);
        var registry = WaveZombieSpectatorManager.instance;
        string? refusal =
            info.Sender is null ? "sent by nobody"
            : bot is null || !bot.Owner.Exists() ? null
            : !bot.IsRoomObject || bot.CreatorActor != info.Sender.ActorNumber ? $"sent by {info.Sender}, who did not create it as a room object"
            : registry?.TakeListedFromReplay(bot.Owner) == true ? ""
            : registry?.players.Contains(bot.Owner) == true ? $"sent by {info.Sender} for a bot already listed"
            : null;
        if (refusal is "") return;
        if (refusal is not null)
        {
            Log.Warn($"AiSpawned for view {id} {refusal} was dropped.");
            return;
        }
        WaveZombieSpectatorManager.instance?.ZombieSpawned(id);
    }
}
