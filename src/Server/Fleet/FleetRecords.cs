using System.Globalization;
using Morrowcrate.Net.Server;
using Morrowcrate.Net.Wire;

namespace Morrowcrate.Server.Fleet;

/// <summary>A node's heartbeat as stored in the shared directory.</summary>
internal sealed record NodeBeat(long Sequence, long RoomsVersion, bool Draining, IReadOnlyList<FleetLoop> Loops);

/// <summary>
/// The two records a node keeps in the shared directory, in the wire format's little-endian types.
/// Reading checks everything (sizes, names, addresses, property values), because a record may come
/// from anything that can write to the directory: a broken one throws <see cref="ProtocolException"/>,
/// and a room row that breaks a limit is left out and reported, never trusted.
/// </summary>
/// <remarks>
/// Heartbeat: <c>[u16 format=1][i64 sequence][i64 rooms version][bool draining][u8 loops]</c>, then per
/// loop <c>[string address][i32 players][i32 capacity]</c>.
/// Rooms: <c>[u16 format=2][u16 regions]</c>, then per region <c>[string code][i32 players][u16 rooms]</c>,
/// then per room <c>[u8 loop][string name][u8 players][u8 max][u8 flags: 1 open, 2 locked, 4 visible]
/// [u8 spectators][u8 max spectators][u16 properties]</c> and per property <c>[string key][u16 n][n bytes:
/// one encoded value]</c>. Format 1 (still read) has no spectator bytes.
/// Only lobby-visible properties are stored, and never the password.
/// </remarks>
internal static class FleetRecords
{
    public const ushort Format = 1;
    /// <summary>The rooms record's format: 2 added the spectator counts.</summary>
    public const ushort RoomsFormat = 2;
    /// <summary>Largest rooms record read; a larger one is ignored.</summary>
    public const int MaxRecordBytes = 4 * 1024 * 1024;
    /// <summary>Largest lobby-visible property set of one room (encoded) that is published or read.</summary>
    public const int MaxRowPropertyBytes = 16 * 1024;
    public const int MaxRoomsPerRegion = 10_000;
    public const int MaxRegions = 64;
    public const int MaxAddressBytes = 255;

    public static byte[] WriteBeat(long sequence, long roomsVersion, bool draining, IReadOnlyList<FleetLoop> loops)
    {
        var w = new WireWriter(64 + loops.Count * 32);
        w.WriteUInt16(Format);
        w.WriteInt64(sequence);
        w.WriteInt64(roomsVersion);
        w.WriteBool(draining);
        w.WriteByte((byte)Math.Min(255, loops.Count));
        foreach (var l in loops.Take(255))
        {
            w.WriteString(l.Address);
            w.WriteInt32(l.Players);
            w.WriteInt32(l.Capacity);
        }
        return w.ToArray();
    }

    public static NodeBeat ReadBeat(ReadOnlySpan<byte> data)
    {
        var r = new WireReader(data);
        if (r.ReadUInt16() != Format) ProtocolException.Throw("unknown heartbeat format");
        long seq = r.ReadInt64(), version = r.ReadInt64();
        bool draining = r.ReadBool();
        int n = r.ReadByte();
        var loops = new FleetLoop[n];
        for (int i = 0; i < n; i++)
        {
            string address = r.ReadString(MaxAddressBytes);
            if (!IsAddress(address)) ProtocolException.Throw($"'{Clip(address)}' is not a host:port address");
            int players = r.ReadInt32(), capacity = r.ReadInt32();
            if (players < 0 || capacity < 0) ProtocolException.Throw("negative load");
            loops[i] = new FleetLoop(address, players, capacity);
        }
        if (!r.AtEnd) ProtocolException.Throw("stray bytes after the heartbeat");
        return new NodeBeat(seq, version, draining, loops);
    }

    /// <summary>The rooms record of a node. Rows whose properties are over the limit are left out (and named in <paramref name="skipped"/>).</summary>
    public static byte[] WriteRooms(IReadOnlyList<NodeRegion> regions, List<string>? skipped = null)
    {
        var w = new WireWriter(1024);
        w.WriteUInt16(RoomsFormat);
        w.WriteUInt16((ushort)Math.Min(MaxRegions, regions.Count));
        foreach (var reg in regions.Take(MaxRegions))
        {
            w.WriteString(reg.Code);
            w.WriteInt32(reg.Players);
            int countAt = w.Length;
            w.WriteUInt16(0);
            int n = 0;
            foreach (var (loop, row) in reg.Rooms)
            {
                if (n == MaxRoomsPerRegion) { skipped?.Add(row.Name); continue; }
                int size = 0;
                foreach (var (k, v) in row.LobbyProps) size += k.Length * 3 + v.Length + 4;
                if (size > MaxRowPropertyBytes) { skipped?.Add(row.Name); continue; }
                w.WriteByte((byte)loop);
                w.WriteString(row.Name);
                w.WriteByte((byte)Math.Clamp(row.Count, 0, 255));
                w.WriteByte((byte)Math.Clamp(row.Max, 0, 255));
                w.WriteByte((byte)((row.Open ? 1 : 0) | (row.Locked ? 2 : 0) | (row.Visible ? 4 : 0)));
                w.WriteByte((byte)Math.Clamp(row.Spectators, 0, 255));
                w.WriteByte((byte)Math.Clamp(row.MaxSpectators, 0, 255));
                w.WriteUInt16((ushort)row.LobbyProps.Count);
                foreach (var (k, v) in row.LobbyProps)
                {
                    w.WriteString(k);
                    w.WriteUInt16((ushort)v.Length);
                    w.WriteBytes(v);
                }
                n++;
            }
            System.Buffers.Binary.BinaryPrimitives.WriteUInt16LittleEndian(w.Buffer.AsSpan(countAt, 2), (ushort)n);
        }
        return w.ToArray();
    }

    /// <summary>
    /// Reads a node's rooms; <paramref name="loops"/> gives each room's address. A row over a limit or
    /// naming a loop the node does not have is left out and described in <paramref name="problems"/>.
    /// </summary>
    public static Dictionary<string, (int Players, IReadOnlyList<FleetRoom> Rooms)> ReadRooms(ReadOnlySpan<byte> data, IReadOnlyList<FleetLoop> loops, List<string> problems)
    {
        if (data.Length > MaxRecordBytes) ProtocolException.Throw($"rooms record of {data.Length} bytes is over the limit");
        var r = new WireReader(data);
        ushort format = r.ReadUInt16();
        if (format is not (1 or RoomsFormat)) ProtocolException.Throw("unknown rooms format");
        int regions = r.ReadUInt16();
        if (regions > MaxRegions) ProtocolException.Throw($"{regions} regions");
        var result = new Dictionary<string, (int, IReadOnlyList<FleetRoom>)>(StringComparer.Ordinal);
        for (int g = 0; g < regions; g++)
        {
            string code = r.ReadString(Protocol.MaxRegionBytes);
            int players = r.ReadInt32();
            int n = r.ReadUInt16();
            if (players < 0) ProtocolException.Throw("negative player count");
            if (n > MaxRoomsPerRegion) ProtocolException.Throw($"{n} rooms in one region");
            var rooms = new List<FleetRoom>(n);
            for (int i = 0; i < n; i++)
            {
                int loop = r.ReadByte();
                string name = r.ReadString(Protocol.MaxNameBytes);
                int count = r.ReadByte(), max = r.ReadByte();
                byte flags = r.ReadByte();
                int spectators = 0, maxSpectators = 0;
                if (format >= 2) { spectators = r.ReadByte(); maxSpectators = r.ReadByte(); }
                int np = r.ReadUInt16();
                var props = new List<(string, byte[])>(Math.Min(np, 64));
                int bytes = 0;
                bool bad = false;
                for (int k = 0; k < np; k++)
                {
                    string key = r.ReadString(ValueCodec.MaxKeyBytes);
                    var value = r.ReadBytes(r.ReadUInt16());
                    bytes += key.Length + value.Length + 4;
                    if (bad) continue;
                    if (bytes > MaxRowPropertyBytes) { bad = true; problems.Add($"room '{Clip(name)}' has {np} lobby properties over {MaxRowPropertyBytes} bytes"); continue; }
                    if (!IsOneValue(value)) { bad = true; problems.Add($"room '{Clip(name)}' has a malformed value for '{Clip(key)}'"); continue; }
                    props.Add((key, value.ToArray()));
                }
                if (bad) continue;
                if (name.Length == 0) { problems.Add("a room without a name"); continue; }
                if (loop >= loops.Count) { problems.Add($"room '{Clip(name)}' is on loop {loop}, which the node does not announce"); continue; }
                var dict = new Dictionary<string, byte[]>(props.Count, StringComparer.Ordinal);
                foreach (var (k, v) in props) dict[k] = v;
                var row = new RoomRow(name, count, max, (flags & 1) != 0, (flags & 4) != 0, (flags & 2) != 0, props, dict, spectators, maxSpectators);
                rooms.Add(new FleetRoom(loops[loop].Address, row));
            }
            result[code] = (players, rooms);
        }
        if (!r.AtEnd) ProtocolException.Throw("stray bytes after the rooms");
        return result;
    }

    private static bool IsOneValue(ReadOnlySpan<byte> value)
    {
        if (value.Length == 0) return false;
        try
        {
            var r = new WireReader(value);
            ValueCodec.Skip(ref r);
            return r.AtEnd;
        }
        catch (ProtocolException) { return false; }
    }

    /// <summary>"host:port" (IPv6 in brackets) with a plain host name or address and a port of 1-65535.</summary>
    public static bool IsAddress(string address)
    {
        if (address.Length is 0 or > MaxAddressBytes) return false;
        int colon = address.LastIndexOf(':');
        if (colon <= 0) return false;
        if (!int.TryParse(address.AsSpan(colon + 1), NumberStyles.None, CultureInfo.InvariantCulture, out int port) || port is < 1 or > 65535) return false;
        var host = address.AsSpan(0, colon);
        if (host[0] == '[') return host.Length > 2 && host[^1] == ']' && System.Net.IPAddress.TryParse(host[1..^1], out var v6) && v6.AddressFamily == System.Net.Sockets.AddressFamily.InterNetworkV6;
        foreach (char c in host)
            if (!(char.IsAsciiLetterOrDigit(c) || c is '.' or '-' or '_')) return false;
        return true;
    }

    public static string Clip(string s) => s.Length <= 40 ? s : s[..40] + "...";
}
