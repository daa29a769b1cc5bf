/*
 * Checks the stored Autofire and Autorun settings: how GlobalGameSettings reads them, writes them
 * back and keeps one shared instance, and how the two toggle components mirror them on UiToggle
 * switches. The settings are read while the component is being added, so a test that needs stored
 * values puts them in TestWorld.Store first. The shared instance is static and is tied to the life
 * of the world.
 */
using Morrowcrate.Game.Character;
using Morrowcrate.Game.Tests.Support;
using Morrowcrate.Platform.Objects;
using Morrowcrate.Platform.Ui;

namespace Morrowcrate.Game.Tests.Character;

public sealed class GameSettingsTests
{
    [Fact]
    public void First_start_stores_both_off_and_a_second_instance_goes_away()
    {
        using var t = new TestWorld();
        var first = SceneObject.Create("Settings").Add<GlobalGameSettings>();
        Assert.Same(first, GlobalGameSettings.instance);
        Assert.Equal("False", t.Store.GetString("Autofire"));
        Assert.Equal("False", t.Store.GetString("Autorun"));
        Assert.False(first.autofire);

        var second = SceneObject.Create("Settings").Add<GlobalGameSettings>();
        t.Frames(1);
        Assert.True(second.Owner.IsDestroyed);
        Assert.Same(first, GlobalGameSettings.instance);
    }

    /// <summary>
    /// The comparison is exact, including case, and unrecognised text reads as off rather than
    /// failing.
    /// </summary>
    [Theory]
    [InlineData("True", true)]
    [InlineData("False", false)]
    [InlineData("true", false)]
    [InlineData("1", false)]
    public void Only_the_exact_word_True_reads_as_on(string stored, bool expected)
    {
        using var t = new TestWorld();
        t.Store.SetString("Autofire", stored);
        t.Store.SetString("Autorun", stored);
        var s = SceneObject.Create("Settings").Add<GlobalGameSettings>();
        Assert.Equal(expected, s.autofire);
        Assert.Equal(expected, s.autorun);
    }

    [Fact]
    public void Setting_writes_the_word_and_one_missing_key_resets_both()
    {
        using var t = new TestWorld();
        t.Store.SetString("Autofire", "True");
        var s = SceneObject.Create("Settings").Add<GlobalGameSettings>();
        Assert.False(s.autofire); // "Autorun" was missing, so both were written off
        s.autorun = true;
        Assert.Equal("True", t.Store.GetString("Autorun"));
        // Switching on first makes sure the final "False" is a fresh write and not the reset
        // value.
        s.autofire = true;
        s.autofire = false;
        Assert.Equal("False", t.Store.GetString("Autofire"));
        Assert.False(t.Store.HasKey("Morrowcrate v1Autorun"));
    }

    [Fact]
    public void The_instance_is_cleared_with_its_world()
    {
        // The inner block disposes the world before the last check, which would otherwise find the
        // instance still set.
        using (var t = new TestWorld())
        {
            SceneObject.Create("Settings").Add<GlobalGameSettings>();
            Assert.NotNull(GlobalGameSettings.instance);
        }
        Assert.Null(GlobalGameSettings.instance);
    }

    [Fact]
    public void The_switches_show_the_stored_settings_and_store_every_change()
    {
        using var t = new TestWorld();
        var settings = SceneObject.Create("Settings").Add<GlobalGameSettings>();
        // Set before the switches exist, so the fire switch showing on must come from the
        // settings.
        settings.autofire = true;

        var fireObject = SceneObject.Create("AutofireSwitch");
        var fireSwitch = fireObject.Add<UiToggle>();
        var fire = fireObject.Add<AutofireToggle>();
        var runObject = SceneObject.Create("AutorunSwitch");
        var runSwitch = runObject.Add<UiToggle>();
        runObject.Add<AutorunToggle>();
        t.Frames(1);
        Assert.True(fireSwitch.IsOn);
        Assert.False(runSwitch.IsOn);
        Assert.Same(fireSwitch, fire.toggle);

        // The store is checked with no frame in between, so a switch has to write as it changes.
        runSwitch.IsOn = true;
        Assert.Equal("True", t.Store.GetString("Autorun"));
        fireSwitch.IsOn = false;
        Assert.Equal("False", t.Store.GetString("Autofire"));

        // Changed elsewhere while the panel was hidden: shown again when it comes back.
        runObject.SetActive(false);
        settings.autorun = false;
        runObject.SetActive(true);
        Assert.False(runSwitch.IsOn);
        // Refreshing the switch on return must not write its old "True" back over the new value.
        Assert.Equal("False", t.Store.GetString("Autorun"));
    }
}
