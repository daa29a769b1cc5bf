using Morrowcrate.Platform;

namespace Morrowcrate.Game.Bots;

/// <summary>
/// One re-plan of a followed target's path per frame among all the bots of a world: planning across
/// the largest map takes a good part of a millisecond, and several chasing bots coming due in the
/// same frame made that frame several times as long as the rest. A bot that finds the turn taken
/// keeps following its current path and plans in a later frame. A bot without a path never waits.
/// </summary>
public sealed class PathPlanTurn
{
    private long _frame = -1;

    /// <summary>Takes this frame's turn; false when another bot has it already.</summary>
    public bool TryTake(long frame)
    {
        if (_frame == frame) return false;
        _frame = frame;
        return true;
    }

    public static PathPlanTurn Of(World world)
    {
        var t = world.Service<PathPlanTurn>();
        if (t is null) { t = new PathPlanTurn(); world.AddService(t); }
        return t;
    }
}
