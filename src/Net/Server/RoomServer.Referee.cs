using System.Collections.Concurrent;
using System.Runtime.CompilerServices;
using Morrowcrate.Net.Transport;
using Morrowcrate.Net.Wire;

namespace Morrowcrate.Net.Server;

/// <summary>Calls of one member that its room's referee refused, for the metrics (a snapshot, replaced whole).</summary>
public sealed record RefusedCallsOfPlayer(string Room, int Actor, string Nickname, long Refused);

public sealed partial class RoomServer
{
    /// <summary>Referee refusals by reason word, all rooms of this loop. Safe to read from other threads.</summary>
    public ConcurrentDictionary<string, long> RefusalsByReason { get; } = new(StringComparer.Ordinal);

    /// <summary>Members with refused calls, as of the last housekeeping step (about once a second). Safe to read from other threads.</summary>
    public IReadOnlyList<RefusedCallsOfPlayer> RefusedByPlayer => _refusedByPlayer;
    private volatile RefusedCallsOfPlayer[] _refusedByPlayer = [];
    private double _nextRefusalSnapshotMs;

    /// <summary>The referee's method names as UTF-8, per referee, so a call is matched without a string per call.</summary>
    private readonly ConditionalWeakTable<IRoomReferee, byte[][]> _checkedNames = new();

    private void OpenReferee(ServerRoom room)
    {
        if (Options.Referees is not { } source) return;
        var props = new Dictionary<string, object?>(StringComparer.Ordinal);
        foreach (var (k, v) in room.Properties)
        {
            var r = new WireReader(v);
            props[k] = ValueCodec.Read(ref r);
        }
        try { room.Referee = source.Open(room.Name, props, _log); }
        catch (Exception e) { _log.Error($"the rules of room '{LogText.Of(room.Name)}' could not be opened; its calls go unchecked: {e}"); }
    }

    private bool IsChecked(ServerRoom room, ReadOnlySpan<byte> method)
    {
        var names = _checkedNames.GetValue(room.Referee!, static r => r.CheckedCalls.Select(System.Text.Encoding.UTF8.GetBytes).ToArray());
        foreach (var n in names) if (method.SequenceEqual(n)) return true;
        return false;
    }

    /// <summary>Asks the room's referee about a call; false when it refused it (then relayed to nobody).</summary>
    private bool Referee(ServerPeer p, ServerRoom room, IRoomReferee referee, int viewId, ReadOnlySpan<byte> method, ReadOnlySpan<byte> args)
    {
        string name = System.Text.Encoding.UTF8.GetString(method);
        var r = new WireReader(args);
        var call = new CheckedCall(p.Actor, viewId, name, ValueCodec.ReadAll(ref r), NowMs, p.Feed.RoundTripMs);
        CallVerdict verdict;
        try { verdict = referee.CheckCall(call); }
        catch (Exception e)
        {
            // A fault in the rules lets the call through rather than punish the player for it.
            _log.Error($"the rules failed on {p}'s {name} call: {e}");
            return true;
        }
        if (verdict.Accepted) return true;
        p.RefusedByReferee++;
        string reason = verdict.Reason.Length > 0 ? verdict.Reason : "refused";
        RefusalsByReason.AddOrUpdate(reason, 1, static (_, n) => n + 1);
        Counters.Drop(DropReason.Implausible);
        double now = NowMs;
        // One line a second per player at most, with the count, so a flood cannot flood the log.
        if (now - p.RefusalLoggedAtMs >= 1000)
        {
            long since = p.RefusedByReferee - p.RefusedLogged;
            _log.Warn($"refused {name} from {p}: {verdict.Detail} ({p.RefusedByReferee} refused from this player{(since > 1 ? $", {since - 1} more since the last line" : "")})");
            p.RefusalLoggedAtMs = now;
            p.RefusedLogged = p.RefusedByReferee;
        }
        var w = Begin(p, Channel.Reliable, 64 + method.Length);
        int f = w.BeginFrame((byte)ServerMessage.CallRefused);
        w.WriteByte((byte)CallRefusal.Implausible);
        w.WriteInt32(viewId);
        w.WriteUtf8(method);
        w.EndFrame(f);
        return false;
    }

    /// <summary>Republishes the per-player refusal counts for the metrics.</summary>
    private void SnapshotRefusals(double now)
    {
        if (now < _nextRefusalSnapshotMs) return;
        _nextRefusalSnapshotMs = now + 1000;
        List<RefusedCallsOfPlayer>? list = null;
        foreach (var p in _peers.Values)
            if (p.Room is { } room && p.RefusedByReferee > 0)
                (list ??= new()).Add(new RefusedCallsOfPlayer(room.Name, p.Actor, p.Nickname, p.RefusedByReferee));
        _refusedByPlayer = list?.ToArray() ?? [];
    }
}
