using Morrowcrate.Net.Transport;
using Morrowcrate.Net.Wire;

namespace Morrowcrate.Net.Server;

public sealed partial class RoomServer
{
    private const string PasswordKey = "Password";

    // ---- lobby -------------------------------------------------------------------------

    private void OnJoinLobby(ServerPeer p)
    {
        if (p.Room is not null) ProtocolException.Throw("joining the lobby from inside a room");
        var reg = p.Region!;
        if (!p.InLobby) { p.InLobby = true; reg.Lobby.Add(p); }
        var w = Begin(p, Channel.Reliable);
        int m = w.BeginFrame((byte)ServerMessage.JoinedLobby);
        w.WriteString(reg.Code);
        w.EndFrame(m);
        SendRoomList(p, reg);
    }

    private static void ExitLobby(ServerPeer p)
    {
        if (!p.InLobby) return;
        p.InLobby = false;
        p.Region?.Lobby.Remove(p);
    }

    private void SendStats(ServerPeer p)
    {
        var reg = p.Region!;
        var (players, rooms) = Counts(reg);
        var w = Begin(p, Channel.Reliable);
        int m = w.BeginFrame((byte)ServerMessage.Stats);
        w.WriteInt32(players);
        w.WriteInt32(rooms);
        w.EndFrame(m);
    }

    /// <summary>Players and rooms of a region, over every loop when there are several.</summary>
    private (int Players, int Rooms) Counts(ServerRegion reg)
    {
        if (_shard is not { } sh) return (reg.Players, reg.Rooms.Count);
        var (p, r) = sh.Directory.CountsOfOthers(reg.Code, sh.Index);
        return (reg.Players + p, reg.Rooms.Count + r);
    }

    /// <summary>Shares this loop's rooms of a region with the other loops.</summary>
    private void Publish(ServerRegion reg)
    {
        reg.PublishDirty = false;
        var rows = new List<RoomRow>();
        foreach (var room in reg.Rooms.All)
        {
            var lobby = new List<(string, byte[])>();
            foreach (var k in room.LobbyKeys) if (room.Properties.TryGetValue(k, out var v)) lobby.Add((k, v));
            rows.Add(new RoomRow(room.Name, room.Members.Count, room.MaxPlayers, room.Open, room.Visible, room.IsLocked, lobby,
                new Dictionary<string, byte[]>(room.Properties, StringComparer.Ordinal)));
        }
        _shard!.Directory.Publish(_shard.Index, reg.Code, rows.ToArray(), reg.Players);
    }

    private void PushRoomList(ServerRegion reg, double now)
    {
        reg.ListDirty = false;
        reg.LastListPushMs = now;
        foreach (var p in reg.Lobby) SendRoomList(p, reg);
    }

    /// <summary>The whole room list in frames of at most ~8 KB; the first frame replaces the client's list, the last completes it.</summary>
    private void SendRoomList(ServerPeer p, ServerRegion reg)
    {
        const int chunkBytes = 8 * 1024;
        var w = Begin(p, Channel.Reliable);
        int mark = -1, countAt = 0, count = 0, flagsAt = 0;
        bool first = true;
        var (players, rooms) = Counts(reg);
        void Open(WireWriter w)
        {
            mark = w.BeginFrame((byte)ServerMessage.RoomList);
            flagsAt = w.Length;
            w.WriteByte(first ? (byte)1 : (byte)0);
            w.WriteInt32(players);
            w.WriteInt32(rooms);
            countAt = w.Length;
            w.WriteUInt16(0);
            count = 0;
            first = false;
        }
        void Close(WireWriter w, bool last)
        {
            if (last) w.Buffer[flagsAt] |= 2;
            System.Buffers.Binary.BinaryPrimitives.WriteUInt16LittleEndian(w.Buffer.AsSpan(countAt, 2), (ushort)count);
            w.EndFrame(mark);
        }
        Open(w);
        int start = w.Length;
        foreach (var room in reg.Rooms.All)
        {
            if (!room.Visible) continue;
            if (w.Length - start > chunkBytes)
            {
                Close(w, last: false);
                w = Begin(p, Channel.Reliable, chunkBytes + 512);
                Open(w);
                start = w.Length;
            }
            w.WriteString(room.Name);
            w.WriteByte((byte)Math.Min(255, room.Members.Count));
            w.WriteByte((byte)room.MaxPlayers);
            w.WriteByte((byte)((room.Open ? 1 : 0) | (room.IsLocked ? 2 : 0)));
            int n = 0;
            foreach (var k in room.LobbyKeys) if (room.Properties.ContainsKey(k)) n++;
            w.WriteUInt16((ushort)n);
            foreach (var k in room.LobbyKeys)
                if (room.Properties.TryGetValue(k, out var v)) { w.WriteString(k); w.WriteBytes(v); }
            count++;
        }
        if (_shard is { } sh)
            foreach (var (_, row) in sh.Directory.RowsOfOthers(reg.Code, sh.Index))
            {
                if (!row.Visible) continue;
                if (w.Length - start > chunkBytes)
                {
                    Close(w, last: false);
                    w = Begin(p, Channel.Reliable, chunkBytes + 512);
                    Open(w);
                    start = w.Length;
                }
                w.WriteString(row.Name);
                w.WriteByte((byte)Math.Min(255, row.Count));
                w.WriteByte((byte)row.Max);
                w.WriteByte((byte)((row.Open ? 1 : 0) | (row.Locked ? 2 : 0)));
                w.WriteUInt16((ushort)row.LobbyProps.Count);
                foreach (var (k, v) in row.LobbyProps) { w.WriteString(k); w.WriteBytes(v); }
                count++;
            }
        Close(w, last: true);
    }

    // ---- create and join ----------------------------------------------------------------

    private void OnCreateRoom(ServerPeer p, ref WireReader r)
    {
        string name = r.ReadString(Protocol.MaxNameBytes);
        int maxPlayers = r.ReadByte();
        byte flags = r.ReadByte();
        string password = r.ReadString(Protocol.MaxNameBytes);
        var props = ReadPropertyMap(ref r);
        int keyCount = r.ReadUInt16();
        if (keyCount > Limits.MaxRoomProperties) ProtocolException.Throw("too many lobby keys");
        var keys = new string[keyCount];
        for (int i = 0; i < keyCount; i++) keys[i] = r.ReadString(ValueCodec.MaxKeyBytes);

        var reg = p.Region!;
        if (p.Room is not null || p.ClaimPending) { Fail(p, RoomOperation.Create, RoomErrorCode.AlreadyInRoom, "You are already in a room."); return; }
        if (DivertCreate(p, r.Since(0))) return;
        if (props.Count > Limits.MaxRoomProperties) { Fail(p, RoomOperation.Create, RoomErrorCode.InvalidRequest, $"A room holds at most {Limits.MaxRoomProperties} properties."); return; }
        if (reg.Rooms.Count >= Limits.MaxRoomsPerRegion) { Fail(p, RoomOperation.Create, RoomErrorCode.TooManyRooms, "The region has no room for another room."); return; }
        if (name.Length == 0)
        {
            do name = "Room " + _random.Next(1, int.MaxValue).ToString(System.Globalization.CultureInfo.InvariantCulture);
            while (reg.Rooms.Find(name) is not null || !Claim(reg, name));
        }
        else if (reg.Rooms.Find(name) is not null || !Claim(reg, name)) { Fail(p, RoomOperation.Create, RoomErrorCode.RoomNameTaken, $"A room named '{name}' already exists."); return; }
        var create = new PendingCreate(name, maxPlayers, flags, password, props, keys);
        // With a fleet the name is also claimed on every node; the room opens when the claim is won.
        if (_shard?.Directory.Fleet is { } fleet) { ClaimInFleet(p, reg, create, fleet); return; }
        CreateRoom(p, reg, create);
    }

    private void CreateRoom(ServerPeer p, ServerRegion reg, PendingCreate create)
    {
        var (name, maxPlayers, flags, password, props, keys) = create;
        var room = new ServerRoom
        {
            Name = name,
            Region = reg,
            MaxPlayers = maxPlayers,
            Visible = (flags & 1) != 0,
            Open = (flags & 2) != 0,
            CleanupOnLeave = (flags & 4) != 0,
            LobbyKeys = keys.Where(k => k != PasswordKey).Distinct(StringComparer.Ordinal).ToArray(),
        };
        // The password never joins the shared properties: it stays here and only the lock flag is shown.
        if (props.Remove(PasswordKey, out var pw) && password.Length == 0) password = DecodeString(pw);
        room.Password = password;
        foreach (var (k, v) in props) if (v[0] != ValueCodec.TNull) room.Properties[k] = v;
        reg.Rooms.TryAdd(room);
        reg.ListDirty = true;
        _log.Info($"room '{name}' created in {reg.Code} by {p} (max {maxPlayers}, {(room.IsLocked ? "locked" : "open")})");
        Enter(p, room, created: true);
    }

    /// <summary>Reserves a room name across every loop (always true for a lone server).</summary>
    private bool Claim(ServerRegion reg, string name) => _shard is not { } sh || sh.Directory.TryClaim(reg.Code, name, sh.Index);

    /// <summary>Sends the peer to the loop that holds room <paramref name="name"/>, to join it there.</summary>
    private void RedirectToJoin(ServerPeer p, string address, string name, string password)
    {
        var w = new WireWriter(64);
        int m = w.BeginFrame((byte)ClientMessage.JoinRoom);
        w.WriteString(name);
        w.WriteString(password);
        w.EndFrame(m);
        Redirect(p, address, w.Span);
    }

    private void OnJoinRoom(ServerPeer p, ref WireReader r)
    {
        string name = r.ReadString(Protocol.MaxNameBytes);
        string password = r.ReadString(Protocol.MaxNameBytes);
        if (p.Room is not null || p.ClaimPending) { Fail(p, RoomOperation.Join, RoomErrorCode.AlreadyInRoom, "You are already in a room."); return; }
        var room = p.Region!.Rooms.Find(name);
        if (room is null && _shard is { } sh && sh.Directory.OwnerAddress(p.Region.Code, name, sh.Index) is { } owner)
        {
            RedirectToJoin(p, owner, name, password);
            return;
        }
        if (room is null) { Fail(p, RoomOperation.Join, RoomErrorCode.RoomNotFound, $"Room '{name}' does not exist."); return; }
        if (!room.Open) { Fail(p, RoomOperation.Join, RoomErrorCode.RoomClosed, $"Room '{name}' is closed."); return; }
        if (room.IsFull) { Fail(p, RoomOperation.Join, RoomErrorCode.RoomFull, $"Room '{name}' is full."); return; }
        if (room.IsLocked && !FixedTimeEquals(room.Password, password)) { Fail(p, RoomOperation.Join, RoomErrorCode.WrongPassword, "Wrong password."); return; }
        Enter(p, room, created: false);
    }

    private void OnJoinRandom(ServerPeer p, ref WireReader r)
    {
        var expected = ReadPropertyMap(ref r);
        int maxPlayers = r.ReadByte();
        if (p.Room is not null || p.ClaimPending) { Fail(p, RoomOperation.JoinRandom, RoomErrorCode.AlreadyInRoom, "You are already in a room."); return; }
        string? wantedPassword = expected.Remove(PasswordKey, out var pw) ? DecodeString(pw) : null;
        ServerRoom? pick = null;
        int seen = 0;
        foreach (var room in p.Region!.Rooms.All)
        {
            if (!room.Open || room.IsFull || !room.Visible) continue;
            if (maxPlayers != 0 && room.MaxPlayers != maxPlayers) continue;
            // Locked rooms match only a caller that names their password; "" means an unlocked room.
            if (room.IsLocked ? wantedPassword is null || !FixedTimeEquals(room.Password, wantedPassword) : wantedPassword is { Length: > 0 }) continue;
            bool match = true;
            foreach (var (k, v) in expected)
            {
                if (room.Properties.TryGetValue(k, out var have) ? !have.AsSpan().SequenceEqual(v) : v[0] != ValueCodec.TNull) { match = false; break; }
            }
            if (!match) continue;
            // Reservoir pick: every match is equally likely.
            if (_random.Next(++seen) == 0) pick = room;
        }
        if (pick is null && _shard is { } sh)
        {
            // Nothing here: look at the other loops' rooms (unlocked ones only; a password is checked where the room is).
            (string Address, RoomRow Row)? other = null;
            int found = 0;
            foreach (var (address, row) in sh.Directory.RowsOfOthers(p.Region.Code, sh.Index))
            {
                if (!row.Open || !row.Visible || row.Locked || (row.Max > 0 && row.Count >= row.Max)) continue;
                if (maxPlayers != 0 && row.Max != maxPlayers) continue;
                if (wantedPassword is { Length: > 0 }) continue;
                bool match = true;
                foreach (var (k, v) in expected)
                    if (row.Props.TryGetValue(k, out var have) ? !have.AsSpan().SequenceEqual(v) : v[0] != ValueCodec.TNull) { match = false; break; }
                if (match && _random.Next(++found) == 0) other = (address, row);
            }
            if (other is { } o) { RedirectToJoin(p, o.Address, o.Row.Name, ""); return; }
        }
        if (pick is null) { Fail(p, RoomOperation.JoinRandom, RoomErrorCode.NoMatchingRoom, "No open room matches."); return; }
        Enter(p, pick, created: false);
    }

    private static bool FixedTimeEquals(string a, string b) =>
        System.Security.Cryptography.CryptographicOperations.FixedTimeEquals(System.Text.Encoding.UTF8.GetBytes(a), System.Text.Encoding.UTF8.GetBytes(b));

    private static string DecodeString(byte[] encoded)
    {
        var r = new WireReader(encoded);
        return ValueCodec.Read(ref r) as string ?? "";
    }

    private void Fail(ServerPeer p, RoomOperation op, RoomErrorCode code, string message)
    {
        var w = Begin(p, Channel.Reliable);
        int m = w.BeginFrame((byte)ServerMessage.OperationFailed);
        w.WriteByte((byte)op);
        w.WriteUInt16((ushort)code);
        w.WriteString(message);
        w.EndFrame(m);
    }

    private void Enter(ServerPeer p, ServerRoom room, bool created)
    {
        ExitLobby(p);
        p.Room = room;
        p.Actor = room.NextActor++;
        p.JoinOrder = ++_joinCounter;
        p.Properties.Clear();
        p.Leases.Clear();
        p.ObjectCount = 0;
        room.Members.Add(p);
        if (room.Members.Count == 1) room.Master = p.Actor;
        room.Region.ListDirty = true;
        var lease = Lease(p);

        var w = Begin(p, Channel.Reliable, 1024);
        int m = w.BeginFrame((byte)ServerMessage.JoinedRoom);
        w.WriteString(room.Name);
        w.WriteInt32(p.Actor);
        w.WriteInt32(room.Master);
        w.WriteBool(created);
        w.WriteByte((byte)room.MaxPlayers);
        w.WriteByte((byte)((room.Visible ? 1 : 0) | (room.Open ? 2 : 0) | (room.CleanupOnLeave ? 4 : 0) | (room.IsLocked ? 8 : 0)));
        WriteStored(w, room.Properties);
        w.WriteUInt16((ushort)room.LobbyKeys.Length);
        foreach (var k in room.LobbyKeys) w.WriteString(k);
        w.WriteUInt16((ushort)room.Members.Count);
        foreach (var mem in room.Members)
        {
            w.WriteInt32(mem.Actor);
            w.WriteString(mem.Nickname);
            WriteStored(w, mem.Properties);
        }
        w.WriteInt32(lease.Start);
        w.WriteUInt16((ushort)lease.Count);
        w.EndFrame(m);

        // Replay: every live object and buffered call, in the order the room accepted them.
        foreach (var e in room.Log)
        {
            if (e.Removed) continue;
            if (e.Kind == BufferedKind.Instantiate) WriteInstantiated(Begin(p, Channel.Reliable, 256 + e.View!.Spawn.Length), e.View);
            else Begin(p, Channel.Reliable, e.Frame!.Length + 8).WriteFrame((byte)ServerMessage.Call, e.Frame);
        }
        var done = Begin(p, Channel.Reliable);
        done.EndFrame(done.BeginFrame((byte)ServerMessage.ReplayDone));

        foreach (var other in room.Members)
        {
            if (other == p) continue;
            var ow = Begin(other, Channel.Reliable);
            int f = ow.BeginFrame((byte)ServerMessage.PlayerJoined);
            ow.WriteInt32(p.Actor);
            ow.WriteString(p.Nickname);
            WriteStored(ow, p.Properties);
            ow.EndFrame(f);
        }
        _log.Info($"{p} {(created ? "created and joined" : "joined")} '{room.Name}' ({room.Members.Count} members)");
    }

    private ViewIdLease Lease(ServerPeer p)
    {
        var room = p.Room!;
        int size = Options.ViewIdLeaseSize;
        if (room.NextViewId > int.MaxValue - size) ProtocolException.Throw("room ran out of view ids");
        var lease = new ViewIdLease(room.NextViewId, size);
        room.NextViewId += size;
        p.Leases.Add(lease);
        return lease;
    }

    private void OnRequestViewIds(ServerPeer p)
    {
        RequireRoom(p);
        p.Leases.RemoveAll(static l => l.IsExhausted);
        if (p.Leases.Count >= 8) ProtocolException.Throw("too many view id leases");
        var lease = Lease(p);
        var w = Begin(p, Channel.Reliable);
        int m = w.BeginFrame((byte)ServerMessage.ViewIds);
        w.WriteInt32(lease.Start);
        w.WriteUInt16((ushort)lease.Count);
        w.EndFrame(m);
    }

    private void ExitRoom(ServerPeer p, bool notify)
    {
        var room = p.Room;
        if (room is null) return;
        room.Members.Remove(p);
        p.Room = null;
        int actor = p.Actor;

        // The leaving member's objects go (or pass to the room) and its buffered calls go with it.
        var owned = new List<ServerView>();
        foreach (var v in room.Views.Values) if (v.Owner == actor && v.Id == v.Entry?.ViewId && !owned.Contains(v)) owned.Add(v);
        foreach (var v in owned)
        {
            if (room.CleanupOnLeave) { RemoveView(room, v); BroadcastDestroyed(room, v.Id, except: null); }
            else
            {
                v.Owner = Protocol.RoomActor;
                foreach (var m in room.Members)
                {
                    var w = Begin(m, Channel.Reliable);
                    int f = w.BeginFrame((byte)ServerMessage.OwnerChanged);
                    w.WriteInt32(v.Id);
                    w.WriteInt32(Protocol.RoomActor);
                    w.EndFrame(f);
                }
            }
        }
        if (room.CleanupOnLeave)
            foreach (var e in room.Log) if (e.Kind == BufferedKind.Call && e.Sender == actor) room.Remove(e);
        room.Compact();

        foreach (var m in room.Members)
        {
            var w = Begin(m, Channel.Reliable);
            int f = w.BeginFrame((byte)ServerMessage.PlayerLeft);
            w.WriteInt32(actor);
            w.EndFrame(f);
        }
        if (room.Master == actor && room.Members.Count > 0)
        {
            // The oldest remaining member takes over.
            var next = room.Members[0];
            foreach (var m in room.Members) if (m.JoinOrder < next.JoinOrder) next = m;
            SetMaster(room, next.Actor);
        }
        if (notify)
        {
            var w = Begin(p, Channel.Reliable);
            int f = w.BeginFrame((byte)ServerMessage.LeftRoom);
            w.EndFrame(f);
        }
        room.Region.ListDirty = true;
        if (room.Members.Count == 0)
        {
            room.Region.Rooms.Remove(room);
            if (_shard is { } sh) sh.Directory.Release(room.Region.Code, room.Name, sh.Index);
            _log.Info($"room '{room.Name}' closed (empty)");
        }
        p.Properties.Clear();
        p.Leases.Clear();
        p.Actor = 0;
    }

    private void SetMaster(ServerRoom room, int actor)
    {
        room.Master = actor;
        foreach (var m in room.Members)
        {
            var w = Begin(m, Channel.Reliable);
            int f = w.BeginFrame((byte)ServerMessage.MasterChanged);
            w.WriteInt32(actor);
            w.EndFrame(f);
        }
    }

    private void OnHandOverMaster(ServerPeer p, ref WireReader r)
    {
        var room = RequireRoom(p);
        int actor = r.ReadInt32();
        if (room.Master != p.Actor) { _log.Warn($"{p} tried to hand over the master role it does not hold"); return; }
        if (room.Member(actor) is null || actor == room.Master) return;
        SetMaster(room, actor);
    }

    private void OnSetRoomOptions(ServerPeer p, ref WireReader r)
    {
        var room = RequireRoom(p);
        byte which = r.ReadByte();
        bool open = r.ReadBool(), visible = r.ReadBool();
        int max = r.ReadByte();
        if (room.Master != p.Actor) { _log.Warn($"{p} tried to change the options of '{room.Name}' without being master"); return; }
        if ((which & 1) != 0) room.Open = open;
        if ((which & 2) != 0) room.Visible = visible;
        if ((which & 4) != 0) room.MaxPlayers = max;
        room.Region.ListDirty = true;
        foreach (var m in room.Members)
        {
            var w = Begin(m, Channel.Reliable);
            int f = w.BeginFrame((byte)ServerMessage.RoomOptionsChanged);
            w.WriteBool(room.Open);
            w.WriteBool(room.Visible);
            w.WriteByte((byte)room.MaxPlayers);
            w.EndFrame(f);
        }
    }

    // ---- properties ----------------------------------------------------------------------

    /// <summary>Reads a property map keeping each value's encoded bytes (validated, never decoded).</summary>
    private Dictionary<string, byte[]> ReadPropertyMap(ref WireReader r)
    {
        int n = r.ReadUInt16();
        if (n > r.Remaining) ProtocolException.Throw("property map longer than its message");
        var map = new Dictionary<string, byte[]>(n, StringComparer.Ordinal);
        for (int i = 0; i < n; i++)
        {
            string key = r.ReadString(ValueCodec.MaxKeyBytes);
            int start = r.Position;
            ValueCodec.Skip(ref r);
            map[key] = r.Since(start).ToArray();
        }
        return map;
    }

    private static void WriteStored(WireWriter w, Dictionary<string, byte[]> props)
    {
        w.WriteUInt16((ushort)props.Count);
        foreach (var (k, v) in props) { w.WriteString(k); w.WriteBytes(v); }
    }

    private static bool ExpectedHolds(Dictionary<string, byte[]> current, Dictionary<string, byte[]>? expected)
    {
        if (expected is null) return true;
        foreach (var (k, v) in expected)
        {
            bool ok = current.TryGetValue(k, out var have) ? have.AsSpan().SequenceEqual(v) : v[0] == ValueCodec.TNull;
            if (!ok) return false;
        }
        return true;
    }

    private void OnSetRoomProperties(ServerPeer p, ref WireReader r)
    {
        var room = RequireRoom(p);
        uint request = r.ReadUInt32();
        var props = ReadPropertyMap(ref r);
        var expected = r.ReadBool() ? ReadPropertyMap(ref r) : null;
        if (!ExpectedHolds(room.Properties, expected)) { Reject(p, request, PropertyRejection.ExpectedValueMismatch, Protocol.RoomActor); return; }
        int added = 0;
        foreach (var (k, v) in props) if (v[0] != ValueCodec.TNull && !room.Properties.ContainsKey(k) && k != PasswordKey) added++;
        if (room.Properties.Count + added > Limits.MaxRoomProperties) { Reject(p, request, PropertyRejection.TooManyProperties, Protocol.RoomActor); return; }
        bool lobbyVisible = false;
        if (props.Remove(PasswordKey, out var pw)) { room.Password = pw[0] == ValueCodec.TNull ? "" : DecodeString(pw); lobbyVisible = true; }
        foreach (var (k, v) in props)
        {
            if (v[0] == ValueCodec.TNull) room.Properties.Remove(k); else room.Properties[k] = v;
            if (!lobbyVisible && Array.IndexOf(room.LobbyKeys, k) >= 0) lobbyVisible = true;
        }
        if (lobbyVisible) room.Region.ListDirty = true;
        foreach (var m in room.Members)
        {
            var w = Begin(m, Channel.Reliable, 256);
            int f = w.BeginFrame((byte)ServerMessage.RoomPropertiesChanged);
            w.WriteInt32(p.Actor);
            w.WriteUInt32(m == p ? request : 0);
            WriteStored(w, props);
            w.EndFrame(f);
        }
    }

    private void OnSetPlayerProperties(ServerPeer p, ref WireReader r)
    {
        var room = RequireRoom(p);
        uint request = r.ReadUInt32();
        int actor = r.ReadInt32();
        var props = ReadPropertyMap(ref r);
        var expected = r.ReadBool() ? ReadPropertyMap(ref r) : null;
        if (actor != p.Actor)
        {
            _log.Warn($"{p} tried to write the properties of actor {actor}");
            Reject(p, request, room.Member(actor) is null ? PropertyRejection.PlayerNotFound : PropertyRejection.NotAllowed, actor);
            return;
        }
        if (!ExpectedHolds(p.Properties, expected)) { Reject(p, request, PropertyRejection.ExpectedValueMismatch, actor); return; }
        int added = 0;
        foreach (var (k, v) in props) if (v[0] != ValueCodec.TNull && !p.Properties.ContainsKey(k)) added++;
        if (p.Properties.Count + added > Limits.MaxPlayerProperties) { Reject(p, request, PropertyRejection.TooManyProperties, actor); return; }
        foreach (var (k, v) in props) { if (v[0] == ValueCodec.TNull) p.Properties.Remove(k); else p.Properties[k] = v; }
        foreach (var m in room.Members)
        {
            var w = Begin(m, Channel.Reliable, 256);
            int f = w.BeginFrame((byte)ServerMessage.PlayerPropertiesChanged);
            w.WriteInt32(actor);
            w.WriteInt32(p.Actor);
            w.WriteUInt32(m == p ? request : 0);
            WriteStored(w, props);
            w.EndFrame(f);
        }
    }

    private void Reject(ServerPeer p, uint request, PropertyRejection why, int actor)
    {
        var w = Begin(p, Channel.Reliable);
        int f = w.BeginFrame((byte)ServerMessage.PropertiesRejected);
        w.WriteUInt32(request);
        w.WriteByte((byte)why);
        w.WriteInt32(actor);
        w.EndFrame(f);
    }
}
