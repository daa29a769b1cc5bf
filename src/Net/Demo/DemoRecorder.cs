using System.Buffers.Binary;
using Morrowcrate.Net.Client;
using Morrowcrate.Net.Wire;

namespace Morrowcrate.Net.Demo;

/// <summary>A call a newcomer would be told on arrival by a view's owner, added to every keyframe after the replay log.</summary>
public readonly record struct LateJoinCall(int ViewId, int Sender, string Method, object?[] Arguments);

/// <summary>How a recorder names its files and what it asks of the game.</summary>
public sealed record DemoRecorderOptions
{
    /// <summary>The file for a room just joined; called once per room recorded.</summary>
    public required Func<NetRoom, string> PathFor { get; init; }
    public string GameVersion { get; init; } = "2.0";
    /// <summary>Time between keyframes (server ms); a seek replays at most this much after one.</summary>
    public double KeyframeIntervalMs { get; init; } = 10_000;
    /// <summary>Room properties naming the map and the mode, copied into the header.</summary>
    public string MapKey { get; init; } = "MapName";
    public string ModeKey { get; init; } = "GameMode";
    /// <summary>What the owners of views would tell a newcomer beyond the replay log (the state of their copies), asked at every keyframe.</summary>
    public Func<IReadOnlyList<LateJoinCall>>? LateJoinCalls { get; init; }
}

/// <summary>
/// Records the rooms a session is in as demo files: every frame the session dispatched, with the
/// server's time, plus what the session itself sent that the server relays to the others (its
/// objects, calls and state updates, written in the layouts the others receive), and every
/// <see cref="DemoRecorderOptions.KeyframeIntervalMs"/> a keyframe: the room as a newcomer would
/// receive it then. It attaches as the session's <see cref="NetClient.FrameObserver"/> and starts
/// with the next room the session joins. It never throws into the session: a file that cannot be
/// written stops the recording, and <see cref="Problem"/> says why.
/// </summary>
public sealed class DemoRecorder : IFrameObserver, IDisposable
{
    private enum Phase : byte { WaitingForRoom, Joining, Recording }

    private readonly NetClient _client;
    private readonly DemoRecorderOptions _options;
    private readonly RoomMirror _mirror = new();
    private readonly WireWriter _scratch = new(1024);
    private readonly int[] _bounds = new int[StreamDelta.MaxFields + 1];
    private readonly int[] _lastBounds = new int[StreamDelta.MaxFields + 1];
    private Phase _phase;
    private DemoWriter? _writer;
    private double _lastKeyframeMs = double.NegativeInfinity;

    public DemoRecorder(NetClient client, DemoRecorderOptions options)
    {
        _client = client;
        _options = options;
        // A room already under way cannot be recorded from here: its replay log was not seen.
        _phase = Phase.WaitingForRoom;
        client.FrameObserver = this;
    }

    /// <summary>True while a room is being written to a file.</summary>
    public bool IsRecording => _writer is not null;
    /// <summary>The file being written, or the last one written.</summary>
    public string? CurrentPath { get; private set; }
    /// <summary>Why recording stopped short, or null.</summary>
    public string? Problem { get; private set; }
    public long BytesWritten => _writer?.BytesWritten ?? 0;
    public int Keyframes => _writer?.KeyframesWritten ?? 0;
    /// <summary>Raised with the path when a file is opened and when one is closed.</summary>
    public event Action<string>? Started, Finished;

    // ---- what the session dispatched ---------------------------------------------------------

    void IFrameObserver.OnFrame(ServerMessage type, ReadOnlySpan<byte> body, double serverTimeMs)
    {
        try { Take(type, body, serverTimeMs); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or ProtocolException)
        {
            Stop($"the demo could not be written: {e.Message}");
        }
    }

    private void Take(ServerMessage type, ReadOnlySpan<byte> body, double t)
    {
        switch (type)
        {
            case ServerMessage.JoinedRoom:
                Close("left for another room");
                _mirror.Clear();
                _phase = Phase.Joining;
                return;
            case ServerMessage.ReplayDone:
                if (_phase == Phase.Joining) Open(t);
                return;
            case ServerMessage.LeftRoom:
                Close("left the room");
                return;
            case ServerMessage.Kicked:
            case ServerMessage.Refused:
                Close("the server closed the connection");
                return;
        }
        if (_phase == Phase.Joining)
        {
            // The replay log: part of the first keyframe.
            if (type == ServerMessage.Instantiated) _mirror.AddObject(body);
            else if (type is ServerMessage.Call or ServerMessage.BufferedCall) _mirror.AddCall(body);
            return;
        }
        if (_phase != Phase.Recording || _writer is null) return;
        if (t - _lastKeyframeMs >= _options.KeyframeIntervalMs) WriteKeyframe(t);
        switch (type)
        {
            case ServerMessage.Instantiated: _mirror.AddObject(body); break;
            case ServerMessage.BufferedCall: _mirror.AddCall(body); break;
            case ServerMessage.Destroyed: _mirror.Destroy(BinaryPrimitives.ReadInt32LittleEndian(body)); break;
            case ServerMessage.OwnerChanged: _mirror.ChangeOwner(BinaryPrimitives.ReadInt32LittleEndian(body), BinaryPrimitives.ReadInt32LittleEndian(body[4..])); break;
            case ServerMessage.Stream: _mirror.SetStream(body); break;
            case ServerMessage.PlayerLeft:
                if (_client.Room is { CleanupOnLeave: true }) _mirror.SenderLeft(BinaryPrimitives.ReadInt32LittleEndian(body));
                break;
            case ServerMessage.InstantiateRejected:
                // The server refused an object this session created (and recorded): it is gone for the viewer too.
                _mirror.Destroy(BinaryPrimitives.ReadInt32LittleEndian(body));
                _writer.Add((byte)ServerMessage.Destroyed, body[..4], t);
                return;
            case ServerMessage.Call:
            case ServerMessage.PlayerJoined:
            case ServerMessage.MasterChanged:
            case ServerMessage.RoomOptionsChanged:
            case ServerMessage.NicknameChanged:
            case ServerMessage.RoomPropertiesChanged:
            case ServerMessage.PlayerPropertiesChanged:
                break;
            default:
                return; // what only this session needed (leases, refusals, lobby traffic)
        }
        _writer.Add((byte)type, body, t);
    }

    // ---- what the session sent ------------------------------------------------------------------

    void IFrameObserver.OnSent(ClientMessage type, ReadOnlySpan<byte> body, double serverTimeMs)
    {
        if (_phase != Phase.Recording || _writer is null || _client.LocalMember is not { } me) return;
        // The server relays it about half a round trip later; that is when the others have it.
        double t = serverTimeMs + _client.RoundTripMs / 2.0;
        try { TakeSent(type, body, t, me.ActorNumber); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or ProtocolException)
        {
            Stop($"the demo could not be written: {e.Message}");
        }
    }

    private void TakeSent(ClientMessage type, ReadOnlySpan<byte> body, double t, int me)
    {
        var w = _scratch;
        switch (type)
        {
            case ClientMessage.Instantiate:
            {
                // i32 first view, u8 count, u8 flags, string template, spawn  ->  i32 first, u8 count, i32 owner, i32 creator, string template, spawn
                var r = new WireReader(body);
                int id = r.ReadInt32();
                byte count = r.ReadByte();
                bool roomObject = (r.ReadByte() & 1) != 0;
                w.Reset();
                w.WriteInt32(id);
                w.WriteByte(count);
                w.WriteInt32(roomObject ? Protocol.RoomActor : me);
                w.WriteInt32(me);
                w.WriteBytes(body[6..]);
                _mirror.AddObject(w.Span);
                _writer!.Add((byte)ServerMessage.Instantiated, w.Span, t);
                return;
            }
            case ClientMessage.Destroy:
                _mirror.Destroy(BinaryPrimitives.ReadInt32LittleEndian(body));
                _writer!.Add((byte)ServerMessage.Destroyed, body[..4], t);
                return;
            case ClientMessage.Call:
            {
                // i32 view, u8 target, i32 target actor, string method, args  ->  i32 sender, i32 view, string method, args
                var target = (CallTarget)body[4];
                // Via the server, and to one player or the master, the viewer has it from the server or not at all.
                if (target is not (CallTarget.All or CallTarget.Others or CallTarget.AllBuffered or CallTarget.OthersBuffered)) return;
                w.Reset();
                w.WriteInt32(me);
                w.WriteBytes(body[..4]);
                w.WriteBytes(body[9..]);
                bool stored = target.IsBuffered();
                if (stored) _mirror.AddCall(w.Span);
                _writer!.Add((byte)(stored ? ServerMessage.BufferedCall : ServerMessage.Call), w.Span, t);
                return;
            }
            case ClientMessage.Stream:
            {
                // i32 view, values (repeats of the previous update's fields)  ->  i32 sender, i32 view, whole values
                int view = BinaryPrimitives.ReadInt32LittleEndian(body);
                if (!_mirror.Knows(view)) return; // an object removed in the same flush: the room drops it too
                var values = body[4..];
                int count = StreamDelta.Split(values, _bounds);
                var last = _mirror.LastValues(view);
                int lastCount = last.IsEmpty ? 0 : StreamDelta.Split(last, _lastBounds);
                w.Reset();
                w.WriteInt32(me);
                w.WriteInt32(view);
                for (int i = 0; i < count; i++)
                {
                    var field = values[_bounds[i].._bounds[i + 1]];
                    if (field.Length == 1 && field[0] == ValueCodec.TRepeat)
                    {
                        if (i < lastCount) w.WriteBytes(last[_lastBounds[i].._lastBounds[i + 1]]);
                        else w.WriteByte(ValueCodec.TNull);
                    }
                    else w.WriteBytes(field);
                }
                var whole = w.ToArray();
                _mirror.SetStream(whole);
                _writer!.Add((byte)ServerMessage.Stream, whole, t);
                return;
            }
        }
    }

    // ---- files and keyframes ---------------------------------------------------------------------

    private void Open(double t)
    {
        _phase = Phase.WaitingForRoom;
        if (_client.Room is not { } room || _client.LocalMember is not { } me) return;
        string path;
        try { path = _options.PathFor(room); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException) { Problem = $"no file for the demo: {e.Message}"; return; }
        var header = new DemoHeader
        {
            GameVersion = _options.GameVersion,
            ProtocolVersion = Protocol.Version,
            StartedAt = DateTimeOffset.UtcNow,
            StartServerMs = t,
            RoomName = room.Name,
            Map = room.Properties.TryGetValue(_options.MapKey, out var map) ? map as string ?? "" : "",
            Mode = room.Properties.TryGetValue(_options.ModeKey, out var mode) ? mode as string ?? "" : "",
            RecorderActor = me.ActorNumber,
            RecorderName = me.Nickname,
            RoomProperties = new Dictionary<string, object?>(room.Properties),
            KeyframeIntervalMs = _options.KeyframeIntervalMs,
        };
        _writer = DemoWriter.Create(path, header);
        CurrentPath = path;
        Problem = null;
        _phase = Phase.Recording;
        WriteKeyframe(t);
        Started?.Invoke(path);
    }

    /// <summary>
    /// The room as a newcomer would get it at <paramref name="t"/>, with this demo's viewer as the
    /// newcomer: the snapshot, the replay log, its end, the owners' answers to an arrival and the
    /// newest state of every view.
    /// </summary>
    private void WriteKeyframe(double t)
    {
        var writer = _writer!;
        var room = _client.Room!;
        writer.BeginKeyframe(t);
        _lastKeyframeMs = t;
        KeyframeSnapshot.Write(room, (type, body) => writer.Add((byte)type, body, t));
        _mirror.WriteLog((type, body) => writer.Add((byte)type, body, t));
        writer.Add((byte)ServerMessage.ReplayDone, ReadOnlySpan<byte>.Empty, t);
        if (_options.LateJoinCalls?.Invoke() is { } answers)
            foreach (var a in answers)
            {
                var w = _scratch;
                w.Reset();
                w.WriteInt32(a.Sender);
                w.WriteInt32(a.ViewId);
                w.WriteString(a.Method);
                ValueCodec.WriteAll(w, a.Arguments);
                writer.Add((byte)ServerMessage.Call, w.Span, t);
            }
        _mirror.WriteStreams((type, body) => writer.Add((byte)type, body, t));
        writer.EndKeyframe();
    }

    /// <summary>Closes the file under way (the end mark written) and waits for the next room.</summary>
    public void Close(string reason = "recording stopped")
    {
        _phase = Phase.WaitingForRoom;
        if (_writer is not { } w) return;
        _writer = null;
        try { w.Finish(double.IsNaN(w.LastTimeMs) ? _client.ServerTimeMs : Math.Max(w.LastTimeMs, _client.ServerTimeMs)); }
        catch (IOException e) { Problem = $"the demo could not be finished: {e.Message}"; }
        finally { w.Dispose(); }
        _mirror.Clear();
        if (CurrentPath is { } p) Finished?.Invoke(p);
    }

    private void Stop(string why)
    {
        Problem = why;
        if (_writer is { } w)
        {
            _writer = null;
            try { w.Dispose(); } catch (IOException) { }
        }
        _phase = Phase.WaitingForRoom;
        if (CurrentPath is { } p) Finished?.Invoke(p);
    }

    /// <summary>Closes any file and detaches from the session.</summary>
    public void Dispose()
    {
        Close();
        if (ReferenceEquals(_client.FrameObserver, this)) _client.FrameObserver = null;
    }
}
