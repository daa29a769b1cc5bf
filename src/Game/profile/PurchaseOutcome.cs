namespace Morrowcrate.Game.Profile;

/// <summary>What became of an attempt to buy an item.</summary>
public enum PurchaseOutcome
{
    Bought,
    AlreadyOwned,
    RankTooLow,
    NotEnoughMoney,
    /// <summary>The entry's item could not be loaded; it is never sold.</summary>
    Unavailable,
    /// <summary>The profile refused the write; neither money nor item changed.</summary>
    NotSaved,
}
