using Morrowcrate.Net.Client;
using Morrowcrate.Net.Wire;

namespace Morrowcrate.Net.Demo;

/// <summary>
/// Writes the join snapshot of a keyframe: the <see cref="ServerMessage.JoinedRoom"/> frame (and
/// <see cref="ServerMessage.RoomMembers"/> frames for members that do not fit it) a newcomer would
/// get now, with the demo's viewer as that newcomer: a member of its own (<see cref="DemoFormat.ViewerActor"/>)
/// that watches as a spectator and holds no view ids. The layouts are those of docs/PROTOCOL.md.
/// </summary>
internal static class KeyframeSnapshot
{
    private const int FrameBudget = 48 * 1024;

    public static void Write(NetRoom room, Action<ServerMessage, byte[]> emit)
    {
        var members = room.Members.Values.ToList();
        var w = new WireWriter(4096);
        w.WriteString(room.Name);
        w.WriteInt32(DemoFormat.ViewerActor);
        w.WriteInt32(room.MasterActor);
        w.WriteBool(false);
        w.WriteByte((byte)Math.Clamp(room.MaxPlayers, 0, 255));
        int flagsAt = w.Length;
        // The viewer joins as a spectator: it plays no part, the game gives it nothing to do.
        w.WriteByte((byte)((room.IsVisible ? 1 : 0) | (room.IsOpen ? 2 : 0) | (room.CleanupOnLeave ? 4 : 0) | (room.IsLocked ? 8 : 0) | 32));
        ValueCodec.WriteMap(w, room.Props);
        w.WriteUInt16((ushort)room.LobbyKeys.Count);
        foreach (var k in room.LobbyKeys) w.WriteString(k);
        int countAt = w.Length;
        w.WriteUInt16(0);
        // The viewer first: it must be in the first frame, since the room is entered with the last one.
        WriteViewer(w);
        int written = 0;
        while (written < members.Count && w.Length < FrameBudget) WriteMember(w, members[written++]);
        System.Buffers.Binary.BinaryPrimitives.WriteUInt16LittleEndian(w.Buffer.AsSpan(countAt, 2), (ushort)(written + 1));
        if (written < members.Count) w.Buffer[flagsAt] |= 16;
        w.WriteInt32(0);
        w.WriteUInt16(0);
        w.WriteUInt16((ushort)room.MemberKeys.Count);
        foreach (var k in room.MemberKeys) w.WriteString(k);
        w.WriteByte((byte)Math.Clamp(room.MaxSpectators, 0, 255));
        w.WriteUInt16((ushort)room.SpectatorCalls.Count);
        foreach (var c in room.SpectatorCalls) w.WriteString(c);
        emit(ServerMessage.JoinedRoom, w.ToArray());
        while (written < members.Count)
        {
            var m = new WireWriter(4096);
            m.WriteBool(false);
            int at = m.Length;
            m.WriteUInt16(0);
            int n = 0;
            while (written < members.Count && (n == 0 || m.Length < FrameBudget)) { WriteMember(m, members[written++]); n++; }
            System.Buffers.Binary.BinaryPrimitives.WriteUInt16LittleEndian(m.Buffer.AsSpan(at, 2), (ushort)n);
            if (written == members.Count) m.Buffer[0] = 1;
            emit(ServerMessage.RoomMembers, m.ToArray());
        }
    }

    private static void WriteMember(WireWriter w, NetPlayer p)
    {
        w.WriteInt32(p.ActorNumber);
        w.WriteString(p.Nickname);
        ValueCodec.WriteMap(w, p.Props);
        w.WriteByte(p.IsSpectator ? (byte)1 : (byte)0);
    }

    private static void WriteViewer(WireWriter w)
    {
        w.WriteInt32(DemoFormat.ViewerActor);
        w.WriteString(DemoFormat.ViewerName);
        ValueCodec.WriteMap(w, null);
        w.WriteByte(1);
    }
}
