using Morrowcrate.Platform;

namespace Morrowcrate.Game.Bots;

/// <summary>
/// One re-plan of a followed path per frame among all the bots of a world: planning across the
/// largest map takes a good part of a millisecond, and several chasing bots coming due in the same
/// frame made that frame several times as long as the rest. The turn goes to the bot that has gone
/// longest without planning among those that asked in the frame before, so none waits for ever
/// however many ask; a bot refused keeps following its current path and asks again next frame.
/// </summary>
public sealed class PathPlanTurn
{
    private long _frame = -1;
    private bool _taken;
    // The oldest last-plan frame among the bots that asked in the frame before, and in this one.
    private long _oldestBefore = long.MaxValue, _oldestNow = long.MaxValue;

    /// <summary>
    /// Asks for this frame's turn for a bot that last planned in frame <paramref name="lastPlanned"/>
    /// (-1 for never); true when it is this bot's to take.
    /// </summary>
    public bool TryTake(long frame, long lastPlanned)
    {
        if (frame != _frame)
        {
            _oldestBefore = frame == _frame + 1 ? _oldestNow : long.MaxValue;
            _oldestNow = long.MaxValue;
            _frame = frame;
            _taken = false;
        }
        _oldestNow = Math.Min(_oldestNow, lastPlanned);
        if (_taken || lastPlanned > _oldestBefore) return false;
        _taken = true;
        return true;
    }

    public static PathPlanTurn Of(World world)
    {
        var t = world.Service<PathPlanTurn>();
        if (t is null) { t = new PathPlanTurn(); world.AddService(t); }
        return t;
    }
}
