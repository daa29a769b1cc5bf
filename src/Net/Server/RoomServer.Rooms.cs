/*
 * Runs the room side of a game server loop: the lobby and its room list, creating and joining
 * rooms, leaving them, the master role, room options, and room and player properties. Request
 * handlers read their message, check it, and answer a refusal with Fail or Reject, while malformed
 * input throws a ProtocolException. Create, join and random join end in Enter, which adds the peer
 * to the room and sends it the room's state; ExitRoom undoes that and closes a room left empty.
 * Changes to a room set the region's ListDirty flag, which PushRoomList clears when it sends the
 * list to the lobby. When _shard is set, names, counts and rooms of the other loops come from its
 * Directory, and a peer may be redirected to the loop that holds its room.
 */
using Morrowcrate.Net.Transport;
using Morrowcrate.Net.Wire;

namespace Morrowcrate.Net.Server;

public sealed partial class RoomServer
{
    /// <summary>
    /// A client may send the password inside the property map under this key. It is filtered out of
    /// the stored properties, lobby keys and member keys, and OnSetRoomProperties rejects a write
    /// to it, so it is not sent out with the room's properties.
    /// </summary>
    private const string PasswordKey = "Password";

    // ---- lobby -------------------------------------------------------------------------

    private void OnJoinLobby(ServerPeer p)
    {
        if (p.Room is not null) ProtocolException.Throw("joining the lobby from inside a room");
        var reg = p.Region!;
        // Joining again while already in the lobby adds nothing but still gets the reply and a
        // fresh list.
        if (!p.InLobby) { p.InLobby = true; reg.Lobby.Add(p); }
        var w = Begin(p, Channel.Reliable);
        int m = w.BeginFrame((byte)ServerMessage.JoinedLobby);
        w.WriteString(reg.Code);
        w.EndFrame(m);
        SendRoomList(p, reg);
    }

    /// <summary>
    /// The InLobby flag and the region's Lobby set change together here and in OnJoinLobby;
    /// PushRoomList walks the set, so a peer left in it would go on receiving lists. Calling this
    /// for a peer outside the lobby does nothing.
    /// </summary>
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
        // A lone server answers from its own region. With several loops, this loop's live counts
        // are added to what the directory holds for the others, for example 12 players here and 30
        // elsewhere give 42.
        if (_shard is not { } sh) return (reg.Players, reg.Rooms.Count);
        var (p, r) = sh.Directory.CountsOfOthers(reg.Code, sh.Index);
        return (reg.Players + p, reg.Rooms.Count + r);
    }

    /// <summary>Shares this loop's rooms of a region with the other loops.</summary>
    private void Publish(ServerRegion reg)
    {
        // Must run with _shard set, because the rows go to the shard's directory.
        reg.PublishDirty = false;
        var rows = new List<RoomRow>();
        foreach (var room in reg.Rooms.All)
        {
            var lobby = new List<(string, byte[])>();
            // A lobby key may name a property the room does not hold; such keys are skipped.
            foreach (var k in room.LobbyKeys) if (room.Properties.TryGetValue(k, out var v)) lobby.Add((k, v));
            // The property dictionary is copied so that later changes on this loop do not alter a
            // published row. The value arrays are shared with the room, which works because
            // property writes here put a new array in place and do not edit the old one.
            rows.Add(new RoomRow(room.Name, room.Players, room.MaxPlayers, room.Open, room.Visible, room.IsLocked, lobby,
                new Dictionary<string, byte[]>(room.Properties, StringComparer.Ordinal), room.Spectators, room.MaxSpectators));
        }
        _shard!.Directory.Publish(_shard.Index, reg.Code, rows.ToArray(), reg.Players);
    }

    private void PushRoomList(ServerRegion reg, double now)
    {
        // The flag and the time are set before sending, so a peer whose list fails is not retried
        // until the next push. One failure is logged and the rest of the lobby still gets its
        // list.
        reg.ListDirty = false;
        reg.LastListPushMs = now;
        foreach (var p in reg.Lobby)
        {
            try { SendRoomList(p, reg); }
            catch (Exception e) { _log.Error($"sending the room list to {p} failed: {e}"); }
        }
    }

    /// <summary>The whole room list in frames of at most ~8 KB; the first frame replaces the client's list, the last completes it.</summary>
    private void SendRoomList(ServerPeer p, ServerRegion reg)
    {
        // The size is tested before a row is written, so a frame can pass this mark by the length
        // of its last row.
        const int chunkBytes = 8 * 1024;
        var w = Begin(p, Channel.Reliable);
        // These are shared with Open and Close: mark is the open frame, while flagsAt and countAt
        // remember where the flags and the row count lie in the buffer, because both are settled
        // after the rows are written.
        int mark = -1, countAt = 0, count = 0, flagsAt = 0;
        bool first = true;
        // Counted once, so the frames of one list carry the same totals. The totals include hidden
        // rooms and rooms too large for a row, so they can be higher than the number of rows sent.
        var (players, rooms) = Counts(reg);
        void Open(WireWriter w)
        {
            mark = w.BeginFrame((byte)ServerMessage.RoomList);
            flagsAt = w.Length;
            // Bit 1 marks the first frame, and Close adds bit 2 to the last. A list that fits one
            // frame has flags 3; a list in three frames has 1, 0 and 2.
            w.WriteByte(first ? (byte)1 : (byte)0);
            w.WriteInt32(players);
            w.WriteInt32(rooms);
            countAt = w.Length;
            // Holds the place of the row count, which Close fills in.
            w.WriteUInt16(0);
            count = 0;
            first = false;
        }
        void Close(WireWriter w, bool last)
        {
            if (last) w.Buffer[flagsAt] |= 2;
            // Written straight into the buffer over the placeholder, in little-endian order,
            // before the frame is ended.
            System.Buffers.Binary.BinaryPrimitives.WriteUInt16LittleEndian(w.Buffer.AsSpan(countAt, 2), (ushort)count);
            w.EndFrame(mark);
        }
        // A frame is opened even when there are no rooms to show, so an empty region sends flags 3
        // with a count of 0 and the client's old list is replaced by an empty one.
        Open(w);
        int start = w.Length;
        foreach (var room in reg.Rooms.All)
        {
            if (!room.Visible) continue;
            if (RowTooLarge(room.Name, room.LobbyBytes(), room.LobbyKeys.Length)) continue;
            if (w.Length - start > chunkBytes)
            {
                Close(w, last: false);
                // Each chunk gets a new writer, and start moves with it, since the old offset
                // means nothing in the new buffer.
                w = Begin(p, Channel.Reliable, chunkBytes + 512);
                Open(w);
                start = w.Length;
            }
            w.WriteString(room.Name);
            // The wire has one byte for this number, so a count of 300 is shown as 255 instead of
            // wrapping to 44.
            w.WriteByte((byte)Math.Min(255, room.Players));
            w.WriteByte((byte)room.MaxPlayers);
            w.WriteByte((byte)((room.Open ? 1 : 0) | (room.IsLocked ? 2 : 0)));
            w.WriteByte((byte)Math.Min(255, room.Spectators));
            w.WriteByte((byte)room.MaxSpectators);
            // Lobby keys without a value are not written, so the pairs are counted first; the
            // count must equal the number of pairs that follow or the reader loses its place.
            int n = 0;
            foreach (var k in room.LobbyKeys) if (room.Properties.ContainsKey(k)) n++;
            w.WriteUInt16((ushort)n);
            foreach (var k in room.LobbyKeys)
                if (room.Properties.TryGetValue(k, out var v)) { w.WriteString(k); w.WriteBytes(v); }
            count++;
        }
        // Rows of the other loops continue in the same frames. Their fields must stay in the same
        // order and sizes as those of the local rooms above, because nothing on the wire tells the
        // two apart.
        if (_shard is { } sh)
            foreach (var (_, row) in sh.Directory.RowsOfOthers(reg.Code, sh.Index))
            {
                if (!row.Visible) continue;
                int bytes = 0;
                // Key bytes plus encoded value bytes; RowTooLarge adds the length prefixes itself.
                foreach (var (k, v) in row.LobbyProps) bytes += System.Text.Encoding.UTF8.GetByteCount(k) + v.Length;
                if (RowTooLarge(row.Name, bytes, row.LobbyProps.Count)) continue;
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
                w.WriteByte((byte)Math.Clamp(row.Spectators, 0, 255));
                w.WriteByte((byte)Math.Clamp(row.MaxSpectators, 0, 255));
                w.WriteUInt16((ushort)row.LobbyProps.Count);
                foreach (var (k, v) in row.LobbyProps) { w.WriteString(k); w.WriteBytes(v); }
                count++;
            }
        Close(w, last: true);
    }

    /// <summary>
    /// A row that cannot fit a frame of the list (possible only with limits set far above their
    /// defaults) is left out with a log line; the rest of the list goes out as usual.
    /// </summary>
    private bool RowTooLarge(string name, int lobbyBytes, int keys)
    {
        // Adds the name and its 2-byte length, five single-byte fields, the 2-byte property count,
        // the lobby bytes and 2 bytes of length per key. A 10-byte name with 3 keys and 100 lobby
        // bytes gives 10 + 9 + 100 + 6 = 125. The largest row let through is 65535 - 64 = 65471
        // bytes.
        int row = System.Text.Encoding.UTF8.GetByteCount(name) + 2 + 5 + 2 + lobbyBytes + 2 * keys;
        if (row <= ushort.MaxValue - 64) return false;
        _log.Error($"room '{LogText.Of(name)}' is left out of the room list: its row is {row} bytes, over the 64 KiB frame limit");
        return true;
    }

    // ---- create and join ----------------------------------------------------------------

    private void OnCreateRoom(ServerPeer p, ref WireReader r)
    {
        // The message is read to its end before the peer's state is looked at, in the order the
        // client writes it. Counts above their limit throw, while well-formed requests that cannot
        // be met are answered with Fail.
        string name = r.ReadString(Protocol.MaxNameBytes);
        int maxPlayers = r.ReadByte();
        byte flags = r.ReadByte();
        string password = r.ReadString(Protocol.MaxNameBytes);
        var props = ReadPropertyMap(ref r);
        int keyCount = r.ReadUInt16();
        // Checked before the array is allocated, since a 16-bit count alone could ask for 65535
        // strings.
        if (keyCount > Limits.MaxRoomProperties) ProtocolException.Throw("too many lobby keys");
        var keys = new string[keyCount];
        for (int i = 0; i < keyCount; i++) keys[i] = r.ReadString(ValueCodec.MaxKeyBytes);
        // Optional: keys members other than the master may change, by compare-and-set only.
        var memberKeys = Array.Empty<string>();
        // The optional parts are told apart by position alone: a message with spectator settings
        // must carry the member key list first, even if that list is empty.
        if (!r.AtEnd)
        {
            int n = r.ReadUInt16();
            if (n > Limits.MaxRoomProperties) ProtocolException.Throw("too many member keys");
            memberKeys = new string[n];
            for (int i = 0; i < n; i++) memberKeys[i] = r.ReadString(ValueCodec.MaxKeyBytes);
        }
        // Optional: how many spectators the room takes, and the methods they may call.
        int maxSpectators = 0;
        var spectatorCalls = Array.Empty<string>();
        if (!r.AtEnd)
        {
            maxSpectators = r.ReadByte();
            int n = r.ReadUInt16();
            if (n > MaxSpectatorCalls) ProtocolException.Throw("too many spectator calls");
            spectatorCalls = new string[n];
            for (int i = 0; i < n; i++) spectatorCalls[i] = r.ReadString(Protocol.MaxNameBytes);
        }

        var reg = p.Region!;
        // ClaimPending covers a create that still waits for its name in the fleet; without it, a
        // peer could start a second create or join and end up entering two rooms.
        if (p.Room is not null || p.ClaimPending) { Fail(p, RoomOperation.Create, RoomErrorCode.AlreadyInRoom, "You are already in a room."); return; }
        // Gets the whole message from its first byte, and true means the create is taken care of.
        // It comes before Claim, so this method has reserved no name when it returns here.
        if (DivertCreate(p, r.Since(0))) return;
        // Counts the map as sent, so the password entry and null values use up places here
        // although neither is stored.
        if (props.Count > Limits.MaxRoomProperties) { Fail(p, RoomOperation.Create, RoomErrorCode.InvalidRequest, $"A room holds at most {Limits.MaxRoomProperties} properties."); return; }
        // A password key named here is dropped, and doubles are removed so that no property is
        // listed or measured twice.
        var lobbyKeys = keys.Where(k => k != PasswordKey).Distinct(StringComparer.Ordinal).ToArray();
        {
            // Measures what CreateRoom will store, so its filter must match the one there: no
            // password and no nulls. The first byte of an encoded value is its type tag.
            var shared = new Dictionary<string, byte[]>(StringComparer.Ordinal);
            foreach (var (k, v) in props) if (k != PasswordKey && v[0] != ValueCodec.TNull) shared[k] = v;
            int size = ServerRoom.SizeOf(shared);
            if (size > Limits.MaxRoomPropertyBytes) { Fail(p, RoomOperation.Create, RoomErrorCode.InvalidRequest, $"The room's properties are {size} bytes; a room holds at most {Limits.MaxRoomPropertyBytes}."); return; }
            int lobby = 0;
            foreach (var k in lobbyKeys) if (shared.TryGetValue(k, out var v)) lobby += System.Text.Encoding.UTF8.GetByteCount(k) + v.Length;
            if (lobby > Limits.MaxLobbyPropertyBytes) { Fail(p, RoomOperation.Create, RoomErrorCode.InvalidRequest, $"The room's lobby-visible properties are {lobby} bytes; the lobby shows at most {Limits.MaxLobbyPropertyBytes} per room."); return; }
        }
        // Looks at the rooms this loop holds in the region, not at those of the other loops.
        if (reg.Rooms.Count >= Limits.MaxRoomsPerRegion) { Fail(p, RoomOperation.Create, RoomErrorCode.TooManyRooms, "The region has no room for another room."); return; }
        if (name.Length == 0)
        {
            // Draws random numbers until a name is free on this loop and the claim succeeds. The
            // local lookup comes first, so no claim is tried for a name already in use here.
            do name = "Room " + _random.Next(1, int.MaxValue).ToString(System.Globalization.CultureInfo.InvariantCulture);
            while (reg.Rooms.Find(name) is not null || !Claim(reg, name));
        }
        else if (reg.Rooms.Find(name) is not null || !Claim(reg, name)) { Fail(p, RoomOperation.Create, RoomErrorCode.RoomNameTaken, $"A room named '{LogText.Of(name)}' already exists."); return; }
        // Bundles the decoded request so that the room can be made later, once the fleet has
        // answered, without the message reader.
        var create = new PendingCreate(name, maxPlayers, flags, password, props, lobbyKeys, memberKeys, maxSpectators, spectatorCalls);
        // With a fleet the name is also claimed on every node; the room opens when the claim is won.
        if (_shard?.Directory.Fleet is { } fleet) { ClaimInFleet(p, reg, create, fleet); return; }
        CreateRoom(p, reg, create);
    }

    /// <summary>
    /// Builds the room and lets its creator in. It repeats none of the checks: the name must
    /// already be claimed and the sizes checked, as OnCreateRoom does. It takes the password out of
    /// the request's own property map.
    /// </summary>
    private void CreateRoom(ServerPeer p, ServerRegion reg, PendingCreate create)
    {
        var (name, maxPlayers, flags, password, props, lobbyKeys, memberKeys, maxSpectators, spectatorCalls) = create;
        // The flags byte holds 1 for visible, 2 for open and 4 for cleanup on leave. A value of 3
        // makes a visible, open room whose objects pass to the room when their owner leaves; 5
        // makes a visible but closed one that destroys them.
        var room = new ServerRoom
        {
            Name = name,
            Region = reg,
            MaxPlayers = maxPlayers,
            MaxSpectators = maxSpectators,
            SpectatorCalls = (spectatorCalls ?? []).Where(static m => m.Length > 0).Distinct(StringComparer.Ordinal).Select(static m => System.Text.Encoding.UTF8.GetBytes(m)).ToArray(),
            Visible = (flags & 1) != 0,
            Open = (flags & 2) != 0,
            CleanupOnLeave = (flags & 4) != 0,
            LobbyKeys = lobbyKeys,
            MemberKeys = memberKeys.Where(k => k != PasswordKey).Distinct(StringComparer.Ordinal).ToArray(),
        };
        // The password never joins the shared properties: it stays here and only the lock flag is shown.
        if (props.Remove(PasswordKey, out var pw) && password.Length == 0) password = DecodeString(pw);
        // The password field of the request wins; the one from the property map counts when that
        // field is empty.
        room.Password = password;
        // A null means no value, so it is not stored. ExpectedHolds relies on this when it treats
        // a missing key as equal to null.
        foreach (var (k, v) in props) if (v[0] != ValueCodec.TNull) room.Properties[k] = v;
        // Comes after the properties are filled in, because the referee is opened with their
        // decoded values, and before Enter, so the rules exist when the first member arrives.
        OpenReferee(room);
        reg.Rooms.TryAdd(room);
        reg.ListDirty = true;
        InfoOf(p, "room created", $"room '{LogText.Of(name)}' created in {reg.Code} by {p} (max {maxPlayers}, {(room.IsLocked ? "locked" : "open")})");
        // The creator enters as a player, never as a spectator, and so takes the vacant master
        // role.
        Enter(p, room, created: true, spectator: false);
    }

    /// <summary>Most methods a room may declare callable by its spectators.</summary>
    private const int MaxSpectatorCalls = 64;

    /// <summary>Reserves a room name across every loop (always true for a lone server).</summary>
    private bool Claim(ServerRegion reg, string name) => _shard is not { } sh || sh.Directory.TryClaim(reg.Code, name, sh.Index);

    /// <summary>Sends the peer to the loop that holds room <paramref name="name"/>, to join it there.</summary>
    private void RedirectToJoin(ServerPeer p, string address, string name, string password, bool spectator = false)
    {
        // Writes the same fields that OnJoinRoom reads. The flag byte is left out for a player,
        // since a missing byte is read as 0. The password travels along unchecked and is compared
        // where the room is.
        var w = new WireWriter(64);
        int m = w.BeginFrame((byte)ClientMessage.JoinRoom);
        w.WriteString(name);
        w.WriteString(password);
        if (spectator) w.WriteByte(JoinAsSpectator);
        w.EndFrame(m);
        Redirect(p, address, w.Span);
    }

    private void OnJoinRoom(ServerPeer p, ref WireReader r)
    {
        string name = r.ReadString(Protocol.MaxNameBytes);
        string password = r.ReadString(Protocol.MaxNameBytes);
        // Optional join flags: 1 = to watch, as a spectator.
        byte joinFlags = r.AtEnd ? (byte)0 : r.ReadByte();
        // Throws on any bit but the known one: 2 fails, and so does 3, although it contains the
        // spectator bit.
        if ((joinFlags & ~JoinAsSpectator) != 0) ProtocolException.Throw($"unknown join flags {joinFlags}");
        bool spectator = (joinFlags & JoinAsSpectator) != 0;
        if (p.Room is not null || p.ClaimPending) { Fail(p, RoomOperation.Join, RoomErrorCode.AlreadyInRoom, "You are already in a room."); return; }
        // After too many failures the request is not even looked at, so guessing a password costs time.
        double now = NowMs;
        // The longer of the two waits applies, so a new connection does not escape what its
        // address has used up. Tokens are taken in FailedJoin, not here. A peer without an address
        // is held by its own bucket alone.
        double wait = Math.Max(p.FailedJoins.WaitMs(1, now), p.Address.Length > 0 ? AddressBucket(p.Address, now).WaitMs(1, now) : 0);
        if (wait > 0)
        {
            // Rounded up, so the client is not told to come back too early: 200 ms gives 1 s and
            // 1500 ms gives 2 s.
            int seconds = Math.Max(1, (int)Math.Ceiling(wait / 1000));
            Fail(p, RoomOperation.Join, RoomErrorCode.TooManyAttempts, $"Too many failed attempts to join a room. Try again in {seconds} s.");
            return;
        }
        var room = p.Region!.Rooms.Find(name);
        // The name is looked up on this loop first; when another loop owns it, the peer is sent
        // there and nothing is counted as a failed join here.
        if (room is null && _shard is { } sh && sh.Directory.OwnerAddress(p.Region.Code, name, sh.Index) is { } owner)
        {
            RedirectToJoin(p, owner, name, password, spectator);
            return;
        }
        if (room is null) { FailedJoin(p, RoomErrorCode.RoomNotFound, $"Room '{LogText.Of(name)}' does not exist.", now); return; }
        // Closed and full rooms are refused through Fail and use no token; only an unknown name or
        // a wrong password goes through FailedJoin. The password is compared last, after the
        // limits.
        if (!room.Open) { Fail(p, RoomOperation.Join, RoomErrorCode.RoomClosed, $"Room '{LogText.Of(name)}' is closed."); return; }
        // Players and spectators have limits of their own: the player limit never counts spectators.
        if (spectator && room.SpectatorsFull)
        {
            Fail(p, RoomOperation.Join, RoomErrorCode.SpectatorsFull, room.MaxSpectators == 0
                ? $"Room '{LogText.Of(name)}' takes no spectators."
                : $"Room '{LogText.Of(name)}' has its {room.MaxSpectators} spectators already.");
            return;
        }
        if (!spectator && room.IsFull) { Fail(p, RoomOperation.Join, RoomErrorCode.RoomFull, $"Room '{LogText.Of(name)}' is full."); return; }
        // The password is checked for spectators as well as for players.
        if (room.IsLocked && !FixedTimeEquals(room.Password, password)) { FailedJoin(p, RoomErrorCode.WrongPassword, "Wrong password.", now); return; }
        Enter(p, room, created: false, spectator);
    }

    /// <summary>A join that names no room or the wrong password: answered, and counted against the connection and its address.</summary>
    private void FailedJoin(ServerPeer p, RoomErrorCode code, string message, double now)
    {
        // Takes one token from the connection and one from its address. OnJoinRoom turns later
        // joins away while either bucket makes it wait, even with the right password.
        p.FailedJoins.Take(1, now);
        if (p.Address.Length > 0) AddressBucket(p.Address, now).Take(1, now);
        if (code == RoomErrorCode.WrongPassword) InfoOf(p, "wrong password", $"{p} gave a wrong room password");
        Fail(p, RoomOperation.Join, code, message);
    }

    /// <summary>
    /// Returns a reference into the dictionary's own storage, so Take acts on the stored bucket
    /// without a second lookup. Use it at once: adding to or removing from the dictionary can leave
    /// the reference pointing at stale storage. An address seen for the first time gets a new
    /// bucket.
    /// </summary>
    private ref TokenBucket AddressBucket(string address, double now)
    {
        ref var b = ref System.Runtime.InteropServices.CollectionsMarshal.GetValueRefOrAddDefault(_failedJoinsByAddress, address, out bool exists);
        if (!exists) b = new TokenBucket(Limits.FailedJoinsPerSecondPerAddress, Limits.FailedJoinBurstPerAddress, now);
        return ref b;
    }

    /// <summary>
    /// Picks among this loop's matching rooms and looks at the other loops when there are none, so
    /// a local match wins over a remote one. A maxPlayers of 0 accepts any size; another value must
    /// equal the room's limit exactly.
    /// </summary>
    private void OnJoinRandom(ServerPeer p, ref WireReader r)
    {
        var expected = ReadPropertyMap(ref r);
        int maxPlayers = r.ReadByte();
        if (p.Room is not null || p.ClaimPending) { Fail(p, RoomOperation.JoinRandom, RoomErrorCode.AlreadyInRoom, "You are already in a room."); return; }
        // The password is taken out of the map so that it is not compared as a property, which
        // would match no room. Null means that the caller named none.
        string? wantedPassword = expected.Remove(PasswordKey, out var pw) ? DecodeString(pw) : null;
        ServerRoom? pick = null;
        // Number of matches so far. The first is taken for certain, the second replaces it with
        // chance 1/2 and the third with 1/3, so of three matches each ends up chosen with chance
        // 1/3, without a list of them.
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
                // Values match when their encoded bytes are equal. A key the room lacks matches
                // only an expected null, so asking for a null mode finds rooms where no mode is
                // set.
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
            // The same even pick as above, with a count of its own for the remote rows.
            int found = 0;
            foreach (var (address, row) in sh.Directory.RowsOfOthers(p.Region.Code, sh.Index))
            {
                // A published row can be out of date, so this is a first filter; the loop that
                // holds the room checks the limits again when the redirected join arrives. A
                // row.Max of 0 is taken as no limit.
                if (!row.Open || !row.Visible || row.Locked || (row.Max > 0 && row.Count >= row.Max)) continue;
                if (maxPlayers != 0 && row.Max != maxPlayers) continue;
                if (wantedPassword is { Length: > 0 }) continue;
                bool match = true;
                foreach (var (k, v) in expected)
                    if (row.Props.TryGetValue(k, out var have) ? !have.AsSpan().SequenceEqual(v) : v[0] != ValueCodec.TNull) { match = false; break; }
                if (match && _random.Next(++found) == 0) other = (address, row);
            }
            // The empty password is enough because locked rows were skipped above.
            if (other is { } o) { RedirectToJoin(p, o.Address, o.Row.Name, ""); return; }
        }
        if (pick is null) { Fail(p, RoomOperation.JoinRandom, RoomErrorCode.NoMatchingRoom, "No open room matches."); return; }
        Enter(p, pick, created: false, spectator: false);
    }

    /// <summary>
    /// Compares the UTF-8 bytes in a time that does not depend on where they differ, so response
    /// times do not show how much of a guess was right. Inputs of different byte length are unequal
    /// at once.
    /// </summary>
    private static bool FixedTimeEquals(string a, string b) =>
        System.Security.Cryptography.CryptographicOperations.FixedTimeEquals(System.Text.Encoding.UTF8.GetBytes(a), System.Text.Encoding.UTF8.GetBytes(b));

    /// <summary>
    /// A value that is not a string counts as an empty password and does not raise an error.
    /// </summary>
    private static string DecodeString(byte[] encoded)
    {
        var r = new WireReader(encoded);
        return ValueCodec.Read(ref r) as string ?? "";
    }

    /// <summary>
    /// Sends the answer and nothing more: it neither throws nor undoes anything, so the caller must
    /// return after it.
    /// </summary>
    private void Fail(ServerPeer p, RoomOperation op, RoomErrorCode code, string message)
    {
        var w = Begin(p, Channel.Reliable);
        int m = w.BeginFrame((byte)ServerMessage.OperationFailed);
        w.WriteByte((byte)op);
        w.WriteUInt16((ushort)code);
        w.WriteString(message);
        w.EndFrame(m);
    }

    /// <summary>How much of a join snapshot goes in one frame; the members that do not fit follow in <see cref="ServerMessage.RoomMembers"/> frames.</summary>
    private const int SnapshotFrameBytes = 48 * 1024;

    /// <summary><paramref name="name"/>, made unique among the other members of <paramref name="room"/> without regard to case.</summary>
    private static string UniqueIn(ServerRoom room, string name, ServerPeer except)
    {
        var taken = new List<string>(room.Members.Count);
        foreach (var m in room.Members) if (m != except) taken.Add(m.Nickname);
        return NameRules.Unique(name, taken, Protocol.MaxNameBytes);
    }

    /// <summary>The join flag of a member who comes to watch.</summary>
    private const byte JoinAsSpectator = 1;

    /// <summary>
    /// Callers must have checked that the peer is in no room and may come in. The order matters:
    /// the peer and room are updated first, then the joiner gets the snapshot, the remaining
    /// members, the word table, the replay and ReplayDone, and after that the others hear of it.
    /// </summary>
    private void Enter(ServerPeer p, ServerRoom room, bool created, bool spectator)
    {
        ExitLobby(p);
        p.Room = room;
        // The room's counter only goes up here, so a later member does not get the number of one
        // who left. JoinOrder comes from a counter of the whole loop, and ExitRoom uses it to find
        // the oldest player.
        p.Actor = room.NextActor++;
        p.JoinOrder = ++_joinCounter;
        p.IsSpectator = spectator;
        if (spectator) room.Spectators++;
        // Nothing from an earlier room may carry over: properties, view id leases and the refusal
        // counts start again. RefusedLogged is reset with RefusedByReferee because the log line
        // reports their difference.
        p.Properties.Clear();
        p.Leases.Clear();
        p.ObjectCount = 0;
        p.RefusedBufferedCalls = 0;
        p.RefusedByReferee = p.RefusedLogged = 0;
        // Starts from the name the peer asked for, not the one it last played under, so a rename
        // forced by one room does not follow it into the next.
        p.Nickname = UniqueIn(room, p.AskedNickname, except: p);
        if (p.Nickname != p.AskedNickname) InfoOf(p, "renamed", $"{p} plays as '{LogText.Of(p.Nickname)}' in '{LogText.Of(room.Name)}': the name it asked for is taken there");
        room.Members.Add(p);
        // The master is always a player: a room watched by spectators alone has none, and the first
        // player to come takes the role (and with it the room objects and the bots).
        bool takesMaster = !spectator && room.Master == Protocol.RoomActor;
        // Set before the snapshot is written, so the joiner reads itself as master there; that is
        // why SetMaster below leaves it out.
        if (takesMaster) room.Master = p.Actor;
        room.Region.ListDirty = true;
        // A spectator creates nothing, so it gets no view ids.
        var lease = spectator ? null : Lease(p);

        var w = Begin(p, Channel.Reliable, 1024);
        int m = w.BeginFrame((byte)ServerMessage.JoinedRoom);
        int frameStart = w.Length;
        w.WriteString(room.Name);
        w.WriteInt32(p.Actor);
        w.WriteInt32(room.Master);
        w.WriteBool(created);
        w.WriteByte((byte)room.MaxPlayers);
        int flagsAt = w.Length;
        // Bits are 1 visible, 2 open, 4 cleanup on leave, 8 locked and 32 spectator. Bit 16, more
        // members to follow, is added below once it is known; a visible, open, locked room gives a
        // player 1 + 2 + 8 = 11.
        w.WriteByte((byte)((room.Visible ? 1 : 0) | (room.Open ? 2 : 0) | (room.CleanupOnLeave ? 4 : 0) | (room.IsLocked ? 8 : 0) | (spectator ? 32 : 0)));
        WriteStored(w, room.Properties);
        w.WriteUInt16((ushort)room.LobbyKeys.Length);
        foreach (var k in room.LobbyKeys) w.WriteString(k);
        // As many members as fit the frame; the rest follow in their own frames before anything else.
        int countAt = w.Length;
        w.WriteUInt16(0);
        int written = 0;
        foreach (var mem in room.Members)
        {
            // At least one member is written whatever the room's properties take up. The limit is
            // tested before a member, so the frame can pass it by one member's size.
            if (written > 0 && w.Length - frameStart > SnapshotFrameBytes) break;
            WriteMember(w, mem);
            written++;
        }
        System.Buffers.Binary.BinaryPrimitives.WriteUInt16LittleEndian(w.Buffer.AsSpan(countAt, 2), (ushort)written);
        if (written < room.Members.Count) w.Buffer[flagsAt] |= 16;
        // A spectator has no lease and gets start 0 with count 0.
        w.WriteInt32(lease?.Start ?? 0);
        w.WriteUInt16((ushort)(lease?.Count ?? 0));
        w.WriteUInt16((ushort)room.MemberKeys.Length);
        foreach (var k in room.MemberKeys) w.WriteString(k);
        w.WriteByte((byte)room.MaxSpectators);
        w.WriteUInt16((ushort)room.SpectatorCalls.Length);
        foreach (var c in room.SpectatorCalls) w.WriteUtf8(c);
        if (!w.TryEndFrame(m, out int body))
        {
            // Only limits set far above their defaults can make the room's own state outgrow a frame.
            _log.Error($"the state of room '{LogText.Of(room.Name)}' is {body} bytes, over the 64 KiB frame limit; {p} cannot be let in");
            // The peer is already a member and perhaps the master, so ExitRoom takes it all back,
            // and a room just created closes and gives up its name. It sends no LeftRoom, because
            // the peer gets the failure below instead.
            ExitRoom(p, notify: false);
            Fail(p, created ? RoomOperation.Create : RoomOperation.Join, RoomErrorCode.InvalidRequest, "The room's state is too large to send.");
            return;
        }
        // The inner loop moves i forward. Each frame takes at least one member, even an oversized
        // one, so the loop comes to an end.
        for (int i = written; i < room.Members.Count;)
        {
            var mw = Begin(p, Channel.Reliable, 1024);
            int f = mw.BeginFrame((byte)ServerMessage.RoomMembers);
            int start = mw.Length;
            // Place of the last-frame flag, written as false and set to 1 once the final member is
            // in.
            int lastAt = mw.Length;
            mw.WriteBool(false);
            int at = mw.Length;
            mw.WriteUInt16(0);
            int n = 0;
            while (i < room.Members.Count && (n == 0 || mw.Length - start <= SnapshotFrameBytes)) { WriteMember(mw, room.Members[i++]); n++; }
            if (i == room.Members.Count) mw.Buffer[lastAt] = 1;
            System.Buffers.Binary.BinaryPrimitives.WriteUInt16LittleEndian(mw.Buffer.AsSpan(at, 2), (ushort)n);
            if (!mw.TryEndFrame(f, out int size)) _log.Error($"a member of room '{LogText.Of(room.Name)}' has {size} bytes of state, over the frame limit; {p} does not see it");
        }

        // The room's word table, before any packed call can reach the joiner.
        for (int i = 0; i < room.Words.Words.Count; i++) WriteWord(Begin(p, Channel.Reliable, room.Words.Words[i].Length + 16), i, room.Words.Words[i]);

        // Replay: every live object and buffered call, in the order the room accepted them.
        foreach (var e in room.Log)
        {
            // Removed entries can stay in the log until Compact runs, so they are passed over
            // here.
            if (e.Removed) continue;
            // An Instantiate entry is written from its view, a call from the frame that was
            // stored; each kind relies on its own field being set.
            if (e.Kind == BufferedKind.Instantiate) WriteInstantiated(Begin(p, Channel.Reliable, 256 + e.View!.Spawn.Length), e.View);
            else Begin(p, Channel.Reliable, e.Frame!.Length + 8).WriteFrame((byte)ServerMessage.Call, e.Frame);
        }
        // A frame with an empty body tells the joiner that the replay is over.
        var done = Begin(p, Channel.Reliable);
        done.EndFrame(done.BeginFrame((byte)ServerMessage.ReplayDone));

        // The others get the newcomer's actor, name, properties and flags, in the order
        // WriteMember uses. Its properties were cleared above, so that part is empty.
        foreach (var other in room.Members)
        {
            if (other == p) continue;
            var ow = Begin(other, Channel.Reliable);
            int f = ow.BeginFrame((byte)ServerMessage.PlayerJoined);
            ow.WriteInt32(p.Actor);
            ow.WriteString(p.Nickname);
            WriteStored(ow, p.Properties);
            ow.WriteByte(MemberFlags(p));
            ow.EndFrame(f);
        }
        // Spectators who waited in a room without players hear who runs it now.
        if (takesMaster && room.Members.Count > 1) SetMaster(room, p.Actor, except: p);
        InfoOf(p, "joined", $"{p} {(created ? "created and joined" : "joined")} '{LogText.Of(room.Name)}'{(spectator ? " as a spectator" : "")} ({room.Players} players, {room.Spectators} spectators)");
    }

    /// <summary>
    /// The layout is shared by JoinedRoom and RoomMembers, and the PlayerJoined frame in Enter
    /// writes the same fields by hand, so a change here must be made there too.
    /// </summary>
    private static void WriteMember(WireWriter w, ServerPeer mem)
    {
        w.WriteInt32(mem.Actor);
        w.WriteString(mem.Nickname);
        WriteStored(w, mem.Properties);
        w.WriteByte(MemberFlags(mem));
    }

    /// <summary>A member's flags on the wire: 1 = spectator.</summary>
    private static byte MemberFlags(ServerPeer mem) => mem.IsSpectator ? (byte)1 : (byte)0;

    /// <summary>Logs a spectator's refused request, at most once a second per spectator.</summary>
    private void WarnSpectator(ServerPeer p, string what)
    {
        double now = NowMs;
        // Only the log line is held back; the callers refuse the request either way. The time
        // moves on when a line is written, so steady requests give about one line a second.
        if (now - p.SpectatorWarnedAtMs < 1000) return;
        p.SpectatorWarnedAtMs = now;
        WarnOf(p, "spectator", $"{p} is a spectator and may not {what}; refused");
    }

    /// <summary>
    /// Hands the peer a block of consecutive ids that no other lease in the room covers: with
    /// NextViewId at 1000 and a size of 100, it gets a start of 1000 and the next lease starts at
    /// 1100. The peer must already have its Room set.
    /// </summary>
    private ViewIdLease Lease(ServerPeer p)
    {
        var room = p.Room!;
        int size = Options.ViewIdLeaseSize;
        // Written as a subtraction because adding the size to an id near the top of the int range
        // would overflow and pass the test.
        if (room.NextViewId > int.MaxValue - size) ProtocolException.Throw("room ran out of view ids");
        var lease = new ViewIdLease(room.NextViewId, size);
        room.NextViewId += size;
        p.Leases.Add(lease);
        return lease;
    }

    private void OnRequestViewIds(ServerPeer p)
    {
        RequireRoom(p);
        if (p.IsSpectator) { WarnSpectator(p, "ask for view ids"); return; }
        // Used-up leases are dropped first, so the limit of 8 counts those that still have ids
        // left.
        p.Leases.RemoveAll(static l => l.IsExhausted);
        if (p.Leases.Count >= 8) ProtocolException.Throw("too many view id leases");
        var lease = Lease(p);
        var w = Begin(p, Channel.Reliable);
        int m = w.BeginFrame((byte)ServerMessage.ViewIds);
        w.WriteInt32(lease.Start);
        w.WriteUInt16((ushort)lease.Count);
        w.EndFrame(m);
    }

    /// <summary>
    /// Takes the peer out of its room, if it is in one, and settles what it leaves behind. It is
    /// removed from Members first, so the broadcasts below do not reach it; notify decides whether
    /// it gets a LeftRoom of its own.
    /// </summary>
    private void ExitRoom(ServerPeer p, bool notify)
    {
        var room = p.Room;
        if (room is null) return;
        room.Members.Remove(p);
        if (p.IsSpectator) room.Spectators--;
        p.Room = null;
        p.LeftRoomAtMs = NowMs;
        p.Feed.Clear();
        // Kept in a local because the steps below need the number and p.Actor is set to 0 at the
        // end.
        int actor = p.Actor;

        // The leaving member's objects go (or pass to the room) and its buffered calls go with it.
        var owned = new List<ServerView>();
        // Takes the views that carry the id of their own log entry; a view without an entry does
        // not match. They are gathered first so that room.Views is not being walked while views
        // are removed from it.
        foreach (var v in room.Views.Values) if (v.Owner == actor && v.Id == v.Entry?.ViewId && !owned.Contains(v)) owned.Add(v);
        foreach (var v in owned)
        {
            if (room.CleanupOnLeave) { RemoveView(room, v); BroadcastDestroyed(room, v.Id, except: null); }
            else
            {
                // Without cleanup the object lives on under the room's actor number. The referee
                // and the remaining members are told, so that their idea of the owner stays the
                // same as the server's.
                v.Owner = Protocol.RoomActor;
                room.Referee?.OwnerChanged(v.Id, Protocol.RoomActor);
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
        // Remove is called while the log is being walked, so it must not take entries out of the
        // list; Compact runs once the walk is over. Without cleanup, the leaver's buffered calls
        // stay and are replayed to later joiners.
        if (room.CleanupOnLeave)
            foreach (var e in room.Log) if (e.Kind == BufferedKind.Call && e.Sender == actor) room.Remove(e);
        room.Compact();
        room.Referee?.MemberLeft(actor);

        // Sent after the destroy and owner messages, so clients have settled the leaver's objects
        // before they drop the leaver.
        foreach (var m in room.Members)
        {
            var w = Begin(m, Channel.Reliable);
            int f = w.BeginFrame((byte)ServerMessage.PlayerLeft);
            w.WriteInt32(actor);
            w.EndFrame(f);
        }
        if (room.Master == actor && room.Members.Count > 0)
        {
            // The oldest remaining player takes over; spectators never do. With spectators alone
            // the room has no master (actor 0) until a player comes: room objects wait unsteered.
            ServerPeer? next = null;
            // The lowest JoinOrder wins: of players with 9, 5 and 7, the one with 5 takes over.
            foreach (var m in room.Members) if (!m.IsSpectator && (next is null || m.JoinOrder < next.JoinOrder)) next = m;
            SetMaster(room, next?.Actor ?? Protocol.RoomActor);
        }
        else if (room.Master == actor) room.Master = Protocol.RoomActor;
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
            // Gives back the name claimed at creation; otherwise it would stay taken with no room
            // behind it.
            if (_shard is { } sh) sh.Directory.Release(room.Region.Code, room.Name, sh.Index);
            InfoOf(p, "room closed", $"room '{LogText.Of(room.Name)}' closed (empty)");
        }
        // Returns the peer to its state outside a room, with the nickname it asked for, so that it
        // can join another.
        p.Properties.Clear();
        p.Leases.Clear();
        p.Actor = 0;
        p.IsSpectator = false;
        p.Nickname = p.AskedNickname;
    }

    /// <summary>
    /// Sets the role and tells the members without checking the actor: callers pass a player of the
    /// room, or the room's own actor number when no player is left. The excepted member must learn
    /// of it by other means, as the joiner does from its snapshot.
    /// </summary>
    private void SetMaster(ServerRoom room, int actor, ServerPeer? except = null)
    {
        room.Master = actor;
        foreach (var m in room.Members)
        {
            if (m == except) continue;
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
        if (room.Master != p.Actor) { WarnOf(p, "master only", $"{p} tried to hand over the master role it does not hold"); return; }
        // An actor that is not in the room, perhaps because it has just left, or that is already
        // master, changes nothing and gets no answer.
        if (room.Member(actor) is not { } to || actor == room.Master) return;
        if (to.IsSpectator) { WarnOf(p, "master only", $"{p} tried to hand the master role to spectator {to}; a spectator never runs the room"); return; }
        SetMaster(room, actor);
    }

    /// <summary>
    /// The first byte says which options to change: 1 open, 2 visible, 4 player limit, 8 password,
    /// 16 spectator limit. The first three values are on the wire in every request, the last two
    /// only when their bit is set. With 5, open and the player limit change, and the visible value
    /// is read but ignored.
    /// </summary>
    private void OnSetRoomOptions(ServerPeer p, ref WireReader r)
    {
        var room = RequireRoom(p);
        byte which = r.ReadByte();
        bool open = r.ReadBool(), visible = r.ReadBool();
        int max = r.ReadByte();
        string? password = (which & 8) != 0 ? r.ReadString(Protocol.MaxNameBytes) : null;
        int? maxSpectators = (which & 16) != 0 ? r.ReadByte() : null;
        if (room.Master != p.Actor) { WarnOf(p, "master only", $"{p} tried to change the options of '{LogText.Of(room.Name)}' without being master"); return; }
        if ((which & 1) != 0) room.Open = open;
        if ((which & 2) != 0) room.Visible = visible;
        // A limit below the present number of players removes no one; it takes effect in the full
        // check of later joins.
        if ((which & 4) != 0) room.MaxPlayers = max;
        // Lowering the cap sends nobody away: it holds for the spectators who come next.
        if (maxSpectators is { } ms) room.MaxSpectators = ms;
        if (password is not null)
        {
            // An empty password takes the lock off. The broadcast below carries whether the room
            // is locked, not the password itself.
            room.Password = password;
            InfoOf(p, "password set", $"{p} {(password.Length > 0 ? "set a new password on" : "removed the password of")} '{LogText.Of(room.Name)}'");
        }
        room.Region.ListDirty = true;
        foreach (var m in room.Members)
        {
            var w = Begin(m, Channel.Reliable);
            int f = w.BeginFrame((byte)ServerMessage.RoomOptionsChanged);
            w.WriteBool(room.Open);
            w.WriteBool(room.Visible);
            w.WriteByte((byte)room.MaxPlayers);
            w.WriteBool(room.IsLocked);
            w.WriteByte((byte)room.MaxSpectators);
            w.EndFrame(f);
        }
    }

    // ---- properties ----------------------------------------------------------------------

    /// <summary>Reads a property map keeping each value's encoded bytes (validated, never decoded).</summary>
    private Dictionary<string, byte[]> ReadPropertyMap(ref WireReader r)
    {
        int n = r.ReadUInt16();
        // A pair takes at least one byte, so a count above the bytes left cannot be true; testing
        // it here keeps a false count from sizing the dictionary.
        if (n > r.Remaining) ProtocolException.Throw("property map longer than its message");
        var map = new Dictionary<string, byte[]>(n, StringComparer.Ordinal);
        for (int i = 0; i < n; i++)
        {
            string key = r.ReadString(ValueCodec.MaxKeyBytes);
            int start = r.Position;
            // Moves the reader past one value, and the bytes it covered are then copied, so the
            // map does not depend on the message buffer afterwards.
            ValueCodec.Skip(ref r);
            // A key sent twice keeps its last value, so the map can hold fewer entries than the
            // count said.
            map[key] = r.Since(start).ToArray();
        }
        return map;
    }

    /// <summary>
    /// Writes the form ReadPropertyMap reads: a 16-bit count, then each key with its encoded value.
    /// Nulls in a change are written too, which is how the members learn that a key was removed.
    /// </summary>
    private static void WriteStored(WireWriter w, Dictionary<string, byte[]> props)
    {
        w.WriteUInt16((ushort)props.Count);
        foreach (var (k, v) in props) { w.WriteString(k); w.WriteBytes(v); }
    }

    /// <summary>
    /// The compare half of compare-and-set. No map means no condition; otherwise each key must hold
    /// exactly the given bytes, and an expected null means the key must be absent. Two members who
    /// both expect null for a key cannot both set it, as the second finds a value.
    /// </summary>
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

    /// <summary>
    /// Rights, expected values and limits are checked before the first write, so a rejected change
    /// leaves the room as it was; a change is taken whole or not at all.
    /// </summary>
    private void OnSetRoomProperties(ServerPeer p, ref WireReader r)
    {
        var room = RequireRoom(p);
        uint request = r.ReadUInt32();
        var props = ReadPropertyMap(ref r);
        var expected = r.ReadBool() ? ReadPropertyMap(ref r) : null;
        // The password is no property: it is set at creation and changed by the master through the room options.
        if (props.ContainsKey(PasswordKey))
        {
            WarnOf(p, "password property", $"{p} tried to write '{PasswordKey}' as a room property of '{LogText.Of(room.Name)}'; the password changes only through the master's room options");
            Reject(p, request, PropertyRejection.NotAllowed, Protocol.RoomActor);
            return;
        }
        // A spectator writes nothing of the match, not even the shared counters.
        if (p.IsSpectator)
        {
            WarnSpectator(p, $"change room properties of '{LogText.Of(room.Name)}'");
            Reject(p, request, PropertyRejection.NotAllowed, Protocol.RoomActor);
            return;
        }
        // The room's settings are the master's; other members change only the keys the room was created
        // to share with them, and only by compare-and-set, so none can overwrite a value it has not seen.
        if (room.Master != p.Actor)
        {
            foreach (var k in props.Keys)
            {
                // A key passes when it is a member key and the request states its expected value.
                // One key that fails rejects the whole change, including keys that would have
                // passed.
                if (Array.IndexOf(room.MemberKeys, k) >= 0 && expected is not null && expected.ContainsKey(k)) continue;
                WarnOf(p, "room property", $"{p} tried to change room property '{LogText.Of(k)}' of '{LogText.Of(room.Name)}' without being master");
                Reject(p, request, PropertyRejection.NotAllowed, Protocol.RoomActor);
                return;
            }
        }
        if (!ExpectedHolds(room.Properties, expected)) { Reject(p, request, PropertyRejection.ExpectedValueMismatch, Protocol.RoomActor); return; }
        // Counts the keys that would be new. Keys removed by the same change are not subtracted,
        // so a full room must remove in one request and add in the next.
        int added = 0;
        foreach (var (k, v) in props) if (v[0] != ValueCodec.TNull && !room.Properties.ContainsKey(k)) added++;
        if (room.Properties.Count + added > Limits.MaxRoomProperties) { Reject(p, request, PropertyRejection.TooManyProperties, Protocol.RoomActor); return; }
        if (ServerRoom.SizeAfter(room.Properties, props) > Limits.MaxRoomPropertyBytes || room.LobbyBytes(props) > Limits.MaxLobbyPropertyBytes)
        {
            WarnOf(p, "room property bytes", $"{p} tried to grow the properties of '{LogText.Of(room.Name)}' past their byte limit");
            Reject(p, request, PropertyRejection.TooLarge, Protocol.RoomActor);
            return;
        }
        bool lobbyVisible = false;
        foreach (var (k, v) in props)
        {
            if (v[0] == ValueCodec.TNull) room.Properties.Remove(k); else room.Properties[k] = v;
            // Removing a lobby key counts as well. Changes to other keys leave the lobby's list as
            // it is and cause no push.
            if (!lobbyVisible && Array.IndexOf(room.LobbyKeys, k) >= 0) lobbyVisible = true;
        }
        if (lobbyVisible) room.Region.ListDirty = true;
        foreach (var m in room.Members)
        {
            var w = Begin(m, Channel.Reliable, 256);
            int f = w.BeginFrame((byte)ServerMessage.RoomPropertiesChanged);
            w.WriteInt32(p.Actor);
            // The sender gets its own request number back and takes this message as the answer;
            // the others get 0.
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
            WarnOf(p, "player property", $"{p} tried to write the properties of actor {actor}");
            // Tells the client whether the actor is missing from the room or is another member,
            // whose properties it may not write.
            Reject(p, request, room.Member(actor) is null ? PropertyRejection.PlayerNotFound : PropertyRejection.NotAllowed, actor);
            return;
        }
        // A spectator's own properties would be read as a player's (team, kills, scores): it has none.
        if (p.IsSpectator)
        {
            WarnSpectator(p, "set player properties");
            Reject(p, request, PropertyRejection.NotAllowed, actor);
            return;
        }
        if (!ExpectedHolds(p.Properties, expected)) { Reject(p, request, PropertyRejection.ExpectedValueMismatch, actor); return; }
        int added = 0;
        foreach (var (k, v) in props) if (v[0] != ValueCodec.TNull && !p.Properties.ContainsKey(k)) added++;
        if (p.Properties.Count + added > Limits.MaxPlayerProperties) { Reject(p, request, PropertyRejection.TooManyProperties, actor); return; }
        if (ServerRoom.SizeAfter(p.Properties, props) > Limits.MaxPlayerPropertyBytes)
        {
            WarnOf(p, "player property bytes", $"{p} tried to grow its player properties past {Limits.MaxPlayerPropertyBytes} bytes");
            Reject(p, request, PropertyRejection.TooLarge, actor);
            return;
        }
        // Asked last, so the referee sees changes that would otherwise be accepted, and before
        // anything is stored, so it can still compare the old value with the new.
        if (room.Referee is { } referee && !RefereeAllowsProperties(p, referee, props))
        {
            Reject(p, request, PropertyRejection.NotAllowed, actor);
            return;
        }
        // Null removes the key, as with room properties, so a null is not stored.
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

    /// <summary>Asks the room's rules about the checked keys of a change to <paramref name="p"/>'s own properties; false when they refused one.</summary>
    private bool RefereeAllowsProperties(ServerPeer p, IRoomReferee referee, Dictionary<string, byte[]> props)
    {
        IReadOnlyList<string> keys;
        // A fault in the rules lets the change through, as a fault in the check of a call does.
        try { keys = referee.CheckedPlayerProperties; }
        catch (Exception e) { _log.Error($"the rules failed to name their checked properties: {e}"); return true; }
        foreach (var key in keys)
        {
            if (!props.TryGetValue(key, out var after)) continue;
            CallVerdict verdict;
            // The old value is null when the key was not set, and the new one is null when the
            // change removes it.
            try { verdict = referee.CheckPlayerProperty(p.Actor, key, p.Properties.TryGetValue(key, out var before) ? Decode(before) : null, Decode(after)); }
            catch (Exception e)
            {
                _log.Error($"the rules failed on {p}'s change of '{key}': {e}");
                // Passes this key only; the remaining checked keys are still put to the rules.
                continue;
            }
            if (verdict.Accepted) continue;
            string reason = verdict.Reason.Length > 0 ? verdict.Reason : "refused";
            RefusalsByReason.AddOrUpdate(reason, 1, static (_, n) => n + 1);
            p.RefusedByReferee++;
            WarnOf(p, "property " + reason, $"refused {p}'s change of '{key}': {verdict.Detail}");
            // The first refusal ends the check, so a change with several bad keys adds one to the
            // counts.
            return false;
        }
        return true;

        static object? Decode(byte[] v)
        {
            var r = new WireReader(v);
            return ValueCodec.Read(ref r);
        }
    }

    /// <summary>
    /// Answers the sender alone. The request number lets it find the change that failed; actor is
    /// the player concerned, or the room's actor number for room properties.
    /// </summary>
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
