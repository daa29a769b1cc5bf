using Morrowcrate.Net.Server;
using Serilog;
using Serilog.Events;

namespace Morrowcrate.Server;

/// <summary>
/// The dedicated server's file log: every line also goes to <paramref name="also"/> (the console),
/// and the file is rolled over by size: once it reaches <paramref name="maxBytes"/> a new file is
/// started ("server.log", "server_001.log", ...) and only the newest <paramref name="keep"/> files
/// are kept, so a long run, or a client provoking lines, never fills the disk. Lines are escaped and
/// capped as the console's are (<see cref="LogText.Line"/>).
/// </summary>
public sealed class FileServerLog : IServerLog, IDisposable
{
    public const long DefaultMaxBytes = 10L * 1024 * 1024;
    public const int DefaultKeep = 5;

    private readonly Serilog.Core.Logger _file;
    private readonly IServerLog? _also;
    private readonly bool _verbose;

    public FileServerLog(string path, long maxBytes = DefaultMaxBytes, int keep = DefaultKeep, IServerLog? also = null, bool verbose = true)
    {
        ArgumentOutOfRangeException.ThrowIfLessThan(maxBytes, 1024L);
        ArgumentOutOfRangeException.ThrowIfLessThan(keep, 1);
        Directory.CreateDirectory(Path.GetDirectoryName(Path.GetFullPath(path))!);
        _file = new LoggerConfiguration()
            .MinimumLevel.Information()
            .WriteTo.File(path, outputTemplate: "{Timestamp:yyyy-MM-dd HH:mm:ss.fff} {Level:u4} {Line:l}{NewLine}",
                fileSizeLimitBytes: maxBytes, rollOnFileSizeLimit: true, retainedFileCountLimit: keep)
            .CreateLogger();
        _also = also;
        _verbose = verbose;
        FilePath = path;
    }

    public string FilePath { get; }

    public void Info(string message)
    {
        _also?.Info(message);
        if (_verbose) Write(LogEventLevel.Information, message);
    }

    public void Warn(string message)
    {
        _also?.Warn(message);
        Write(LogEventLevel.Warning, message);
    }

    public void Error(string message)
    {
        _also?.Error(message);
        Write(LogEventLevel.Error, message);
    }

    // The line is a property, never a message template: braces a client typed are text.
    private void Write(LogEventLevel level, string message) => _file.Write(level, "{Line}", LogText.Line(message));

    public void Dispose() => _file.Dispose();
}
