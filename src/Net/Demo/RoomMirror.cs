using System.Buffers.Binary;
using Morrowcrate.Net.Wire;

namespace Morrowcrate.Net.Demo;

/// <summary>
/// A recorder's copy of what the room server would replay to a newcomer: every live object and
/// every stored call, in the order the room took them, and the newest state update of every view.
/// It follows the frames the session dispatched (objects created and destroyed, owners changed,
/// stored calls, members leaving a room that cleans up after them), the session's own included.
/// </summary>
internal sealed class RoomMirror
{
    private sealed class Entry
    {
        public bool IsObject;
        public int View, Count, Sender;
        public byte[] Body = [];
        public bool Removed;
    }

    private readonly List<Entry> _log = new();
    private readonly Dictionary<int, Entry> _objects = new();
    private readonly Dictionary<int, byte[]> _streams = new();
    private int _removed;

    public int Objects => _objects.Count;
    public int StoredCalls => _log.Count - _removed - _objects.Count;

    public void Clear()
    {
        _log.Clear();
        _objects.Clear();
        _streams.Clear();
        _removed = 0;
    }

    /// <summary>An <see cref="ServerMessage.Instantiated"/> body: i32 first view, u8 count, i32 owner, ...</summary>
    public void AddObject(ReadOnlySpan<byte> body)
    {
        if (body.Length < 9) return;
        int id = BinaryPrimitives.ReadInt32LittleEndian(body);
        int count = body[4];
        if (_objects.ContainsKey(id)) return;
        var e = new Entry { IsObject = true, View = id, Count = Math.Max(1, count), Body = body.ToArray() };
        _objects[id] = e;
        _log.Add(e);
    }

    /// <summary>A <see cref="ServerMessage.Call"/> body: i32 sender, i32 view, ...</summary>
    public void AddCall(ReadOnlySpan<byte> body)
    {
        if (body.Length < 8) return;
        int sender = BinaryPrimitives.ReadInt32LittleEndian(body);
        int view = BinaryPrimitives.ReadInt32LittleEndian(body[4..]);
        // The room drops stored calls on objects it does not know; so does the copy.
        if (view >= Protocol.FirstDynamicViewId && ObjectOf(view) is null) return;
        _log.Add(new Entry { View = view, Sender = sender, Body = body.ToArray() });
    }

    public void Destroy(int first)
    {
        if (!_objects.Remove(first, out var o)) return;
        Remove(o);
        foreach (var e in _log)
            if (!e.IsObject && !e.Removed && e.View >= o.View && e.View < o.View + o.Count) Remove(e);
        for (int i = 0; i < o.Count; i++) _streams.Remove(o.View + i);
        Compact();
    }

    public void ChangeOwner(int first, int owner)
    {
        if (_objects.TryGetValue(first, out var o)) BinaryPrimitives.WriteInt32LittleEndian(o.Body.AsSpan(5), owner);
    }

    /// <summary>A member left a room that cleans up: its stored calls go (its objects go with their own frames).</summary>
    public void SenderLeft(int actor)
    {
        foreach (var e in _log)
            if (!e.IsObject && !e.Removed && e.Sender == actor) Remove(e);
        Compact();
    }

    /// <summary>A whole <see cref="ServerMessage.Stream"/> body: i32 sender, i32 view, values.</summary>
    public void SetStream(ReadOnlySpan<byte> body)
    {
        if (body.Length < 8) return;
        int view = BinaryPrimitives.ReadInt32LittleEndian(body[4..]);
        if (view >= Protocol.FirstDynamicViewId && ObjectOf(view) is null) return;
        _streams[view] = body.ToArray();
    }

    /// <summary>Whether <paramref name="view"/> belongs to a scene or to a live object (the room drops updates of any other).</summary>
    public bool Knows(int view) => view < Protocol.FirstDynamicViewId || ObjectOf(view) is not null;

    /// <summary>The values of the newest update of <paramref name="view"/> (no sender and view), or empty.</summary>
    public ReadOnlySpan<byte> LastValues(int view) => _streams.TryGetValue(view, out var b) ? b.AsSpan(8) : default;

    /// <summary>Writes the replay log (objects and stored calls, in order) through <paramref name="emit"/>.</summary>
    public void WriteLog(Action<ServerMessage, byte[]> emit)
    {
        foreach (var e in _log)
            if (!e.Removed) emit(e.IsObject ? ServerMessage.Instantiated : ServerMessage.Call, e.Body);
    }

    /// <summary>Writes the newest state update of every view, in view order.</summary>
    public void WriteStreams(Action<ServerMessage, byte[]> emit)
    {
        foreach (var view in _streams.Keys.Order()) emit(ServerMessage.Stream, _streams[view]);
    }

    private Entry? ObjectOf(int view)
    {
        if (_objects.TryGetValue(view, out var o)) return o;
        // Views of an object follow its first one; objects have at most 16.
        for (int first = view - 1; first > view - Protocol.MaxViewsPerObject && first >= Protocol.FirstDynamicViewId; first--)
            if (_objects.TryGetValue(first, out o)) return view < o.View + o.Count ? o : null;
        return null;
    }

    private void Remove(Entry e)
    {
        if (e.Removed) return;
        e.Removed = true;
        _removed++;
    }

    private void Compact()
    {
        if (_removed < 256 || _removed * 2 < _log.Count) return;
        _log.RemoveAll(static e => e.Removed);
        _removed = 0;
    }
}
