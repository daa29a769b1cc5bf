using Morrowcrate.Game.Bots;
using Morrowcrate.Game.Content;
using Morrowcrate.Game.Match;
using Morrowcrate.Game.Tests.Bots;
using Morrowcrate.Game.Tests.Support;
using Morrowcrate.Net.Server;
using Morrowcrate.Net.Wire;
using Morrowcrate.Platform.Networking;
using Morrowcrate.Platform.Objects;

namespace Morrowcrate.Game.Tests.Match;

/// <summary>
/// A room lives for hours: what the server keeps for later joiners (its replay log) must not grow with
/// the bots killed, the waves fought or the players' respawns, and a joiner must still learn every
/// live bot and every player's scoreboard row.
/// </summary>
public sealed class ReplayLogTests
{
    private const int Scene = Protocol.FirstDynamicViewId;

    public static TheoryData<string, string> Rooms => new()
    {
        { GameModes.TDM, ArenaMap.SceneName },
        { GameModes.Survival, OutbreakMap.SceneName },
        { GameModes.WaveSurvival, OutbreakMap.SceneName },
    };

    private static MatchRoomOptions Options(string mode, string map) => new()
    {
        MapName = map, GameMode = mode, RoomName = "long", MaxBots = 2, MaxBotsSoldier = 1, MaxBotsZombies = 1, KillLimit = 999,
    };

    /// <summary>Gives every client waves long enough for the whole test, zombies coming quickly.</summary>
    private static void LongWaves(BotRoom room, string mode)
    {
        foreach (var c in room.Clients)
            c.Do(() =>
            {
                if (GameModes.Is(mode, GameModes.WaveSurvival))
                {
                    var m = m_WaveManager.instance!;
                    // Short waves, so the run is won and restarts again and again while the test kills.
                    m.WaveList = [new WaveConfig { SpawnAmount = 2, TimeBetweenSpawns = 0.1f, Folder = "NORMAL" }, new WaveConfig { SpawnAmount = 2, TimeBetweenSpawns = 0.1f, Folder = "NORMAL" }];
                    m.TimeBetweenWavesReset = 0.5f;
                    m.RestartTimerReset = 0.5f;
                    if (c.Net.IsMaster) m.TimeBetweenWaves = 0.5f;
                }
                else if (GameModes.Is(mode, GameModes.Survival))
                {
                    var m = MultiplayerWaveManager.instance!;
                    m.timeBetweenWaves = 1;
                    m.zombieWaves = XmlSaveWavesContainer.FromJson("""{"xsw": [{"msg": "Long", "Ai": ["{\"prefab\": \"WaveAI/NORMAL/Walker\", \"numberToSpawn\": 500}"]}]}""").ToWaves(c.World.Assets);
                    foreach (var w in m.zombieWaves) w.spawnPoints = new List<SceneObject>(m.waveSpawnPoints);
                    m.BackUpListZombie = m.zombieWaves.Select(w => w.Copy(c.World.Assets)).ToList();
                }
                else c.Rmm!.timeBetweenAiSpawns = 0;
            });
    }

    /// <summary>The killer finishes every live bot it sees (once one is up) and waits for their deaths.</summary>
    private static int KillRound(BotRoom room, MatchClient killer)
    {
        room.RunUntil(() => BotRoom.Bots(killer).Any(b => !b.IsDead), maxFrames: 60 * 20, what: "a live bot");
        var bots = BotRoom.Bots(killer).Where(b => !b.IsDead).ToList();
        killer.Do(() => { foreach (var b in bots) b.DamageAI(1000f, killer.Net.LocalMember); });
        room.RunUntil(() => bots.All(b => b.IsDead || !b.Exists()), what: "the bots dead");
        return bots.Count;
    }

    /// <summary>Every player respawns (a death, a team change): each spawn announces the player's scoreboard row again.</summary>
    private static void Respawn(BotRoom room)
    {
        foreach (var c in room.Clients) c.Do(() => c.Rmm!.SpawnPlayer(c.Rmm.team_1.teamName, 0));
        room.RunUntil(() => room.Clients.All(c => c.Rmm!.Player.Exists()), what: "everyone respawned");
    }

    private static Dictionary<(int View, string Method), int> SceneCalls(IReadOnlyList<BufferedCallInfo> log) =>
        log.Where(c => c.ViewId < Scene).GroupBy(c => (c.ViewId, c.Method)).ToDictionary(g => g.Key, g => g.Count());

    private static string Describe(IReadOnlyList<BufferedCallInfo> log) =>
        string.Join(", ", log.GroupBy(c => (c.ViewId < Scene ? c.ViewId : 0, c.Method)).Select(g => $"{g.Key.Method}@{(g.Key.Item1 == 0 ? "objects" : g.Key.Item1)} x{g.Count()}"));

    [Theory]
    [MemberData(nameof(Rooms))]
    public void Bots_killed_and_players_respawned_for_a_long_time_leave_the_replay_log_as_it_was_and_a_joiner_learns_every_bot(string mode, string map)
    {
        using var room = new BotRoom(Options(mode, map));
        var host = room.Enter("Ann [0]");
        var guest = room.Enter("Bob [0]");
        LongWaves(room, mode);
        foreach (var c in room.Clients) room.Spawn(c, c == host ? 1 : 2);
        var server = room.Cluster.Server;

        // Warm up: a few kills and respawns, and the corpses gone, before the first look.
        int kills = 0;
        for (int i = 0; i < 3; i++) { kills += KillRound(room, guest); Respawn(room); }
        room.Cluster.RunFor(7);
        var early = server.BufferedCallsOf("long");

        for (int i = 0; i < 12; i++) { kills += KillRound(room, guest); Respawn(room); }
        room.Cluster.RunFor(7);
        var late = server.BufferedCallsOf("long");

        Assert.True(kills >= 15, $"only {kills} bots were killed");
        // Nothing kept on the scene's objects grew with the kills and the respawns, and what the bots
        // and characters keep went with them.
        Assert.True(SceneCalls(late).All(kv => kv.Value <= SceneCalls(early).GetValueOrDefault(kv.Key)),
            $"after {kills} kills the replay log holds {Describe(late)}; after the warm-up it held {Describe(early)}");
        // What a live bot or character keeps is a handful of calls about itself.
        var perObject = late.Where(c => c.ViewId >= Scene).GroupBy(c => c.ViewId).Max(g => g.Count());
        Assert.True(perObject <= 12, $"one object keeps {perObject} calls: {Describe(late)}");

        // A joiner still learns every live bot and every player's row.
        room.RunUntil(() => BotRoom.Bots(host).Any(b => !b.IsDead), maxFrames: 60 * 20, what: "a live bot before the joiner comes");
        var cid = room.Enter("Cid [0]");
        room.Frames(10);
        var live = BotRoom.Bots(host).Where(b => !b.IsDead).Select(BotRoom.ViewOf).Order().ToList();
        Assert.Equal(live, BotRoom.Bots(cid).Where(b => !b.IsDead).Select(BotRoom.ViewOf).Order().ToList());
        if (!GameModes.Is(mode, GameModes.WaveSurvival))
        {
            var listed = cid.Do(() => WaveZombieSpectatorManager.instance!.players.Where(p => p.Exists()).Select(p => p.Get<Replica>()!.ViewId).Order().ToList());
            var hostListed = host.Do(() => WaveZombieSpectatorManager.instance!.players.Where(p => p.Exists() && !p.Get<MultiplayerAi>()!.IsDead).Select(p => p.Get<Replica>()!.ViewId).Order().ToList());
            Assert.Equal(hostListed, listed);
        }
        var ui = cid.Do(() => InGameUI.instance!);
        foreach (var c in new[] { host, guest })
        {
            string name = c.Net.LocalMember!.Nickname;
            var hostRow = host.Do(() => InGameUI.instance!.GetPlayer(name));
            var cidRow = cid.Do(() => ui.GetPlayer(name));
            Assert.True(cidRow is not null, $"the joiner shows no row for {name}");
            Assert.Equal(host.Do(() => InGameUI.instance!.ListOf(hostRow!)), cid.Do(() => ui.ListOf(cidRow!)));
        }
        Assert.DoesNotContain(room.Cluster.Problems(), p => p.Contains("already listed"));
    }
}
