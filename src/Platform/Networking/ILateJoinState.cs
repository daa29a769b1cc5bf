namespace Morrowcrate.Platform.Networking;

/// <summary>
/// A component on a networked object whose state a newcomer learns not from the room's replay log
/// but from the owner's answer when it arrives (a character's health, a mode's counters). A demo
/// keyframe is such a newcomer: at every keyframe the recorder asks each live component for the
/// calls that would bring a fresh copy to what this copy shows now, as if its owner sent them.
/// </summary>
public interface ILateJoinState
{
    void DescribeForNewcomer(LateJoinCalls calls);
}

/// <summary>Collects the calls of <see cref="ILateJoinState.DescribeForNewcomer"/> for one view.</summary>
public sealed class LateJoinCalls
{
    internal readonly List<Morrowcrate.Net.Demo.LateJoinCall> Calls = new();
    internal Replica? View;
    internal int Sender;

    /// <summary>Adds a call of <paramref name="method"/> on the component's view, from the view's owner (the master for a room object).</summary>
    public void Add(string method, params object?[] args)
    {
        if (View is null) return;
        Calls.Add(new Morrowcrate.Net.Demo.LateJoinCall(View.ViewId, Sender, method, args ?? [null]));
    }
}
