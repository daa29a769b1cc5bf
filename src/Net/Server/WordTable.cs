namespace Morrowcrate.Net.Server;

/// <summary>
/// The strings a room's relayed calls refer to by number: method names and string arguments that
/// came twice. Numbers are given in order and never change while the room lives; every member hears
/// each new one (a <c>Word</c> frame) before the first call that uses it, and a joiner hears them all
/// as it enters. The table is bounded, and so is each sender's share of it: one member sending
/// endless new strings fills only its own quota (<see cref="MaxWordsPerSender"/> numbers, and
/// <see cref="MaxCandidatesPerSender"/> strings waiting for a second sighting), never the room's
/// table, and the other members' strings keep getting numbers. Past its quota a sender's new
/// strings simply go unpacked; its calls are relayed as ever.
/// </summary>
internal sealed class WordTable
{
    public const int MaxWords = 1024;
    public const int MaxWordBytes = 64;
    private const int MaxCandidates = 4096;
    /// <summary>Numbers one sender's strings may take: an eighth of the table.</summary>
    public const int MaxWordsPerSender = MaxWords / 8;
    /// <summary>Strings of one sender remembered as seen once.</summary>
    public const int MaxCandidatesPerSender = MaxCandidates / 8;

    private readonly Dictionary<byte[], int> _numbers = new(Utf8Key.Comparer);
    private readonly Dictionary<byte[], int>.AlternateLookup<ReadOnlySpan<byte>> _numbersBySpan;
    /// <summary>Strings seen once, with the sender that sent them.</summary>
    private readonly Dictionary<byte[], int> _seenOnce = new(Utf8Key.Comparer);
    private readonly Dictionary<byte[], int>.AlternateLookup<ReadOnlySpan<byte>> _seenBySpan;
    /// <summary>Per sender: numbers its strings took, and its strings waiting in <see cref="_seenOnce"/>.</summary>
    private readonly Dictionary<int, (int Words, int Candidates)> _bySender = new();

    public WordTable()
    {
        _numbersBySpan = _numbers.GetAlternateLookup<ReadOnlySpan<byte>>();
        _seenBySpan = _seenOnce.GetAlternateLookup<ReadOnlySpan<byte>>();
    }

    /// <summary>The words in number order.</summary>
    public readonly List<byte[]> Words = new();

    /// <summary>Numbers given to <paramref name="sender"/>'s strings.</summary>
    public int WordsOf(int sender) => _bySender.GetValueOrDefault(sender).Words;

    /// <summary>
    /// The number of <paramref name="utf8"/>, or −1 when it has none. A string seen for the second
    /// time gets the next number (<paramref name="added"/> set: the caller tells the members), charged
    /// to the <paramref name="sender"/> of that second sighting; a sender past its quota gets none
    /// (<paramref name="overQuota"/> set the first time, for the caller to say so).
    /// </summary>
    public int NumberOf(ReadOnlySpan<byte> utf8, int sender, out bool added, out bool overQuota)
    {
        added = false;
        overQuota = false;
        if (_numbersBySpan.TryGetValue(utf8, out int n)) return n;
        if (utf8.Length < 2 || utf8.Length > MaxWordBytes || Words.Count >= MaxWords) return -1;
        var mine = _bySender.GetValueOrDefault(sender);
        if (mine.Words >= MaxWordsPerSender)
        {
            // Said once per sender: the quota is reached when the count first stands at the limit.
            if (mine.Words == MaxWordsPerSender) { overQuota = true; _bySender[sender] = (mine.Words + 1, mine.Candidates); }
            return -1;
        }
        if (!_seenBySpan.Remove(utf8, out _, out int firstSender))
        {
            if (mine.Candidates >= MaxCandidatesPerSender) return -1;
            if (_seenOnce.Count >= MaxCandidates)
            {
                _seenOnce.Clear();
                foreach (var k in _bySender.Keys.ToArray()) _bySender[k] = (_bySender[k].Words, 0);
                mine = (mine.Words, 0);
            }
            _seenBySpan.TryAdd(utf8, sender);
            _bySender[sender] = (mine.Words, mine.Candidates + 1);
            return -1;
        }
        if (_bySender.TryGetValue(firstSender, out var first)) _bySender[firstSender] = (first.Words, Math.Max(0, first.Candidates - 1));
        mine = _bySender.GetValueOrDefault(sender);
        var word = utf8.ToArray();
        n = Words.Count;
        Words.Add(word);
        _numbers[word] = n;
        _bySender[sender] = (mine.Words + 1, mine.Candidates);
        added = true;
        return n;
    }

    /// <summary>Compares UTF-8 keys by content, stored as arrays and looked up by span.</summary>
    private sealed class Utf8Key : IEqualityComparer<byte[]>, IAlternateEqualityComparer<ReadOnlySpan<byte>, byte[]>
    {
        public static readonly Utf8Key Comparer = new();
        public bool Equals(byte[]? x, byte[]? y) => x.AsSpan().SequenceEqual(y);
        public int GetHashCode(byte[] obj) => Hash(obj);
        public bool Equals(ReadOnlySpan<byte> alternate, byte[] other) => alternate.SequenceEqual(other);
        public int GetHashCode(ReadOnlySpan<byte> alternate) => Hash(alternate);
        public byte[] Create(ReadOnlySpan<byte> alternate) => alternate.ToArray();

        private static int Hash(ReadOnlySpan<byte> s)
        {
            var h = new HashCode();
            h.AddBytes(s);
            return h.ToHashCode();
        }
    }
}
