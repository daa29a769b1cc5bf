using Morrowcrate.Platform.Diagnostics;
using Morrowcrate.Platform.Storage;

namespace Morrowcrate.Platform.Tests.Core;

/// <summary>Collects log lines so tests can assert on diagnostics.</summary>
public sealed class MemoryLogSink : ILogSink
{
    public List<(LogLevel Level, string Text)> Lines { get; } = new();
    public void Write(LogLevel level, string message) { lock (Lines) Lines.Add((level, message)); }
    public bool Has(LogLevel level, string fragment) { lock (Lines) return Lines.Exists(l => l.Level == level && l.Text.Contains(fragment)); }
}

public static class TestWorlds
{
    /// <summary>A fresh current world with a fixed seed, an in-memory preference store and a captured log.</summary>
    public static World Create(out MemoryLogSink log, float fixedDelta = 0.02f)
    {
        log = new MemoryLogSink();
        return new World(new WorldOptions
        {
            Seed = 1234,
            FixedDelta = fixedDelta,
            LogLevel = LogLevel.Debug,
            Logger = new Logger(LogLevel.Debug, log),
            Preferences = PreferenceStore.InMemory(),
        });
    }

    public static World Create(float fixedDelta = 0.02f) => Create(out _, fixedDelta);
}
