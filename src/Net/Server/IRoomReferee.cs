using Morrowcrate.Net.Wire;

namespace Morrowcrate.Net.Server;

/// <summary>
/// Opens a referee for each room a server loop creates: the seam through which the rules of the
/// game a room plays take part in what the server relays, while the server itself stays generic.
/// One source serves every loop, so <see cref="Open"/> may run on several threads at once; each
/// referee it returns is used by its room's loop thread only.
/// </summary>
public interface IRefereeSource
{
    /// <summary>The referee of a new room (its creation properties decoded), or null to let everything through.</summary>
    IRoomReferee? Open(string roomName, IReadOnlyDictionary<string, object?> properties, IServerLog log);
}

/// <summary>
/// One room's referee. The server tells it what happens to the room's objects and streams, and
/// asks it about every call whose method it names in <see cref="CheckedCalls"/>; a refused call is
/// relayed to nobody, counted and logged. Called on the room's loop thread only.
/// </summary>
public interface IRoomReferee
{
    /// <summary>Methods whose calls go through <see cref="CheckCall"/> (matched exactly, as UTF-8).</summary>
    IReadOnlyList<string> CheckedCalls { get; }

    /// <summary>
    /// Asked before an object is created (its view ids are checked by then): a refused creation is
    /// answered <c>InstantiateRejected</c>, shown to nobody and never stored. Lets everything through
    /// unless a referee says otherwise.
    /// </summary>
    CallVerdict CheckObject(int creator, int viewId, string template, bool roomObject) => CallVerdict.Accept;

    /// <summary>Player property keys whose changes go through <see cref="CheckPlayerProperty"/> (none by default).</summary>
    IReadOnlyList<string> CheckedPlayerProperties => [];

    /// <summary>
    /// Asked about a change of a checked property of <paramref name="actor"/>'s own (values decoded;
    /// null for absent or removed), after the server's own checks. A refusal rejects the whole change
    /// (<c>PropertiesRejected</c>, reason 2) and nothing of it is applied.
    /// </summary>
    CallVerdict CheckPlayerProperty(int actor, string key, object? before, object? after) => CallVerdict.Accept;

    void ObjectCreated(int viewId, int viewCount, int owner, string template);
    void ObjectRemoved(int viewId);
    void OwnerChanged(int viewId, int owner);
    /// <summary>An update the view's controller streamed, as the server keeps it (repeats resolved).</summary>
    void StreamUpdated(int viewId, int sender, StreamFields fields, double serverMs);
    CallVerdict CheckCall(in CheckedCall call);
    void MemberLeft(int actor);
}

/// <summary>A call the referee is asked about: the server-stamped sender, the view, the arguments decoded (player handles as actor numbers).</summary>
/// <param name="SenderRoundTripMs">The sender's round trip as the server measures it (NaN before its first measure).</param>
public readonly record struct CheckedCall(int Sender, int ViewId, string Method, object?[] Arguments, double ServerMs, double SenderRoundTripMs);

/// <summary>What a referee decided about a call. <see cref="Reason"/> is a short word for counters ("range", "sight"...), <see cref="Detail"/> a sentence for the log.</summary>
public readonly record struct CallVerdict(bool Accepted, string Reason, string Detail)
{
    public static CallVerdict Accept => new(true, "", "");
    public static CallVerdict Refuse(string reason, string detail) => new(false, reason, detail);
}

/// <summary>The fields (values) of one state update as the server keeps it.</summary>
public readonly struct StreamFields
{
    private readonly byte[] _data;
    private readonly int[] _bounds;

    internal StreamFields(byte[] data, int[] bounds, int count)
    {
        _data = data;
        _bounds = bounds;
        Count = count;
    }

    public int Count { get; }

    /// <summary>The encoded bytes of field <paramref name="i"/> (tag and payload).</summary>
    public ReadOnlySpan<byte> Field(int i) => (uint)i < (uint)Count ? _data.AsSpan(_bounds[i], _bounds[i + 1] - _bounds[i]) : default;

    /// <summary>Field <paramref name="i"/> decoded (null when absent).</summary>
    public object? Value(int i)
    {
        var f = Field(i);
        if (f.IsEmpty) return null;
        var r = new WireReader(f);
        return ValueCodec.Read(ref r);
    }
}
