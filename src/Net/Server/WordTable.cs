namespace Morrowcrate.Net.Server;

/// <summary>
/// The strings a room's relayed calls refer to by number: method names and string arguments that
/// came twice. Numbers are given in order and never change while the room lives; every member hears
/// each new one (a <c>Word</c> frame) before the first call that uses it, and a joiner hears them all
/// as it enters. The table is bounded, so a sender of endless new strings only stops it growing.
/// </summary>
internal sealed class WordTable
{
    public const int MaxWords = 1024;
    public const int MaxWordBytes = 64;
    private const int MaxCandidates = 4096;

    private readonly Dictionary<byte[], int> _numbers = new(Utf8Key.Comparer);
    private readonly Dictionary<byte[], int>.AlternateLookup<ReadOnlySpan<byte>> _numbersBySpan;
    private readonly HashSet<byte[]> _seenOnce = new(Utf8Key.Comparer);
    private readonly HashSet<byte[]>.AlternateLookup<ReadOnlySpan<byte>> _seenBySpan;

    public WordTable()
    {
        _numbersBySpan = _numbers.GetAlternateLookup<ReadOnlySpan<byte>>();
        _seenBySpan = _seenOnce.GetAlternateLookup<ReadOnlySpan<byte>>();
    }

    /// <summary>The words in number order.</summary>
    public readonly List<byte[]> Words = new();

    /// <summary>
    /// The number of <paramref name="utf8"/>, or −1 when it has none. A string seen for the second
    /// time gets the next number (<paramref name="added"/> set: the caller tells the members).
    /// </summary>
    public int NumberOf(ReadOnlySpan<byte> utf8, out bool added)
    {
        added = false;
        if (_numbersBySpan.TryGetValue(utf8, out int n)) return n;
        if (utf8.Length < 2 || utf8.Length > MaxWordBytes || Words.Count >= MaxWords) return -1;
        if (!_seenBySpan.Remove(utf8))
        {
            if (_seenOnce.Count >= MaxCandidates) _seenOnce.Clear();
            _seenBySpan.Add(utf8);
            return -1;
        }
        var word = utf8.ToArray();
        n = Words.Count;
        Words.Add(word);
        _numbers[word] = n;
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
