/*
 * Turns the frames waiting in the inbound queue into changes of the client's state and callbacks
 * on the listener. Dispatch takes frames one by one and Handle decodes each: its first switch
 * covers connection, lobby and room entry, its second covers room traffic and runs only while Room
 * is set. Entering a room is staged: OnRoomEntered builds it aside in _pendingEntry, ReadMembers
 * fills in its members, and CompleteEntry makes it the current Room. Losing the session ends in
 * Disconnected, which updates the state before it tells the listener. Fields are read strictly in
 * wire order, so reordering or dropping a read shifts every field after it.
 */
using System.Numerics;
using Morrowcrate.Net.Wire;

namespace Morrowcrate.Net.Client;

public sealed partial class NetClient
{
    /// <summary>
    /// Set at the start of Dispatch, because Fail and Disconnected take no listener of their own
    /// and dereference this one. Both must therefore run only after a Dispatch call has begun.
    /// </summary>
    private ISessionListener? _listener;

    /// <summary>
    /// Applies queued frames in arrival order and reports each to <paramref name="listener"/>; at most
    /// <paramref name="max"/> frames. Returns how many were handled.
    /// </summary>
    public int Dispatch(ISessionListener listener, int max = int.MaxValue)
    {
        _listener = listener;
        int n = 0;
        // The limit is tested before TryDequeue, so a frame beyond it stays queued for the next
        // call. A max of zero handles nothing.
        while (n < max && _inbound.TryDequeue(out var f))
        {
            n++;
            try
            {
                // LocalDisconnected is the client's own marker in the queue, not a server message,
                // so the observer does not get it. The observer runs before Handle and sees the
                // state as it was before the frame.
                if (f.Type != LocalDisconnected) FrameObserver?.OnFrame((ServerMessage)f.Type, f.Span, f.ServerMs);
                Handle(f);
            }
            catch (ProtocolException e)
            {
                // A frame we cannot read ends the session cleanly; it never throws into the game.
                Fail(RefusalCode.ProtocolViolation, "bad data from server: " + e.Message);
            }
            finally
            {
                // The body goes back to the pool even when handling throws, so nothing may keep
                // using f.Span once Handle has returned.
                if (f.Pooled) System.Buffers.ArrayPool<byte>.Shared.Return(f.Body);
            }
        }
        return n;
    }

    private void Fail(RefusalCode code, string message)
    {
        _transport?.Dispose();
        _transport = null;
        Disconnected(code, message);
    }

    /// <summary>
    /// The first reason wins: once State is Disconnected, further calls do nothing. The old state
    /// and the presence of a room are noted before Reset, since they choose the callbacks: a
    /// failure while Connecting reports only OnServerConnectFailed, anything later reports
    /// OnRoomExited (if there was a room) and then OnServerDisconnected. Clearing the queue keeps
    /// frames still waiting from being applied to the ended session.
    /// </summary>
    private void Disconnected(RefusalCode code, string message)
    {
        if (State == ClientState.Disconnected) return;
        var was = State;
        bool hadRoom = Room is not null;
        LastError = (code, message);
        State = ClientState.Disconnected;
        Reset();
        _inbound.Clear();
        if (was == ClientState.Connecting) _listener!.OnServerConnectFailed(code, message);
        else
        {
            if (hadRoom) _listener!.OnRoomExited();
            _listener!.OnServerDisconnected(code, message);
        }
    }

    /// <summary>
    /// Turns an actor number into a player, for call senders and for player references inside
    /// decoded values. An actor no longer in the room gets a placeholder with its number, an empty
    /// name and no room, so the number is not lost. Null is left for RoomActor, which is no player.
    /// </summary>
    private object? Resolve(int actor) =>
        Room?.Player(actor) ?? (actor == Protocol.RoomActor ? null : new NetPlayer(actor, "", false, null));

    private void Handle(Inbound f)
    {
        var r = new WireReader(f.Span);
        var l = _listener!;
        switch ((ServerMessage)f.Type)
        {
            case (ServerMessage)LocalDisconnected:
            {
                var code = (RefusalCode)r.ReadUInt16();
                string msg = r.ReadString();
                if (LastError.Code != RefusalCode.None && code == RefusalCode.None && State == ClientState.Disconnected) return;
                Disconnected(code, msg);
                return;
            }
            case ServerMessage.Welcome:
            {
                // This field is not used but has to be read to reach the server time behind it.
                r.ReadInt32();
                double server = r.ReadDouble();
                // Seeding counts only until the first ping sample. With a server time of 5000 and
                // a local time of 1000 the offset becomes 4000, so local 1200 is taken as server
                // 5200.
                _sync.Seed(server, LocalMs);
                _region = r.ReadString();
                int n = r.ReadUInt16();
                var regions = new string[n];
                for (int i = 0; i < n; i++) regions[i] = r.ReadString();
                Regions = regions;
                ServerTickMs = r.ReadDouble();
                // The server's keep-alive limit: silence from it this long means it is gone (0 = no rule).
                _keepAliveMs = r.AtEnd ? Options.KeepAliveTimeoutMs : r.ReadDouble();
                _lastHeardMs = LocalMs;
                State = ClientState.Connected;
                LastError = (RefusalCode.None, "");
                _nextPingMs = 0;
                DropRetired();
                // After following a redirect the session goes on: no second "connected".
                if (_quietWelcome) { _quietWelcome = false; return; }
                l.OnServerConnected();
                return;
            }
            case ServerMessage.Refused:
            case ServerMessage.Kicked:
            {
                var code = (RefusalCode)r.ReadUInt16();
                string msg = r.ReadString();
                // The transport is closed here without waiting for the server. The callback then
                // depends on the state: a refusal while Connecting is a failed connect, a kick
                // later is a disconnect.
                _transport?.Dispose();
                _transport = null;
                Disconnected(code, msg);
                return;
            }
            case ServerMessage.JoinedLobby:
                InLobby = true;
                l.OnLobbyEntered();
                return;
            case ServerMessage.RoomList:
            {
                // Bit 1 marks the first part of a listing and bit 2 the last, so three parts carry
                // 1, 0 and 2, and a listing in one frame carries 3. Parts gather in _roomListNext,
                // and _roomList keeps the previous complete list until the last part arrives.
                byte flags = r.ReadByte();
                PlayersOnline = r.ReadInt32();
                RoomsInRegion = r.ReadInt32();
                int n = r.ReadUInt16();
                if ((flags & 1) != 0) _roomListNext.Clear();
                for (int i = 0; i < n; i++)
                {
                    string name = r.ReadString();
                    int count = r.ReadByte(), max = r.ReadByte();
                    byte rf = r.ReadByte();
                    int spectators = r.ReadByte(), maxSpectators = r.ReadByte();
                    var props = ValueCodec.ReadMap(ref r);
                    _roomListNext.Add(new RoomListing(name, count, max, (rf & 1) != 0, (rf & 2) != 0, props, spectators, maxSpectators));
                }
                if ((flags & 2) != 0)
                {
                    _roomList.Clear();
                    _roomList.AddRange(_roomListNext);
                    _roomListNext.Clear();
                    l.OnRoomListChanged();
                    l.OnStatsUpdated();
                }
                return;
            }
            case ServerMessage.Stats:
                PlayersOnline = r.ReadInt32();
                RoomsInRegion = r.ReadInt32();
                l.OnStatsUpdated();
                return;
            // Calls that arrive from here until ReplayDone are reported with Replayed set.
            case ServerMessage.JoinedRoom: _replaying = true; OnRoomEntered(ref r, l); return;
            case ServerMessage.RoomMembers:
            {
                // Without an entry in progress there is no room to add these members to, so the
                // frame is ignored.
                if (_joining is not { } joining) return;
                bool last = r.ReadBool();
                ReadMembers(ref r, joining);
                if (last) CompleteEntry(l);
                return;
            }
            case ServerMessage.ReplayDone: _replaying = false; return;
            case ServerMessage.OperationFailed:
            {
                var op = (RoomOperation)r.ReadByte();
                var code = (RoomErrorCode)r.ReadUInt16();
                string msg = r.ReadString();
                // The flag is cleared before EnterLobby, so one failed operation returns to the
                // lobby only once.
                if (_lobbyBeforeRedirect) { _lobbyBeforeRedirect = false; EnterLobby(); }
                l.OnRoomOperationFailed(op, code, msg);
                return;
            }
            case ServerMessage.LeftRoom:
                // A repeated notice is ignored, so the listener hears of one exit only. View id
                // ranges and open increments are dropped along with the room, and the callback
                // comes last so that the listener already finds Room null.
                if (Room is null) return;
                Room = null;
                LocalMember = null;
                State = ClientState.Connected;
                _leases.Clear();
                _leaseNext = _leaseEnd = 0;
                _leaseRequested = false;
                _increments.Clear();
                l.OnRoomExited();
                return;
        }
        // Such frames are dropped undecoded, and so are unknown types, which reach the throwing
        // default below only while in a room.
        if (Room is null) return; // room traffic that arrived after leaving
        var room = Room;
        switch ((ServerMessage)f.Type)
        {
            case ServerMessage.PlayerJoined:
            {
                int actor = r.ReadInt32();
                string nick = r.ReadString();
                var props = ValueCodec.ReadMap(ref r);
                // The flags byte is optional here; a frame that ends before it means an ordinary
                // player.
                bool spectator = !r.AtEnd && (r.ReadByte() & 1) != 0;
                var p = new NetPlayer(actor, nick, false, room, spectator);
                foreach (var (k, v) in props) p.Props[k] = v;
                room.Members[actor] = p;
                l.OnMemberArrived(p);
                break;
            }
            case ServerMessage.PlayerLeft:
            {
                int actor = r.ReadInt32();
                // The member is removed and detached before the callback, so the listener gets a
                // player whose Room is already null. An unknown actor is ignored.
                if (room.Members.Remove(actor, out var p)) { p.Room = null; l.OnMemberDeparted(p); }
                break;
            }
            case ServerMessage.MasterChanged:
            {
                room.MasterActor = r.ReadInt32();
                // The number is stored even when no such member is known, but the change is
                // reported only if it resolves to one.
                if (room.Master is { } m) l.OnMasterChanged(m);
                break;
            }
            case ServerMessage.RoomOptionsChanged:
                room.IsOpen = r.ReadBool();
                room.IsVisible = r.ReadBool();
                room.MaxPlayers = r.ReadByte();
                // Optional trailing fields: when the frame ends early, the room keeps its current
                // values. MaxSpectators can be present only if IsLocked is.
                if (!r.AtEnd) room.IsLocked = r.ReadBool();
                if (!r.AtEnd) room.MaxSpectators = r.ReadByte();
                l.OnRoomOptionsChanged();
                break;
            case ServerMessage.NicknameChanged:
            {
                // The server's word on a member's name, the local member's included (it keeps names unique).
                int actor = r.ReadInt32();
                string nick = r.ReadString();
                if (room.Player(actor) is { } p) { p.Nickname = nick; l.OnNicknameChanged(p); }
                break;
            }
            case ServerMessage.CallRefused:
            {
                var why = (CallRefusal)r.ReadByte();
                int view = r.ReadInt32();
                string method = r.ReadString(Protocol.MaxNameBytes);
                l.OnCallRefused(why, view, method);
                break;
            }
            case ServerMessage.RoomPropertiesChanged:
            {
                int sender = r.ReadInt32();
                uint request = r.ReadUInt32();
                var changed = ValueCodec.ReadMap(ref r, Resolve);
                Apply(room.Props, changed, skipPassword: true);
                // The change settles this client's increment, if the number belongs to one, so it
                // is no longer a candidate for a retry.
                if (request != 0) _increments.Remove(request);
                l.OnRoomPropertiesChanged(changed, room.Player(sender));
                break;
            }
            case ServerMessage.PlayerPropertiesChanged:
            {
                int actor = r.ReadInt32();
                // Read only to step over it; the request number comes next.
                r.ReadInt32();
                uint request = r.ReadUInt32();
                var changed = ValueCodec.ReadMap(ref r, Resolve);
                if (request != 0) _increments.Remove(request);
                if (room.Player(actor) is { } p) { Apply(p.Props, changed, skipPassword: false); l.OnMemberPropertiesChanged(p, changed); }
                break;
            }
            case ServerMessage.PropertiesRejected:
            {
                uint request = r.ReadUInt32();
                var why = (PropertyRejection)r.ReadByte();
                int actor = r.ReadInt32();
                // Remove runs first, so the increment leaves the table whatever the reason. Only a
                // value mismatch is retried: an increment at 999 retries is sent again as 1000,
                // and a further mismatch is reported to the listener instead. Rejections of other
                // requests go straight to the listener.
                if (_increments.Remove(request, out var inc) && why == PropertyRejection.ExpectedValueMismatch && inc.Retries < 1000)
                {
                    // Someone else changed the value first; its new value is already applied, so retry from it.
                    SendIncrement(inc with { Retries = inc.Retries + 1 });
                    break;
                }
                l.OnPropertyChangeRejected(request, why, actor);
                break;
            }
            case ServerMessage.ViewIds:
            {
                int start = r.ReadInt32();
                int count = r.ReadUInt16();
                // Ranges are queued rather than replacing one another, so ids granted earlier are
                // kept. Clearing the flag marks the request as answered.
                _leases.Enqueue((start, count));
                _leaseRequested = false;
                break;
            }
            case ServerMessage.Instantiated:
            {
                int id = r.ReadInt32();
                int count = r.ReadByte();
                int owner = r.ReadInt32();
                int creator = r.ReadInt32();
                string template = r.ReadString();
                // C# evaluates arguments from left to right, so these reads follow the wire order
                // X, Y, Z and, for the rotation, X, Y, Z, W.
                var pos = new Vector3(r.ReadSingle(), r.ReadSingle(), r.ReadSingle());
                var rot = new Quaternion(r.ReadSingle(), r.ReadSingle(), r.ReadSingle(), r.ReadSingle());
                byte group = r.ReadByte();
                var data = ValueCodec.ReadAll(ref r, Resolve);
                l.OnObjectCreated(new ReceivedObject(id, count, owner, creator, template, pos, rot, group, data, f.ServerMs));
                break;
            }
            case ServerMessage.InstantiateRejected: l.OnObjectRejected(r.ReadInt32()); break;
            case ServerMessage.CallThrottled:
            {
                string method = r.ReadString();
                l.OnCallThrottled(method, Math.Max(0, r.ReadInt32()));
                break;
            }
            case ServerMessage.Destroyed: l.OnObjectDestroyed(r.ReadInt32()); break;
            case ServerMessage.OwnerChanged:
            {
                int id = r.ReadInt32();
                l.OnObjectOwnerChanged(id, r.ReadInt32());
                break;
            }
            case ServerMessage.Call:
            case ServerMessage.BufferedCall:
            {
                int sender = r.ReadInt32();
                int view = r.ReadInt32();
                string method = r.ReadString(Protocol.MaxNameBytes);
                var args = ValueCodec.ReadAll(ref r, Resolve);
                // Replayed comes from _replaying, not from the frame type, so Call and
                // BufferedCall are treated alike. Sender is null when the call came from the room
                // itself.
                l.OnCall(new ReceivedCall(view, method, args, Resolve(sender) as NetPlayer, f.ServerMs, _replaying));
                break;
            }
            case ServerMessage.Stream:
            {
                int sender = r.ReadInt32();
                int view = r.ReadInt32();
                // A listener that needs the payload later must copy it during the callback,
                // because a pooled frame body is handed back right afterwards.
                l.OnStream(view, Resolve(sender) as NetPlayer, r.ReadRest(), f.ServerMs);
                break;
            }
            default:
                // Dispatch catches this and ends the session as a protocol violation, so a new
                // room message needs a case here even if it is to be ignored.
                throw new ProtocolException($"unknown server message {f.Type}");
        }
    }

    /// <summary>A room joined whose members are still arriving in <see cref="ServerMessage.RoomMembers"/> frames.</summary>
    private (NetRoom Room, int Me, bool Created)? _pendingEntry;
    /// <summary>
    /// Derived from _pendingEntry, so it turns null as soon as CompleteEntry clears that field.
    /// </summary>
    private NetRoom? _joining => _pendingEntry?.Room;

    /// <summary>
    /// Builds the joined room without touching Room, so the listener cannot see it half filled.
    /// </summary>
    private void OnRoomEntered(ref WireReader r, ISessionListener l)
    {
        var room = new NetRoom(r.ReadString());
        int me = r.ReadInt32();
        room.MasterActor = r.ReadInt32();
        bool created = r.ReadBool();
        room.MaxPlayers = r.ReadByte();
        // Each bit is one setting: 19, for example, is 1 + 2 + 16, a visible and open room with
        // more member frames to follow.
        byte flags = r.ReadByte();
        room.IsVisible = (flags & 1) != 0;
        room.IsOpen = (flags & 2) != 0;
        room.CleanupOnLeave = (flags & 4) != 0;
        room.IsLocked = (flags & 8) != 0;
        bool moreMembers = (flags & 16) != 0;
        // Flag 32 says the joiner is a spectator; its own member entry says the same.
        foreach (var (k, v) in ValueCodec.ReadMap(ref r)) room.Props[k] = v;
        int keys = r.ReadUInt16();
        var lobbyKeys = new string[keys];
        for (int i = 0; i < keys; i++) lobbyKeys[i] = r.ReadString();
        room.LobbyKeys = lobbyKeys;
        // Must be set before ReadMembers, which takes the local actor number from it to mark this
        // client's own entry.
        _pendingEntry = (room, me, created);
        ReadMembers(ref r, room);
        _leases.Clear();
        var lease = (Start: r.ReadInt32(), Count: (int)r.ReadUInt16());
        // A spectator is granted no view ids.
        if (lease.Count > 0) _leases.Enqueue(lease);
        // Equal bounds mean that no range is in use. Together with the cleared queue this keeps
        // ids granted for an earlier room out of this one.
        _leaseNext = _leaseEnd = 0;
        _leaseRequested = false;
        if (!r.AtEnd)
        {
            int n = r.ReadUInt16();
            var memberKeys = new string[n];
            for (int i = 0; i < n; i++) memberKeys[i] = r.ReadString();
            room.MemberKeys = memberKeys;
        }
        // The optional tail comes in two steps: spectator settings can follow only when the member
        // keys were present, even as an empty list.
        if (!r.AtEnd)
        {
            room.MaxSpectators = r.ReadByte();
            int n = r.ReadUInt16();
            var calls = new string[n];
            for (int i = 0; i < n; i++) calls[i] = r.ReadString(Protocol.MaxNameBytes);
            room.SpectatorCalls = calls;
        }
        // A large room's members come in several frames; the room is entered once all are here.
        if (!moreMembers) CompleteEntry(l);
    }

    private void ReadMembers(ref WireReader r, NetRoom room)
    {
        int me = _pendingEntry?.Me ?? 0;
        int members = r.ReadUInt16();
        for (int i = 0; i < members; i++)
        {
            int actor = r.ReadInt32();
            string nick = r.ReadString();
            var props = ValueCodec.ReadMap(ref r);
            // Unlike in PlayerJoined, this byte is required for each member, since another entry
            // may follow it.
            bool spectator = (r.ReadByte() & 1) != 0;
            var p = new NetPlayer(actor, nick, actor == me, room, spectator);
            foreach (var (k, v) in props) p.Props[k] = v;
            // Later frames add to the same table, and an actor number sent twice keeps the last
            // entry.
            room.Members[actor] = p;
        }
    }

    private void CompleteEntry(ISessionListener l)
    {
        // Clearing the pending entry makes a second call do nothing. Room, LocalMember and State
        // are all set before the callbacks, so a listener can use the room at once; for a room
        // this client created, OnRoomHosted comes before OnRoomEntered.
        if (_pendingEntry is not { } entry) return;
        _pendingEntry = null;
        Room = entry.Room;
        // The name the room knows this client by: the server keeps names unique in a room and may have added a suffix.
        LocalMember = entry.Room.Player(entry.Me);
        State = ClientState.InRoom;
        InLobby = false;
        _lobbyBeforeRedirect = false;
        if (entry.Created) l.OnRoomHosted();
        l.OnRoomEntered();
    }
}
