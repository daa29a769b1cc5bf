namespace Morrowcrate.Platform.Diagnostics;

/// <summary>A leveled logger writing to any number of sinks.</summary>
public sealed class Logger
{
    private readonly object _gate = new();
    private ILogSink[] _sinks;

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

    public bool IsEnabled(LogLevel level) => level >= MinLevel && level < LogLevel.None;

    public void Write(LogLevel level, string message)
    {
        if (!IsEnabled(level)) return;
        // Messages quote what other players typed (names, room names): control characters are shown as escapes, never written raw.
        message = Net.Server.LogText.Line(message);
        foreach (var s in _sinks)
        {
            try { s.Write(level, message); }
            catch { /* a broken sink must not take the game down */ }
        }
    }
}
