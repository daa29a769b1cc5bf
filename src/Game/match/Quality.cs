namespace Morrowcrate.Game.Match;

/// <summary>A graphics preset of the match scene: its name, the engine's quality level and a screen resolution.</summary>
public sealed class Quality
{
    public string QualityName = "";
    public int QualityLevel;
    public int QualityResolutionWidth;
    public int QualityResolutionHeight;
}
