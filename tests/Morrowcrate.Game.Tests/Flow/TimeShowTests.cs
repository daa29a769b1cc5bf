/*
 * Steps a TimeShow countdown through simulated time in a fresh TestWorld per test and checks when
 * it opens its dialogue, holds, restarts and borrows from the minutes.
 */
using Morrowcrate.Game.Match;
using Morrowcrate.Game.Tests.Support;
using Morrowcrate.Platform.Objects;

namespace Morrowcrate.Game.Tests.Flow;

public sealed class TimeShowTests
{
    [Fact]
    public void The_countdown_opens_its_dialogue_when_it_runs_out_holds_while_open_and_restarts_when_closed()
    {
        using var w = new TestWorld();
        var dialogue = SceneObject.Create(w.World, "Dialogue");
        dialogue.SetActive(false);
        var t = (TimeShow)SceneObject.Create(w.World, "Timer").Add(new TimeShow { Minutes = 0, Seconds = 3, DefaultMinutes = 0, DefaultSeconds = 3, Dialogue = dialogue });
        // The first step takes a second at once (no part of a second is left), so three seconds show after two.
        w.Run(1.5f);
        Assert.False(dialogue.ActiveSelf);
        w.Run(1.0f);
        Assert.True(dialogue.ActiveSelf);
        Assert.True(t.Show);
        // The reading is kept and compared after two more seconds, long enough for a running
        // countdown to have changed it.
        int s = t.Seconds;
        w.Run(2f);
        Assert.Equal(s, t.Seconds); // held while shown

        // Closing hides the dialogue, clears Show and reloads the time from DefaultMinutes and
        // DefaultSeconds, here 0:03 with MiliSeconds back at 100.
        t.HideDialogue();
        Assert.False(dialogue.ActiveSelf);
        Assert.Equal((0, 3, 100f, false), (t.Minutes, t.Seconds, t.MiliSeconds, t.Show));

        // One per world: a second one goes away.
        var second = (TimeShow)SceneObject.Create(w.World, "Timer2").Add(new TimeShow());
        w.Frames(1);
        Assert.False(second.Owner.Exists());
        Assert.Same(t, w.World.FindComponent<TimeShow>());
    }

    [Fact]
    public void A_minute_boundary_wraps_the_seconds_to_59()
    {
        using var w = new TestWorld();
        var t = (TimeShow)SceneObject.Create(w.World, "Timer").Add(new TimeShow { Minutes = 2, Seconds = 0 });
        // At 2:00 the first step takes a second at once, so 0.1 s is enough to reach 1:59; one
        // more second gives 1:58.
        w.Run(0.1f);
        Assert.Equal((1, 59), (t.Minutes, t.Seconds));
        w.Run(1.0f);
        Assert.Equal((1, 58), (t.Minutes, t.Seconds));
    }
}
