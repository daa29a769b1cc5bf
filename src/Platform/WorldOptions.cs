using Morrowcrate.Platform.Diagnostics;
using Morrowcrate.Platform.Storage;

namespace Morrowcrate.Platform;

/// <summary>How a <see cref="World"/> starts.</summary>
public sealed record WorldOptions
{
    /// <summary>Seed of the world's random source; null seeds from the system.</summary>
    public int? Seed { get; init; }
    public float FixedDelta { get; init; } = 0.02f;
    public LogLevel LogLevel { get; init; } = LogLevel.Info;
    /// <summary>A logger to use instead of a fresh console logger.</summary>
    public Logger? Logger { get; init; }
    public PreferenceStore? Preferences { get; init; }
    /// <summary>Whether the new world becomes <see cref="World.Current"/> at once.</summary>
    public bool MakeCurrent { get; init; } = true;
}
