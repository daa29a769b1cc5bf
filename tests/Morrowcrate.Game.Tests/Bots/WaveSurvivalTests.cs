/*
 * Plays WaveSurvival runs with several clients and checks that the master's state is the one
 * everybody holds. ShortRun gives the clients a small wave list and a short countdown, and has to
 * be called before the first wave begins. The tests then wait on the master's manager for spawn
 * and kill counts, use KillAll on another client to move the run forward, and compare managers
 * through their StateArguments. Further tests cover late joiners, calls forged by a client that is
 * not the master, and a master leaving in mid-countdown, in mid-wave or straight after a kill.
 */
using Morrowcrate.Game.Bots;
using Morrowcrate.Game.Content;
using Morrowcrate.Game.Match;
using Morrowcrate.Game.Profile;
using Morrowcrate.Game.Tests.Support;
using Morrowcrate.Net.Wire;
using Morrowcrate.Platform.Networking;
using Morrowcrate.Platform.Objects;

namespace Morrowcrate.Game.Tests.Bots;

public sealed class WaveSurvivalTests
{
    /// <param name="perPlayer">The room's bot allowance per player ("MaxBots").</param>
    private static MatchRoomOptions Waves(int perPlayer = 2) => new()
    {
        MapName = OutbreakMap.SceneName, GameMode = GameModes.WaveSurvival, RoomName = "waves", MaxBots = perPlayer, MaxBotsSoldier = 0, MaxBotsZombies = perPlayer,
    };

    private static m_WaveManager Manager(MatchClient c) => c.Do(() => m_WaveManager.instance!);

    /// <summary>Two short waves and a short countdown on every client (the list length shows in the HUD).</summary>
    private static void ShortRun(BotRoom room, params int[] amounts)
    {
        // The list goes to every client, since each one shows its length and a guest may have to
        // carry the run on as master.
        foreach (var c in room.Clients)
            c.Do(() =>
            {
                var m = m_WaveManager.instance!;
                m.WaveList = amounts.Select(n => new WaveConfig { SpawnAmount = n, TimeBetweenSpawns = 0.2f, Folder = "NORMAL" }).ToList();
                m.TimeBetweenWavesReset = 2f;
                // Only the master's running countdown is shortened; the reset value above is set
                // on everyone, so it also holds after a change of master.
                if (c.Net.IsMaster) m.TimeBetweenWaves = 2f;
            });
    }

    /// <summary>The guest kills every live wave zombie it sees, crediting itself.</summary>
    private static int KillAll(MatchClient killer)
    {
        // The list is taken before the damage, so the number returned is what this client saw
        // alive, not what the master has counted so far.
        var bots = BotRoom.Bots(killer).Where(b => !b.IsDead).ToList();
        killer.Do(() => { foreach (var b in bots) b.DamageAI(1000f, killer.Net.LocalMember); });
        return bots.Count;
    }

    /// <summary>
    /// Compares the values the managers would send as their state, one by one and in order, so a
    /// mismatch in any of them fails.
    /// </summary>
    private static void AssertSameState(m_WaveManager master, m_WaveManager other) =>
        Assert.Equal(master.StateArguments(), other.StateArguments());

    [Fact]
    public void Waves_spawn_under_the_caps_complete_restart_and_show_the_same_fourteen_values_everywhere()
    {
        using var room = new BotRoom(Waves(perPlayer: 1));
        var host = room.Enter("Ann [0]");
        var guest = room.Enter("Bob [0]");
        ShortRun(room, 3, 2);
        var m = Manager(host);
        var g = Manager(guest);

        // First countdown, then wave 1: at most maxAi x players = 2 alive of the 3 to spawn.
        room.RunUntil(() => m.WaveInProgress && m.CurrentAliveAmount == 2, maxFrames: 60 * 8, what: "wave 1 capped at two");
        room.Frames(60 * 3);
        // Spawns are 0.2 seconds apart, so the frames just run were ample for a third zombie;
        // staying at two shows that the cap holds.
        Assert.Equal(2, m.CurrentAliveAmount);
        Assert.Equal(2, m.CurrentSpawnAmount);
        // The wave's full size stays at 3 while only two have spawned, and the panel takes its
        // total from it.
        Assert.Equal(3, m.AmountToSpawn);
        AssertSameState(m, g);
        Assert.Equal("Zombies (0/3)", m_WaveManager.PanelText(g.statZombie));
        Assert.Equal("Wave (1/2)", m_WaveManager.PanelText(g.statWave));
        Assert.All(BotRoom.Bots(guest), b => Assert.StartsWith("WaveAI/NORMAL/", b.Get<Replica>()!.TemplateName));

        // Two killed: the third one comes after the capped wait; then the wave is won.
        Assert.Equal(2, KillAll(guest));
        // Three spawned less two killed leaves one alive.
        room.RunUntil(() => m.CurrentSpawnAmount == 3 && m.CurrentAliveAmount == 1, maxFrames: 60 * 8, what: "the third zombie");
        Assert.Equal(2, m.AmountKilled);
        room.Frames(3);
        AssertSameState(m, g);
        Assert.Equal("Zombies (2/3)", m_WaveManager.PanelText(host.Do(() => m.statZombie)));
        // The master may count the zombie before the guest has its copy, and KillAll hits only
        // what the guest sees. Without this wait it could kill nothing.
        room.RunUntil(() => BotRoom.Bots(guest).Any(b => !b.IsDead), what: "the guest's copy of the third zombie");
        KillAll(guest);
        room.RunUntil(() => m.LoadingNextWave && m.StartTimer, what: "the countdown after wave 1");
        room.Frames(3);
        Assert.StartsWith("Starting Wave In : ", m_WaveManager.PanelText(g.restartingBox));
        // PanelText gives null for a panel that is not showing, so the zombie count is hidden
        // during the countdown.
        Assert.Null(m_WaveManager.PanelText(g.statZombie));

        // Wave 2 (the last): won means completed, the win counted once on each client.
        room.RunUntil(() => m.CurrentWave == 1 && m.CurrentAliveAmount == 2 && m.CurrentSpawnAmount == 2, maxFrames: 60 * 10, what: "wave 2 spawned");
        room.RunUntil(() => BotRoom.Bots(guest).Count(b => !b.IsDead) == 2, what: "the guest's copies of wave 2");
        KillAll(guest);
        room.RunUntil(() => g.IsCompleted, maxFrames: 120, what: "the run completed");
        room.Frames(3);
        Assert.Equal("CONGRATS, COMPLETED!!!", m_WaveManager.PanelText(g.completedBox));
        Assert.Equal(1, BotRoom.Profile(host, ProfileKeys.Win));
        Assert.Equal(1, BotRoom.Profile(guest, ProfileKeys.Win));
        AssertSameState(m, g);

        // Five seconds later the restart counts down from ten, then wave 1 starts again with no countdown.
        room.RunUntil(() => g.IsRestarting, maxFrames: 60 * 6, what: "the restart countdown");
        room.Frames(3);
        // Only a few frames have passed since the restart began, so the number is still the
        // starting ten.
        Assert.Equal("Restarting In (10)", m_WaveManager.PanelText(g.restartingBox));
        room.RunUntil(() => !m.IsRestarting && m.WaveInProgress, maxFrames: 60 * 12, what: "the run restarted");
        // CurrentWave counts from zero, so 0 is the wave shown as "1/2".
        Assert.Equal(0, m.CurrentWave);
        Assert.False(m.IsCompleted);
        Assert.False(m.StartTimer);
        room.Frames(3);
        AssertSameState(m, g);
        // The restart must not count the same win a second time.
        Assert.Equal(1, BotRoom.Profile(guest, ProfileKeys.Win));
    }

    [Fact]
    public void A_late_joiner_sees_the_run_as_it_stands_and_earns_no_win_it_was_not_there_for()
    {
        // The allowance of two per player lets a single player face the whole wave of two at once.
        using var room = new BotRoom(Waves());
        var host = room.Enter("Ann [0]");
        ShortRun(room, 2);
        var m = Manager(host);
        room.RunUntil(() => m.WaveInProgress && m.CurrentSpawnAmount == 2, maxFrames: 60 * 8, what: "wave 1 spawned");

        var late = room.Enter("Cid [0]");
        room.Frames(3);
        var l = Manager(late);
        AssertSameState(m, l);
        // Both zombies spawned before this client joined, so its copies come from what the room
        // kept for late joiners.
        Assert.Equal(2, BotRoom.Bots(late).Count);

        // The run is completed before a second late joiner arrives: it replays the completion silently.
        KillAll(late);
        // The win has to be settled before the next client enters, or that client would be present
        // for it and earn it too.
        room.RunUntil(() => m.IsCompleted, what: "the run completed");
        var later = room.Enter("Dee [0]");
        room.Frames(3);
        var d = Manager(later);
        Assert.True(d.IsCompleted);
        AssertSameState(m, d);
        Assert.Equal(1, BotRoom.Profile(host, ProfileKeys.Win));
        Assert.Equal(1, BotRoom.Profile(late, ProfileKeys.Win));
        Assert.Equal(0, BotRoom.Profile(later, ProfileKeys.Win));
        // Its copies of the dead zombies are dead too, and its profile kept no kill of theirs.
        Assert.All(BotRoom.Bots(later), b => Assert.True(b.IsDead));
        Assert.Equal(0, BotRoom.Profile(later, ProfileKeys.BotKills));
        // Cid dealt the damage to both zombies and so keeps both kills, which shows that the zero
        // above is not just a missing count.
        Assert.Equal(2, BotRoom.Profile(late, ProfileKeys.BotKills));
    }

    /// <summary>
    /// Each row is a call name with its arguments. The last row carries fourteen values, as many as
    /// the real state has, so it is turned down for its sender and not for its length.
    /// </summary>
    public static TheoryData<string, object?[]> ForgedCalls => new()
    {
        { RemoteCalls.SyncRemoveAI, [] },
        { RemoteCalls.RPCResetMode, [] },
        { RemoteCalls.RPCSyncCompleted, [] },
        { RemoteCalls.SyncActualDataRPC, [9, 99, 99, 0, false, false, 99, 1f, true, false, 1f, 50, 0, true] },
    };

    [Theory]
    [MemberData(nameof(ForgedCalls))]
    public void Wave_calls_from_anyone_but_the_master_change_nothing(string call, object?[] args)
    {
        using var room = new BotRoom(Waves());
        var host = room.Enter("Ann [0]");
        var guest = room.Enter("Bob [0]");
        // A third client is needed because a forged call reaches the other guests directly, and
        // they have to refuse it as well as the master.
        var third = room.Enter("Cid [0]");
        ShortRun(room, 2);
        var m = Manager(host);
        room.RunUntil(() => m.WaveInProgress && m.CurrentSpawnAmount == 2, maxFrames: 60 * 8, what: "wave 1 spawned");
        // Lets the last state message arrive, so the snapshot below is not overtaken by a genuine
        // change.
        room.Frames(3);
        var before = m.StateArguments();

        guest.Do(() => Manager(guest).pv!.Call(call, CallTarget.AllBuffered, args));
        room.Frames(5);
        Assert.Equal(before, m.StateArguments());
        Assert.Equal(before, Manager(third).StateArguments());
        Assert.Equal(0, BotRoom.Profile(third, ProfileKeys.Win));
        // The log line proves that the call arrived and was dropped, so the unchanged state is not
        // just a message still under way.
        Assert.Contains(third.Lines.All, l => l.Text.StartsWith($"{call} sent by Bob [0]", StringComparison.Ordinal) && l.Text.EndsWith("who is not the master client, was dropped.", StringComparison.Ordinal));
    }

    [Fact]
    public void The_new_master_carries_the_wave_on_without_spawning_anything_twice()
    {
        using var room = new BotRoom(Waves(perPlayer: 2));
        var host = room.Enter("Ann [0]");
        var b = room.Enter("Bob [0]");
        var c = room.Enter("Cid [0]");
        ShortRun(room, 8);
        var m = Manager(host);
        // Stops in the middle of spawning, with three of eight out, so the new master inherits an
        // unfinished wave.
        room.RunUntil(() => m.WaveInProgress && m.CurrentSpawnAmount == 3, maxFrames: 60 * 8, what: "wave 1 under way");

        room.Leave(host);
        room.RunUntil(() => b.Net.IsMaster && c.Room!.PlayerCount == 2, what: "Bob taking over");
        var nm = Manager(b);
        // Cap: two per player, two players.
        room.RunUntil(() => nm.CurrentAliveAmount == 4, maxFrames: 60 * 8, what: "spawning under the new master");
        room.Frames(60 * 2);
        // The extra frames would show a spawn beyond the cap: two players at two each allow four,
        // although five of the eight were still to come when the master left.
        Assert.Equal(4, nm.CurrentAliveAmount);
        Assert.Equal(4, BotRoom.Bots(b).Count);
        Assert.Equal(4, BotRoom.Bots(c).Count);
        // Four different view numbers mean four separate zombies, not one listed twice.
        Assert.Equal(4, BotRoom.Bots(c).Select(BotRoom.ViewOf).Distinct().Count());
        KillAll(c);
        // Four kills make room for the last four, which brings the spawned total to 8 without
        // starting the wave afresh.
        room.RunUntil(() => nm.CurrentSpawnAmount == 8 && nm.AmountKilled == 4, maxFrames: 60 * 20, what: "the rest of the wave");
        room.RunUntil(() => BotRoom.Bots(c).Count(x => !x.IsDead) == 4, what: "Cid seeing the rest");
        KillAll(c);
        room.RunUntil(() => nm.IsCompleted, maxFrames: 120, what: "the run completed under the new master");
        // The kills under the new master add up to the full eight, including the zombies spawned
        // by the old one.
        Assert.Equal(8, nm.AmountKilled);
        Assert.Equal(0, nm.CurrentAliveAmount);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_master_dropping_a_frame_after_a_zombie_kill_leaves_a_wave_the_new_master_can_still_win(bool quitsTheGame)
    {
        using var room = new BotRoom(Waves(perPlayer: 2));
        var host = room.Enter("Ann [0]");
        var b = room.Enter("Bob [0]");
        var c = room.Enter("Cid [0]");
        ShortRun(room, 2);
        var m = Manager(host);
        room.RunUntil(() => m.WaveInProgress && m.CurrentSpawnAmount == 2 && room.Clients.All(x => BotRoom.Bots(x).Count(z => !z.IsDead) == 2),
            maxFrames: 60 * 8, what: "the wave's two zombies everywhere");

        // Cid kills a zombie; the kill reaches everyone, but the master drops before its next frame.
        var victim = BotRoom.Bots(c).First(z => !z.IsDead);
        c.Do(() => victim.DamageAI(1000f, c.Net.LocalMember));
        // Only Cid's world and the server are stepped, not the whole cluster. That sends the kill
        // out and passes it on while the master runs no frame in which to count it.
        c.World.Step(room.Cluster.FrameSeconds);
        room.Cluster.Server.Tick();
        // The host is taken out of both lists so that later steps do not run it and let it handle
        // the kill after all.
        room.Cluster.Clients.Remove(host);
        room.Clients.Remove(host);
        // The room no longer holds the host, so the test disposes it itself. With quitsTheGame
        // true, Dispose runs twice and has to tolerate that.
        using var gone = host;
        // The connection drops, or the game is closed (its world taken down, which leaves the room's zombies to the room).
        if (quitsTheGame) host.Dispose();
        else host.Do(() => host.Net.Disconnect());
        room.RunUntil(() => b.Net.IsMaster && c.Room!.PlayerCount == 2, what: "Bob taking over");
        var nm = Manager(b);
        room.Frames(5);
        // One of two zombies is dead and one alive. The old master never counted that kill, so the
        // new one has to work it out on taking over.
        Assert.Equal((1, 1), (nm.CurrentAliveAmount, nm.AmountKilled));

        // The last zombie falls under the new master: the wave, and with it the run, is won.
        Assert.Equal(1, KillAll(c));
        room.RunUntil(() => nm.IsCompleted, maxFrames: 60 * 5, what: "the run won under the new master");
        Assert.Equal((0, 2), (nm.CurrentAliveAmount, nm.AmountKilled));
        room.RunUntil(() => Manager(c).IsCompleted, what: "Cid seeing it");
    }

    [Fact]
    public void A_master_leaving_during_the_first_countdown_hands_over_the_countdown_not_a_skipped_wave()
    {
        using var room = new BotRoom(Waves());
        var host = room.Enter("Ann [0]");
        var b = room.Enter("Bob [0]");
        ShortRun(room, 2, 3);
        // Lengthens the two-second countdown from ShortRun, so that it is still running when the
        // host leaves.
        host.Do(() => Manager(host).TimeBetweenWaves = 6f);
        room.Frames(60);
        Assert.True(Manager(host).StartTimer);

        room.Leave(host);
        room.RunUntil(() => b.Net.IsMaster, what: "Bob taking over");
        var m = Manager(b);
        Assert.True(m.LoadingNextWave && m.StartTimer);
        room.RunUntil(() => m.WaveInProgress, maxFrames: 60 * 10, what: "the first wave under Bob");
        Assert.Equal(0, m.CurrentWave);
        // The waves hold 2 and 3 zombies, so an amount of 3 here would mean that the first wave
        // had been skipped.
        Assert.Equal(2, m.AmountToSpawn);
        room.RunUntil(() => m.CurrentSpawnAmount == 2, maxFrames: 60 * 5, what: "the first wave spawned");
        // Gives a doubled spawn time to show before the zombies are counted.
        room.Frames(60);
        Assert.Equal(2, BotRoom.Bots(b).Count);
    }
}
