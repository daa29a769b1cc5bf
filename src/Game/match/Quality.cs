using Morrowcrate.Platform.Rendering;

namespace Morrowcrate.Game.Match;

/// <summary>A graphics preset of the match scene: its name, the engine's quality level index and a screen resolution.</summary>
public sealed class Quality
{
    public string QualityName = "";
    public int QualityLevel;
    public Resolution QualityResolution;
}
