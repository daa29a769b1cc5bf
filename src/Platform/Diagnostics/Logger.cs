namespace Morrowcrate.Platform.Diagnostics;

/// <summary>
/// A leveled logger writing to any number of sinks. Lines are capped in length, and lines of one
/// kind repeated fast are limited: many log lines quote what another player's client sent (a
/// refused call, a bad value), so a hostile peer could otherwise make every client write without
/// end. Warnings and errors of a kind (the text with its quoted parts and numbers left out, so the same reason
/// about any object or sender) are written in a burst of <see cref="RepeatBurst"/>, then one every
/// <see cref="RepeatIntervalMs"/> of real time; the next line written says how many were held back.
/// </summary>
public sealed class Logger
{
    public const int RepeatBurst = 20;
    public const double RepeatIntervalMs = 5000;
    private const int MaxKinds = 1024;

    private readonly object _gate = new();
    private ILogSink[] _sinks;
    private readonly Dictionary<string, Repeats> _kinds = new(StringComparer.Ordinal);

    private sealed class Repeats
    {
        public double Tokens = RepeatBurst;
        public long AtMs;
        public long Suppressed;
    }

    /// <summary>Lines held back as repeats since the logger was made.</summary>
    public long SuppressedLines { get; private set; }

    public Logger(LogLevel minLevel = LogLevel.Info, params ILogSink[] sinks)
    {
        MinLevel = minLevel;
        _sinks = sinks;
    }

    /// <summary>The process's logger, used when no world is current.</summary>
    public static Logger Shared { get; } = new(LogLevel.Info, new ConsoleLogSink());

    public LogLevel MinLevel { get; set; }

    public void AddSink(ILogSink sink)
    {
        lock (_gate) _sinks = [.. _sinks, sink];
    }

    public void RemoveSink(ILogSink sink)
    {
        lock (_gate) _sinks = _sinks.Where(s => !ReferenceEquals(s, sink)).ToArray();
    }

    /// <summary>Whether a line of this kind may be written now; <paramref name="held"/> = lines of the kind held back before it.</summary>
    private bool TakeRepeat(string message, out long held)
    {
        held = 0;
        string kind = KindOf(message);
        long now = Environment.TickCount64;
        if (!_kinds.TryGetValue(kind, out var r))
        {
            if (_kinds.Count >= MaxKinds) _kinds.Clear();
            _kinds[kind] = r = new Repeats { AtMs = now };
        }
        r.Tokens = Math.Min(RepeatBurst, r.Tokens + (now - r.AtMs) / RepeatIntervalMs);
        r.AtMs = now;
        if (r.Tokens < 1)
        {
            r.Suppressed++;
            SuppressedLines++;
            return false;
        }
        r.Tokens -= 1;
        held = r.Suppressed;
        r.Suppressed = 0;
        return true;
    }

    /// <summary>A line's kind: its first 80 characters without digits and without what stands in quotes.</summary>
    internal static string KindOf(string message)
    {
        Span<char> buf = stackalloc char[80];
        int n = 0;
        for (int i = 0; i < message.Length && n < buf.Length; i++)
        {
            char c = message[i];
            // A quoted name or value ('Bob [0]') is left out when its closing quote follows; a lone apostrophe is text.
            if (c == '\'' && message.IndexOf('\'', i + 1) is int close and > 0 && close - i <= 160) { i = close; continue; }
            if (char.IsDigit(c)) continue;
            buf[n++] = c;
        }
        return new string(buf[..n]);
    }

    public bool IsEnabled(LogLevel level) => level >= MinLevel && level < LogLevel.None;

    public void Write(LogLevel level, string message)
    {
        if (!IsEnabled(level)) return;
        // Messages quote what other players typed (names, room names): control characters are shown as escapes, never written raw.
        message = Net.Server.LogText.Line(message);
        long held = 0;
        // Warnings and errors are what other clients' traffic causes (a refused call, a bad value);
        // the game's own information lines are left alone.
        if (level >= LogLevel.Warning)
            lock (_gate)
            {
                if (!TakeRepeat(message, out held)) return;
            }
        if (held > 0) message += $" ({held} similar suppressed)";
        foreach (var s in _sinks)
        {
            try { s.Write(level, message); }
            catch { /* a broken sink must not take the game down */ }
        }
    }
}
