/*
 * Plays the zombie waves end to end and checks what each client sees of them. A test builds room
 * options with Survival, lets clients enter, and then calls ShortWaves, which must run before the
 * first wave starts because it replaces the wave list and the countdown. RunPaced steps the
 * cluster until a state is reached, while Manager and Shown read the manager and its on-screen
 * labels. Many of these readings are taken on the guest, so the master's decisions have to cross
 * the network to pass. The other two tests cover modes in which the manager plays no waves, and
 * wave calls sent by a client that is not the master.
 */
using Morrowcrate.Game.Bots;
using Morrowcrate.Game.Content;
using Morrowcrate.Game.Match;
using Morrowcrate.Game.Tests.Support;
using Morrowcrate.Net.Wire;
using Morrowcrate.Platform.Objects;

namespace Morrowcrate.Game.Tests.Bots;

/// <summary>"Survival" rooms on Outbreak with real clients on a real server: the zombie-wave manager plays its list.</summary>
public sealed class SurvivalWavesTests
{
    /// <summary>
    /// MaxBots works as a limit per player on living wave zombies. With perPlayer 1 and two
    /// players, two may live at once, so a wave of three arrives as two and then one.
    /// </summary>
    private static MatchRoomOptions Survival(string mode = GameModes.Survival, int perPlayer = 2) => new()
    {
        MapName = OutbreakMap.SceneName, GameMode = mode, RoomName = "survival", MaxBots = perPlayer, MaxBotsSoldier = 0, MaxBotsZombies = 0,
    };

    /// <summary>
    /// Each "Ai" element is a JSON object stored inside a string, hence the escaped quotes. The
    /// second wave adds up to 1 + 2 = 3 zombies, one more than the limit of two in the two-client
    /// test, which forces a second batch.
    /// </summary>
    private const string TwoWaves = """
        {"xsw": [
          {"msg": "First", "Ai": ["{\"prefab\": \"WaveAI/NORMAL/Walker\", \"numberToSpawn\": 2}"]},
          {"msg": "Second", "Ai": ["{\"prefab\": \"WaveAI/NORMAL/Walker\", \"numberToSpawn\": 1}", "{\"prefab\": \"WaveAI/FAST/Runner\", \"numberToSpawn\": 2}"]}
        ]}
        """;

    /// <summary>
    /// Steps frames until <paramref name="done"/> holds, for at most <paramref name="seconds"/>: the
    /// waves count down in whole seconds of the server's clock, which is the cluster's clock.
    /// </summary>
    private static void RunPaced(BotRoom room, Func<bool> done, float seconds, string what) =>
        room.Cluster.RunUntil(done, (int)MathF.Ceiling(seconds / room.Cluster.FrameSeconds), what);

    /// <summary>
    /// The static instance is read inside Do so that it resolves to this client's manager; the
    /// clients share one process.
    /// </summary>
    private static MultiplayerWaveManager Manager(MatchClient c) => c.Do(() => MultiplayerWaveManager.instance!);

    /// <summary>Gives every client the same short list and a two-second countdown, before the first wave starts.</summary>
    private static void ShortWaves(BotRoom room, string json = TwoWaves)
    {
        // The guest gets the list as well as the master, because the tests read wave numbers and
        // messages from the guest's own manager.
        foreach (var c in room.Clients)
            c.Do(() =>
            {
                var m = MultiplayerWaveManager.instance!;
                m.timeBetweenWaves = 2;
                m.zombieWaves = XmlSaveWavesContainer.FromJson(json).ToWaves(c.World.Assets);
                // ToWaves leaves spawnPoints empty, so they are filled here. Each wave gets its
                // own list, and changing one leaves the others and the manager's list alone.
                foreach (var w in m.zombieWaves) w.spawnPoints = new List<SceneObject>(m.waveSpawnPoints);
                // Spawn counts are spent on the wave object itself, so the backup needs copies
                // with counts of their own.
                m.BackUpListZombie = m.zombieWaves.Select(w => w.Copy(c.World.Assets)).ToList();
            });
    }

    /// <summary>
    /// Hits the living zombies this client can see and returns how many that were. Zombies still
    /// held back by the limit are not included, so one call may not finish a wave.
    /// </summary>
    private static int KillAll(MatchClient killer)
    {
        // The list is fixed before any damage is dealt, so deaths cannot change what is being
        // looped over or counted.
        var bots = BotRoom.Bots(killer).Where(b => !b.IsDead).ToList();
        killer.Do(() => { foreach (var b in bots) b.DamageAI(1000f, killer.Net.LocalMember); });
        return bots.Count;
    }

    /// <summary>
    /// Returns null when the label is missing or its object is inactive in the hierarchy, so null
    /// means "not on screen" whatever text the label still holds.
    /// </summary>
    private static string? Shown(MatchClient c, Func<MultiplayerWaveManager, Platform.Ui.UiText?> label) =>
        c.Do(() => label(MultiplayerWaveManager.instance!) is { } t && t.Owner.ActiveInHierarchy ? t.Text : null);

    [Fact]
    public void Two_clients_play_both_waves_each_start_announced_once_and_the_game_ends_once()
    {
        using var room = new BotRoom(Survival(perPlayer: 1));
        var host = room.Enter("Ann [0]");
        var guest = room.Enter("Bob [0]");
        ShortWaves(room);
        var m = Manager(host);
        var g = Manager(guest);

        // The countdown runs on both clients from the master's "init".
        RunPaced(room, () => g.initReceived && Shown(guest, x => x.timeBetweenWavesCountdownText) is not null, 5, "the first countdown");
        // Only the fixed text around the number is compared, since the seconds shown depend on the
        // frame in which the label is read.
        Assert.StartsWith("The next wave begins in ", Shown(guest, x => x.timeBetweenWavesCountdownText));
        Assert.EndsWith(" seconds.", Shown(guest, x => x.timeBetweenWavesCountdownText));

        // Wave 1 starts: both survivors are brought in, the pop-up shows its message, two walkers come (limit 1 x 2 players).
        RunPaced(room, () => BotRoom.Bots(guest).Count(b => !b.IsDead) == 2, 6, "wave 1's zombies on the guest");
        Assert.True(host.Rmm!.Player.Exists());
        Assert.True(guest.Rmm!.Player.Exists());
        Assert.Equal("Wave#: 1/2", Shown(guest, x => x.currentWaveText));
        Assert.Equal("First", Shown(guest, x => x.waveMessagePopupText));
        room.Cluster.RunFor(1.2);
        // The counters are read 1.2 seconds after the zombies appeared, which gives a repeated
        // announcement time to push them past 1.
        Assert.Equal(1, g.wavesStarted);
        Assert.Equal(1, m.wavesStarted);
        Assert.Equal("Ai remaining: 2", Shown(guest, x => x.aiRemainingText));
        Assert.Equal("Survivors alive: 2", Shown(guest, x => x.survivorsAliveText));
        Assert.All(BotRoom.Bots(host), b => Assert.StartsWith("WaveAI/NORMAL/", b.Get<Platform.Networking.Replica>()!.TemplateName));

        // Killing both ends wave 1: every client moves to wave 2 and counts down again, and the
        // survivors are resupplied (the host has emptied its guns).
        var guns = host.Do(() => host.Rmm!.Player!.GetInChildren<Morrowcrate.Game.Weapons.WeaponManager>(includeInactive: true)!.allWeapons
            .Where(w => w.GunType == Morrowcrate.Game.Weapons.gunType.MACHINE_GUN).ToList());
        // Both values start from zero, so finding them above zero later can only come from the
        // resupply.
        host.Do(() => { foreach (var w in guns) { w.machineGun.bulletsLeft = 0; w.machineGun.clips = 0; } });
        Assert.Equal(2, KillAll(guest));
        RunPaced(room, () => g.currentWave == 2, 3, "wave 2 announced");
        room.Frames(5);
        // Assert.All passes on an empty list, so this makes sure there were guns to check.
        Assert.NotEmpty(guns);
        Assert.All(guns, w => Assert.True(w.machineGun.bulletsLeft > 0 && w.machineGun.clips > 0, $"{w.weaponName} was not resupplied"));
        Assert.Equal("Wave#: 2/2", Shown(guest, x => x.currentWaveText));
        RunPaced(room, () => BotRoom.Bots(guest).Count(b => !b.IsDead) == 2, 6, "wave 2's first zombies");
        Assert.Equal("Second", Shown(host, x => x.waveMessagePopupText));
        // The label counts the zombie not yet spawned too: two are alive and one is waiting, which
        // makes 3.
        Assert.Equal("Ai remaining: 3", Shown(guest, x => x.aiRemainingText));
        KillAll(guest);
        RunPaced(room, () => BotRoom.Bots(guest).Count(b => !b.IsDead) == 1, 3, "the last zombie of wave 2");
        KillAll(guest);
        RunPaced(room, () => g.gameOver, 3, "the game over");
        room.Frames(2);
        Assert.Equal(MultiplayerWaveManager.AllWavesSurvived, Shown(guest, x => x.waveMessagePopupText));

        // After the last wave nothing spawns or is announced again, however long the room runs.
        room.Cluster.RunFor(3.5);
        // The 3.5 seconds just run are longer than the two-second countdown, so a further wave
        // would have started by now.
        Assert.Equal(2, g.wavesStarted);
        Assert.Equal(1, g.gameOversHeard);
        Assert.Equal(1, m.gameOversHeard);
        Assert.Empty(m.zombieWaves);
        Assert.All(BotRoom.Bots(host), b => Assert.True(b.IsDead));
        Assert.Null(Shown(guest, x => x.timeBetweenWavesCountdownText));
    }

    [Theory]
    [InlineData(GameModes.TDM)]
    [InlineData(GameModes.WaveSurvival)]
    public void In_other_modes_the_manager_only_keeps_the_registry(string mode)
    {
        using var room = new BotRoom(Survival(mode) with { MaxBots = 2, MaxBotsZombies = 2 });
        var host = room.Enter("Ann [0]");
        var m = Manager(host);
        // These frames give a countdown time to appear, so the checks below do not pass merely by
        // reading too early.
        room.Frames(60 * 4);
        Assert.False(m.PlaysWaves);
        Assert.False(m.initReceived);
        Assert.Null(Shown(host, x => x.currentWaveText));
        Assert.Null(Shown(host, x => x.timeBetweenWavesCountdownText));
        if (mode == GameModes.TDM)
        {
            // The controller's bots register with the map's manager, and its caps read that count.
            room.RunUntil(() => m.aiAlive.Count == 2, maxFrames: 60 * 20, what: "two bots in the registry");
            // The room manager has an aiAlive list of its own, which stays empty here; the count
            // to read is the one on the wave manager.
            Assert.Empty(host.Rmm!.aiAlive);
        }
    }

    [Fact]
    public void Wave_calls_from_anyone_but_the_master_change_nothing()
    {
        using var room = new BotRoom(Survival());
        var host = room.Enter("Ann [0]");
        var guest = room.Enter("Bob [0]");
        ShortWaves(room);
        // The forged calls wait until the guest has the master's "init", so they meet a manager
        // that is already running.
        RunPaced(room, () => Manager(guest).initReceived, 5, "init");
        room.Frames(5);
        var h = Manager(host);
        guest.Do(() =>
        {
            // The calls go straight through the replica, past whatever the manager itself would do
            // before sending.
            var view = Manager(guest).Get<Platform.Networking.Replica>()!;
            view.Call(RemoteCalls.SetCurrentWave, CallTarget.AllBuffered, 2, 1.0);
            view.Call(RemoteCalls.GameOver, CallTarget.AllBuffered);
            view.Call(RemoteCalls.SetMaxAi, CallTarget.AllViaServerBuffered, 99);
        });
        room.Frames(5);
        // An obeyed call would show in these values: wave 2 instead of 1, a finished game, or a
        // limit of 99 instead of 2.
        Assert.Equal(1, h.currentWave);
        Assert.False(h.gameOver);
        Assert.Equal(2, host.Rmm!.maxAi);
        // The log line shows that GameOver did reach the master and was refused, not that it was
        // still on its way.
        Assert.Contains(host.Lines.All, l => l.Text.StartsWith("GameOver sent by Bob [0]", StringComparison.Ordinal));
    }
}
