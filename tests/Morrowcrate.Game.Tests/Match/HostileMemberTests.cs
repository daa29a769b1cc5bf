/*
 * Each test sets up clients on a MatchCluster or an Arena, has one of them send hand-written
 * values through its session or a Replica call, steps frames, and asserts on the receiving
 * clients' own objects and log lines. Scene lookups and static instances are read inside a
 * client's Do, which decides whose world answers. Frames must be stepped between sending and
 * asserting, because the effect shows up on the other client only once the cluster runs. Several
 * tests set an accepted case beside the refused one, so a client that simply dropped everything
 * would fail them too.
 */
using System.Numerics;
using Morrowcrate.Game.Bots;
using Morrowcrate.Game.Content;
using Morrowcrate.Game.Match;
using Morrowcrate.Game.Tests.Bots;
using Morrowcrate.Game.Tests.Damage;
using Morrowcrate.Game.Tests.Support;
using Morrowcrate.Net.Wire;
using Morrowcrate.Platform.Networking;
using Morrowcrate.Platform.Objects;

namespace Morrowcrate.Game.Tests.Match;

/// <summary>
/// A member that does not run the game's own client: it writes the calls, streams and creations
/// the game's client never would, through its session, to a real server and real game clients.
/// Every other client keeps to the rules of the room.
/// </summary>
public sealed class HostileMemberTests
{
    /// <summary>
    /// The two places lie 10 units apart on Z, far more than the distance tolerances used below, so
    /// a copy at one can't pass for a copy at the other.
    /// </summary>
    private static readonly Vector3 Spot0 = new(10, 30, 10), Spot1 = new(10, 30, 20);

    /// <summary>A player state update in the character stream's layout, as a modified client writes it.</summary>
    private static byte[] CharacterUpdate(Vector3 position, string name, string team)
    {
        // The values go out by position, without names, so their order and types are the layout:
        // position first, name third, team sixth. The cast keeps the second value a short; a bare
        // 0 would be written as an int.
        var w = new WireWriter(256);
        ValueCodec.WriteAll(w, [position, (short)0, name, new Vector3(0, 1.5f, 0), Quaternion.Identity, team, "", "", "", "", false]);
        return w.ToArray();
    }

    /// <summary>
    /// The copy has to show the team the room knows for the player. If the streamed team were
    /// believed, the victim's client would see a teammate and the hit at the end would not count.
    /// </summary>
    [Fact]
    public void A_player_who_streams_the_other_side_as_its_team_is_still_an_enemy_to_that_side()
    {
        // The list gives one client per entry and the side each joins, so arena[0] is on team 1
        // and arena[1] on team 2.
        using var arena = new Arena(GameModes.TDM, [1, 2]);
        var (victim, cheat) = (arena[0], arena[1]);
        arena.Place((victim, Spot0), (cheat, Spot1));
        // A protected character loses no health, so the protection must end before the damage
        // check below can mean anything.
        arena.EndSpawnProtection();
        arena.SettleTeams();
        string victimsTeam = victim.Rmm!.team_1.teamName;
        // Copy takes the viewer first and the character's player second: this is the cheat's
        // character as the victim's client holds it. Its view id is what the cheat's session must
        // stream under to reach it.
        var copy = Arena.Copy(victim, cheat);
        int view = copy.Get<Replica>()!.ViewId;

        // The cheat's own character stops streaming (its object is off on its own client only); its
        // session streams in its place, naming the victim's team as its own.
        cheat.Do(() => Arena.Copy(cheat, cheat).Owner.SetActive(false));
        // Nickname and place are the cheat's real ones, so the team is the one false statement in
        // the update.
        var forged = CharacterUpdate(Spot1, cheat.Net.LocalMember!.Nickname, victimsTeam);
        int frame = 0;
        // Sends on frames 0, 3, 6 and so on for a second, so the forged team is repeated many
        // times before the copy is examined.
        arena.RunFor(1.0, _ => { if (frame++ % 3 == 0) cheat.Do(() => cheat.Net.Session.SendStream(view, forged)); });

        Assert.Equal(cheat.Rmm!.team_2.teamName, copy.playerTeam);
        Assert.False(copy.playerDamage!.disableDamage);
        victim.Do(() => Arena.Health(victim, cheat).TotalDamage(30f));
        arena.Frames(10);
        // A full 100 less the hit of 30, so the damage went through once.
        Assert.Equal(70f, Arena.Health(victim, cheat).currentHp);
    }

    /// <summary>
    /// The joiner must end at 40, the health the others see. Were the replayed hit applied on top
    /// of that, 40 - 60 would fall below zero and count as a kill, which is why weKilled and the
    /// death count are checked too.
    /// </summary>
    [Fact]
    public void A_hit_sent_buffered_reaches_a_late_joiner_as_the_health_everyone_sees_not_twice()
    {
        using var arena = new Arena(GameModes.TDM, [1, 2]);
        var (shooter, victim) = (arena[0], arena[1]);
        arena.Place((shooter, Spot0), (victim, Spot1));
        arena.EndSpawnProtection();
        // Honest hits go through the server unbuffered; this one is put in the room's replay log.
        shooter.Do(() => Arena.Copy(shooter, victim).Get<Replica>()!.Call(RemoteCalls.DoDamage, CallTarget.AllViaServerBuffered, 60f, Arena.Me(shooter)));
        // Waiting for 100 - 60 = 40 on every client settles the hit before anyone joins, so the
        // newcomer can meet it only through the replay log.
        arena.RunUntil(() => arena.HealthEverywhere(victim).All(h => h == 40f), "the victim at 40 everywhere");

        var late = arena.Enter("P2 [0]");
        arena.RunUntil(() => Arena.CopyOrNull(late, victim) is not null, "the victim's character on the late joiner");
        // The checks below are about things that must not happen, so the replayed call gets four
        // seconds to do its harm first.
        arena.RunFor(4.0);

        var seen = Arena.Health(late, victim);
        Assert.Equal(40f, seen.currentHp);
        Assert.False(seen.weKilled);
        Assert.Equal(0, arena.Deaths(victim));
        // Count takes a fragment of the log line. Finding it once proves the buffered call did
        // arrive and was dropped, rather than never having been replayed.
        Assert.Equal(1, late.Lines.Count("came from the room's replay log; damage is never buffered, so it was dropped."));
    }

    /// <summary>
    /// Builds a fresh options value on each use. The caps are all 0, so a bot seen in such a room
    /// was put there by the test, and guests must join by the same name, "bots".
    /// </summary>
    private static MatchRoomOptions NoBotRoom => new()
    {
        MapName = ArenaMap.SceneName, GameMode = GameModes.TDM, RoomName = "bots", MaxBots = 0, MaxBotsSoldier = 0, MaxBotsZombies = 0,
    };

    /// <summary>
    /// Ownership decides here: a bot owned by a player is removed on the host, while one created
    /// for the room stays on both clients.
    /// </summary>
    [Fact]
    public void A_bot_a_player_creates_as_its_own_object_is_run_by_nobody_and_fills_no_cap()
    {
        using var cl = new MatchCluster();
        var (host, guest) = (cl.Add("Ann"), cl.Add("Bob"));
        var hostRmm = cl.Enter(host, NoBotRoom);
        cl.Enter(guest, NoBotRoom, join: "bots");
        host.Do(() => hostRmm.JoinTeam1());
        guest.Do(() => guest.Rmm!.JoinTeam2());
        cl.RunUntil(() => host.Do(() => SceneObject.FindComponents<PlayerNetworkController>()).Count == 2, what: "both characters");
        var at = host.Do(() => hostRmm.Player!.Placement.Position) + new Vector3(2, 0, 0);

        // The guest's session creates a zombie as its own object (the game's client only makes bots for the room, as master).
        Assert.True(guest.Net.Session.TryTakeViewIds(1, out int id));
        // The false argument makes this a player's own object instead of a room object. The view
        // id has to be taken beforehand, since the creation carries it and the host is searched by
        // it afterwards.
        guest.Do(() => guest.Net.Session.SendInstantiate(id, 1, false, "ZombiesAI/" + BotTemplates.Walker, at, Quaternion.Identity, 0, []));
        cl.Frames(30);

        Assert.Null(BotRoom.Bot(host, id));
        Assert.Empty(BotRoom.Bots(host));
        // The controller's list is checked apart from the scene, so a bot that was removed but
        // still counted as alive would be caught.
        Assert.Empty(host.Do(() => hostRmm.aiAlive));
        Assert.Equal(1, host.Lines.Count($"Bot 'Walker' (view {id}) was created by {guest.Net.LocalMember} as a player's own object, not the room's; removed here."));

        // A bot the master makes for the room is there for everyone.
        int roomBot = host.Do(() => host.Net.SpawnShared("ZombiesAI/" + BotTemplates.Walker, at, Quaternion.Identity)!.Get<Replica>()!.ViewId);
        // This bot is accepted although the room's caps are 0, which shows that the removal above
        // was not the work of a cap.
        cl.RunUntil(() => BotRoom.Bot(guest, roomBot) is not null, what: "the room's bot on the guest");
        Assert.NotNull(BotRoom.Bot(host, roomBot));
    }

    /// <summary>
    /// The texts are cut and cleaned on the way to the viewer's feed, so the assertions look at
    /// what the viewer reads, not at what was sent.
    /// </summary>
    [Fact]
    public void A_feed_line_shows_at_most_one_line_of_bounded_length_whatever_its_sender_writes()
    {
        using var arena = new Arena(GameModes.DM, [1, 1]);
        var (viewer, writer) = (arena[0], arena[1]);
        string nickname = writer.Net.LocalMember!.Nickname;
        // The two texts combine line breaks, a line separator, an escape character, a markup tag
        // and runs of 3000 letters, so a rule that handles just one of these still fails.
        string middle = "joined\n" + new string('x', 3000) + "\u2028\r";
        string victim = "<b>" + new string('y', 3000) + "\u001b[2J";
        var feed = viewer.Do(() => SceneObject.FindTagged(SceneTags.Network)!.Get<WhoKilledWho>()!);
        writer.Do(() => SceneObject.FindTagged(SceneTags.Network)!.Get<Replica>()!.Call(RemoteCalls.networkAddMessage, CallTarget.AllViaServer, nickname, victim, middle, "x"));
        arena.RunUntil(() => feed.Lines.Any(l => l.Contains("yyyy")), "the line in the viewer's feed");

        string line = feed.Lines.Last(l => l.Contains("yyyy"));
        // Stripping removes the feed's own markup, so the length and the characters checked are
        // those a player sees.
        string shown = Platform.Gui.RichText.Strip(line);
        Assert.DoesNotContain(shown, char.IsControl);
        // U+2028 is a line separator and not a control character to char.IsControl, so the check
        // above would let it through.
        Assert.DoesNotContain('\u2028', shown);
        Assert.True(shown.Length <= nickname.Length + FeedLine.MaxMiddleChars + FeedLine.MaxNameChars + 8, $"{shown.Length} characters shown");
        // The sender's "<b>" comes out as "< b>": the added space keeps it from being read as a
        // tag, so it survives Strip as plain text.
        Assert.StartsWith("< b>y", shown[(shown.IndexOf('<'))..]);
    }

    [Fact]
    public void Only_the_master_that_runs_a_bot_makes_it_sound()
    {
        var options = NoBotRoom with { MaxBots = 1, MaxBotsZombies = 1 };
        using var cl = new MatchCluster();
        var (host, guest) = (cl.Add("Ann"), cl.Add("Bob"));
        cl.Enter(host, options);
        cl.Enter(guest, options, join: "bots");
        cl.RunUntil(() => BotRoom.Bots(host).Count == 1 && BotRoom.Bots(guest).Count == 1, what: "the bot on both clients");
        int view = BotRoom.ViewOf(BotRoom.Bots(host)[0]);
        // Without a chosen attack sound nothing could be heard anyway, and the empty set below
        // would prove nothing.
        cl.RunUntil(() => BotRoom.Bot(host, view)!.attackSound is not null, what: "the bot's sounds chosen");

        var sounds = new HashSet<SceneObject>();
        // Collects sound objects by reference after each frame. A short-lived one is still caught,
        // and one that lasts several frames counts once.
        void Listen() => host.Do(() => host.World.ForEachObject(o => { if (o.Name.StartsWith("SOUND_", StringComparison.Ordinal)) sounds.Add(o); }));
        var guestCopy = guest.Do(() => BotRoom.Bot(guest, view)!.Get<Replica>()!);
        for (int i = 0; i < 10; i++) guest.Do(() => guestCopy.Call(RemoteCalls.PlaySound, CallTarget.Others, "Attack"));
        for (int i = 0; i < 30; i++) { cl.Frame(); Listen(); }
        Assert.Empty(sounds);
        // One line for each of the ten calls shows that they reached the host and were refused
        // there.
        Assert.Equal(10, host.Lines.Count($"PlaySound on 'Walker' sent by {guest.Net.LocalMember}, who is not the master client, was dropped."));

        var hostView = host.Do(() => BotRoom.Bot(host, view)!.Get<Replica>()!);
        // The same call from the master adds exactly one object to a set that was empty until now,
        // so the silence above came from the sender's role.
        host.Do(() => hostView.Call(RemoteCalls.PlaySound, CallTarget.All, "Attack"));
        for (int i = 0; i < 5; i++) { cl.Frame(); Listen(); }
        Assert.Single(sounds);
    }

    [Fact]
    public void A_master_that_streams_a_bot_into_no_place_leaves_its_copies_where_they_were()
    {
        using var cl = new MatchCluster();
        var (host, guest) = (cl.Add("Ann"), cl.Add("Bob"));
        cl.Enter(host, NoBotRoom);
        cl.Enter(guest, NoBotRoom, join: "bots");
        var at = new Vector3(12, 30, 12);
        int view = host.Do(() => host.Net.SpawnShared("ZombiesAI/" + BotTemplates.Walker, at, Quaternion.Identity)!.Get<Replica>()!.ViewId);
        // The pattern fails on a null bot, and NothingReceived marks a copy that has had no update
        // yet. Waiting past both gives the copy a real place to be held to.
        cl.RunUntil(() => BotRoom.Bot(guest, view) is { realPosition: var p } && p != MultiplayerAi.NothingReceived, what: "the bot streamed to the guest");
        cl.Frames(30);
        var copy = BotRoom.Bot(guest, view)!;
        var before = copy.Placement.Position;

        // The master's own bot stops streaming; its session sends updates no map can hold.
        host.Do(() => BotRoom.Bot(host, view)!.Owner.SetActive(false));
        // The first two entries spoil the position, one with NaN and one with finite but enormous
        // values. The last two keep a good position and spoil the rotation, by an infinity and by
        // a zero quaternion, which can't be normalised.
        var updates = new[]
        {
            new object?[] { new Vector3(float.NaN, 30, 12), Quaternion.Identity, "Walk" },
            new object?[] { new Vector3(3e38f, -3e38f, 1e30f), Quaternion.Identity, "Walk" },
            new object?[] { at, new Quaternion(float.PositiveInfinity, 0, 0, 1), "Walk" },
            new object?[] { at, new Quaternion(0, 0, 0, 0), "Walk" },
        };
        int frame = 0;
        cl.RunFor(1.0, _ =>
        {
            var w = new WireWriter(64);
            // Division and remainder run left to right, so each update is sent for three frames in
            // a row: frames 0 to 2 send entry 0, frames 3 to 5 entry 1, and frame 12 starts over
            // at entry 0.
            ValueCodec.WriteAll(w, updates[frame++ / 3 % updates.Length]);
            host.Do(() => host.Net.Session.SendStream(view, w.ToArray()));
        });

        var now = copy.Placement.Position;
        Assert.True(Vector3.Distance(before, now) < 0.5f, $"the copy moved from {before} to {now}");
        // A NaN or an infinity in one component makes the whole sum non-finite, so a single check
        // covers all four.
        Assert.True(float.IsFinite(copy.Placement.Rotation.X + copy.Placement.Rotation.Y + copy.Placement.Rotation.Z + copy.Placement.Rotation.W));
    }

    [Fact]
    public void A_teleport_to_a_place_no_map_has_is_dropped_and_one_within_range_moves_the_copy()
    {
        using var arena = new Arena(GameModes.DM, [1, 1]);
        var (owner, viewer) = (arena[0], arena[1]);
        arena.Place((owner, Spot0));
        var view = Arena.Copy(owner, owner).Get<Replica>()!;
        var copy = Arena.Copy(viewer, owner);

        float farthest = 0f;
        // Keeps the largest distance seen in any frame, so a copy that jumped away and came back
        // would still fail.
        void Watch(double _) => farthest = MathF.Max(farthest, Vector3.Distance(copy.Placement.Position, Spot0));
        owner.Do(() => view.Call(RemoteCalls.TeleportPosition, CallTarget.Others, new Vector3(1e7f, 30, 10)));
        arena.RunFor(1.0, Watch);
        Assert.True(farthest < 1f, $"the copy went {farthest} m away");
        Assert.Equal(1, viewer.Lines.Count("TeleportPosition on 'P0 [0]' to"));

        // A teleport within the map: the owner is there and the copy follows at once.
        owner.Do(() => Arena.Copy(owner, owner).Placement.Position = Spot1);
        // The owner is moved before the call, so its own position and the teleport name the same
        // place and don't pull the copy two ways.
        owner.Do(() => view.Call(RemoteCalls.TeleportPosition, CallTarget.Others, Spot1));
        arena.RunUntil(() => Vector3.Distance(copy.Placement.Position, Spot1) < 0.01f, "the copy at the new place");
    }

    [Fact]
    public void Wave_numbers_a_master_sends_are_kept_to_what_a_later_master_can_run()
    {
        var survival = new MatchRoomOptions { MapName = OutbreakMap.SceneName, GameMode = GameModes.Survival, RoomName = "waves", MaxBots = 2, MaxBotsSoldier = 0, MaxBotsZombies = 0 };
        using var cl = new MatchCluster();
        var (host, guest) = (cl.Add("Ann"), cl.Add("Bob"));
        cl.Enter(host, survival);
        cl.Enter(guest, survival, join: "waves");
        var manager = guest.Do(() => MultiplayerWaveManager.instance!);
        // Seeing the room's own value of 2 first makes sure that the later change comes from the
        // call and not from entering.
        cl.RunUntil(() => manager.maxAi == 2, what: "the room's cap on the guest");

        // Multiplied by two players in 32-bit arithmetic, int.MaxValue would wrap round to -2. The
        // copy must therefore clamp it to MaxBotsCap on receipt, not store it and multiply later.
        host.Do(() => MultiplayerWaveManager.instance!.Get<Replica>()!.Call(RemoteCalls.SetMaxAi, CallTarget.AllViaServerBuffered, int.MaxValue));
        cl.Frames(10);
        Assert.Equal(MultiplayerWaveManager.MaxBotsCap, manager.maxAi);
        // Times the two players it is still a cap: the live limit is the manager's own.
        Assert.Equal(manager.maxAILimit, guest.Do(() => manager.LiveLimit));
    }

    [Fact]
    public void Wave_timers_a_master_sends_that_never_count_down_are_dropped()
    {
        using var arena = new Arena(GameModes.WaveSurvival, [1, 1]);
        var (master, other) = (arena[0], arena[1]);
        var copy = other.Do(() => m_WaveManager.instance!);
        var view = master.Do(() => m_WaveManager.instance!.Get<Replica>()!);
        // The master's own manager pushes no more state of its own: only what its session sends.
        master.Do(() => { var own = m_WaveManager.instance!; own.StopAllSequences(); own.Enabled = false; });
        // Each pair joins one good timer of 10 with one bad one, so either alone must be enough to
        // refuse the call. Infinity stays infinite however much is taken off, and NaN never
        // compares as at or below zero.
        foreach (var (restart, between) in new[] { (float.PositiveInfinity, 10f), (10f, float.NaN) })
        {
            master.Do(() => view.Call(RemoteCalls.SyncActualDataRPC, CallTarget.Others, 0, 0, 0, 0, false, true, 0, restart, true, true, between, 5, 0, true));
            arena.Frames(5);
            Assert.True(float.IsFinite(copy.RestartTimer) && float.IsFinite(copy.TimeBetweenWaves), $"timers {copy.RestartTimer}, {copy.TimeBetweenWaves}");
        }
        // One line per pair: both calls arrived and were dropped, so the finite timers above are
        // not down to a lost message.
        Assert.Equal(2, other.Lines.Count("SyncActualDataRPC with timers"));
    }

    /// <summary>
    /// The shooter's client keeps its own time for the other's protection and ends it after a grace
    /// period. A hit before that costs nothing, and the same hit afterwards counts.
    /// </summary>
    [Fact]
    public void A_player_whose_client_never_ends_its_spawn_protection_can_be_hurt_once_the_protection_time_is_well_over()
    {
        using var arena = new Arena(GameModes.TDM, [1, 2]);
        var (shooter, cheat) = (arena[0], arena[1]);
        arena.Place((shooter, Spot0), (cheat, Spot1));
        // The cheat's client never says its protection is over.
        cheat.Do(() => Arena.Copy(cheat, cheat).SpawnProtectionTimer = 1e6f);
        // The shooter's timer is zeroed by hand, because the cheat's protection must be left
        // running for this test.
        shooter.Do(() => Arena.Copy(shooter, shooter).SpawnProtectionTimer = 0f);
        var copy = Arena.Copy(shooter, cheat);

        arena.RunFor(PlayerNetworkController.ProtectionEndGrace / 2);
        shooter.Do(() => Arena.Health(shooter, cheat).TotalDamage(30f));
        arena.Frames(10);
        Assert.Equal(100f, Arena.Health(shooter, cheat).currentHp);

        // The limit is what is left on the copy's timer, plus the full grace, plus a second to
        // spare.
        arena.RunUntil(() => !copy.DamageProtected, "the protection over on the shooter's copy", maxSeconds: copy.SpawnProtectionTimer + PlayerNetworkController.ProtectionEndGrace + 1);
        shooter.Do(() => Arena.Health(shooter, cheat).TotalDamage(30f));
        arena.Frames(10);
        // 100 - 30 = 70 also shows that the earlier hit was discarded and not saved up, which
        // would have given 40.
        Assert.Equal(70f, Arena.Health(shooter, cheat).currentHp);
        Assert.Equal(1, shooter.Lines.Count("never ended its spawn protection"));
    }
}
