using Morrowcrate.Net.Transport;
using Morrowcrate.Net.Wire;

namespace Morrowcrate.Net.Server;

public sealed partial class RoomServer
{
    // ---- networked objects -------------------------------------------------------------

    private void OnInstantiate(ServerPeer p, ref WireReader r)
    {
        var room = RequireRoom(p);
        int id = r.ReadInt32();
        int count = r.ReadByte();
        byte flags = r.ReadByte();
        string template = r.ReadString(Protocol.MaxNameBytes);
        int spawnStart = r.Position;
        r.ReadBytes(12 + 16 + 1); // position, rotation, group
        ValueCodec.SkipAll(ref r, Limits.MaxCallArguments);
        var spawn = r.Since(spawnStart).ToArray();
        if (count < 1 || count > Protocol.MaxViewsPerObject) ProtocolException.Throw($"object with {count} views");
        if (template.Length == 0) ProtocolException.Throw("object without a template name");

        bool roomObject = (flags & 1) != 0;
        // A spectator has no view ids and may create nothing: refused like any object the room does not allow.
        if (p.IsSpectator)
        {
            WarnSpectator(p, $"create '{LogText.Of(template)}'");
            var sw = Begin(p, Channel.Reliable);
            int sf = sw.BeginFrame((byte)ServerMessage.InstantiateRejected);
            sw.WriteInt32(id);
            sw.EndFrame(sf);
            return;
        }
        ViewIdLease? lease = null;
        foreach (var l in p.Leases) if (l.Contains(id, count)) { lease = l; break; }
        if (lease is null) ProtocolException.Throw($"view id {id} was not granted to this member");
        if (!lease!.TryUse(id, count)) ProtocolException.Throw($"view id {id} used twice");
        if ((roomObject && room.Master != p.Actor) || p.ObjectCount >= Limits.MaxObjectsPerPlayer)
        {
            WarnOf(p, "object refused", roomObject && room.Master != p.Actor ? $"{p} tried to create room object '{LogText.Of(template)}' without being master" : $"{p} is over its object limit");
            var rw = Begin(p, Channel.Reliable);
            int rf = rw.BeginFrame((byte)ServerMessage.InstantiateRejected);
            rw.WriteInt32(id);
            rw.EndFrame(rf);
            return;
        }
        if (room.Referee is { } referee && !RefereeAllows(p, referee, id, template, roomObject))
        {
            var rw = Begin(p, Channel.Reliable);
            int rf = rw.BeginFrame((byte)ServerMessage.InstantiateRejected);
            rw.WriteInt32(id);
            rw.EndFrame(rf);
            return;
        }
        var view = new ServerView { Id = id, ViewCount = count, Owner = roomObject ? Protocol.RoomActor : p.Actor, Creator = p.Actor, Template = template, Spawn = spawn };
        for (int i = 0; i < count; i++) room.Views[id + i] = view;
        if (!roomObject) p.ObjectCount++;
        view.Entry = new BufferedEntry { Kind = BufferedKind.Instantiate, ViewId = id, Sender = p.Actor, View = view };
        room.Append(view.Entry);
        foreach (var m in room.Members)
            if (m != p) WriteInstantiated(Begin(m, Channel.Reliable, 64 + spawn.Length + template.Length), view);
        room.Referee?.ObjectCreated(id, count, view.Owner, template);
    }

    /// <summary>Asks the room's rules about a creation; a refusal is counted and logged (limited per sender).</summary>
    private bool RefereeAllows(ServerPeer p, IRoomReferee referee, int id, string template, bool roomObject)
    {
        CallVerdict verdict;
        try { verdict = referee.CheckObject(p.Actor, id, template, roomObject); }
        catch (Exception e)
        {
            _log.Error($"the rules failed on {p}'s creation of '{LogText.Of(template)}': {e}");
            return true;
        }
        if (verdict.Accepted) return true;
        string reason = verdict.Reason.Length > 0 ? verdict.Reason : "refused";
        RefusalsByReason.AddOrUpdate(reason, 1, static (_, n) => n + 1);
        Counters.Drop(DropReason.Implausible);
        WarnOf(p, "object " + reason, $"refused {p}'s '{LogText.Of(template)}' (view {id}): {verdict.Detail}");
        return false;
    }

    private static void WriteInstantiated(WireWriter w, ServerView v)
    {
        int f = w.BeginFrame((byte)ServerMessage.Instantiated);
        w.WriteInt32(v.Id);
        w.WriteByte((byte)v.ViewCount);
        w.WriteInt32(v.Owner);
        w.WriteInt32(v.Creator);
        w.WriteString(v.Template);
        w.WriteBytes(v.Spawn);
        w.EndFrame(f);
    }

    private void OnDestroy(ServerPeer p, ref WireReader r)
    {
        var room = RequireRoom(p);
        int id = r.ReadInt32();
        if (!room.Views.TryGetValue(id, out var v) || v.Id != id) { Counters.Drop(DropReason.UnknownObject); return; }
        if (room.Controller(v) != p.Actor && room.Master != p.Actor)
        {
            WarnOf(p, "destroy refused", $"{p} tried to destroy view {id} it neither owns nor may remove as master");
            return;
        }
        RemoveView(room, v);
        room.Compact();
        BroadcastDestroyed(room, id, except: p);
    }

    private static void RemoveView(ServerRoom room, ServerView v)
    {
        for (int i = 0; i < v.ViewCount; i++) { room.Views.Remove(v.Id + i); ForgetStream(room, v.Id + i); }
        room.Referee?.ObjectRemoved(v.Id);
        if (v.Entry is not null) room.Remove(v.Entry);
        if (v.Owner != Protocol.RoomActor && room.Member(v.Owner) is { } owner) owner.ObjectCount--;
        // Buffered calls made on any of the object's views die with it.
        foreach (var e in room.Log)
            if (e.Kind == BufferedKind.Call && !e.Removed && e.ViewId >= v.Id && e.ViewId < v.Id + v.ViewCount) room.Remove(e);
    }

    private void BroadcastDestroyed(ServerRoom room, int id, ServerPeer? except)
    {
        foreach (var m in room.Members)
        {
            if (m == except) continue;
            var w = Begin(m, Channel.Reliable);
            int f = w.BeginFrame((byte)ServerMessage.Destroyed);
            w.WriteInt32(id);
            w.EndFrame(f);
        }
    }

    // ---- remote calls --------------------------------------------------------------------

    private void OnCall(ServerPeer p, ref WireReader r)
    {
        var room = RequireRoom(p);
        int viewId = r.ReadInt32();
        var target = (CallTarget)r.ReadByte();
        int targetActor = r.ReadInt32();
        var method = r.ReadUtf8(Protocol.MaxNameBytes);
        int argsStart = r.Position;
        ValueCodec.SkipAll(ref r, Limits.MaxCallArguments);
        var args = r.Since(argsStart);
        if (target > CallTarget.Master) ProtocolException.Throw($"unknown call target {(byte)target}");
        if (method.Length == 0) ProtocolException.Throw("call without a method name");
        if (viewId < 1) ProtocolException.Throw($"call on view id {viewId}");
        if (viewId >= Protocol.FirstDynamicViewId && !room.Views.ContainsKey(viewId)) { Counters.Drop(DropReason.UnknownObject); return; } // object already gone
        if (p.IsSpectator && !room.MaySpectatorCall(method))
        {
            // A spectator calls only what the room declared for spectators (its chat line, say): never damage, never a score.
            Counters.Drop(DropReason.Spectator);
            WarnSpectator(p, $"call '{LogText.Of(System.Text.Encoding.UTF8.GetString(method))}'");
            return;
        }
        if (Limits.ThrottledCalls.Count > 0 && ThrottleIndex(method) is int throttled && !TakeCallRate(p, throttled)) { Counters.Drop(DropReason.Throttled); return; }
        if (room.Referee is { } referee && IsChecked(room, method) && !Referee(p, room, referee, viewId, method, args)) return;

        // Outgoing body: [i32 sender][i32 view][string method][args]. The sender is this connection's actor, always.
        var s = _scratch;
        s.Reset();
        s.WriteInt32(p.Actor);
        s.WriteInt32(viewId);
        s.WriteUtf8(method);
        s.WriteBytes(args);
        var body = s.Span;
        Counters.CallsRelayed++;

        // Live receivers get the packed form once the method has a number in the room; the replay
        // log keeps the whole frame, which needs no table.
        bool packed = Pack(room, p.Actor, viewId, method, args);
        byte liveType = packed ? (byte)ServerMessage.PackedCall : (byte)ServerMessage.Call;
        ReadOnlySpan<byte> live = packed ? _packed.Span : body;
        switch (target)
        {
            case CallTarget.Player:
                if (room.Member(targetActor) is { } one) Begin(one, Channel.Reliable, live.Length + 8).WriteFrame(liveType, live);
                return;
            case CallTarget.Master:
                if (room.Member(room.Master) is { } master) Begin(master, Channel.Reliable, live.Length + 8).WriteFrame(liveType, live);
                return;
        }
        if (target.IsBuffered())
        {
            // Stored calls are bounded in bytes per sender and per room: past a budget the call is
            // refused whole (relayed to nobody, so every member and every later joiner agree), the
            // sender is told, and a sender that keeps on is dropped.
            int bytes = body.Length + 3;
            string? over = room.BufferedBytesOf(p.Actor) + bytes > Limits.MaxBufferedBytesPerSender ? $"its {Limits.MaxBufferedBytesPerSender} bytes of buffered calls"
                : room.BufferedBytes + bytes > Limits.MaxBufferedBytesPerRoom ? $"the room's {Limits.MaxBufferedBytesPerRoom} bytes of buffered calls" : null;
            if (over is not null)
            {
                Counters.Dropped++;
                if (++p.RefusedBufferedCalls > Limits.MaxRefusedBufferedCalls)
                {
                    Kick(p, RefusalCode.RateLimited, $"kept sending buffered calls past {over}");
                    return;
                }
                WarnOf(p, "buffered budget", $"{p}'s buffered call '{LogText.Of(System.Text.Encoding.UTF8.GetString(method))}' on view {viewId} refused: it would go past {over}");
                var rw = Begin(p, Channel.Reliable, 64 + method.Length);
                int rf = rw.BeginFrame((byte)ServerMessage.CallRefused);
                rw.WriteByte((byte)CallRefusal.BufferedBudget);
                rw.WriteInt32(viewId);
                rw.WriteUtf8(method);
                rw.EndFrame(rf);
                return;
            }
        }
        // A call the room stores goes out marked as stored, so a receiver (a recorder) knows the
        // room's replay log without asking for it.
        bool store = false;
        if (target.IsBuffered())
        {
            if (room.BufferedCalls >= Limits.MaxBufferedCallsPerRoom)
            {
                WarnOf(p, "buffered count", $"room '{LogText.Of(room.Name)}' is over its buffered call limit; {p}'s buffered call is relayed but not kept");
                Counters.Drop(DropReason.BufferFull);
            }
            else store = true;
        }
        if (store) liveType = packed ? (byte)ServerMessage.PackedBufferedCall : (byte)ServerMessage.BufferedCall;
        bool includeSender = target.IsViaServer();
        foreach (var m in room.Members)
            if (includeSender || m != p) Begin(m, Channel.Reliable, live.Length + 8).WriteFrame(liveType, live);
        if (store) room.Append(new BufferedEntry { Kind = BufferedKind.Call, ViewId = viewId, Sender = p.Actor, Frame = body.ToArray(), Bytes = body.Length + 3 });
    }

    private readonly WireWriter _packed = new(256);

    /// <summary>
    /// Writes the packed form of a call into <see cref="_packed"/>: <c>[varint sender][varint view]
    /// [varint method number][arguments, top-level strings with a number as Word values]</c>. False
    /// (nothing to use) while the method has no number in the room. New numbers are announced to
    /// every member first, so each hears a number before the first call that uses it.
    /// </summary>
    private bool Pack(ServerRoom room, int sender, int viewId, ReadOnlySpan<byte> method, ReadOnlySpan<byte> args)
    {
        int number = NumberOf(room, sender, method);
        if (number < 0) return false;
        var w = _packed;
        w.Reset();
        w.WriteVarUInt((ulong)sender);
        w.WriteVarUInt((ulong)viewId);
        w.WriteVarUInt((ulong)number);
        var r = new WireReader(args);
        while (!r.AtEnd)
        {
            int start = r.Position;
            if (args[start] == ValueCodec.TString)
            {
                r.ReadByte();
                int word = NumberOf(room, sender, r.ReadUtf8(ValueCodec.MaxStringBytes));
                if (word >= 0) { w.WriteByte(ValueCodec.TWord); w.WriteVarUInt((ulong)word); continue; }
            }
            else ValueCodec.Skip(ref r);
            w.WriteBytes(r.Since(start));
        }
        return true;
    }

    private int NumberOf(ServerRoom room, int sender, ReadOnlySpan<byte> utf8)
    {
        int n = room.Words.NumberOf(utf8, sender, out bool added, out bool overQuota);
        if (overQuota && room.Member(sender) is { } p)
        {
            Counters.WordQuotaRefusals++;
            WarnOf(p, "word quota", $"{p} reached its {WordTable.MaxWordsPerSender} words of the packed-string table of '{LogText.Of(room.Name)}'; its new strings go unpacked");
        }
        if (added)
            foreach (var m in room.Members) WriteWord(Begin(m, Channel.Reliable, utf8.Length + 16), n, utf8);
        return n;
    }

    private static void WriteWord(WireWriter w, int number, ReadOnlySpan<byte> utf8)
    {
        int f = w.BeginFrame((byte)ServerMessage.Word);
        w.WriteVarUInt((ulong)number);
        w.WriteUtf8(utf8);
        w.EndFrame(f);
    }

    /// <summary>The throttled call names as UTF-8, so a call's name is matched without a string per call.</summary>
    private (byte[] Utf8, string Name, CallRate Rate)[]? _throttled;

    private int? ThrottleIndex(ReadOnlySpan<byte> method)
    {
        _throttled ??= Limits.ThrottledCalls.Where(static kv => kv.Value.PerSecond > 0)
            .Select(static kv => (System.Text.Encoding.UTF8.GetBytes(kv.Key), kv.Key, kv.Value)).ToArray();
        for (int i = 0; i < _throttled.Length; i++)
            if (method.SequenceEqual(_throttled[i].Utf8)) return i;
        return null;
    }

    /// <summary>
    /// Whether <paramref name="p"/> may send one more call of throttled method <paramref name="index"/>
    /// now. A refused call costs nothing (waiting is all it takes) and earns the sender a note, at
    /// most one a second, saying how long until the next one is accepted.
    /// </summary>
    private bool TakeCallRate(ServerPeer p, int index)
    {
        var (utf8, name, rate) = _throttled![index];
        double now = NowMs;
        p.CallRates ??= new Dictionary<string, (TokenBucket, double)>(StringComparer.Ordinal);
        if (!p.CallRates.TryGetValue(name, out var state)) state = (new TokenBucket(rate.PerSecond, Math.Max(1, rate.Burst), now), 0);
        bool ok = state.Bucket.Take(1, now);
        if (!ok)
        {
            state.Bucket.Take(-1, now);
            if (now >= state.NextNoteMs)
            {
                state.NextNoteMs = now + 1000;
                int waitMs = (int)Math.Ceiling(1000.0 / rate.PerSecond);
                var w = Begin(p, Channel.Reliable, utf8.Length + 16);
                int f = w.BeginFrame((byte)ServerMessage.CallThrottled);
                w.WriteUtf8(utf8);
                w.WriteInt32(waitMs);
                w.EndFrame(f);
                InfoOf(p, "throttled", $"{p} is sending {LogText.Of(name)} too fast; calls dropped for now");
            }
        }
        p.CallRates[name] = state;
        return ok;
    }
}
