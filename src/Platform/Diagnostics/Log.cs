namespace Morrowcrate.Platform.Diagnostics;

/// <summary>Static logging to the current world's logger (the process logger when no world is current).</summary>
public static class Log
{
    private static Logger L => World.CurrentOrNull?.Log ?? Logger.Shared;

    public static void Debug(string message) => L.Write(LogLevel.Debug, message);
    public static void Info(string message) => L.Write(LogLevel.Info, message);
    public static void Warn(string message) => L.Write(LogLevel.Warning, message);
    public static void Error(string message) => L.Write(LogLevel.Error, message);
    public static bool IsEnabled(LogLevel level) => L.IsEnabled(level);
}
