/*
 * Runs three sessions in turn over one preferences folder, so what a later session sees can only
 * have come through the stored preferences. The first drags the Jump control and checks the stored
 * position, the second finds it there, presses it and resets it, and the third confirms that the
 * reset lasted. Start holds one session: a world with scripted input and the options scene,
 * stepped by hand. Each session must be disposed before the next opens the same folder.
 */
using System.Numerics;
using Morrowcrate.Game.Character;
using Morrowcrate.Game.Match;
using Morrowcrate.Game.Profile;
using Morrowcrate.Game.Tests.Support;
using Morrowcrate.Platform;
using Morrowcrate.Platform.Diagnostics;
using Morrowcrate.Platform.Hosting;
using Morrowcrate.Platform.Input;
using Morrowcrate.Platform.Input.Touch;
using Morrowcrate.Platform.Objects;
using Morrowcrate.Platform.Storage;

namespace Morrowcrate.Game.Tests.Character;

/// <summary>Dragging, remembering and resetting the on-screen controls with the mouse, across restarts.</summary>
public sealed class TouchLayoutTests : IDisposable
{
    private readonly string _folder = Directory.CreateTempSubdirectory("morrowcrate-touch-").FullName;

    /// <summary>
    /// The test framework calls this after the test; an IOException during the cleanup is swallowed
    /// so that it cannot turn a passing test into a failing one.
    /// </summary>
    public void Dispose()
    {
        try { Directory.Delete(_folder, recursive: true); } catch (IOException) { }
    }

    private sealed class Start : IDisposable
    {
        public readonly World World;
        public readonly ScriptedInput Input = new();
        public OptionsPanelLayout.Built Options = null!;

        public Start(string folder)
        {
            World = new World(new WorldOptions { Preferences = PreferenceStore.OpenFolder(folder), Logger = new Logger(LogLevel.Warning, new RecordingSink()) });
            var input = new InputSystem();
            input.AddSource(Input);
            World.AddService(input);
            PresentationServices.Install(World);
            // Options is null until this factory runs during the load below, so nothing may read
            // it earlier.
            World.Scenes.Register("Opts", w => Options = OptionsPanelLayout.Build(w));
            World.Scenes.LoadNow("Opts");
            Frames(2);
        }

        public TouchControls Touch => TouchControls.Of(World);
        public InputSystem Keys => World.RequireService<InputSystem>();
        public void Frames(int n) { for (int i = 0; i < n; i++) World.Step(1f / 60f); }
        /// <summary>
        /// Makes this session's world current before running the delegate, which matters for calls
        /// such as ProfileKeys that are given no world. A result is required, hence the callers
        /// that return 0.
        /// </summary>
        public T Do<T>(Func<T> f) { World.MakeCurrent(); return f(); }

        /// <summary>Drags with the left mouse button from <paramref name="from"/> to <paramref name="to"/> (window pixels).</summary>
        public bool DragAndWatch(Vector2 from, Vector2 to, string button)
        {
            bool fired = false;
            // The pointer rests on the start point for one frame before the button goes down, so
            // the press lands on the control itself.
            Input.MousePosition = from;
            Frames(1);
            Input.Hold(MouseButton.Left);
            Frames(1);
            fired |= Keys.IsButtonHeld(button);
            for (int i = 1; i <= 10; i++)
            {
                // Ten equal steps, one per frame: from (500, 400) to (300, 200), step 5 is at
                // (400, 300). The button is sampled after each, so acting in a single frame is
                // enough to return true.
                Input.MousePosition = Vector2.Lerp(from, to, i / 10f);
                Frames(1);
                fired |= Keys.IsButtonHeld(button);
            }
            Input.Release(MouseButton.Left);
            Frames(2);
            return fired;
        }

        public void Dispose()
        {
            World.Preferences?.Dispose();
            World.Dispose();
        }
    }

    [Fact]
    public void A_dragged_control_moves_without_acting_is_stored_and_comes_back_after_a_restart_until_reset()
    {
        Vector2 designed, moved;
        using (var s = new Start(_folder))
        {
            var jump = s.Touch.Find("Jump")!;
            designed = jump.Centre;
            s.Do(() => { s.Options.Touch.Editor.EditMode(true); return 0; });
            Assert.True(s.Touch.Editing);
            Assert.True(s.Touch.Enabled);
            Assert.True(s.Options.Touch.EditBar.ActiveSelf);
            Assert.False(s.Options.Options.Owner.ActiveSelf);

            // Centre is a fraction of the window, so pixels are divided by this size: (300, 200)
            // becomes about (0.234, 0.278). The 0.02 tolerance is roughly 26 pixels across or 14
            // down.
            var screen = new Vector2(1280, 720);
            bool fired = s.DragAndWatch(designed * screen, new Vector2(300, 200), "Jump");
            Assert.False(fired);
            moved = jump.Centre;
            Assert.True(Vector2.Distance(moved, new Vector2(300 / 1280f, 200 / 720f)) < 0.02f, $"moved to {moved}");
            s.Do(() =>
            {
                Assert.Equal(moved.X, ProfileKeys.ControlX.GetFloat("JumpX"), 4);
                Assert.Equal(moved.Y, ProfileKeys.ControlY.GetFloat("JumpY"), 4);
                s.Options.Touch.Editor.EditMode(false);
                return 0;
            });
            Assert.False(s.Touch.Editing);
            Assert.False(s.Touch.Enabled);
            Assert.True(s.Options.Options.Owner.ActiveSelf);
        }

        using (var s = new Start(_folder))
        {
            var jump = s.Touch.Find("Jump")!;
            // The comparison is exact, so both coordinates must survive storing and loading
            // without rounding.
            Assert.Equal(moved, jump.Centre);
            // Outside edit mode, with touch play on, pressing the control acts.
            s.Do(() => { s.Options.Touch.Toggle.IsOn = true; return 0; });
            Assert.True(s.Touch.Enabled);
            // Start and end are the same point, which makes this a held press instead of a drag.
            Assert.True(s.DragAndWatch(moved * new Vector2(1280, 720), moved * new Vector2(1280, 720), "Jump"));
            Assert.Equal(moved, jump.Centre);

            s.Do(() => { s.Options.Touch.Reset.ResetControls(); return 0; });
            Assert.Equal(designed, jump.Centre);
            s.Do(() =>
            {
                // Reset removes the stored coordinates instead of writing the designed ones, and
                // leaves the touch setting on.
                Assert.False(ProfileKeys.ControlX.Has("JumpX"));
                Assert.False(ProfileKeys.ControlY.Has("JumpY"));
                Assert.True(ProfileKeys.TouchControls.GetBool());
                return 0;
            });
        }
        using (var s = new Start(_folder))
        {
            Assert.Equal(designed, s.Touch.Find("Jump")!.Centre);
            Assert.True(s.Touch.Enabled);
        }
    }
}
