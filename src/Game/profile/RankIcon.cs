using Morrowcrate.Platform.Objects;

namespace Morrowcrate.Game.Profile;

/// <summary>The picture element over a player model that shows its rank icon; empty shows nothing.</summary>
public sealed class RankIcon : Component
{
    /// <summary>Resource path of the icon shown, or "" for none.</summary>
    public string Texture = "";
    /// <summary>The rank the icon stands for, or -1.</summary>
    public int Rank = -1;
}
