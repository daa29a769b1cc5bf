namespace Morrowcrate.Platform.Diagnostics;

/// <summary>Where log lines go. Sinks are called on the thread that logs.</summary>
public interface ILogSink
{
    void Write(LogLevel level, string message);
}
