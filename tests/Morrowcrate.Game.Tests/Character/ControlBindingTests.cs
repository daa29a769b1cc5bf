/*
 * Tests how control settings are changed, stored in the profile, checked for clashes and shown on
 * the controls screen. Each Start is one run of the game on the test's own folder, and a restart
 * is played by disposing one Start and opening another on that folder. Bindings are changed
 * through ControlSettings or through the panel, then checked by pressing keys, by reading the
 * stored text, or by reading captions and colours. A test that checks persistence must close its
 * first Start before it opens the next.
 */
using Morrowcrate.Game.Character;
using Morrowcrate.Game.Demo;
using Morrowcrate.Game.Match;
using Morrowcrate.Game.Profile;
using Morrowcrate.Game.Tests.Support;
using Morrowcrate.Platform;
using Morrowcrate.Platform.Diagnostics;
using Morrowcrate.Platform.Hosting;
using Morrowcrate.Platform.Input;
using Morrowcrate.Platform.Storage;

namespace Morrowcrate.Game.Tests.Character;

/// <summary>Rebinding: what the profile keeps across a restart, what clashes, and the controls screen.</summary>
public sealed class ControlBindingTests : IDisposable
{
    /// <summary>
    /// The test framework makes a new instance of the class for each test, so no two tests share a
    /// profile.
    /// </summary>
    private readonly string _folder = Directory.CreateTempSubdirectory("morrowcrate-controls-").FullName;

    public void Dispose()
    {
        // A folder that cannot be deleted, for instance because a file is still open, does not
        // fail the test.
        try { Directory.Delete(_folder, recursive: true); } catch (IOException) { }
    }

    /// <summary>One start of the game on the profile in the test's folder, with the options panel built.</summary>
    private sealed class Start : IDisposable
    {
        public readonly World World;
        public readonly ScriptedInput Keys = new();
        /// <summary>
        /// Starts unplugged; the test that needs it connects it just before its first pad press.
        /// </summary>
        public readonly ScriptedGamepad Pad = new() { Connected = false };
        public readonly RecordingSink Log = new();
        /// <summary>
        /// Filled in by the scene's build function, so it is null until the constructor has loaded
        /// "Opts".
        /// </summary>
        public OptionsPanelLayout.Built Options = null!;

        /// <summary>
        /// The input system gets its devices and joins the world before the presentation services
        /// are installed and the scene is built, so both find it there.
        /// </summary>
        public Start(string folder)
        {
            World = new World(new WorldOptions { Preferences = PreferenceStore.OpenFolder(folder), Logger = new Logger(LogLevel.Debug, Log) });
            var input = new InputSystem();
            input.AddSource(Keys);
            input.AddSource(Pad);
            World.AddService(input);
            PresentationServices.Install(World);
            World.Scenes.Register("Opts", w => Options = OptionsPanelLayout.Build(w));
            World.Scenes.LoadNow("Opts");
            Frames(2);
        }

        public ControlSettings Controls => ControlSettings.Of(World);
        public InputSystem Input => ControlSettings.InputOf(World)!;
        public ControlsPanel Panel => Options.Controls;

        /// <summary>
        /// Steps of a sixtieth of a second, so waits in these tests are counted in frames.
        /// </summary>
        public void Frames(int n)
        {
            for (int i = 0; i < n; i++) World.Step(1f / 60f);
        }

        /// <summary>Taps a key and reports whether the action went down in that frame.</summary>
        public bool Presses(Key key, string action)
        {
            Keys.Tap(key);
            Frames(1);
            // Read between the two frames, because the pressed state lasts for one frame; the
            // second frame lets the key come up, so the next call starts clean.
            bool down = Input.WasButtonPressed(action);
            Frames(1);
            return down;
        }

        public void Dispose()
        {
            // The store is closed along with the world, so the next Start can open the same folder
            // and read what this one wrote.
            World.Preferences?.Dispose();
            World.Dispose();
        }
    }

    /// <summary>
    /// Reads the profile of the Start that is open, so it is called while one is.
    /// </summary>
    private static string Stored(string action) => ProfileKeys.Binding.GetString(ProfileKeys.Binding.LogicalKey(action));
    /// <summary>
    /// Tells a missing entry from an empty one, which Stored cannot show: missing means defaults,
    /// empty means unbound on purpose.
    /// </summary>
    private static bool HasStored(string action) => ProfileKeys.Binding.Has(ProfileKeys.Binding.LogicalKey(action));

    // ---- storage ---------------------------------------------------------------------------------

    [Fact]
    public void A_rebound_key_is_stored_and_works_after_a_restart_while_the_old_one_does_not()
    {
        using (var first = new Start(_folder))
        {
            Assert.True(first.Presses(Key.Space, ControlActions.Jump));
            // Slot 0 is the first key slot. Space gives way to J while the pad button keeps its
            // place, hence "Key:J Pad:FaceDown".
            first.Controls.Assign(ControlActions.Jump, 0, InputBinding.Of(Key.J));
            Assert.Equal("Key:J Pad:FaceDown", Stored(ControlActions.Jump));
            Assert.True(first.Presses(Key.J, ControlActions.Jump));
            Assert.False(first.Presses(Key.Space, ControlActions.Jump));
            // Untouched actions leave nothing in the profile.
            Assert.False(HasStored(ControlActions.Reload));
        }
        using var second = new Start(_folder);
        Assert.True(second.Presses(Key.J, ControlActions.Jump));
        Assert.False(second.Presses(Key.Space, ControlActions.Jump));
        Assert.True(second.Presses(Key.R, ControlActions.Reload));
        Assert.Equal([InputBinding.Of(Key.J), InputBinding.Of(PadButton.FaceDown)], second.Controls.Bindings(ControlActions.Jump));
    }

    /// <summary>
    /// Goes through both meanings of nothing: the first run clears the key and then the pad button,
    /// which stores "" and leaves Reload dead after a restart. The second run resets all, which
    /// removes the entries, so the third finds R and T working again.
    /// </summary>
    [Fact]
    public void An_emptied_action_stays_unbound_after_a_restart_and_defaults_remove_the_stored_key()
    {
        using (var first = new Start(_folder))
        {
            first.Controls.Clear(ControlActions.Reload, 0);
            Assert.Equal("Pad:FaceLeft", Stored(ControlActions.Reload));
            // Slot numbers count separately for keys and pad, so this is slot 0 again, but of the
            // pad.
            first.Controls.Clear(ControlActions.Reload, 0, pad: true);
            Assert.Equal("", Stored(ControlActions.Reload));
            first.Controls.Set(ControlActions.Chat, [InputBinding.Of(Key.Y)]);
        }
        using (var second = new Start(_folder))
        {
            Assert.Empty(second.Controls.Bindings(ControlActions.Reload));
            Assert.False(second.Presses(Key.R, ControlActions.Reload));
            Assert.True(second.Presses(Key.Y, ControlActions.Chat));
            second.Controls.ResetAll();
            Assert.False(HasStored(ControlActions.Reload));
            Assert.False(HasStored(ControlActions.Chat));
        }
        using var third = new Start(_folder);
        Assert.True(third.Presses(Key.R, ControlActions.Reload));
        Assert.True(third.Presses(Key.T, ControlActions.Chat));
    }

    /// <summary>
    /// The three rows are three degrees of damage. With nothing readable the defaults come back
    /// with a warning, with one bad word the good binding is kept and the loss is counted, and a
    /// repeated binding is dropped in silence.
    /// </summary>
    [Theory]
    [InlineData("garbage here", "Key:R Pad:FaceLeft", "name no input; its defaults are used")]
    [InlineData("Key:K nonsense", "Key:K", "1 of the stored bindings")]
    [InlineData("Key:K Key:K Mouse:Middle", "Key:K Mouse:Middle", null)]
    public void A_damaged_stored_binding_keeps_what_it_can_and_says_so(string stored, string expected, string? warning)
    {
        // Written straight to the profile, past ControlSettings, which would put its own
        // well-formed text there.
        using (var first = new Start(_folder))
            ProfileKeys.Binding.SetString(ProfileKeys.Binding.LogicalKey(ControlActions.Reload), stored);
        using var second = new Start(_folder);
        Assert.Equal(expected, InputBinding.FormatList(second.Controls.Bindings(ControlActions.Reload)));
        // Narrowed to warnings that name Reload, so unrelated log lines cannot pass or fail the
        // case.
        var warnings = second.Log.All.Where(l => l.Level == LogLevel.Warning && l.Text.Contains("Reload")).Select(l => l.Text).ToList();
        if (warning is null) Assert.Empty(warnings);
        else Assert.Contains(warnings, w => w.Contains(warning));
    }

    /// <summary>
    /// Drives the slider and the toggle rather than the settings, so the way from panel to setting
    /// to profile is covered. The second start checks the way back. Invert is stored as the text
    /// "True" and the field of view as a float.
    /// </summary>
    [Fact]
    public void Invert_and_field_of_view_are_kept_for_the_next_start_and_shown_by_the_panel()
    {
        using (var first = new Start(_folder))
        {
            var o = first.Options.Options;
            Assert.Equal(ControlSettings.DefaultFieldOfView, o.fovslider!.Value);
            Assert.False(o.invertlooktoggle!.IsOn);
            o.fovslider.Value = 95f;
            o.invertlooktoggle.IsOn = true;
            Assert.Equal(95f, first.Controls.FieldOfView);
            Assert.True(first.Input.IsAxisInverted("Mouse Y"));
            Assert.Equal("True", Prefs.GetString("InvertLook", ""));
            Assert.Equal(95f, Prefs.GetFloat("FieldOfView", 0f));
        }
        using var second = new Start(_folder);
        Assert.Equal(95f, second.Controls.FieldOfView);
        Assert.True(second.Input.IsAxisInverted("Mouse Y"));
        Assert.Equal(95f, second.Options.Options.fovslider!.Value);
        Assert.True(second.Options.Options.invertlooktoggle!.IsOn);
    }

    // ---- conflicts ---------------------------------------------------------------------------------

    [Fact]
    public void No_two_defaults_read_together_share_an_input()
    {
        using var s = new Start(_folder);
        // Turned into readable text so that a failure lists each clashing input with its two
        // actions.
        var clashes = s.Controls.Conflicts().Select(c => $"{c.Binding.DisplayName}: {c.First.Name} / {c.Second.Name}").ToList();
        Assert.Empty(clashes);
    }

    /// <summary>
    /// An input may be shared by two actions unless the game reads both at the same time. Each row
    /// moves one action onto an input and names the actions it must then clash with, separated by
    /// commas, or null for none. The list is compared in order, so "Fire,Spectate Next" would fail
    /// the other way round.
    /// </summary>
    [Theory]
    [InlineData(ControlActions.Reload, "Key:Space", ControlActions.Jump)]             // movement and weapons are read together
    [InlineData(ControlActions.Menu, "Mouse:Left", "Fire,Spectate Next")]            // the match's keys are read in play and by spectators
    [InlineData(ControlActions.Torch, "Pad:FaceDown", ControlActions.Jump)]            // pad buttons clash too
    [InlineData(ControlActions.NextWeapon, "Key:Digit1", "Weapon 1")]                 // within one group
    [InlineData(SpectatorControls.Up, "Key:W", ControlActions.MoveForward)]          // the free camera flies on the movement axes
    [InlineData(SpectatorControls.Up, "Key:R", null)]                                // but nobody reloads while watching
    [InlineData(DemoControls.Pause, "Key:Tab", ControlActions.Scoreboard)]            // a demo is watched in the match scene
    [InlineData(DemoControls.Back, "Key:Left", ControlActions.MoveLeft)]               // ... and its free camera flies on the arrows
    [InlineData(ControlActions.PracticeMenu, "Key:Tab", ControlActions.Scoreboard)]   // the practice run is a match scene with a scoreboard
    [InlineData(ControlActions.FullScreen, "Key:Digit3", "Weapon 3")]                // ... where the weapons are drawn too
    [InlineData(ControlActions.FullScreen, "Key:P", ControlActions.PracticeMenu)]     // and within the practice run's own keys
    [InlineData(DemoControls.Pause, "Key:F11", null)]                                 // the practice keys are not read while a demo plays
    [InlineData("Pick Side 1", "Key:R", null)]                                      // the team panel is open only while the character stands still
    [InlineData("Pick Side 2", "Key:Digit5", null)]                                 // ... so it may share the weapon keys
    [InlineData("Pick Side 2", "Key:Digit1", "Pick Side 1")]                          // but not its own
    [InlineData(ControlActions.Chat, "Key:Digit2", "Weapon 2,Pick Side 2")]           // the chat is read in play and with the panel open
    public void Actions_read_together_clash_over_a_shared_input(string action, string binding, string? clashesWith)
    {
        using var s = new Start(_folder);
        InputBinding.TryParse(binding, out var b);
        // The binding is given even when it clashes: conflicts are reported, not refused. Slot 0
        // also does for the pad row.
        s.Controls.Assign(action, 0, b);
        var others = s.Controls.ConflictsOf(action, b).Select(a => a.Name).ToList();
        if (clashesWith is null) Assert.Empty(others);
        else Assert.Equal(clashesWith.Split(','), others);
    }

    // ---- the controls screen ----------------------------------------------------------------------

    [Fact]
    public void The_screen_binds_the_next_key_pressed_for_a_slot_and_nothing_else_sees_it()
    {
        using var s = new Start(_folder);
        var options = s.Options.Options;
        // The options screen is opened first and the controls screen from it, as a player would.
        options.OptionsF();
        options.ControlsF();
        s.Frames(1);
        var panel = s.Panel;
        Assert.True(panel.IsOpen);
        Assert.Equal(ControlGroup.Movement, panel.Group);
        var row = panel.RowOf(ControlActions.Jump)!;
        // Captions 0 and 1 are the two key slots and PadSlot is the pad's. An empty slot shows
        // "-".
        Assert.Equal("Space", row.Captions[0].Text);
        Assert.Equal("-", row.Captions[1].Text);
        Assert.Equal("Pad bottom", row.Captions[ControlsPanel.PadSlot].Text);

        // The second slot of Jump takes J; the key is the screen's alone while it is taken.
        panel.Choose(panel.rows.IndexOf(row), 1);
        Assert.Equal(ControlsPanel.Waiting, row.Captions[1].Text);
        // Held instead of tapped, so the key is still down in the device when the next check finds
        // that the game cannot see it.
        s.Keys.Hold(Key.J);
        s.Frames(1);
        Assert.False(s.Input.IsHeld(Key.J));
        s.Frames(1);
        s.Keys.Release(Key.J);
        s.Frames(1);
        Assert.Equal("J", row.Captions[1].Text);
        // Keys are stored in slot order with the pad button after them.
        Assert.Equal("Key:Space Key:J Pad:FaceDown", Stored(ControlActions.Jump));
        // Once taken and let go, J works as an ordinary key again.
        Assert.True(s.Presses(Key.J, ControlActions.Jump));

        // A pad button chosen for a key slot goes to the pad slot.
        panel.Choose(panel.rows.IndexOf(row), 0);
        // The pad's top button takes the place of the bottom one, and Space stays in the key slot
        // that was waiting.
        s.Pad.Connected = true;
        s.Pad.Tap(PadButton.FaceUp);
        s.Frames(2);
        Assert.Equal("Pad top", row.Captions[ControlsPanel.PadSlot].Text);
        Assert.Equal("Space", row.Captions[0].Text);

        // Escape gives up and stays the screen's: the panel does not close.
        panel.Choose(panel.rows.IndexOf(row), 0);
        // The same key could close the panel, so the checks cover both: the capture ends and the
        // panel stays open.
        s.Keys.Tap(Key.Escape);
        s.Frames(2);
        Assert.Equal("Space", row.Captions[0].Text);
        Assert.False(panel.IsCapturing);
        Assert.True(panel.IsOpen);

        // Delete empties the slot.
        panel.Choose(panel.rows.IndexOf(row), 1);
        s.Keys.Tap(Key.Delete);
        s.Frames(2);
        Assert.Equal("-", row.Captions[1].Text);
        // Only J is gone; the pad button bound earlier in this test is still the top one.
        Assert.Equal([InputBinding.Of(Key.Space), InputBinding.Of(PadButton.FaceUp)], s.Controls.Bindings(ControlActions.Jump));
    }

    /// <summary>
    /// C is Crouch's default, so giving it to Reload makes two actions on different pages clash.
    /// Both pages are looked at, because the colour has to follow the clash and not the page where
    /// it was made.
    /// </summary>
    [Fact]
    public void A_clash_shows_in_red_on_both_actions_and_the_line_names_them()
    {
        using var s = new Start(_folder);
        s.Options.Options.ControlsF();
        var panel = s.Panel;
        panel.Show(ControlGroup.Combat);
        var reload = panel.RowOf(ControlActions.Reload)!;
        Assert.Equal(ControlsPanel.NormalColour, reload.Captions[0].Colour);
        panel.Choose(panel.rows.IndexOf(reload), 0);
        s.Keys.Tap(Key.C);
        s.Frames(2);
        Assert.Equal("C", reload.Captions[0].Text);
        Assert.Equal(ControlsPanel.ClashColour, reload.Captions[0].Colour);
        Assert.Contains("C: Reload and Crouch", panel.status!.Text);

        panel.Show(ControlGroup.Movement);
        var crouch = panel.RowOf(ControlActions.Crouch)!;
        Assert.Equal(ControlsPanel.ClashColour, crouch.Captions[0].Colour);
        // Jump sits on the same page without a clash, which shows that the red is given slot by
        // slot and not to the page.
        Assert.Equal(ControlsPanel.NormalColour, panel.RowOf(ControlActions.Jump)!.Captions[0].Colour);

        // Reset page puts the movement keys back; the clash stays until Reload moves off C.
        panel.ResetPage();
        // Crouch was on its default already, so resetting its page changes nothing about the
        // clash. Resetting all sends Reload back to R and clears it.
        Assert.Equal(ControlsPanel.ClashColour, crouch.Captions[0].Colour);
        panel.ResetAll();
        Assert.Equal(ControlsPanel.NormalColour, crouch.Captions[0].Colour);
        Assert.DoesNotContain("Crouch", panel.status!.Text);
    }

    /// <summary>
    /// Guards the layout against growth: adding actions to a group can push its last row into the
    /// status line.
    /// </summary>
    [Fact]
    public void Every_group_fits_the_screen_and_each_row_shows_its_action()
    {
        using var s = new Start(_folder);
        s.Options.Options.ControlsF();
        var panel = s.Panel;
        foreach (var g in Enum.GetValues<ControlGroup>())
        {
            panel.Show(g);
            // Groups differ in length and share the same rows, so those left over are inactive and
            // must be filtered out.
            var shown = panel.rows.Where(r => r.Owner.ActiveSelf).Select(r => r.Action!.Name).ToList();
            Assert.Equal(ControlActions.All.Where(a => a.Group == g).Select(a => a.Name), shown);
            // Rows count from 0, so RowTop of the count is where one more row would begin, just
            // below the last one shown. Y grows downward, so it must not pass StatusY.
            Assert.True(ControlsPanelLayout.RowTop(shown.Count) <= ControlsPanelLayout.StatusY, $"{g} runs into the line at the bottom");
        }
    }
}
