using Morrowcrate.Net.Wire;

namespace Morrowcrate.Net.Server;

/// <summary>
/// One state update of a view as the server keeps it: the values whole (repeat markers resolved)
/// with the bounds of each field. Kept in its view's ring and reused when the ring comes round:
/// whoever remembers an update remembers its <see cref="Serial"/> too, and an update whose serial
/// has changed is gone.
/// </summary>
internal sealed class StreamState
{
    public byte[] Data = new byte[128];
    public int Length;
    /// <summary>Field i spans Data[Bounds[i]..Bounds[i + 1]].</summary>
    public readonly int[] Bounds = new int[StreamDelta.MaxFields + 1];
    public int Count;
    /// <summary>Grows with every update the room takes: a later update has a larger serial; 0 = empty.</summary>
    public long Serial;
    public int Sender;
    public double ArrivedMs;

    public ReadOnlySpan<byte> Values => Data.AsSpan(0, Length);
    public ReadOnlySpan<byte> Field(int i) => Data.AsSpan(Bounds[i], Bounds[i + 1] - Bounds[i]);
}

/// <summary>The last updates of one streamed view, newest last, in a ring that is reused.</summary>
internal sealed class ViewStream
{
    /// <summary>Updates kept per view: baselines older than this many updates of the view are gone (the next update goes whole).</summary>
    public const int Depth = 16;
    private readonly StreamState[] _ring = new StreamState[Depth];
    private int _next;

    public StreamState? Latest { get; private set; }

    /// <summary>The slot for the next update (the oldest one kept, or a new one).</summary>
    public StreamState Next()
    {
        var s = _ring[_next] ??= new StreamState();
        _next = (_next + 1) % Depth;
        return s;
    }

    public void Publish(StreamState s) => Latest = s;
}

/// <summary>An update as remembered by a receiver's records: valid while the update still holds its serial.</summary>
internal readonly record struct StateRef(StreamState State, long Serial)
{
    public bool IsLive => State.Serial == Serial;
}

/// <summary>A batch of state updates sent to one receiver, remembered until it is acknowledged or its slot is reused.</summary>
internal sealed class SentStreamBatch
{
    public ushort Seq;
    public double SentMs;
    public bool Acked;
    public bool InUse;
    public readonly List<(int View, StateRef State)> Entries = new();
}

/// <summary>
/// What the server knows of one receiver's state streams: the views updated since its last batch,
/// the batches it was sent lately, and per view the newest update it acknowledged (the baseline the
/// next update of that view is encoded against). See "State streams" in docs/PROTOCOL.md.
/// </summary>
internal sealed class StreamFeed
{
    /// <summary>
    /// How far back (in this receiver's batch numbers) a baseline may lie. The client keeps the
    /// updates of each view from at least this many batches; an older baseline is not used and the
    /// update goes whole.
    /// </summary>
    public const int Window = 32;

    public ushort NextSeq = 1;
    public readonly List<int> Pending = new();
    public readonly HashSet<int> PendingSet = new();
    public readonly Dictionary<int, (StateRef State, ushort Seq)> Baselines = new();
    public readonly SentStreamBatch[] Sent = CreateRing();
    /// <summary>Smoothed round trip measured from batch to acknowledgement, in ms; NaN before the first.</summary>
    public double RoundTripMs = double.NaN;

    private static SentStreamBatch[] CreateRing()
    {
        var ring = new SentStreamBatch[Window * 2];
        for (int i = 0; i < ring.Length; i++) ring[i] = new SentStreamBatch();
        return ring;
    }

    public void MarkPending(int view)
    {
        if (PendingSet.Add(view)) Pending.Add(view);
    }

    /// <summary>Starts the record of a new batch under a fresh number.</summary>
    public SentStreamBatch Open(double nowMs)
    {
        ushort seq = NextSeq++;
        if (NextSeq == 0) NextSeq = 1; // 0 never numbers a batch
        var b = Sent[seq % Sent.Length];
        b.Seq = seq;
        b.SentMs = nowMs;
        b.Acked = false;
        b.InUse = true;
        b.Entries.Clear();
        return b;
    }

    /// <summary>Gives back the number of a batch that ended up empty.</summary>
    public void Cancel(SentStreamBatch b)
    {
        b.InUse = false;
        NextSeq = b.Seq;
    }

    /// <summary>The baseline for <paramref name="view"/> and how many batches back it lies, when it is still usable.</summary>
    public bool TryBaseline(int view, ushort seq, out StreamState state, out int back)
    {
        state = null!;
        back = 0;
        if (!Baselines.TryGetValue(view, out var b)) return false;
        back = (ushort)(seq - b.Seq);
        if (back is <= 0 or >= Window || !b.State.IsLive) { Baselines.Remove(view); return false; }
        state = b.State.State;
        return true;
    }

    /// <summary>
    /// Takes an acknowledgement: <paramref name="latest"/> and, in <paramref name="earlier"/>, bit i
    /// for batch latest − 1 − i. Every acknowledged batch moves the baselines of its views forward.
    /// </summary>
    public void Acknowledge(ushort latest, uint earlier, double nowMs)
    {
        if (Take(latest, out var newest))
        {
            double sample = nowMs - newest.SentMs;
            RoundTripMs = double.IsNaN(RoundTripMs) ? sample : RoundTripMs + (sample - RoundTripMs) / 8;
        }
        for (int i = 0; i < 32; i++)
            if ((earlier & (1u << i)) != 0) Take((ushort)(latest - 1 - i), out _);
    }

    private bool Take(ushort seq, out SentStreamBatch batch)
    {
        batch = Sent[seq % Sent.Length];
        if (!batch.InUse || batch.Seq != seq || batch.Acked) return false;
        // A number from far behind the newest batch is a stale slot, not this batch.
        if ((ushort)(NextSeq - seq) > Sent.Length) return false;
        batch.Acked = true;
        foreach (var (view, state) in batch.Entries)
        {
            if (!state.IsLive) continue;
            if (!Baselines.TryGetValue(view, out var had) || !had.State.IsLive || had.State.Serial < state.Serial) Baselines[view] = (state, seq);
        }
        return true;
    }

    /// <summary>Forgets a view that is gone.</summary>
    public void Forget(int view)
    {
        Baselines.Remove(view);
        if (PendingSet.Remove(view)) Pending.Remove(view);
    }

    /// <summary>Forgets everything of the room the receiver left (batch numbers keep counting).</summary>
    public void Clear()
    {
        Pending.Clear();
        PendingSet.Clear();
        Baselines.Clear();
        foreach (var b in Sent) { b.InUse = false; b.Entries.Clear(); }
    }
}
