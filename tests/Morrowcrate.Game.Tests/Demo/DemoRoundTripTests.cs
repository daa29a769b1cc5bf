using System.Numerics;
using Morrowcrate.Game.Demo;
using Morrowcrate.Game.Match;
using Morrowcrate.Game.Profile;
using Morrowcrate.Game.Tests.Damage;
using Morrowcrate.Game.Tests.Support;
using Morrowcrate.Net.Demo;
using Morrowcrate.Platform.Networking;
using Morrowcrate.Platform.Objects;
using static Morrowcrate.Game.Tests.Flow.FlowProbe;

namespace Morrowcrate.Game.Tests.Demo;

/// <summary>
/// A match recorded by one of its two players on a real server, then played back in a client of its
/// own with no server: it shows what a spectator who watched the match live saw (the kills, the
/// feed, the scores, where everyone stood), at every moment a seek goes to, and the viewer takes no
/// part (no character, no request, nothing in its profile).
/// </summary>
public sealed class DemoRoundTripTests : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("demo-game-").FullName;

    public void Dispose()
    {
        try { Directory.Delete(_dir, recursive: true); } catch (IOException) { }
    }

    private static readonly Vector3[] Spots = [new(10, 30, 10), new(10, 30, 20), new(14, 30, 12), new(6, 30, 18)];

    /// <summary>What one client shows of the match at a moment.</summary>
    private sealed record Seen(double ServerMs, string Feed, string Board, string Scores, string Positions, string Health);

    private static Seen Look(MatchClient c, MatchClient[] players)
    {
        string Pos(MatchClient owner)
        {
            var copy = Arena.CopyOrNull(c, owner);
            if (copy is null) return owner.Nickname + ":none";
            var p = copy.correctPlayerPos;
            return FormattableString.Invariant($"{owner.Nickname}:{p.X:0.00},{p.Y:0.00},{p.Z:0.00}");
        }
        string Hp(MatchClient owner) => Arena.CopyOrNull(c, owner) is { } copy ? FormattableString.Invariant($"{owner.Nickname}:{copy.playerDamage!.currentHp:0}") : owner.Nickname + ":none";
        string Counters(MatchClient owner) => c.Room!.Players.Values.Single(p => p.Nickname == owner.Nickname) is var p
            ? $"{owner.Nickname}:{RoomValues.GetInt(p.Properties, PlayerProperties.Kills)}/{RoomValues.GetInt(p.Properties, PlayerProperties.Deaths)}" : "";
        return new Seen(c.Net.ServerTimeMs,
            string.Join(" | ", Lines(c)),
            string.Join(" | ", Board(c).Where(r => r.List != SpawnChoice.SpectatorList).OrderBy(r => r.Name)),
            string.Join(" ", players.Select(Counters)),
            string.Join(" ", players.Select(Pos)),
            string.Join(" ", players.Select(Hp)));
    }

    [Fact]
    public void A_recorded_two_player_match_plays_back_as_a_spectator_saw_it_and_seeks_to_the_same_moments()
    {
        string path = Path.Combine(_dir, "duel" + DemoFormat.Extension);
        var seen = new List<Seen>();
        var players = Array.Empty<MatchClient>();
        using (var arena = new Arena(GameModes.DM, [1, 2], killLimit: 10,
                   prepare: c => { if (c.Nickname == "P0 [0]") c.Do(() => c.Net.StartRecording(_ => path, keyframeIntervalMs: 2000)); }))
        {
            var (host, guest) = (arena[0], arena[1]);
            players = [host, guest];
            var witness = arena.Enter("Witness [0]", spectate: true);
            arena.Place((host, Spots[0]), (guest, Spots[1]));
            arena.EndSpawnProtection();
            arena.Frames(30);
            seen.Add(Look(witness, players));
            // Hits that do not kill, then a kill each way, with the players moved about between them.
            host.Do(() => Arena.Health(host, guest).TotalDamage(30f));
            arena.RunUntil(() => Arena.Health(witness, guest).currentHp < 100f, "the first hit seen");
            arena.Frames(20);
            seen.Add(Look(witness, players));
            arena.Place((host, Spots[2]), (guest, Spots[3]));
            arena.Frames(20);
            seen.Add(Look(witness, players));
            host.Do(() => Arena.Health(host, guest).TotalDamage(150f));
            arena.RunUntil(() => Lines(witness).Any(l => l.Contains("killed")), "the first kill in the feed");
            arena.Frames(40);
            seen.Add(Look(witness, players));
            arena.RunUntil(() => Arena.CopyOrNull(witness, guest) is { } g && g.correctPlayerPos.Y > -50, "the guest back", maxSeconds: 15);
            arena.Place((host, Spots[1]), (guest, Spots[0]));
            arena.EndSpawnProtection();
            guest.Do(() => Arena.Health(guest, host).TotalDamage(150f));
            arena.RunUntil(() => Lines(witness).Count(l => l.Contains("killed")) == 2, "the second kill in the feed");
            arena.Frames(40);
            seen.Add(Look(witness, players));
            arena.Frames(60);
            seen.Add(Look(witness, players));
            host.Do(() => host.Net.StopRecording());
            arena.Frames(2);
        }
        Assert.True(File.Exists(path));

        // Playback in a client of its own: no server anywhere.
        using var viewer = new MatchClient(null, "Viewer", seed: 7);
        viewer.Do(() => DemoSettings.Install(viewer.World, new DemoSettings { Folder = _dir, GameVersion = viewer.Net.Settings.AppVersion }));
        var profileBefore = viewer.Do(() => (ProfileKeys.Kills.GetInt(), ProfileKeys.Deaths.GetInt(), ProfileKeys.Currency.GetInt(), ProfileKeys.GamePlays.GetInt(), ProfileKeys.BotKills.GetInt()));
        var player = viewer.Do(() => (DemoPlayer)SceneObject.Create(viewer.World, "DemoPlayer").Add(new DemoPlayer { path = path, gameVersion = viewer.Net.Settings.AppVersion, showBar = false }));
        const float dt = 1f / 60f;
        void Step(int frames = 1) { for (int i = 0; i < frames; i++) viewer.World.Step(dt); }
        void StepUntil(Func<bool> done, string what, int max = 2000)
        {
            for (int i = 0; !done(); i++)
            {
                if (i > max) throw new TimeoutException(what + "\n" + string.Join("\n", viewer.Lines.All.Where(l => l.Level >= Platform.Diagnostics.LogLevel.Warning).Select(l => l.Text).Take(10)));
                Step();
            }
        }
        StepUntil(() => player.Joins == 1 && !player.Loading, "the recorded room joined");
        Assert.Null(player.Failure);
        var playback = player.Playback!;
        Assert.True(viewer.Net.IsSpectator);
        Assert.True(viewer.Rmm!.IsSpectating);

        // Played through: every moment the witness saw shows alike when the playback clock gets there.
        foreach (var s in seen)
        {
            StepUntil(() => playback.PositionMs >= s.ServerMs, $"the moment at {s.ServerMs}");
            var got = Look(viewer, players);
            // The witness came in after the recording began: the feed it saw is the end of the viewer's.
            Assert.EndsWith(s.Feed, got.Feed);
            Assert.Equal((s.Board, s.Scores), (got.Board, got.Scores));
            Assert.Equal(s.Positions, got.Positions);
            Assert.Equal(s.Health, got.Health);
        }
        StepUntil(() => playback.AtEnd, "the end");
        Assert.Null(playback.StoppedBecause);

        // Seeking, back then forward, joins again at a keyframe and shows the same moment.
        foreach (var s in seen.AsEnumerable().Reverse().Take(3).Concat(seen.Skip(1).Take(2)))
        {
            int joins = player.Joins;
            // A little before the moment, so that the freshly built scene has refreshed its board by then.
            viewer.Do(() => player.SeekTo(s.ServerMs - 500));
            StepUntil(() => !player.Loading, $"the seek to {s.ServerMs - 500}");
            StepUntil(() => playback.PositionMs >= s.ServerMs, $"the moment at {s.ServerMs} after the seek");
            var got = Look(viewer, players);
            Assert.Equal((s.Board, s.Scores), (got.Board, got.Scores));
            Assert.Equal(s.Positions, got.Positions);
            Assert.Equal(s.Health, got.Health);
            Assert.True(player.Joins >= joins);
        }

        // The viewer took no part: no character of its own, no request sent, nothing in its profile.
        Assert.DoesNotContain(viewer.Do(() => SceneObject.FindComponents<PlayerNetworkController>()), p => p.playerIsOurs);
        Assert.Equal(0, playback.RequestsRefused);
        Assert.Equal(profileBefore, viewer.Do(() => (ProfileKeys.Kills.GetInt(), ProfileKeys.Deaths.GetInt(), ProfileKeys.Currency.GetInt(), ProfileKeys.GamePlays.GetInt(), ProfileKeys.BotKills.GetInt())));
        Assert.Empty(viewer.Lines.All.Where(l => l.Level >= Platform.Diagnostics.LogLevel.Error).Select(l => l.Text));
    }

    private DemoPlayer Play(MatchClient viewer, string path) =>
        viewer.Do(() => (DemoPlayer)SceneObject.Create(viewer.World, "DemoPlayer").Add(new DemoPlayer { path = path, gameVersion = viewer.Net.Settings.AppVersion, showBar = false }));

    [Fact]
    public void A_demo_of_another_version_is_refused_on_screen_and_a_cut_one_plays_up_to_the_cut_and_says_so()
    {
        string old = Path.Combine(_dir, "old" + DemoFormat.Extension);
        using (var w = DemoWriter.Create(old, new DemoHeader { GameVersion = "1.9", Map = "Arena", Mode = "DM" }))
        {
            w.BeginKeyframe(0);
            w.EndKeyframe();
            w.Finish(0);
        }
        using (var viewer = new MatchClient(null, "Viewer", seed: 7))
        {
            var refused = Play(viewer, old);
            viewer.World.Step(1f / 60f);
            viewer.World.Step(1f / 60f);
            Assert.NotNull(refused.Failure);
            Assert.Contains("recorded by Morrowcrate 1.9 (protocol", refused.Failure);
            Assert.False(viewer.Net.IsPlayingBack);
            Assert.Contains(viewer.Lines.All, l => l.Text.Contains("recorded by Morrowcrate 1.9"));
        }

        // A real recording, cut in the middle as a crash or a full disk would leave it.
        string path = Path.Combine(_dir, "cut" + DemoFormat.Extension);
        using (var arena = new Arena(GameModes.DM, [1, 2], prepare: c => { if (c.Nickname == "P0 [0]") c.Do(() => c.Net.StartRecording(_ => path, keyframeIntervalMs: 1000)); }))
        {
            arena.Place((arena[0], Spots[0]), (arena[1], Spots[1]));
            arena.RunFor(6);
            arena[0].Do(() => arena[0].Net.StopRecording());
        }
        var bytes = File.ReadAllBytes(path);
        File.WriteAllBytes(path, bytes[..(bytes.Length * 2 / 3)]);
        using var cutViewer = new MatchClient(null, "Viewer", seed: 8);
        var player = Play(cutViewer, path);
        for (int i = 0; i < 60 * 20 && (player.Playback is not { AtEnd: true } || player.Loading); i++) cutViewer.World.Step(1f / 60f);
        Assert.Null(player.Failure);
        var playback = player.Playback!;
        Assert.True(playback.AtEnd);
        Assert.InRange(playback.Reader.DurationMs, 1000, 6000);
        Assert.StartsWith($"The demo stops at {DemoReader.FormatTime(playback.Reader.DurationMs)}: the file is cut short", playback.StoppedBecause);
        Assert.Contains("(byte ", playback.StoppedBecause);
        // What was there played: both characters were shown.
        Assert.Equal(2, cutViewer.Do(() => SceneObject.FindComponents<PlayerNetworkController>().Count));
    }
}
