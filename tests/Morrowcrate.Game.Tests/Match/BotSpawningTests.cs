/*
 * Checks who spawns bots in a match, how many and from where. The room options set the caps, the
 * master's match controller spawns up to them, and every client lists the bots in
 * WaveZombieSpectatorManager. The controller's aiSpawned counts what that client itself has
 * brought into play, while aiAlive and the list follow the bots that exist. Offline rooms choose
 * their templates by folder, and the wave modes get no bots from this path.
 */
using Morrowcrate.Game.Bots;
using Morrowcrate.Game.Content;
using Morrowcrate.Game.Match;
using Morrowcrate.Game.Tests.Support;
using Morrowcrate.Platform.Networking;
using Morrowcrate.Platform.Objects;

namespace Morrowcrate.Game.Tests.Match;

public sealed class BotSpawningTests
{
    /// <summary>
    /// The room name is fixed because joining clients pass the same "bots" to Enter.
    /// </summary>
    private static MatchRoomOptions Room(int maxBots, int soldiers, int zombies, string mode = GameModes.TDM) => new()
    {
        MapName = ArenaMap.SceneName, GameMode = mode, RoomName = "bots", MaxBots = maxBots, MaxBotsSoldier = soldiers, MaxBotsZombies = zombies,
    };

    private static List<MultiplayerAi> Bots(MatchClient c) => c.Do(() => SceneObject.FindComponents<MultiplayerAi>());

    /// <summary>
    /// Counts bots that exist but are inactive, which is how a replacement waits for its turn. It
    /// walks all objects of the world so that inactive ones are seen.
    /// </summary>
    private static int HiddenBots(MatchClient c)
    {
        int n = 0;
        c.World.ForEachObject(o => { if (!o.ActiveSelf && o.Get<MultiplayerAi>() is not null) n++; });
        return n;
    }

    [Fact]
    public void Zombie_only_caps_spawn_only_zombies_and_stop_at_the_cap()
    {
        using var cl = new MatchCluster();
        var a = cl.Add("Ann");
        // The overall cap of 6 is out of reach: with no soldiers allowed, the zombie cap of 2 has
        // to stop the spawning.
        var host = cl.Enter(a, Room(maxBots: 6, soldiers: 0, zombies: 2));
        // Bots walk off once they live: note where each one first appears.
        var firstSeen = new Dictionary<SceneObject, System.Numerics.Vector3>();
        cl.RunUntil(() =>
        {
            foreach (var bot in a.Do(() => WaveZombieSpectatorManager.instance!.players)) firstSeen.TryAdd(bot, bot.Placement.Position);
            return firstSeen.Count == 2;
        }, what: "two bots");
        // Leaves ample time for a third bot to appear, so the count below shows a cap and not just
        // a slow start.
        cl.Frames(400);
        var list = a.Do(() => WaveZombieSpectatorManager.instance!.players);
        Assert.Equal(2, list.Count);
        Assert.All(Bots(a), b => Assert.False(b.usesGuns));
        Assert.Equal(2, host.aiSpawned);
        Assert.False(host.isSpawning);
        // The small tolerance allows for a bot having moved a little before its position was first
        // noted.
        Assert.All(firstSeen.Values, at => Assert.Contains(host.AISpawnPoints, p => System.Numerics.Vector3.Distance(p.Placement.Position, at) < 0.2f));
    }

    [Fact]
    public void Bots_beyond_max_ai_wait_hidden_before_they_appear_and_late_joiners_see_every_bot()
    {
        using var cl = new MatchCluster();
        var a = cl.Add("Ann");
        var host = cl.Enter(a, Room(maxBots: 2, soldiers: 2, zombies: 2));
        cl.RunUntil(() => host.aiAlive.Count == 2, what: "two bots alive");
        Assert.Equal(2, host.aiSpawned);

        // A bot dies: its replacement is the third bot of the room and waits, hidden, before it is shown.
        var victim = host.aiAlive[0];
        a.Do(() => a.Net.Despawn(victim));
        double start = a.World.Clock.Time;
        // While hidden, the replacement is not yet part of aiSpawned, which stays at 2 and reaches
        // 3 when the bot is shown.
        cl.RunUntil(() => HiddenBots(a) == 1, what: "the hidden replacement");
        Assert.Equal(2, host.aiSpawned);
        cl.RunUntil(() => host.aiSpawned == 3, maxFrames: 60 * 8, what: "the replacement shown");
        double shownAfter = a.World.Clock.Time - start;
        // The wait runs from the death of the old bot and lasts at least timeBetweenAiSpawns; the
        // extra half second leaves room for the steps around it.
        Assert.InRange(shownAfter, host.timeBetweenAiSpawns, host.timeBetweenAiSpawns + 0.5);
        Assert.Equal(0, HiddenBots(a));
        Assert.Equal(2, Bots(a).Count);

        var b = cl.Add("Bob");
        cl.Enter(b, Room(2, 2, 2), join: "bots");
        cl.RunUntil(() => b.Do(() => WaveZombieSpectatorManager.instance!.players.Count) == 2, what: "the late joiner's bot list");
        Assert.False(b.Net.IsMaster);
        // Bob sees both bots but spawned neither, so his own counter stays at zero.
        Assert.Equal(0, b.Rmm!.aiSpawned);
    }

    [Fact]
    public void Offline_room_spawns_bots_from_its_allowed_folders_up_to_MaxAI()
    {
        using var cl = new MatchCluster();
        var a = cl.AddOffline("Solo");
        var host = cl.Enter(a, new MatchRoomOptions { MapName = ArenaMap.SceneName, MaxBots = 3, AIAllowed = "Normal", KillLimit = 5 }, offline: true);
        Assert.Equal("DM", host.gameMode);
        Assert.Equal(5, host.maxKills);
        cl.RunUntil(() => a.Do(() => WaveZombieSpectatorManager.instance!.players.Count) == 3, maxFrames: 60 * 20, what: "three offline bots");
        // Runs on after the third bot to show that the cap holds.
        cl.Frames(120);
        Assert.Equal(3, a.Do(() => WaveZombieSpectatorManager.instance!.players.Count));
        // A template name starts with its folder, so the prefix proves that the bots came from the
        // allowed one.
        Assert.All(Bots(a), bot => Assert.StartsWith("Normal/", bot.Get<Replica>()!.TemplateName));

        a.Do(() => host.Join(1));
        Assert.Equal("SWAT", host.Player!.Get<Replica>()!.TemplateName);
        // No frames run between joining and this check, so the character still stands exactly on
        // its spawn point.
        Assert.Contains(host.allSpawnPoints, p => p.Placement.Position == host.Player.Placement.Position);
    }

    [Fact]
    public void A_bot_folder_without_templates_spawns_nothing_and_does_not_block_later_spawns()
    {
        using var cl = new MatchCluster();
        var a = cl.AddOffline("Solo");
        var host = cl.Enter(a, new MatchRoomOptions { MapName = ArenaMap.SceneName, MaxBots = 2, AIAllowed = "Nowhere" }, offline: true);
        cl.Frames(60);
        Assert.Empty(Bots(a));
        // A failed attempt has to clear this flag, or the next attempt would find a spawn still in
        // progress and none would follow.
        Assert.False(host.isSpawning);
        Assert.Single(a.Lines.All, l => l.Text.Contains("No bot templates in 'Nowhere'"));

        // The room's folders are fixed to a known one: spawning picks up at once.
        a.Do(() => a.Net.SetRoomProperties(new Dictionary<string, object?> { ["AIAllowed"] = "Nowhere,Normal" }));
        // The unknown folder is still in the comma-separated list, so one folder without templates
        // must not keep the other from being used.
        cl.RunUntil(() => Bots(a).Count == 2, maxFrames: 60 * 10, what: "bots from the known folder");
    }

    [Theory]
    [InlineData("Survival")]
    [InlineData("Wave Survival")]
    public void Wave_modes_leave_bot_spawning_to_their_wave_manager(string mode)
    {
        using var cl = new MatchCluster();
        var a = cl.Add("Ann");
        // The caps allow four bots, so the empty result below comes from the mode and not from a
        // limit.
        var host = cl.Enter(a, Room(maxBots: 4, soldiers: 4, zombies: 4, mode: mode));
        cl.Frames(300);
        Assert.Empty(Bots(a));
        Assert.Equal(0, host.aiSpawned);
    }

    [Fact]
    public void Bot_spawning_moves_to_the_new_master_when_the_master_leaves()
    {
        using var cl = new MatchCluster();
        var a = cl.Add("Ann");
        var b = cl.Add("Bob");
        var host = cl.Enter(a, Room(maxBots: 1, soldiers: 1, zombies: 1));
        cl.RunUntil(() => host.aiAlive.Count == 1, what: "a bot");
        var guest = cl.Enter(b, Room(1, 1, 1), join: "bots");
        // Bob must know of the bot before Ann leaves, or he could take the room for empty and
        // spawn one at once.
        cl.RunUntil(() => b.Do(() => WaveZombieSpectatorManager.instance!.players.Count) == 1);

        a.Do(() => host.LeaveRoom());
        cl.RunUntil(() => b.Net.IsMaster, what: "Bob becomes master");
        cl.Frames(30);
        // The room's bot outlives its creator and keeps the count at the cap: Bob spawns nothing more.
        Assert.Single(Bots(b));
        b.Do(() => b.Net.Despawn(Bots(b)[0].Owner));
        // Bob's counter goes from 0 to 1 only after the inherited bot is gone, which shows that he
        // now fills the free place as master.
        cl.RunUntil(() => guest.aiSpawned == 1, maxFrames: 60 * 10, what: "Bob spawning a bot");
    }
}
