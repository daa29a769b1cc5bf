namespace Morrowcrate.Net.Server;

/// <summary>A networked object as the server keeps it.</summary>
internal sealed class ServerView
{
    public required int Id;
    public required int ViewCount;
    public required int Owner;
    public required int Creator;
    public required string Template;
    public required byte[] Spawn; // position, rotation, group and instantiation data as received
    public BufferedEntry? Entry;
}

internal enum BufferedKind : byte { Instantiate, Call }

/// <summary>An item of the room's replay log, kept in the order the server accepted it.</summary>
internal sealed class BufferedEntry
{
    public required BufferedKind Kind;
    public required int ViewId;   // the object's first view id (for calls: the view called)
    public required int Sender;
    public byte[]? Frame;         // for calls: the whole outgoing frame body
    /// <summary>What the entry counts against the buffered-call byte budgets.</summary>
    public int Bytes;
    public ServerView? View;      // for instantiations
    public bool Removed;
}

/// <summary>One room: members in join order, properties, objects and the replay log.</summary>
internal sealed class ServerRoom
{
    public required string Name;
    public required ServerRegion Region;
    public int MaxPlayers;          // 0 = no limit; spectators are not counted
    /// <summary>Spectators the room takes at once (0 = none).</summary>
    public int MaxSpectators;
    /// <summary>Methods a spectator may call, as UTF-8 (declared at creation); every other call of a spectator is dropped.</summary>
    public byte[][] SpectatorCalls = [];
    public bool Visible = true;
    public bool Open = true;
    public bool CleanupOnLeave = true;
    public string Password = "";
    public readonly Dictionary<string, byte[]> Properties = new(StringComparer.Ordinal);
    public string[] LobbyKeys = [];
    /// <summary>Keys members other than the master may change, and then only by compare-and-set (declared at creation).</summary>
    public string[] MemberKeys = [];
    public readonly List<ServerPeer> Members = new();
    public int Master;
    public int NextActor = 1;
    public int NextViewId = Wire.Protocol.FirstDynamicViewId;
    public readonly Dictionary<int, ServerView> Views = new();
    public readonly List<BufferedEntry> Log = new();
    public int LiveLogEntries;
    public int BufferedCalls;
    /// <summary>Bytes of the live buffered calls, all senders together and per sender's actor.</summary>
    public long BufferedBytes;
    public readonly Dictionary<int, long> BufferedBytesBySender = new();
    /// <summary>The newest state update of each streamed view, whole.</summary>
    public readonly Dictionary<int, ViewStream> Streams = new();
    public long StreamSerial;
    /// <summary>Strings the room's relayed calls refer to by number.</summary>
    public readonly WordTable Words = new();
    /// <summary>The game's rules for the room's checked calls, when the server has any.</summary>
    public IRoomReferee? Referee;

    /// <summary>Members who joined to watch: they never count as players, never hold the master role.</summary>
    public int Spectators;

    public bool IsLocked => Password.Length > 0;
    /// <summary>Members who play (spectators left out): what the player limit and the room list count.</summary>
    public int Players => Members.Count - Spectators;
    public bool IsFull => MaxPlayers > 0 && Players >= MaxPlayers;
    public bool SpectatorsFull => Spectators >= MaxSpectators;

    public bool MaySpectatorCall(ReadOnlySpan<byte> method)
    {
        foreach (var m in SpectatorCalls) if (method.SequenceEqual(m)) return true;
        return false;
    }

    public ServerPeer? Member(int actor)
    {
        foreach (var m in Members) if (m.Actor == actor) return m;
        return null;
    }

    /// <summary>Who may stream and steer an object: its owner, or the master for room objects.</summary>
    public int Controller(ServerView? v) => v is null || v.Owner == Wire.Protocol.RoomActor ? Master : v.Owner;

    /// <summary>Marks an entry removed; the log itself shrinks in <see cref="Compact"/>, never while someone walks it.</summary>
    public void Remove(BufferedEntry e)
    {
        if (e.Removed) return;
        e.Removed = true;
        LiveLogEntries--;
        if (e.Kind != BufferedKind.Call) return;
        BufferedCalls--;
        BufferedBytes -= e.Bytes;
        if (BufferedBytesBySender.TryGetValue(e.Sender, out long had))
        {
            if (had - e.Bytes <= 0) BufferedBytesBySender.Remove(e.Sender);
            else BufferedBytesBySender[e.Sender] = had - e.Bytes;
        }
    }

    public void Append(BufferedEntry e)
    {
        Compact();
        Log.Add(e);
        LiveLogEntries++;
        if (e.Kind != BufferedKind.Call) return;
        BufferedCalls++;
        BufferedBytes += e.Bytes;
        BufferedBytesBySender[e.Sender] = BufferedBytesOf(e.Sender) + e.Bytes;
    }

    public long BufferedBytesOf(int actor) => BufferedBytesBySender.GetValueOrDefault(actor);

    /// <summary>UTF-8 bytes of the keys plus the encoded values: what the property limits count.</summary>
    public static int SizeOf(Dictionary<string, byte[]> props)
    {
        int n = 0;
        foreach (var (k, v) in props) n += System.Text.Encoding.UTF8.GetByteCount(k) + v.Length;
        return n;
    }

    /// <summary>The size of <paramref name="props"/> once <paramref name="changes"/> are applied (a null value removes its key).</summary>
    public static int SizeAfter(Dictionary<string, byte[]> props, Dictionary<string, byte[]> changes)
    {
        int n = SizeOf(props);
        foreach (var (k, v) in changes)
        {
            int key = System.Text.Encoding.UTF8.GetByteCount(k);
            if (props.TryGetValue(k, out var old)) n -= key + old.Length;
            if (v[0] != Wire.ValueCodec.TNull) n += key + v.Length;
        }
        return n;
    }

    /// <summary>Bytes of the lobby-visible properties: what the room's row in the lobby list carries.</summary>
    public int LobbyBytes(Dictionary<string, byte[]>? changes = null)
    {
        int n = 0;
        foreach (var k in LobbyKeys)
        {
            byte[]? v = null;
            if (changes is not null && changes.TryGetValue(k, out var c)) { if (c[0] != Wire.ValueCodec.TNull) v = c; }
            else Properties.TryGetValue(k, out v);
            if (v is not null) n += System.Text.Encoding.UTF8.GetByteCount(k) + v.Length;
        }
        return n;
    }

    /// <summary>Drops removed entries once they are the majority.</summary>
    public void Compact()
    {
        if (Log.Count > 64 && LiveLogEntries < Log.Count / 2) Log.RemoveAll(static x => x.Removed);
    }
}

/// <summary>A region: its lobby members and its rooms.</summary>
internal sealed class ServerRegion(string code)
{
    public readonly string Code = code;
    public readonly IRoomDirectory Rooms = new LocalRoomDirectory();
    public readonly List<ServerPeer> Lobby = new();
    public int Players;
    private bool _listDirty = true;
    /// <summary>This loop's rooms changed since they were last published to the shared directory.</summary>
    public bool PublishDirty = true;
    /// <summary>Another loop's rooms changed: the lobby needs a push, nothing to publish.</summary>
    public bool RemoteDirty;
    /// <summary>The lobby list needs a push; setting it marks a change of this loop's rooms.</summary>
    public bool ListDirty
    {
        get => _listDirty || RemoteDirty;
        set
        {
            _listDirty = value;
            if (value) PublishDirty = true; else RemoteDirty = false;
        }
    }
    public double LastListPushMs = double.NegativeInfinity;
}
