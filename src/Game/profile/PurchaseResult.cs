namespace Morrowcrate.Game.Profile;

/// <summary>The outcome of a purchase and the sentence the shop shows for it.</summary>
public readonly record struct PurchaseResult(PurchaseOutcome Outcome, string Message)
{
    public bool Bought => Outcome == PurchaseOutcome.Bought;
}
