/*
 * Checks when component hooks run and how objects are destroyed or survive a scene load. Make puts
 * a Recorder on a new object, which appends each hook call to a journal shared within the scenario
 * and then runs the scenario's script inside that hook. Frame drives one whole frame by hand, and
 * the finished journal must match the expected list in order and length. The other tests use
 * World.Step and look at the objects themselves.
 */
using Morrowcrate.Platform.Objects;

namespace Morrowcrate.Platform.Tests.Core;

/// <summary>Writes every hook call as "name.Hook" to a shared journal and runs scripted actions inside hooks.</summary>
public sealed class Recorder : Component
{
    /// <summary>
    /// Must be set before the component is added, since OnCreated already writes to it; Make does
    /// so in the object initializer.
    /// </summary>
    public List<string> Journal = null!;
    public string Label = "";
    public Action<Recorder, string>? Script;

    private void Note(string hook)
    {
        // The entry goes in before the script runs, so whatever the script sets off is listed
        // after its cause: A.Frame0 comes before B.Created.
        Journal.Add($"{Label}.{hook}");
        Script?.Invoke(this, hook);
    }

    protected internal override void OnCreated() => Note("Created");
    protected internal override void OnActivated() => Note("Activated");
    protected internal override void OnFirstFrame() => Note("FirstFrame");
    protected internal override void OnFixedStep() => Note("Fixed");
    /// <summary>
    /// The frame number lets a script act in Frame0 alone and do nothing in Frame1.
    /// </summary>
    protected internal override void OnFrame() => Note($"Frame{World.Clock.FrameCount}");
    protected internal override void OnAfterFrame() => Note("After");
    protected internal override void OnGuiPass() => Note("Gui");
    protected internal override void OnDeactivated() => Note("Deactivated");
    protected internal override void OnRemoved() => Note("Removed");
}

public class LifecycleTests
{
    private static Recorder Make(World world, List<string> journal, string label, Action<Recorder, string>? script = null, SceneObject? parent = null)
    {
        var obj = SceneObject.Create(world, label, parent);
        var r = new Recorder { Journal = journal, Label = label, Script = script };
        obj.Add(r);
        return r;
    }

    private static void Frame(World world)
    {
        // The 0.25 s equals the fixed step the scenario test asks for, so a running component gets
        // one Fixed entry per frame. EndFrame comes last because destroyed objects are removed
        // there, after their Gui entry.
        world.Update(0.25f);
        world.RunGuiPass();
        world.EndFrame();
    }

    /// <summary>
    /// The first value is also a case label in Hooks_run_in_the_documented_order. A name without a
    /// matching case would run nothing and fail on an empty journal, so change both together.
    /// </summary>
    public static TheoryData<string, string[]> Scenarios => new()
    {
        {
            "plain life",
            new[]
            {
                "A.Created", "A.Activated",
                "A.FirstFrame", "A.Fixed", "A.Frame0", "A.After", "A.Gui",
                "A.Fixed", "A.Frame1", "A.After", "A.Gui",
            }
        },
        {
            "object created inside a frame hook starts next frame",
            new[]
            {
                "A.Created", "A.Activated",
                "A.FirstFrame", "A.Fixed", "A.Frame0", "B.Created", "B.Activated", "A.After", "A.Gui",
                "B.FirstFrame", "A.Fixed", "B.Fixed", "A.Frame1", "B.Frame1", "A.After", "B.After", "A.Gui", "B.Gui",
            }
        },
        {
            "disabled in its own frame hook, enabled again from outside",
            new[]
            {
                "A.Created", "A.Activated",
                "A.FirstFrame", "A.Fixed", "A.Frame0", "A.Deactivated",
                "A.Activated", "A.Fixed", "A.Frame1", "A.After", "A.Gui",
            }
        },
        {
            "destroyed in its first-frame hook: this frame runs out, removal at frame end",
            new[]
            {
                "A.Created", "A.Activated",
                "A.FirstFrame", "A.Fixed", "A.Frame0", "A.After", "A.Gui", "A.Deactivated", "A.Removed",
            }
        },
        {
            "parent deactivated in the after-frame hook stops its child",
            new[]
            {
                "A.Created", "A.Activated", "C.Created", "C.Activated",
                "A.FirstFrame", "C.FirstFrame", "A.Fixed", "C.Fixed", "A.Frame0", "C.Frame0", "A.After", "A.Deactivated", "C.Deactivated",
            }
        },
    };

    [Theory]
    [MemberData(nameof(Scenarios))]
    public void Hooks_run_in_the_documented_order(string scenario, string[] expected)
    {
        using var world = TestWorlds.Create(fixedDelta: 0.25f);
        var journal = new List<string>();
        Recorder a;
        switch (scenario)
        {
            case "plain life":
                Make(world, journal, "A");
                Frame(world); Frame(world);
                break;
            case "object created inside a frame hook starts next frame":
                Make(world, journal, "A", (r, hook) =>
                {
                    // B gets no script, so it creates nothing itself. Made during Frame0, it
                    // misses After and Gui of that frame and gets FirstFrame in the next.
                    if (hook == "Frame0") Make(r.World, journal, "B");
                });
                Frame(world); Frame(world);
                break;
            case "disabled in its own frame hook, enabled again from outside":
                // Deactivated is recorded while the Frame0 hook is still running, and A then gets
                // no After or Gui in that frame.
                a = Make(world, journal, "A", (r, hook) => { if (hook == "Frame0") r.Enabled = false; });
                Frame(world);
                // Enabling again gives a second Activated but no second FirstFrame.
                a.Enabled = true;
                Frame(world);
                break;
            case "destroyed in its first-frame hook: this frame runs out, removal at frame end":
                // Destroy takes effect at frame end, so Fixed, Frame0, After and Gui still run
                // before Deactivated and Removed.
                a = Make(world, journal, "A", (r, hook) => { if (hook == "FirstFrame") SceneObject.Destroy(r.Owner); });
                Frame(world);
                Assert.False(a.Owner.Exists());
                Frame(world);
                break;
            case "parent deactivated in the after-frame hook stops its child":
                // Switching A off deactivates A and then C at once, before C has had its turn, so
                // C.After is missing from the list.
                a = Make(world, journal, "A", (r, hook) => { if (hook == "After") r.Owner.SetActive(false); });
                Make(world, journal, "C", parent: a.Owner);
                Frame(world); Frame(world);
                Assert.True(a.Owner.Exists());
                // C was not switched off itself; it is inactive through its parent.
                Assert.False(a.Owner.Placement.Child(0).Owner.ActiveInHierarchy);
                break;
        }
        Assert.Equal(expected, journal);
    }

    [Fact]
    public void Destroyed_object_reads_as_missing_and_is_no_longer_found()
    {
        using var world = TestWorlds.Create();
        var obj = SceneObject.Create(world, "Crate");
        obj.Tag = "Loot";
        var child = obj.AddChild("Lid");
        SceneObject.Destroy(obj);
        Assert.True(obj.Exists());  // deferred to frame end
        world.Step(0.02f);
        Assert.False(obj.Exists());
        Assert.False(child.Exists());
        Assert.Null(world.FindByName("Crate"));
        Assert.Null(world.FindByTag("Loot"));
        SceneObject.Destroy(obj);  // destroying twice is harmless
        world.Step(0.02f);
    }

    [Fact]
    public void Delayed_destroy_waits_scaled_seconds()
    {
        using var world = TestWorlds.Create();
        var obj = SceneObject.Create(world, "Shell");
        SceneObject.Destroy(obj, 1f);
        for (int i = 0; i < 9; i++) world.Step(0.1f);
        Assert.True(obj.Exists());
        // Nine steps made 0.9 s. The tenth lands on about 1 s, where float rounding could fall on
        // either side, so an eleventh takes the time clearly past the delay.
        world.Step(0.1f);
        world.Step(0.1f);
        Assert.False(obj.Exists());
    }

    [Fact]
    public void Scene_load_keeps_marked_objects_and_rejects_unknown_names()
    {
        using var world = TestWorlds.Create(out var log);
        world.Scenes.Register("Arena", w => SceneObject.Create(w, "ArenaFloor"));
        world.Scenes.Register("Town", w => SceneObject.Create(w, "TownSquare"));
        world.Scenes.LoadNow("Arena");
        var keeper = SceneObject.Create(world, "Settings");
        keeper.KeepAcrossSceneLoads();
        var floor = world.FindByName("ArenaFloor");

        // An unknown name returns false and logs an error, and the step afterwards shows that the
        // active scene was left alone.
        Assert.False(world.Scenes.Load("Nowhere"));
        world.Step(0.02f);
        Assert.True(floor.Exists());
        Assert.True(log.Has(Diagnostics.LogLevel.Error, "Nowhere"));
        Assert.Equal("Arena", world.Scenes.ActiveName);

        // Index 1 is Town, the second scene registered. Succeeded is already true here, while
        // IsDone is checked only after the step that swaps the scenes.
        var load = world.Scenes.LoadInBackground(1);
        Assert.True(load.Succeeded);
        world.Step(0.02f);
        Assert.True(load.IsDone);
        Assert.Equal(1f, load.Progress);
        Assert.False(floor.Exists());
        Assert.True(keeper.Exists());
        Assert.NotNull(world.FindByName("TownSquare"));
        Assert.Equal("Town", world.Scenes.ActiveName);
    }
}
