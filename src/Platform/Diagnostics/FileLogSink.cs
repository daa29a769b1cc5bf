namespace Morrowcrate.Platform.Diagnostics;

/// <summary>
/// Appends log lines to a file, flushed per line so a crash keeps what was said. A file that stops
/// taking lines (a full disk, a removed drive) is given up quietly: the other sinks still get them.
/// </summary>
public sealed class FileLogSink : ILogSink, IDisposable
{
    private readonly object _gate = new();
    private readonly StreamWriter _writer;
    private bool _broken, _disposed;

    public FileLogSink(string path)
    {
        Directory.CreateDirectory(Path.GetDirectoryName(Path.GetFullPath(path))!);
        _writer = new StreamWriter(new FileStream(path, FileMode.Append, FileAccess.Write, FileShare.ReadWrite)) { AutoFlush = true };
        FilePath = path;
    }

    public string FilePath { get; }

    /// <summary>Set once the file refused a line; nothing more is written to it.</summary>
    public bool Broken { get { lock (_gate) return _broken; } }

    public void Write(LogLevel level, string message)
    {
        lock (_gate)
        {
            if (_broken || _disposed) return;
            try { _writer.WriteLine($"{DateTime.Now:yyyy-MM-dd HH:mm:ss.fff} {ConsoleLogSink.Tag(level)} {message}"); }
            catch (IOException) { _broken = true; }
        }
    }

    public void Dispose()
    {
        lock (_gate)
        {
            if (_disposed) return;
            _disposed = true;
            // Lines still buffered after a failed write cannot reach the file either.
            try { _writer.Dispose(); }
            catch (IOException) { }
        }
    }
}
