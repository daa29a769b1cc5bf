using Morrowcrate.Net.Wire;

namespace Morrowcrate.Net.Server;

internal enum PeerStage : byte { AwaitingHello, Ready, Closing }

/// <summary>A block of view ids granted to one member, with a bit per id already used.</summary>
internal sealed class ViewIdLease(int start, int count)
{
    public readonly int Start = start;
    public readonly int Count = count;
    private readonly ulong[] _used = new ulong[(count + 63) / 64];
    private int _usedCount;

    public bool Contains(int id, int n) => id >= Start && n > 0 && (long)id + n <= (long)Start + Count;
    public bool IsExhausted => _usedCount >= Count;
    public int Free => Count - _usedCount;

    /// <summary>Marks ids [id, id+n) used; false when any was used before.</summary>
    public bool TryUse(int id, int n)
    {
        for (int i = 0; i < n; i++) { int b = id - Start + i; if ((_used[b >> 6] & (1UL << (b & 63))) != 0) return false; }
        for (int i = 0; i < n; i++) { int b = id - Start + i; _used[b >> 6] |= 1UL << (b & 63); }
        _usedCount += n;
        return true;
    }
}

/// <summary>Server-side state of one connection.</summary>
internal sealed class ServerPeer
{
    public ServerPeer(int connection, double nowMs, NetLimits limits, string address)
    {
        Connection = connection;
        ConnectedAtMs = nowMs;
        LastHeardMs = nowMs;
        Address = address;
        Messages = new TokenBucket(limits.MessagesPerSecond, limits.MessageBurst, nowMs);
        Bytes = new TokenBucket(limits.BytesPerSecond, limits.ByteBurst, nowMs);
        FailedJoins = new TokenBucket(limits.FailedJoinsPerSecondPerConnection, limits.FailedJoinBurstPerConnection, nowMs);
    }

    public readonly int Connection;
    public readonly double ConnectedAtMs;
    /// <summary>When anything last arrived from this peer (the keep-alive rule).</summary>
    public double LastHeardMs;
    /// <summary>When the peer last left a room (its in-flight room traffic is dropped for a moment).</summary>
    public double LeftRoomAtMs = double.NegativeInfinity;
    /// <summary>When a reliable batch last went to this peer (quiet peers get a keep-alive).</summary>
    public double LastReliableSentMs;
    /// <summary>The address it connects from, "" when the transport does not say.</summary>
    public readonly string Address;
    public PeerStage Stage;
    public double CloseAtMs;
    /// <summary>Sent to another loop: dropped silently when its time is up.</summary>
    public bool Redirected;
    /// <summary>The nickname in the peer's room: the asked-for name, cleaned and made unique there.</summary>
    public string Nickname = "";
    /// <summary>The name the peer asked for (cleaned of control characters).</summary>
    public string AskedNickname = "";
    public ServerRegion? Region;
    public bool InLobby;
    /// <summary>A room creation waits for its name to be claimed across the fleet.</summary>
    public bool ClaimPending;
    public ServerRoom? Room;
    public int Actor;
    /// <summary>In its room as a spectator: it watches and chats, and may change nothing of the match.</summary>
    public bool IsSpectator;
    /// <summary>When a spectator's refused request was last logged (at most one line a second).</summary>
    public double SpectatorWarnedAtMs = double.NegativeInfinity;
    public long JoinOrder;
    public readonly Dictionary<string, byte[]> Properties = new(StringComparer.Ordinal);
    public readonly List<ViewIdLease> Leases = new();
    public int ObjectCount;
    /// <summary>Buffered calls refused for a budget since the peer entered its room.</summary>
    public int RefusedBufferedCalls;

    public readonly WireWriter Reliable = new(512);
    public readonly WireWriter Sequenced = new(512);
    /// <summary>When the datagrams behind each batch's frames arrived, for the relay latency.</summary>
    public readonly ArrivalMarks ReliableWaits = new(), SequencedWaits = new();
    public bool Dirty;
    /// <summary>When the oldest of its unsent batches was opened.</summary>
    public double OpenedMs;
    /// <summary>Listed for draining its arrival marks after the next transport flush.</summary>
    public bool Marked;
    /// <summary>This receiver's state streams: pending views, sent batches, acknowledged baselines.</summary>
    public readonly StreamFeed Feed = new();
    /// <summary>Calls of this member the room's referee refused, in its current stay, and when that was last logged.</summary>
    public long RefusedByReferee, RefusedLogged;
    public double RefusalLoggedAtMs = double.NegativeInfinity;

    public TokenBucket Messages;
    public TokenBucket Bytes;
    public TokenBucket FailedJoins;

    public long FramesIn, BytesIn;

    /// <summary>Rate state per throttled call method, made on the first such call.</summary>
    public Dictionary<string, (TokenBucket Bucket, double NextNoteMs)>? CallRates;

    public override string ToString() => Room is null ? $"#{Connection} '{LogText.Of(Nickname)}'" : $"#{Connection} '{LogText.Of(Nickname)}' (actor {Actor} in '{LogText.Of(Room.Name)}')";
}
