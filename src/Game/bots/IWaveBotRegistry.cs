namespace Morrowcrate.Game.Bots;

/// <summary>A wave manager that keeps the scene's live bots itself; the match controller reads its count for the caps.</summary>
public interface IWaveBotRegistry
{
    /// <summary>Number of live bots the wave manager counts.</summary>
    int AliveBotCount { get; }
}
