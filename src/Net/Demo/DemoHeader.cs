using Morrowcrate.Net.Wire;

namespace Morrowcrate.Net.Demo;

/// <summary>
/// What a demo says about itself: who made it (game version, frame layouts), the match (room, map,
/// mode, room properties at the start) and when (the wall clock and the server's clock at its start).
/// </summary>
/// <remarks>
/// Header body: i64 start (Unix ms, UTC), f64 server time at the start (ms), string room, string map,
/// string mode, i32 recorder's actor, string recorder's nickname, property map (the room's properties
/// at the start), f64 keyframe interval (ms).
/// </remarks>
public sealed record DemoHeader
{
    public string GameVersion { get; init; } = "";
    public ushort ProtocolVersion { get; init; } = Protocol.Version;
    public DateTimeOffset StartedAt { get; init; }
    public double StartServerMs { get; init; }
    public string RoomName { get; init; } = "";
    public string Map { get; init; } = "";
    public string Mode { get; init; } = "";
    public int RecorderActor { get; init; }
    public string RecorderName { get; init; } = "";
    public IReadOnlyDictionary<string, object?> RoomProperties { get; init; } = new Dictionary<string, object?>();
    public double KeyframeIntervalMs { get; init; }

    /// <summary>The version that made the demo, as shown to a player.</summary>
    public string MadeBy => DemoFormat.Describe(GameVersion, ProtocolVersion);

    internal void WriteBody(WireWriter w)
    {
        w.WriteInt64(StartedAt.ToUnixTimeMilliseconds());
        w.WriteDouble(StartServerMs);
        w.WriteString(RoomName);
        w.WriteString(Map);
        w.WriteString(Mode);
        w.WriteInt32(RecorderActor);
        w.WriteString(RecorderName);
        ValueCodec.WriteMap(w, RoomProperties);
        w.WriteDouble(KeyframeIntervalMs);
    }

    internal static DemoHeader ReadBody(string gameVersion, ushort protocol, ReadOnlySpan<byte> body)
    {
        var r = new WireReader(body);
        return new DemoHeader
        {
            GameVersion = gameVersion,
            ProtocolVersion = protocol,
            StartedAt = DateTimeOffset.FromUnixTimeMilliseconds(Math.Clamp(r.ReadInt64(), -62135596800000L, 253402300799999L)),
            StartServerMs = r.ReadDouble(),
            RoomName = r.ReadString(),
            Map = r.ReadString(),
            Mode = r.ReadString(),
            RecorderActor = r.ReadInt32(),
            RecorderName = r.ReadString(),
            RoomProperties = ValueCodec.ReadMap(ref r),
            KeyframeIntervalMs = r.ReadDouble(),
        };
    }
}
