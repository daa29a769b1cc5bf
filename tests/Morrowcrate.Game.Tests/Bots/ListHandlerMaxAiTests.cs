/*
 * Checks that the stepper's index, its label and the controller's maxAi agree after creation,
 * after stepping and after reactivation. Scene puts the controller in the world first. Adding the
 * stepper to an object then applies its start entry at once, so a test has to set the list, start
 * index and label before that call.
 */
using Morrowcrate.Game.Bots;
using Morrowcrate.Game.Match;
using Morrowcrate.Platform.Ui;
using Morrowcrate.Game.Tests.Support;
using Morrowcrate.Platform.Objects;

namespace Morrowcrate.Game.Tests.Bots;

public sealed class ListHandlerMaxAiTests
{
    private static (TestWorld T, RoomMultiplayerMenu Rmm) Scene()
    {
        var t = new TestWorld();
        var rmm = SceneObject.Create("Network").Add<RoomMultiplayerMenu>();
        return (t, rmm);
    }

    [Theory]
    [InlineData(-1, 0, "1")]
    [InlineData(2, 2, "4")]
    [InlineData(9, 0, "1")]   // a start index past the list selects the first entry
    public void Creation_selects_the_start_entry_and_sets_the_allowance(int start, int index, string shown)
    {
        var (t, rmm) = Scene();
        using var _ = t;
        var label = new UiText { Text = "?" };
        var stepper = new ListHandlerMaxAi { numbers = [1, 2, 4, 8], startIndex = start, text = label };
        SceneObject.Create("Stepper").Add(stepper);
        Assert.Equal(index, stepper.index);
        Assert.Equal(shown, label.Text);
        Assert.Equal(int.Parse(shown), rmm.maxAi);
    }

    [Fact]
    public void Stepping_stops_at_both_ends()
    {
        var (t, rmm) = Scene();
        using var _ = t;
        var label = new UiText { Text = "?" };
        var stepper = new ListHandlerMaxAi { numbers = [1, 2, 4], text = label };
        SceneObject.Create("Stepper").Add(stepper);
        stepper.Previous();
        Assert.Equal((0, "1", 1), (stepper.index, label.Text, rmm.maxAi));
        // Five steps on a three-entry list take the index from 0 to 1 to 2 and then hold it there,
        // so the extra calls must neither wrap round nor run past the end.
        for (int i = 0; i < 5; i++) stepper.Next();
        Assert.Equal((2, "4", 4), (stepper.index, label.Text, rmm.maxAi));
        stepper.Previous();
        Assert.Equal((1, "2", 2), (stepper.index, label.Text, rmm.maxAi));

        // The planted 99 shows that reactivation writes the allowance again: index 1 survives the
        // switch off and on, and its entry 2 replaces the 99.
        rmm.maxAi = 99;
        stepper.Owner.SetActive(false);
        stepper.Owner.SetActive(true);
        Assert.Equal(2, rmm.maxAi);
    }

    [Fact]
    public void An_empty_list_shows_nothing_and_leaves_the_allowance()
    {
        var (t, rmm) = Scene();
        using var _ = t;
        var label = new UiText { Text = "?" };
        SceneObject.Create("Stepper").Add(new ListHandlerMaxAi { text = label });
        Assert.Equal("", label.Text);
        // With no entry to apply, the controller keeps the 2 it starts with, while the label's "?"
        // is still cleared.
        Assert.Equal(2, rmm.maxAi);
    }
}
