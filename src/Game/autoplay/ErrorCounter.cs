using Morrowcrate.Platform.Diagnostics;

namespace Morrowcrate.Game.Autoplay;

/// <summary>A log sink that counts the errors written and keeps the first few for the report.</summary>
public sealed class ErrorCounter : ILogSink
{
    public const int KeptLines = 20;
    private readonly List<string> _lines = new();
    private int _count;

    public int Count { get { lock (_lines) return _count; } }
    public List<string> Lines { get { lock (_lines) return new List<string>(_lines); } }

    public void Write(LogLevel level, string message)
    {
        if (level < LogLevel.Error) return;
        lock (_lines)
        {
            _count++;
            if (_lines.Count < KeptLines) _lines.Add(message.Length > 400 ? message[..400] : message);
        }
    }
}
