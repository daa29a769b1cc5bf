using Morrowcrate.Net.Client;
using Morrowcrate.Net.Transport;
using Morrowcrate.Net.Wire;

namespace Morrowcrate.Net.Demo;

/// <summary>
/// Plays a demo back as a session without a server: a <see cref="NetClient"/> on a transport that
/// hands it the recorded frames as the playback clock reaches their times and sends nothing
/// anywhere. The clock is the recorded server clock (the session's server time follows it), so
/// what reads server times (interpolation, "how old is this call") sees the match as it was. A
/// seek starts a fresh session at the keyframe before the target, which delivers the frames from
/// there to the target at once; a short seek forward only moves the clock.
/// </summary>
public sealed class DemoPlayback : IDisposable
{
    public const double MinSpeed = 0.25, MaxSpeed = 4;

    private double _speed = 1;
    private DemoTransport? _transport;

    public DemoPlayback(DemoReader reader)
    {
        Reader = reader;
        PositionMs = reader.StartMs;
    }

    public DemoReader Reader { get; }
    public DemoHeader Header => Reader.Header;
    /// <summary>The playback clock: the recorded server time now shown (ms).</summary>
    public double PositionMs { get; private set; }
    public double StartMs => Reader.StartMs;
    public double EndMs => Reader.EndMs;
    /// <summary>Milliseconds played since the start of the demo.</summary>
    public double ElapsedMs => PositionMs - StartMs;
    public bool Paused { get; set; }
    public double Speed
    {
        get => _speed;
        set => _speed = double.IsFinite(value) ? Math.Clamp(value, MinSpeed, MaxSpeed) : 1;
    }
    /// <summary>True once the clock has reached the last readable frame.</summary>
    public bool AtEnd => PositionMs >= EndMs;
    /// <summary>Why play stops before the recording's end (damage or a cut), once it has got there; null otherwise.</summary>
    public string? StoppedBecause { get; private set; }
    /// <summary>Frames handed to sessions so far (for tools and tests).</summary>
    public long FramesDelivered => _transport?.FramesDelivered ?? 0;
    /// <summary>Requests the session tried to send while playing (it goes nowhere); a viewer that asks for nothing keeps this at 0.</summary>
    public int RequestsRefused => _transport?.RequestsRefused ?? 0;

    /// <summary>Moves the clock on by <paramref name="realSeconds"/> × <see cref="Speed"/> unless paused.</summary>
    public void Advance(double realSeconds)
    {
        if (Paused || !(realSeconds > 0)) return;
        PositionMs = Math.Min(EndMs, PositionMs + realSeconds * 1000 * _speed);
        if (AtEnd && StoppedBecause is null && Reader.Problem is { } p) StoppedBecause = $"The demo stops at {DemoReader.FormatTime(EndMs - StartMs)}: {p}.";
    }

    /// <summary>
    /// Moves the clock to <paramref name="targetMs"/> (clamped to the demo). Returns true when the
    /// current session cannot get there by running forward (the target is behind what it has shown,
    /// or far ahead past a keyframe): the caller starts a new session with <see cref="CreateSession"/>.
    /// </summary>
    public bool Seek(double targetMs)
    {
        targetMs = Math.Clamp(double.IsFinite(targetMs) ? targetMs : StartMs, StartMs, EndMs);
        PositionMs = targetMs;
        if (AtEnd && Reader.Problem is { } p) StoppedBecause = $"The demo stops at {DemoReader.FormatTime(EndMs - StartMs)}: {p}.";
        else StoppedBecause = null;
        if (_transport is null) return true;
        double shown = _transport.DeliveredMs;
        if (targetMs < shown - 0.5) return true;
        int from = Reader.KeyframeAtOrBefore(shown), to = Reader.KeyframeAtOrBefore(targetMs);
        return to > from && targetMs - shown > Math.Max(1000, Header.KeyframeIntervalMs);
    }

    /// <summary>
    /// A session that plays from the keyframe at or before the clock: it is "connected" and "joins"
    /// the recorded room as the viewer when first polled, then catches up to the clock at once.
    /// </summary>
    public NetClient CreateSession(ClientOptions? options = null)
    {
        _transport?.Dispose();
        _transport = new DemoTransport(this, Reader.KeyframeAtOrBefore(PositionMs));
        var client = new NetClient((options ?? new ClientOptions()) with { KeepAliveTimeoutMs = 0 }, () => PositionMs);
        client.Connect(_transport, "demo");
        return client;
    }

    internal void Damaged(string why) => StoppedBecause ??= $"The demo stops at {DemoReader.FormatTime(PositionMs - StartMs)}: {why}.";

    public void Dispose()
    {
        _transport?.Dispose();
        Reader.Dispose();
    }

    /// <summary>The recorded frames as a server would send them, gated by the playback clock; whatever the session sends is dropped.</summary>
    private sealed class DemoTransport(DemoPlayback playback, int firstBlock) : IClientTransport
    {
        private readonly int _firstBlock = firstBlock;
        private bool _connecting, _welcomed, _disposed, _stopped;
        private int _block = firstBlock;
        private byte[]? _frames;
        private int _at;
        public double DeliveredMs { get; private set; } = double.NegativeInfinity;
        public long FramesDelivered { get; private set; }
        public int RequestsRefused { get; private set; }

        public int MaxSequencedBytes => 1200;

        public void Connect() => _connecting = true;

        public void Poll(ITransportEvents events)
        {
            if (_disposed) return;
            if (_connecting) { _connecting = false; events.OnPeerConnected(IClientTransport.ServerPeer); }
            if (!_welcomed)
            {
                _welcomed = true;
                var w = new WireWriter(64);
                int f = w.BeginFrame((byte)ServerMessage.Welcome);
                w.WriteInt32(1);
                w.WriteDouble(playback.PositionMs);
                w.WriteString("demo");
                w.WriteUInt16(1);
                w.WriteString("demo");
                w.WriteDouble(0);
                w.WriteDouble(0); // no keep-alive rule: a paused demo is not a lost server
                w.EndFrame(f);
                events.OnPeerData(IClientTransport.ServerPeer, w.Span, Channel.Reliable);
            }
            double until = playback.PositionMs;
            while (!_stopped)
            {
                if (_frames is null || _at >= _frames.Length)
                {
                    if (_frames is not null) _block++;
                    if (_block >= playback.Reader.Blocks.Count) { _stopped = true; return; }
                    try { _frames = playback.Reader.ReadFrames(_block); }
                    catch (Exception e) when (e is InvalidDataException or IOException)
                    {
                        _stopped = true;
                        playback.Damaged($"block {_block} cannot be read ({e.Message})");
                        return;
                    }
                    // A keyframe met on the way was already lived through: its join is for players starting there.
                    _at = _block == _firstBlock ? 0 : playback.Reader.Blocks[_block].JoinLength;
                }
                // Whole frames up to the first stamp past the clock, in one datagram.
                var r = new WireReader(_frames.AsSpan(_at));
                int end = 0, frames = 0;
                bool later = false;
                try
                {
                    while (!r.AtEnd)
                    {
                        int start = r.Position;
                        r.NextFrame(out byte type, out var body);
                        if (type == (byte)ServerMessage.Time)
                        {
                            // A stamp is a whole, finite time: anything else is a crafted or broken frame.
                            if (body.Length != 8) ProtocolException.Throw($"a time stamp of {body.Length} bytes");
                            double t = System.Buffers.Binary.BinaryPrimitives.ReadDoubleLittleEndian(body);
                            if (!double.IsFinite(t)) ProtocolException.Throw("a time stamp that is no time");
                            if (t > until) { end = start; later = true; break; }
                            DeliveredMs = Math.Max(DeliveredMs, t);
                        }
                        else frames++;
                        end = r.Position;
                    }
                }
                catch (ProtocolException e)
                {
                    _stopped = true;
                    playback.Damaged($"block {_block} holds a broken frame ({e.Message}; byte {playback.Reader.Blocks[_block].Offset} of the file, frame byte {_at + r.Position})");
                    return;
                }
                if (end > 0)
                {
                    events.OnPeerData(IClientTransport.ServerPeer, AsWire(_frames.AsSpan(_at, end)), Channel.Reliable);
                    FramesDelivered += frames;
                    _at += end;
                }
                if (later) return;
            }
        }

        private readonly WireWriter _datagram = new(4096);

        /// <summary>The recorded frames as the wire has them: the file keeps each stamp whole, a batch's Time frame packs it.</summary>
        private ReadOnlySpan<byte> AsWire(ReadOnlySpan<byte> frames)
        {
            var w = _datagram;
            w.Reset();
            var r = new WireReader(frames);
            while (r.NextFrame(out byte type, out var body))
            {
                if (type == (byte)ServerMessage.Time)
                {
                    int f = w.BeginFrame(type);
                    w.WriteUInt32(ServerStamp.Pack(System.Buffers.Binary.BinaryPrimitives.ReadDoubleLittleEndian(body)));
                    w.EndFrame(f);
                }
                else w.WriteFrame(type, body);
            }
            return w.Span;
        }

        public bool Send(int peer, ReadOnlySpan<byte> data, Channel channel)
        {
            var r = new WireReader(data);
            try
            {
                while (r.NextFrame(out byte type, out _))
                    if ((ClientMessage)type is not (ClientMessage.Hello or ClientMessage.Ping or ClientMessage.KeepAlive or ClientMessage.StreamAck or ClientMessage.EnterLobby or ClientMessage.ExitLobby))
                        RequestsRefused++;
            }
            catch (ProtocolException) { }
            return true;
        }

        public void Disconnect(int peer, string reason) => _stopped = true;
        public void Flush() { }
        public void Dispose() => _disposed = true;
    }
}
