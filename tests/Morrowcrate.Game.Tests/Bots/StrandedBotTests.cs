using System.Numerics;
using Morrowcrate.Game.Bots;
using Morrowcrate.Game.Content;
using Morrowcrate.Game.Match;
using Morrowcrate.Game.Tests.Support;
using Morrowcrate.Platform.Navigation;
using Morrowcrate.Platform.Objects;
using Morrowcrate.Platform.Voxels;

namespace Morrowcrate.Game.Tests.Bots;

/// <summary>
/// A wave zombie that cannot reach the players (in the air off the walkable ground, walled in
/// outside the compound) must not hold its wave for ever: the master brings it back to a wave spawn
/// point, or, when no spawn point can take it, removes it and counts it. Real clients on a real
/// server, on Outbreak.
/// </summary>
public sealed class StrandedBotTests
{
    private static readonly Vector3 InTheAir = new(30.5f, 20f, 12.5f);
    /// <summary>The inside of a walled pocket built outside the compound (floor at y = 3).</summary>
    private static readonly Vector3 InThePocket = new(30.5f, 3f, 12.5f);

    public static TheoryData<string, string> Cases => new()
    {
        { GameModes.WaveSurvival, "in the air" },
        { GameModes.WaveSurvival, "walled in" },
        { GameModes.WaveSurvival, "no spawn point can take it" },
        { GameModes.Survival, "in the air" },
        { GameModes.Survival, "walled in" },
        { GameModes.Survival, "no spawn point can take it" },
    };

    private static MatchRoomOptions Options(string mode) => new()
    {
        MapName = OutbreakMap.SceneName, GameMode = mode, RoomName = "stranded", MaxBots = 2, MaxBotsSoldier = 0, MaxBotsZombies = 0,
    };

    /// <summary>One wave of one walker on every client, starting soon.</summary>
    private static void OneZombie(BotRoom room, string mode)
    {
        foreach (var c in room.Clients)
            c.Do(() =>
            {
                if (GameModes.Is(mode, GameModes.WaveSurvival))
                {
                    var m = m_WaveManager.instance!;
                    m.WaveList = [new WaveConfig { SpawnAmount = 1, TimeBetweenSpawns = 0.1f, Folder = "NORMAL" }];
                    m.TimeBetweenWavesReset = 1f;
                    if (c.Net.IsMaster) m.TimeBetweenWaves = 1f;
                    return;
                }
                var s = MultiplayerWaveManager.instance!;
                s.timeBetweenWaves = 1;
                s.zombieWaves = XmlSaveWavesContainer.FromJson("""{"xsw": [{"msg": "One", "Ai": ["{\"prefab\": \"WaveAI/NORMAL/Walker\", \"numberToSpawn\": 1}"]}]}""").ToWaves(c.World.Assets);
                foreach (var w in s.zombieWaves) w.spawnPoints = new List<SceneObject>(s.waveSpawnPoints);
                s.BackUpListZombie = s.zombieWaves.Select(w => w.Copy(c.World.Assets)).ToList();
            });
    }

    /// <summary>Walls four blocks high round a 3 × 3 floor, on every client (the map is the same everywhere).</summary>
    private static void BuildPocket(BotRoom room)
    {
        foreach (var c in room.Clients)
            c.Do(() =>
            {
                var grid = NavSystem.For(c.World).Grid!.Terrain;
                byte stone = grid.GetBlock(30, 2, 12);
                for (int x = 28; x <= 32; x++)
                    for (int z = 10; z <= 14; z++)
                        for (int y = 3; y <= 6; y++)
                            grid.SetBlock(x, y, z, x is 28 or 32 || z is 10 or 14 ? stone : BlockPalette.Air);
            });
    }

    private static bool WaveOver(MatchClient master, string mode) => master.Do(() =>
        GameModes.Is(mode, GameModes.WaveSurvival) ? m_WaveManager.instance!.IsCompleted : MultiplayerWaveManager.instance!.gameOver);

    private static float NearestSpawn(MatchClient c, Vector3 p) => c.Do(() =>
        SceneObject.FindAllTagged(SceneTags.WaveSpawn).Min(s => Vector3.Distance(new Vector3(s.Placement.Position.X, p.Y, s.Placement.Position.Z), p)));

    [Theory]
    [MemberData(nameof(Cases))]
    public void A_wave_zombie_that_cannot_reach_the_players_is_brought_back_or_counted_and_the_wave_ends(string mode, string where)
    {
        using var room = new BotRoom(Options(mode));
        var host = room.Enter("Ann [0]");
        var guest = room.Enter("Bob [0]");
        OneZombie(room, mode);
        if (GameModes.Is(mode, GameModes.WaveSurvival)) foreach (var c in room.Clients) room.Spawn(c, 1);
        room.RunUntil(() => BotRoom.Bots(host).Any(b => !b.IsDead) && room.Clients.All(c => c.Rmm!.Player.Exists()), maxFrames: 60 * 15, what: "the zombie and both survivors");
        var zombie = BotRoom.Bots(host).Single(b => !b.IsDead);
        int view = BotRoom.ViewOf(zombie);

        // The master finds its zombie stranded.
        if (where == "walled in") BuildPocket(room);
        var strandedAt = where == "walled in" ? InThePocket : InTheAir;
        host.Do(() =>
        {
            zombie.navMeshAgent!.Warp(strandedAt);
            if (where == "no spawn point can take it")
                foreach (var s in SceneObject.FindAllTagged(SceneTags.WaveSpawn)) s.Placement.Position += new Vector3(0f, 25f, 0f);
        });
        room.Frames(30);
        Assert.Equal(strandedAt.X, zombie.Placement.Position.X, 0.5f);

        if (where == "no spawn point can take it")
        {
            // Removed for everyone and counted: the wave, now empty, ends without a kill.
            room.RunUntil(() => WaveOver(host, mode), maxFrames: 60 * 20, what: "the wave over without the stranded zombie");
            room.RunUntil(() => room.Clients.All(c => BotRoom.Bot(c, view) is null), what: "the zombie gone everywhere");
            Assert.Contains(host.Lines.All, l => l.Text.Contains("removed and counted as killed"));
            return;
        }

        // Brought back into play at a wave spawn point, the same on every client, still alive.
        room.RunUntil(() => zombie.ReturnsToSpawn == 1, maxFrames: 60 * 20, what: "the zombie brought back");
        room.Frames(30);
        Assert.False(WaveOver(host, mode));
        foreach (var c in room.Clients)
        {
            var copy = BotRoom.Bot(c, view)!;
            Assert.False(copy.IsDead);
            Assert.True(NearestSpawn(c, copy.Placement.Position) < 8f, $"{c.Nickname} sees the zombie at {copy.Placement.Position}");
        }
        Assert.True(host.Do(() => zombie.navMeshAgent!.IsOnGrid));
        // There it can be fought, and killing it ends the wave.
        guest.Do(() => BotRoom.Bot(guest, view)!.DamageAI(1000f, guest.Net.LocalMember));
        room.RunUntil(() => WaveOver(host, mode), maxFrames: 60 * 10, what: "the wave over after the kill");
    }
}
