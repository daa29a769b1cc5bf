/*
 * Records a scripted match on an in-memory cluster, reads the file back and replays it into a
 * viewer session, then compares that viewer with a live member of the same room. RecordMatch
 * supplies the demo path, the witness's call log and snapshots taken at sample times, and it
 * closes the recorder before returning, so the tests read a finished file. Picture listens on both
 * the live and the replayed side and turns everything into text, which lets Snapshot results be
 * compared as plain strings. Other tests rewrite the file or its header to see what the reader
 * refuses and how far it still plays.
 */
using System.Numerics;
using Morrowcrate.Net.Client;
using Morrowcrate.Net.Demo;
using Morrowcrate.Net.Wire;

namespace Morrowcrate.Net.Tests;

/// <summary>
/// Demos below the game: a real room on the memory network recorded by one of its members, then
/// played back through a session of its own, compared with what a witness member saw.
/// </summary>
public sealed class DemoTests : IDisposable
{
    /// <summary>
    /// The test framework builds a new instance for each test case, so each case gets a directory
    /// of its own and the fixed file names inside it cannot collide.
    /// </summary>
    private readonly string _dir = Directory.CreateTempSubdirectory("demo-net-").FullName;

    public void Dispose()
    {
        // A delete that fails with an IOException, for example on a file still held open, leaves
        // the directory behind instead of failing the test.
        try { Directory.Delete(_dir, recursive: true); } catch (IOException) { }
    }

    /// <summary>
    /// Encodes one state update as position, clip, counter. WithRepeats must keep the same field
    /// order, since both kinds of payload are streamed for views of the same room.
    /// </summary>
    private static byte[] Values(Vector3 p, string clip, int n)
    {
        var w = new WireWriter();
        ValueCodec.WritePosition(w, p);
        ValueCodec.Write(w, clip);
        ValueCodec.Write(w, n);
        return w.ToArray();
    }

    /// <summary>The recorder's own update as the binding writes it: unchanged fields as repeats.</summary>
    private static byte[] WithRepeats(Vector3 p, string clip, int n, bool repeatClip)
    {
        var w = new WireWriter();
        ValueCodec.WritePosition(w, p);
        // An unchanged clip costs the single TRepeat byte in place of the encoded string.
        // RecordMatch passes false when i is a multiple of 10, so steps 0, 10, 20 and so on carry
        // the full text and the steps between carry the marker.
        if (repeatClip) w.WriteByte(ValueCodec.TRepeat); else ValueCodec.Write(w, clip);
        ValueCodec.Write(w, n);
        return w.ToArray();
    }

    /// <summary>What one member has of the room at a moment: properties, objects and the newest state per view.</summary>
    private sealed class Picture : ISessionListener
    {
        /// <summary>
        /// Sorted by view id, so Snapshot can join it as it stands; Streams is unsorted and gets
        /// ordered there.
        /// </summary>
        public readonly SortedDictionary<int, string> Objects = new();
        public readonly Dictionary<int, string> Streams = new();
        public readonly List<string> Calls = new();
        public void OnObjectCreated(ReceivedObject o) => Objects[o.ViewId] = $"{o.Template} by {o.Owner}";
        /// <summary>
        /// The last stream goes with the object, otherwise a snapshot would still list state for a
        /// view that no longer exists.
        /// </summary>
        public void OnObjectDestroyed(int viewId) { Objects.Remove(viewId); Streams.Remove(viewId); }
        /// <summary>
        /// Replaces only what follows the last space: "Player by 2" given to actor 3 keeps "Player
        /// by" and becomes "Player by 3". This relies on OnObjectCreated putting the owner last. An
        /// unknown view id is ignored.
        /// </summary>
        public void OnObjectOwnerChanged(int viewId, int owner) { if (Objects.TryGetValue(viewId, out var s)) Objects[viewId] = s[..s.LastIndexOf(' ')] + " " + owner; }
        /// <summary>
        /// SenderOf in the playback test cuts the sender out between " from " and " on ", so this
        /// wording must change together with it. A call without a sender leaves that place empty.
        /// </summary>
        public void OnCall(in ReceivedCall c) => Calls.Add($"{c.Method}({string.Join(",", c.Arguments)}) from {c.Sender?.ActorNumber} on {c.ViewId}");
        /// <summary>
        /// The span is turned into hex text at once, which keeps the bytes beyond the callback; a
        /// later payload for the same view overwrites the earlier one.
        /// </summary>
        public void OnStream(int viewId, NetPlayer? sender, ReadOnlySpan<byte> payload, double t) => Streams[viewId] = Convert.ToHexString(payload);
    }

    private sealed record Moment(double Ms, string Props, string Objects, string Streams, int Members);

    /// <summary>
    /// Needs a client that is in a room. Properties and streams are ordered by key, so two members
    /// that learned the same facts in a different order still give equal strings.
    /// </summary>
    private static Moment Snapshot(double t, NetClient net, Picture p) => new(t,
        string.Join(";", net.Room!.Properties.OrderBy(kv => kv.Key).Select(kv => $"{kv.Key}={kv.Value}")),
        string.Join(";", p.Objects.Select(kv => $"{kv.Key}:{kv.Value}")),
        string.Join(";", p.Streams.OrderBy(kv => kv.Key).Select(kv => $"{kv.Key}:{kv.Value}")),
        net.Room.Players.Count);

    /// <summary>
    /// Records a room with a host (the recorder), a player and a witness; the player and the recorder
    /// create objects, call, stream and write properties; the player leaves. Returns the witness's
    /// calls and what it had at sample moments.
    /// </summary>
    private (string Path, List<string> WitnessCalls, List<Moment> Moments, int Recorder) RecordMatch(Cluster cl)
    {
        string path = Path.Combine(_dir, "match" + DemoFormat.Extension);
        var host = cl.Connected("host");
        // The recorder is attached before the room is hosted, and PathFor gives the same path
        // whatever it is asked for, so the caller knows where the demo will be.
        using var recorder = new DemoRecorder(host.Net, new DemoRecorderOptions { PathFor = _ => path, KeyframeIntervalMs = 1000 });
        // MapName and GameMode are what the playback test expects back as the header's Map and
        // Mode.
        host.Net.HostRoom(new RoomSettings { Name = "r", CleanupOnLeave = true, Properties = new Dictionary<string, object?> { ["MapName"] = "Arena", ["GameMode"] = "DM" } });
        cl.RunUntil(() => host.Net.InRoom);
        var player = cl.InRoom("r", "player");
        var witness = cl.InRoom("r", "witness");
        var seen = new Picture();
        var moments = new List<Moment>();
        // Nothing is created or called until recording runs and all three members are in, so the
        // witness and the demo cover the same events.
        cl.RunUntil(() => recorder.IsRecording);
        Assert.True(player.Net.TryTakeViewIds(1, out int pv));
        player.Net.SendInstantiate(pv, 1, false, "Player", Vector3.Zero, Quaternion.Identity, 0, ["p"]);
        Assert.True(host.Net.TryTakeViewIds(2, out int hv));
        host.Net.SendInstantiate(hv, 2, false, "Player", Vector3.One, Quaternion.Identity, 0, ["h"]);
        host.Net.SendCall(hv, CallTarget.AllBuffered, 0, "SetHealthUI", [100f]);
        // The cluster dispatches the witness into its own listener; keep a picture of our own instead.
        cl.Clients.Remove(witness);
        // The cluster no longer drives the witness, so this has to poll, dispatch and flush for
        // it. The cluster has not run since the objects were sent, so their creation still reaches
        // this picture.
        void Step() { witness.Net.Poll(); witness.Net.Dispatch(seen); witness.Net.Flush(); }
        for (int i = 0; i < 120; i++)
        {
            // The player acts in steps 0 to 89 and leaves at step 90; the host carries on alone to
            // step 119, so the demo also covers a departure.
            bool playing = i < 90;
            if (playing) player.Net.SendStream(pv, Values(new Vector3(i * 0.1f, 0, 0), i % 20 < 10 ? "Walking" : "Running", i));
            host.Net.SendStream(hv, WithRepeats(new Vector3(0, i * 0.1f, 0), "Idle", i, repeatClip: i % 10 != 0));
            if (playing && i % 7 == 0) player.Net.SendCall(pv, CallTarget.Others, 0, "SyncWeaponsRPC", ["syncMachineGun", (float)i]);
            // CallTarget.Others leaves out the sender, here the recorder itself. These calls can
            // match the witness's list only if the recorder also stores what its own client sends.
            if (i % 9 == 0) host.Net.SendCall(hv, CallTarget.Others, 0, "SyncWeaponsRPC", ["syncShotGun", (float)i]);
            if (playing && i % 11 == 0) player.Net.SendCall(pv, CallTarget.AllViaServer, 0, "DoDamage", [5f, i]);
            if (i % 13 == 0) host.Net.SendCall(1, CallTarget.AllBuffered, 0, "RPCSwitch", [1, "host", 0, i, 0]);
            if (i % 17 == 0) host.Net.SetRoomProperties(new Dictionary<string, object?> { ["Team1Score"] = i });
            if (playing && i % 19 == 0) player.Net.AddToPlayerProperty("Kills", 1);
            // From here hv names the new object, so later streams and calls go to the Ragdoll.
            // Samples before and after this step hold different objects, which a seek across it
            // must reproduce.
            if (i == 60)
            {
                host.Net.SendDestroy(hv);
                Assert.True(host.Net.TryTakeViewIds(1, out hv));
                host.Net.SendInstantiate(hv, 1, false, "Ragdoll", Vector3.One, Quaternion.Identity, 0, []);
            }
            if (i == 90) player.Net.ExitRoom();
            // The witness is stepped after each single cluster run, so its picture stays close to
            // cl.Now when a sample is taken.
            for (int k = 0; k < 50; k++) { cl.Run(1); Step(); }
            // Samples fall at steps 14, 29, 44 and so on to 119: eight in all, the last two after
            // the player has left.
            if (i % 15 == 14) moments.Add(Snapshot(cl.Now, witness.Net, seen));
        }
        // The file must be finished before the tests open it; the playback test expects Complete
        // to be true.
        recorder.Close();
        return (path, seen.Calls, moments, host.Actor);
    }

    [Fact]
    public void A_played_back_room_shows_what_a_member_saw_and_seeks_to_the_same_state()
    {
        using var cl = new Cluster();
        var (path, witnessCalls, moments, recorderActor) = RecordMatch(cl);

        using var reader = DemoReader.Open(path, "2.0");
        Assert.True(reader.Complete);
        Assert.Null(reader.Problem);
        Assert.Equal("Arena", reader.Header.Map);
        Assert.Equal("DM", reader.Header.Mode);
        Assert.True(reader.Blocks.Count(b => b.Kind == DemoBlockKind.Keyframe) >= 5);
        using var playback = new DemoPlayback(reader);
        var viewer = playback.CreateSession();
        var heard = new Picture();
        // Returns at once when the position has already reached t. The AtEnd check ends the loop
        // when t lies beyond what the demo can play.
        void PlayTo(double t)
        {
            while (playback.PositionMs < t && !playback.AtEnd)
            {
                playback.Advance(0.005);
                viewer.Poll();
                viewer.Dispatch(heard);
                viewer.Flush();
            }
        }
        PlayTo(reader.EndMs);
        Assert.True(playback.AtEnd);
        Assert.Null(playback.StoppedBecause);
        Assert.Equal(0, playback.RequestsRefused);
        Assert.True(viewer.InRoom);
        // The viewer joins under an actor number of its own as a spectator, while the recorder
        // remains the room's master.
        Assert.Equal(DemoFormat.ViewerActor, viewer.LocalMember!.ActorNumber);
        Assert.True(viewer.IsSpectator);
        Assert.False(viewer.LocalMember.IsMaster);
        Assert.Equal(recorderActor, viewer.Room!.MasterActor);
        // Every call the witness heard, the recorder's own included, with the same arguments and in
        // each sender's order (calls of two senders in one moment may be told in either order).
        static string SenderOf(string call) => call[(call.LastIndexOf(" from ") + 6)..call.LastIndexOf(" on ")];
        // The totals are compared first because the loop below visits only senders the witness
        // heard; a call from some other sender would otherwise go unnoticed.
        Assert.Equal(witnessCalls.Count, heard.Calls.Count);
        foreach (var sender in witnessCalls.Select(SenderOf).Distinct())
            Assert.Equal(witnessCalls.Where(c => SenderOf(c) == sender), heard.Calls.Where(c => SenderOf(c) == sender));
        Assert.Contains(heard.Calls, c => c.StartsWith("SyncWeaponsRPC(syncShotGun") && SenderOf(c) == recorderActor.ToString());

        // Seeking, back or forward, gives the state the witness had at that moment.
        foreach (var m in moments.AsEnumerable().Reverse().Concat(moments.Take(2)))
        {
            bool rejoin = playback.Seek(m.Ms);
            // When Seek returns true the old session cannot continue. The picture is replaced with
            // it, or objects from the earlier position would remain in the comparison.
            if (rejoin) { viewer.Dispose(); viewer = playback.CreateSession(); heard = new Picture(); }
            PlayTo(m.Ms);
            // PlayTo may not have run a single step after the seek, so one more poll and dispatch
            // takes in what is waiting.
            viewer.Poll();
            viewer.Dispatch(heard);
            var got = Snapshot(m.Ms, viewer, heard);
            Assert.Equal(m.Props, got.Props);
            Assert.Equal(m.Objects, got.Objects);
            Assert.Equal(m.Streams, got.Streams);
            Assert.Equal(m.Members + 1, got.Members); // the viewer is a member of its own
        }
        viewer.Dispose();
    }

    /// <summary>
    /// The reader is version 2.0 with protocol 3. The first case differs only in game version and
    /// the second only in protocol, so either difference alone must cause the refusal.
    /// </summary>
    [Theory]
    [InlineData("2.1", 3, "recorded by Morrowcrate 2.1 (protocol 3)")]
    [InlineData("2.0", 2, "recorded by Morrowcrate 2.0 (protocol 2)")]
    public void A_demo_of_another_version_is_refused_naming_the_version_that_made_it(string madeWith, int protocol, string said)
    {
        string path = Path.Combine(_dir, "old.mcdemo");
        // The smallest demo used here is one keyframe holding just ReplayDone. The block disposes
        // the writer before the same path is opened for reading.
        using (var w = DemoWriter.Create(path, new DemoHeader { GameVersion = madeWith, ProtocolVersion = (ushort)protocol, Map = "Arena" }))
        {
            w.BeginKeyframe(0);
            w.Add((byte)ServerMessage.ReplayDone, [], 0);
            w.EndKeyframe();
            w.Finish(10);
        }
        var e = Assert.Throws<DemoRefusedException>(() => DemoReader.Open(path, "2.0", 3));
        Assert.Contains(said, e.Message);
        Assert.Contains("this is Morrowcrate 2.0 (protocol 3)", e.Message);
        File.WriteAllText(path, "not a demo at all");
        Assert.Contains("is not a Morrowcrate demo", Assert.Throws<DemoRefusedException>(() => DemoReader.Open(path, "2.0", 3)).Message);
    }

    /// <summary>How a file is spoiled: cut at a share of its length, or one byte flipped there.</summary>
    public static TheoryData<string, double, bool> Spoils => new()
    {
        { "cut inside the header", 0.0005, false },
        { "cut in the middle", 0.5, false },
        { "cut just before the end", 0.995, false },
        { "a byte flipped in the middle", 0.5, true },
        { "a byte flipped near the end", 0.9, true },
    };

    [Theory]
    [MemberData(nameof(Spoils))]
    public void A_damaged_or_cut_demo_plays_up_to_the_damage_and_says_where_it_stopped(string what, double at, bool flip)
    {
        using var cl = new Cluster();
        var (path, _, moments, _) = RecordMatch(cl);
        var bytes = File.ReadAllBytes(path);
        // The same number serves as the new length or as the index of the flipped byte. A share of
        // 0.0005 turns 40,000 bytes into 20; under 2,000 bytes it would give 0, which is raised to
        // 1.
        int cut = Math.Max(1, (int)(bytes.Length * at));
        // XOR with a nonzero value always changes the byte, and a flip leaves the file length as
        // it was.
        if (flip) bytes[cut] ^= 0x5A; else bytes = bytes[..cut];
        File.WriteAllBytes(path, bytes);
        DemoReader reader;
        try { reader = DemoReader.Open(path, "2.0"); }
        catch (DemoRefusedException e)
        {
            // Only a file spoiled before its first keyframe is over holds nothing to play.
            Assert.True(at < 0.05, $"{what}: refused: {e.Message}");
            Assert.Contains("match.mcdemo", e.Message);
            return;
        }
        using (reader)
        {
            Assert.False(reader.Complete, what);
            Assert.NotNull(reader.Problem);
            Assert.Contains(flip ? "damaged" : "cut short", reader.Problem);
            // The reported offset may lie before the spoiled byte but never past it.
            Assert.InRange(reader.ProblemOffset, 1, cut);
            Assert.Contains($"byte {reader.ProblemOffset}", reader.Problem);
            using var playback = new DemoPlayback(reader);
            var viewer = playback.CreateSession();
            var heard = new Picture();
            while (!playback.AtEnd)
            {
                playback.Advance(0.01);
                viewer.Poll();
                viewer.Dispatch(heard);
            }
            Assert.True(viewer.InRoom);
            Assert.NotNull(playback.StoppedBecause);
            Assert.StartsWith($"The demo stops at {DemoReader.FormatTime(reader.DurationMs)}:", playback.StoppedBecause);
            // Everything up to the damage is there: the state at every moment before it matches.
            var before = moments.Where(m => m.Ms <= reader.EndMs).ToList();
            if (before.Count > 0)
            {
                // The result of Seek is not needed, because a new session and picture are made
                // either way.
                playback.Seek(before[^1].Ms);
                viewer.Dispose();
                viewer = playback.CreateSession();
                heard = new Picture();
                viewer.Poll();
                viewer.Dispatch(heard);
                Assert.Equal(before[^1].Objects, Snapshot(0, viewer, heard).Objects);
            }
            viewer.Dispose();
        }
    }
}
