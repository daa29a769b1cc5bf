using Morrowcrate.Game.Profile;
using Morrowcrate.Platform;
using Morrowcrate.Platform.Diagnostics;
using Morrowcrate.Platform.Input;
using Morrowcrate.Platform.Storage;

namespace Morrowcrate.Game.Tests.Support;

/// <summary>A fresh world with an in-memory preference store, scripted input (keys and mouse, and a pad) and a log that records every line.</summary>
public sealed class TestWorld : IDisposable
{
    public TestWorld(int seed = 1234)
    {
        PlayerConfigSettings.ResetToDefaults();
        Lines = new RecordingSink();
        World = new World(new WorldOptions { Seed = seed, Preferences = PreferenceStore.InMemory(), Logger = new Logger(LogLevel.Debug, Lines) });
        Input = new ScriptedInput();
        var system = new InputSystem();
        system.AddSource(Input);
        system.AddSource(Pad);
        World.AddService(system);
    }

    public World World { get; }
    public ScriptedInput Input { get; }
    /// <summary>A game pad, unplugged until a test connects it.</summary>
    public ScriptedGamepad Pad { get; } = new() { Connected = false };
    public RecordingSink Lines { get; }
    public PreferenceStore Store => World.Preferences!;

    /// <summary>Runs whole frames of <paramref name="seconds"/> each.</summary>
    public void Frames(int count, float seconds = 1f / 60f)
    {
        for (int i = 0; i < count; i++) World.Step(seconds);
    }

    /// <summary>Runs frames until <paramref name="seconds"/> of game time have passed.</summary>
    public void Run(float seconds, float frame = 1f / 60f)
    {
        int n = (int)MathF.Ceiling(seconds / frame);
        Frames(n, frame);
    }

    public void Dispose()
    {
        World.Dispose();
        PlayerConfigSettings.ResetToDefaults();
        SaveLoad.CamoSource = null;
        SaveLoad.ShowCharacterCostumes = null;
    }
}

public sealed class RecordingSink : ILogSink
{
    private readonly List<(LogLevel Level, string Text)> _lines = new();
    public IReadOnlyList<(LogLevel Level, string Text)> All { get { lock (_lines) return _lines.ToArray(); } }
    public void Write(LogLevel level, string message) { lock (_lines) _lines.Add((level, message)); }
    public int Count(string text) => All.Count(l => l.Text.Contains(text, StringComparison.Ordinal));
    public IEnumerable<string> Errors => All.Where(l => l.Level >= LogLevel.Error).Select(l => l.Text);
}
