using Morrowcrate.Game.Bots;
using Morrowcrate.Game.Content;
using Morrowcrate.Game.Match;
using Morrowcrate.Game.Profile;
using Morrowcrate.Game.Tests.Damage;
using Morrowcrate.Game.Tests.Support;
using Morrowcrate.Net.Wire;
using Morrowcrate.Platform.Networking;
using Morrowcrate.Platform.Objects;

namespace Morrowcrate.Game.Tests.Match;

/// <summary>
/// Calls a second client forges on objects it has no right to speak for: every client drops them
/// with a log line, nothing changes, and the rightful sender's next call still works.
/// </summary>
public sealed class ForgedCallTests
{
    private const string Owner = "P0 [0]";

    /// <summary>What <paramref name="viewer"/> shows of the call's effect on <paramref name="owner"/>'s character.</summary>
    private static string Shown(string call, MatchClient viewer, MatchClient owner) => viewer.Do(() =>
    {
        var character = Arena.Copy(viewer, owner).Owner;
        return call switch
        {
            RemoteCalls.SetHealthUI => ((WorldHealthBar)character.Get<PlayerDamage>()!.HealthSlider!).Value.ToString(),
            RemoteCalls.SetRanks => character.GetInChildren<RankIcon>(includeInactive: true)!.Rank.ToString(),
            RemoteCalls.ISpawned => WaveHumanSpectatorManager.instance!.players.Contains(character) ? "listed" : "not listed",
            _ => throw new ArgumentOutOfRangeException(nameof(call)),
        };
    });

    /// <summary>An arena whose character copies have all taken their owner's streamed name.</summary>
    private static Arena NamedArena(string mode, int[] teams)
    {
        var arena = new Arena(mode, teams);
        arena.RunUntil(() => arena.Clients.All(v => arena.Clients.All(o => Arena.Copy(v, o).Owner.Name == o.Nickname)), "names streamed");
        return arena;
    }

    public static TheoryData<string, object?[], string> OwnerOnlyCalls => new()
    {
        // call, arguments the forger and then the owner send, what every client shows after the owner's call
        { RemoteCalls.SetHealthUI, [3f], "3" },
        { RemoteCalls.SetRanks, [4], "4" },
        { RemoteCalls.ISpawned, [], "listed" },
    };

    [Theory]
    [MemberData(nameof(OwnerOnlyCalls))]
    public void A_call_only_the_owner_may_make_is_dropped_on_every_client_when_another_one_forges_it(string call, object?[] args, string afterOwner)
    {
        using var arena = NamedArena(GameModes.TDM, [1, 2, 1]);
        var (owner, forger) = (arena[0], arena[1]);
        arena.Frames(5);
        // As after a death: the character is off every client's list of living players.
        if (call == RemoteCalls.ISpawned)
            foreach (var c in arena.Clients) c.Do(() => WaveHumanSpectatorManager.instance!.players.Remove(Arena.Copy(c, owner).Owner));
        var before = arena.Clients.Select(v => Shown(call, v, owner)).ToArray();
        Assert.DoesNotContain(afterOwner, before);

        forger.Do(() => Arena.Copy(forger, owner).Get<Replica>()!.Call(call, CallTarget.AllBuffered, args));
        arena.Frames(20);

        Assert.Equal(before, arena.Clients.Select(v => Shown(call, v, owner)));
        Assert.All(arena.Clients, c => Assert.Equal(1, c.Lines.Count($"{call} on '{Owner}' sent by {forger.Net.LocalMember}, who does not own it, was dropped.")));

        // The frame went on: the owner's own call lands everywhere.
        owner.Do(() => Arena.Copy(owner, owner).Get<Replica>()!.Call(call, CallTarget.AllViaServer, args));
        arena.Frames(20);
        Assert.All(arena.Clients, v => Assert.Equal(afterOwner, Shown(call, v, owner)));
    }

    [Fact]
    public void The_health_bar_takes_only_finite_values_and_shows_them_within_its_range()
    {
        using var arena = NamedArena(GameModes.TDM, [1, 2]);
        var (owner, viewer) = (arena[0], arena[1]);
        var view = Arena.Copy(owner, owner).Get<Replica>()!;
        var bar = (WorldHealthBar)Arena.Health(viewer, owner).HealthSlider!;
        foreach (var (sent, shown) in new[] { (40f, 40f), (float.NaN, 40f), (float.PositiveInfinity, 40f), (250f, 100f), (-5f, 0f) })
        {
            owner.Do(() => view.Call(RemoteCalls.SetHealthUI, CallTarget.All, sent));
            arena.Frames(10);
            Assert.Equal(shown, bar.Value);
        }
        Assert.Equal(2, viewer.Lines.Count($"SetHealthUI on '{Owner}' with health"));
    }

    private static MatchRoomOptions BotRoom => new()
    {
        MapName = ArenaMap.SceneName, GameMode = GameModes.TDM, RoomName = "bots", MaxBots = 1, MaxBotsSoldier = 1, MaxBotsZombies = 1,
    };

    [Fact]
    public void Bot_announcements_count_only_from_the_client_that_created_the_bot_for_the_room_and_once()
    {
        using var cl = new MatchCluster();
        var (host, guest) = (cl.Add("Ann"), cl.Add("Bob"));
        var hostRmm = cl.Enter(host, BotRoom);
        cl.Enter(guest, BotRoom, join: "bots");
        int Listed(MatchClient c) => c.Do(() => WaveZombieSpectatorManager.instance!.players.Count);
        cl.RunUntil(() => Listed(host) == 1 && Listed(guest) == 1, what: "the bot listed on both clients");
        host.Do(() => hostRmm.JoinTeam1());
        guest.Do(() => guest.Rmm!.JoinTeam2());
        cl.RunUntil(() => host.Do(() => SceneObject.FindComponents<PlayerNetworkController>()).Count == 2, what: "both characters");
        cl.Frames(5);

        int bot = host.Do(() => WaveZombieSpectatorManager.instance!.players[0].Get<Replica>()!.ViewId);
        int guestCharacter = guest.Do(() => guest.Rmm!.Player!.Get<Replica>()!.ViewId);
        var announcer = guest.Do(() => guest.Rmm!.Owner.Get<Replica>()!);
        // The guest claims the host's bot, its own character, and an id nothing has; the host repeats its own announcement.
        guest.Do(() => announcer.Call(RemoteCalls.AiSpawned, CallTarget.AllBuffered, bot));
        guest.Do(() => announcer.Call(RemoteCalls.AiSpawned, CallTarget.AllBuffered, guestCharacter));
        guest.Do(() => announcer.Call(RemoteCalls.AiSpawned, CallTarget.AllBuffered, 987_654));
        host.Do(() => hostRmm.Owner.Get<Replica>()!.Call(RemoteCalls.AiSpawned, CallTarget.All, bot));
        host.Do(() => hostRmm.isSpawning = true);
        cl.Frames(20);

        Assert.Equal((1, 1), (Listed(host), Listed(guest)));
        // A forged announcement does not end the master's spawn in progress.
        Assert.True(hostRmm.isSpawning);
        foreach (var c in cl.Clients)
        {
            Assert.Equal(1, c.Lines.Count($"AiSpawned for view {bot} sent by {guest.Net.LocalMember}, who did not create it as a room object was dropped."));
            Assert.Equal(1, c.Lines.Count($"AiSpawned for view {guestCharacter} sent by {guest.Net.LocalMember}, who did not create it as a room object was dropped."));
        }
        Assert.Equal(1, host.Lines.Count($"AiSpawned for view {bot} sent by {host.Net.LocalMember} for a bot already listed was dropped."));

        // A client joining now replays the host's buffered announcement, and only it.
        var late = cl.Add("Cid");
        cl.Enter(late, BotRoom, join: "bots");
        cl.RunUntil(() => Listed(late) == 1, what: "the bot listed on the late joiner");
        cl.Frames(20);
        Assert.Equal(1, Listed(late));
    }

    [Fact]
    public void A_streamed_character_name_longer_than_any_nickname_is_ignored_and_reported_once()
    {
        using var arena = NamedArena(GameModes.DM, [1, 1]);
        var (owner, viewer) = (arena[0], arena[1]);
        var copy = Arena.Copy(viewer, owner);
        owner.Do(() => Arena.Copy(owner, owner).Owner.Name = new string('W', 40) + new string('é', 60));
        arena.RunFor(0.6);
        Assert.Equal(Owner, copy.Owner.Name);
        Assert.Equal(1, viewer.Lines.Count($"State of '{Owner}' named the character with 160 bytes"));

        // The stream goes on: a name of nickname size is taken, even one at the limit in multi-byte characters.
        string atLimit = new('é', PlayerNetworkController.MaxStreamedNameBytes / 2);
        owner.Do(() => Arena.Copy(owner, owner).Owner.Name = atLimit);
        arena.RunUntil(() => copy.Owner.Name == atLimit, "the renamed character on the viewer");
    }

    [Fact]
    public void Damage_a_team_mate_sends_directly_is_dropped_everywhere_while_an_enemy_still_hurts()
    {
        using var arena = NamedArena(GameModes.TDM, [1, 1, 2]);
        var (victim, mate, enemy) = (arena[0], arena[1], arena[2]);
        arena.EndSpawnProtection();
        // The mate's client would hold its fire; a client that calls anyway is refused by every copy, its own included.
        mate.Do(() => Arena.Copy(mate, victim).Get<Replica>()!.Call(RemoteCalls.DoDamage, CallTarget.All, 500f, Arena.Me(mate)));
        arena.Frames(20);
        Assert.Equal([100f, 100f, 100f], arena.HealthEverywhere(victim));
        Assert.Equal((0, 0), (arena.Deaths(victim), arena.Kills(mate)));
        Assert.All(arena.Clients, c => Assert.Equal(1, c.Lines.Count($"DoDamage on '{Owner}' sent by {mate.Net.LocalMember}, a team mate, was dropped.")));

        enemy.Do(() => Arena.Health(enemy, victim).TotalDamage(30f));
        arena.Frames(20);
        Assert.Equal([70f, 70f, 70f], arena.HealthEverywhere(victim));
        // Fall damage is the owner's own and still counts.
        victim.Do(() => Arena.Health(victim, victim).ApplyFallDamage(20f));
        arena.Frames(20);
        Assert.Equal([50f, 50f, 50f], arena.HealthEverywhere(victim));
    }

    [Fact]
    public void A_streamed_look_target_beyond_the_packed_range_is_ignored()
    {
        using var arena = NamedArena(GameModes.DM, [1, 1]);
        var (owner, viewer) = (arena[0], arena[1]);
        var copy = Arena.Copy(viewer, owner);
        var look = Arena.Copy(owner, owner).lookTarget!;
        var at = Arena.Copy(owner, owner).Placement.Position;

        // Further than an offset packs, within a map: taken as it is.
        owner.Do(() => look.Placement.Position = at + new System.Numerics.Vector3(0, 0, 8f));
        arena.RunUntil(() => System.Numerics.Vector3.Distance(copy.lookTargetPos, at + new System.Numerics.Vector3(0, 0, 8f)) < 0.01f, "the far look target");
        // Thousands of kilometres away: no place in any map; the copy keeps the last one.
        owner.Do(() => look.Placement.Position = new System.Numerics.Vector3(5e6f, -5e6f, 5e6f));
        arena.RunFor(0.5);
        Assert.True(System.Numerics.Vector3.Distance(copy.lookTargetPos, at + new System.Numerics.Vector3(0, 0, 8f)) < 0.01f, $"look target {copy.lookTargetPos}");
    }
}
