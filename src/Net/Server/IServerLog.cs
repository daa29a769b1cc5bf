namespace Morrowcrate.Net.Server;

/// <summary>Where the room server writes what it does. Kept apart from the engine's log on purpose.</summary>
public interface IServerLog
{
    void Info(string message);
    void Warn(string message);
    void Error(string message);
}

/// <summary>Writes timestamped lines to a text writer (the console by default).</summary>
public sealed class TextServerLog(TextWriter? writer = null, bool verbose = true) : IServerLog
{
    private readonly TextWriter _w = writer ?? Console.Out;
    private readonly object _gate = new();

    public void Info(string message) { if (verbose) Write("info", message); }
    public void Warn(string message) => Write("warn", message);
    public void Error(string message) => Write("error", message);

    private void Write(string level, string message)
    {
        // Text from clients is escaped where it is put into a message; this catches anything missed.
        message = LogText.Line(message);
        lock (_gate) _w.WriteLine($"{DateTime.UtcNow:HH:mm:ss.fff} {level} {message}");
    }
}

/// <summary>Keeps nothing; for benchmarks.</summary>
public sealed class NullServerLog : IServerLog
{
    public static readonly NullServerLog Instance = new();
    public void Info(string message) { }
    public void Warn(string message) { }
    public void Error(string message) { }
}
