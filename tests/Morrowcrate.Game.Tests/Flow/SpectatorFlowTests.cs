using System.Numerics;
using Morrowcrate.Game.Match;
using Morrowcrate.Game.Profile;
using Morrowcrate.Game.Tests.Damage;
using Morrowcrate.Game.Tests.Support;
using Morrowcrate.Platform.Diagnostics;
using Morrowcrate.Platform.Input;
using Morrowcrate.Platform.Objects;
using static Morrowcrate.Game.Tests.Flow.FlowProbe;

namespace Morrowcrate.Game.Tests.Flow;

/// <summary>
/// A client that joins a two-player match as a spectator, on a real server with real clients: it
/// is listed as a spectator and never on a side, gets no round result, plays no part in the
/// restart, and watches through the spectator camera.
/// </summary>
public sealed class SpectatorFlowTests
{
    private static readonly Vector3 Spot0 = new(10, 30, 10), Spot1 = new(10, 30, 20);
    private const string Watcher = "Watcher [0]";

    private static (int Win, int Lose, int Played) Record(MatchClient c) => c.Do(() => (ProfileKeys.Win.GetInt(), ProfileKeys.Lose.GetInt(), ProfileKeys.GamePlays.GetInt()));

    public static TheoryData<string, string> Modes => new()
    {
        // mode, the end message of the round the second player wins
        { GameModes.TDM, "Mercenary Won... Restarting" },
        { GameModes.DM, "P1 [0] is Winner... Restarting" },
    };

    [Theory]
    [MemberData(nameof(Modes))]
    public void A_spectator_is_never_on_a_side_never_gets_a_result_and_is_not_brought_in_by_the_restart(string mode, string endMessage)
    {
        using var arena = new Arena(mode, [1, 2], killLimit: 1);
        var (victim, killer) = (arena[0], arena[1]);
        var spectator = arena.Enter(Watcher, spectate: true);
        arena.Frames(20);
        var rmm = spectator.Rmm!;
        Assert.True(rmm.IsSpectating);
        Assert.Null(rmm.Player);
        Assert.False(rmm.isPaused);
        // Its panel offers no side: neither the side buttons nor the hint to pick a character show.
        spectator.Do(() =>
        {
            var hud = InGameUI.instance!;
            Assert.All(new[] { hud.JoinTeam1Btn, hud.JoinTeam2Btn, hud.FFAJoinAsSwatBtn, hud.FFAJoinAsMercBtn, hud.FFAJoinAsZombieBtn },
                b => Assert.False(b!.Owner.ActiveSelf, b.Owner.Name));
            Assert.False(hud.FFAHint!.Owner.ActiveSelf, "the spectator is told to pick a character");
        });

        // Every client lists the spectator as a spectator only; the players stay where they were.
        int playerList(int team) => GameModes.IsTeamMode(mode) ? team : SpawnChoice.FreeForAllList;
        var expected = new List<(int, string, string, string)>
        {
            (playerList(1), "P0 [0]", "Kills [0]", "Deaths [0]"),
            (playerList(2), "P1 [0]", "Kills [0]", "Deaths [0]"),
            (SpawnChoice.SpectatorList, Watcher, "Kills [0]", "Deaths [0]"),
        }.OrderBy(r => r.Item1).ToList();
        arena.RunUntil(() => arena.Cluster.Clients.All(c => Board(c).OrderBy(r => r.List).SequenceEqual(expected)), "the same board everywhere");
        // It holds no property at all (so nothing can place it on a side) and never leads.
        foreach (var c in arena.Cluster.Clients)
        {
            var me = c.Room!.Players.Values.Single(p => p.Nickname == Watcher);
            Assert.True(me.IsSpectator);
            Assert.Empty(me.Properties);
            Assert.DoesNotContain(c.Rmm!.allPlayers, p => p!.IsSpectator);
        }

        arena.Place((victim, Spot0), (killer, Spot1));
        arena.EndSpawnProtection();
        killer.Do(() => Arena.Health(killer, victim).TotalDamage(150f));
        arena.RunUntil(() => arena.Cluster.Clients.All(c => c.Rmm!.roundEnded), "the round over everywhere");
        arena.Frames(5);
        // The spectator sees the end and the feed like everyone, and is given nothing.
        Assert.Equal(endMessage, rmm.finalText);
        Assert.Contains(Lines(spectator), l => l.Contains("killed", StringComparison.Ordinal));
        Assert.Equal((0, 0, 0), Record(spectator));
        Assert.Equal((1, 0), (Record(killer).Win, Record(killer).Lose));
        Assert.Equal((0, 1), (Record(victim).Win, Record(victim).Lose));

        arena.RunUntil(() => arena.Clients.All(c => c.Rmm!.roundsRestarted == 1) && rmm.roundsRestarted == 1, "the restart everywhere");
        arena.Frames(30);
        Assert.Null(rmm.Player);
        Assert.DoesNotContain(spectator.Do(() => SceneObject.FindComponents<PlayerNetworkController>()), p => p.playerIsOurs);
        Assert.All(arena.Cluster.Clients, c => Assert.Contains((SpawnChoice.SpectatorList, Watcher, "Kills [0]", "Deaths [0]"), Board(c)));
        // The round's record lists the players only.
        Assert.DoesNotContain(rmm.roundResults.Single().Players, p => p.Name == Watcher);
        Assert.Equal(killer.Rmm!.roundResults.Single().Players, rmm.roundResults.Single().Players);

        // The spectator's client never asked for what a spectator may not do, so the server refused nothing.
        Assert.DoesNotContain(spectator.Lines.All, l => l.Level >= LogLevel.Warning);
        Assert.DoesNotContain(arena.Cluster.ServerWarnings, w => w.Contains("spectator", StringComparison.Ordinal));
    }

    [Fact]
    public void The_spectator_camera_follows_players_cycles_with_the_mouse_buttons_and_flies_free()
    {
        using var arena = new Arena(GameModes.TDM, [1, 2]);
        var (first, second) = (arena[0], arena[1]);
        arena.Place((first, Spot0), (second, Spot1));
        var spectator = arena.Enter(Watcher, spectate: true);
        var camera = spectator.Rmm!.spectatorCamera!;
        Assert.True(camera.Enabled);
        arena.RunUntil(() => camera.Targets.Count == 2 && camera.Followed is not null, "the camera following someone");

        // It starts on the first player, behind their eyes and looking their way.
        Assert.Equal(first.Net.LocalMember!.ActorNumber, camera.followedActor);
        AssertBehind(spectator, camera, Arena.Copy(spectator, first));
        Assert.Equal("Watching P0 [0]  100 HP", camera.Caption);

        // Left button: the next player; right button: back.
        spectator.Input.Tap(MouseButton.Left);
        arena.Frames(3);
        Assert.Equal(second.Net.LocalMember!.ActorNumber, camera.followedActor);
        AssertBehind(spectator, camera, Arena.Copy(spectator, second));
        spectator.Input.Tap(MouseButton.Left);
        arena.Frames(3);
        Assert.Equal(first.Net.LocalMember!.ActorNumber, camera.followedActor); // round the list
        spectator.Input.Tap(MouseButton.Right);
        arena.Frames(3);
        Assert.Equal(second.Net.LocalMember!.ActorNumber, camera.followedActor);

        // The free camera flies where it looks, and stays where it was left.
        spectator.Input.Tap(Key.Space);
        arena.Frames(2);
        Assert.Equal(SpectatorCamera.Mode.Free, camera.mode);
        Assert.Equal("Free camera", camera.Caption);
        var start = spectator.Do(() => camera.Placement.Position);
        var forward = spectator.Do(() => camera.Placement.Forward);
        spectator.Input.Hold(Key.W);
        arena.Frames(30);
        spectator.Input.Release(Key.W);
        arena.Frames(2);
        var moved = spectator.Do(() => camera.Placement.Position) - start;
        Assert.True(moved.Length() > 2f, $"moved {moved.Length()} m");
        Assert.True(Vector3.Dot(Vector3.Normalize(moved), forward) > 0.95f);

        // While the panel is open the camera takes no input.
        spectator.Do(() => spectator.Rmm!.isPaused = true);
        arena.Frames(2);
        spectator.Input.Tap(MouseButton.Left);
        arena.Frames(3);
        Assert.Equal(SpectatorCamera.Mode.Free, camera.mode);
        spectator.Do(() => spectator.Rmm!.isPaused = false);
        arena.Frames(2);
        spectator.Input.Tap(Key.Space);
        arena.Frames(3);
        Assert.Equal(SpectatorCamera.Mode.Follow, camera.mode);

        // A player who leaves is dropped from the list; the camera goes on to whoever is left.
        camera.Follow(Arena.Copy(spectator, second));
        Leaves(second);
        arena.RunUntil(() => camera.Targets.Count == 1, "the leaver gone from the camera's list");
        camera.giveUpAfter = 0.2f;
        arena.RunUntil(() => camera.followedActor == first.Net.LocalMember!.ActorNumber && camera.Followed is not null, "the camera on the remaining player");
    }

    [Fact]
    public void A_wall_behind_the_followed_player_pulls_the_camera_in_front_of_it()
    {
        // Inside the map (24 blocks high), in the open near its top.
        var Near = new Vector3(10, 19, 10);
        using var arena = new Arena(GameModes.TDM, [1]);
        var runner = arena[0];
        arena.Place((runner, Near));
        var spectator = arena.Enter(Watcher, spectate: true);
        var camera = spectator.Rmm!.spectatorCamera!;
        arena.RunUntil(() => camera.Followed is not null, "the camera following the runner");
        arena.Frames(30);
        // The runner faces -Z, so the camera stands behind, towards +Z, about its follow distance away.
        float free = spectator.Do(() => camera.Placement.Position.Z) - Near.Z;
        Assert.InRange(free, camera.followDistance * 0.6f, camera.followDistance + 0.5f);

        // A wall one and a half metres behind the runner, in the spectator's world.
        var grid = spectator.Do(() => Platform.Physics.PhysicsSpace.For(spectator.World).Terrain!);
        byte stone = Enumerable.Range(1, grid.Palette.Count - 1).Select(i => (byte)i).First(grid.Palette.IsSolid);
        int wallZ = (int)MathF.Floor(Near.Z + 1.5f);
        bool Open(int x0, int x1, int y0, int y1, int z0, int z1)
        {
            for (int x = x0; x <= x1; x++) for (int y = y0; y <= y1; y++) for (int z = z0; z <= z1; z++) if (grid.IsSolid(x, y, z)) return false;
            return true;
        }
        Assert.True(Open((int)Near.X - 4, (int)Near.X + 4, (int)Near.Y - 1, grid.SizeY - 1, (int)Near.Z - 1, (int)Near.Z + 5), "the test needs open space round the runner");
        spectator.Do(() =>
        {
            for (int x = (int)Near.X - 4; x <= Near.X + 4; x++)
                for (int y = (int)Near.Y - 3; y < grid.SizeY; y++)
                    grid.SetBlock(x, y, wallZ, stone);
        });
        arena.Frames(10);
        var at = spectator.Do(() => camera.Placement.Position);
        Assert.True(at.Z < wallZ - SpectatorCamera.CameraRadius + 0.11f, $"the camera stands at z {at.Z}, the wall begins at {wallZ}");
        Assert.True(at.Z > Near.Z, "the camera went in front of the runner");
        Assert.False(grid.IsSolid(Platform.Voxels.BlockCoord.Containing(at)));

        // Taken away again, the camera eases back out to its distance.
        spectator.Do(() =>
        {
            for (int x = (int)Near.X - 4; x <= Near.X + 4; x++)
                for (int y = (int)Near.Y - 3; y < grid.SizeY; y++)
                    grid.SetBlock(x, y, wallZ, Platform.Voxels.BlockPalette.Air);
        });
        arena.Frames(120);
        Assert.InRange(spectator.Do(() => camera.Placement.Position.Z) - Near.Z, free - 0.05f, free + 0.05f);
    }

    [Fact]
    public void Following_a_player_over_a_bad_link_the_camera_moves_without_jumps()
    {
        // 150 ms round trip, 20 ms jitter, 3 % loss: the copy is interpolated; the camera must add no jumps of its own.
        using var arena = new Arena(GameModes.TDM, [1], Morrowcrate.Net.Transport.LinkConditions.FromRoundTrip(150, 20, 3));
        var runner = arena[0];
        var spectator = arena.Enter(Watcher, spectate: true);
        var camera = spectator.Rmm!.spectatorCamera!;
        var centre = new Vector3(24, 30, 24);
        const float radius = 6f, speed = 5f;
        void Walk(double t)
        {
            // A circle at running speed, facing along it: the player moves and turns all the time.
            float a = (float)(t * speed / radius);
            var at = centre + new Vector3(MathF.Cos(a), 0, MathF.Sin(a)) * radius;
            var tangent = new Vector3(-MathF.Sin(a), 0, MathF.Cos(a));
            runner.Do(() => Arena.Copy(runner, runner).Placement.SetPose(at, Platform.Mathematics.MathX.LookRotation(tangent)));
        }
        arena.RunFor(2.0, Walk);
        arena.RunUntil(() => camera.Followed is not null, "the camera following the runner");
        var steps = new List<float>();
        var copySteps = new List<float>();
        var offsets = new List<Vector3>();
        Vector3? lastCam = null, lastCopy = null;
        arena.RunFor(8.0, t =>
        {
            Walk(t + 2.0);
            var (cam, copy) = spectator.Do(() => (camera.Placement.Position, Arena.Copy(spectator, runner).Placement.Position));
            if (lastCam is { } lc) { steps.Add(Vector3.Distance(cam, lc)); copySteps.Add(Vector3.Distance(copy, lastCopy!.Value)); }
            (lastCam, lastCopy) = (cam, copy);
            offsets.Add(cam - copy);
        });
        Assert.Equal(runner.Net.LocalMember!.ActorNumber, camera.followedActor);
        // A frame's move never exceeds what the runner and the camera's swing round it can make (no jump).
        float frame = arena.Cluster.FrameSeconds;
        float swing = (speed / radius) * (camera.followDistance + camera.followHeight);
        float most = (speed + swing) * frame * 1.5f + 0.02f;
        Assert.True(steps.Max() <= most, $"largest camera step {steps.Max():0.000} m (bound {most:0.000}; largest copy step {copySteps.Max():0.000})");
        // Where the camera stands relative to the copy bends smoothly: whatever unevenness the copy has, the camera adds none.
        var bends = Enumerable.Range(1, offsets.Count - 2).Select(i => (offsets[i + 1] - 2 * offsets[i] + offsets[i - 1]).Length()).ToList();
        int worst = bends.IndexOf(bends.Max()) + 1;
        Assert.True(bends.Max() <= 0.01f, $"the camera's place behind the runner bent by {bends.Max():0.0000} m at frame {worst}: "
            + string.Join(", ", offsets.Skip(worst - 2).Take(4)));
        Assert.True(steps.Average() > speed * frame * 0.5f, "the camera did not keep up with the runner");
    }

    [Fact]
    public void A_spectator_left_alone_with_the_bots_runs_nothing_and_the_next_player_takes_them_over()
    {
        using var cl = new MatchCluster();
        var room = new MatchRoomOptions
        {
            MapName = Morrowcrate.Game.Content.ArenaMap.SceneName, GameMode = GameModes.TDM, RoomName = "bots", MaxBots = 2, MaxBotsSoldier = 0, MaxBotsZombies = 2,
        };
        var host = cl.Add("Host");
        var hostRmm = cl.Enter(host, room);
        cl.RunUntil(() => hostRmm.aiAlive.Count == 2, what: "two bots alive");
        var watcher = cl.Add("Watcher");
        var watch = cl.Enter(watcher, room, join: "bots", spectate: true);
        cl.RunUntil(() => Bots(watcher).Count == 2, what: "the spectator seeing the bots");

        // The only player leaves: the room's bots stay, and nobody runs them, the spectator least of all.
        Leaves(host);
        cl.RunUntil(() => watcher.Room!.MasterActor == 0 && watcher.Room.PlayerCount == 0, what: "the room left to the spectator");
        cl.Frames(30);
        var still = BotPositions(watcher);
        cl.Frames(120);
        Assert.False(watcher.Net.IsMaster);
        Assert.Equal(0, watch.aiSpawned);
        Assert.False(watch.isSpawning);
        Assert.Equal(2, Bots(watcher).Count);
        Assert.Equal(still, BotPositions(watcher));

        // A player who comes takes the master role and the bots move again on the spectator's screen.
        var next = cl.Add("Next");
        cl.Enter(next, room, join: "bots");
        cl.RunUntil(() => next.Net.IsMaster && watcher.Room!.MasterActor == next.Net.LocalMember!.ActorNumber, what: "the newcomer as master");
        cl.RunUntil(() => !BotPositions(watcher).SequenceEqual(still), maxFrames: 900, what: "the bots moving again");
        Assert.DoesNotContain(cl.ServerWarnings, w => w.Contains("spectator", StringComparison.Ordinal));
    }

    /// <summary>The player leaves the match through the panel and goes back to a menu.</summary>
    private static void Leaves(MatchClient c) => c.Do(() =>
    {
        c.World.Scenes.Register(RoomMultiplayerMenu.MainSceneName, w => SceneObject.Create(w, "Menu"));
        Hud(c).Disconnect();
    });

    private static List<Morrowcrate.Game.Bots.MultiplayerAi> Bots(MatchClient c) => c.Do(() => SceneObject.FindComponents<Morrowcrate.Game.Bots.MultiplayerAi>());

    private static List<Vector3> BotPositions(MatchClient c) =>
        c.Do(() => Bots(c).OrderBy(b => b.Get<Morrowcrate.Platform.Networking.Replica>()!.ViewId).Select(b => b.Placement.Position).ToList());

    /// <summary>The camera stands behind the copy's head (within reach) and looks the copy's way.</summary>
    private static void AssertBehind(MatchClient spectator, SpectatorCamera camera, PlayerNetworkController copy)
    {
        var (cam, look, head, aim) = spectator.Do(() => (camera.Placement.Position, camera.Placement.Forward,
            copy.Placement.Position + Vector3.UnitY * 1.6f, copy.lookTarget!.Placement.Forward));
        float d = Vector3.Distance(cam, head);
        Assert.InRange(d, SpectatorCamera.NearestDistance - 0.1f, camera.followDistance + 1f);
        Assert.True(Vector3.Dot(look, aim) > 0.8f, $"camera looks {look}, player aims {aim}");
        Assert.True(Vector3.Dot(head - cam, aim) > 0f, "the camera is not behind the player");
    }
}
